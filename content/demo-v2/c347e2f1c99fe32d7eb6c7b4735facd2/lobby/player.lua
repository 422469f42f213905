-- The player's name and avatar, the same on every start of the same machine: picked from the
-- name lists of names.json by a hash of the device identifier.
local player = {}

local DEFAULT_NAMES = { adjectives = { "Quiet" }, animals = { "Stagehand" } }

local function hash(s)
  local h = 5381
  for i = 1, #s do h = (h * 33 + s:byte(i)) % 4294967296 end
  return h
end

--- { name = "...", avatar = n (1-based, below avatar_count + 1), id = device id }.
function player.make(names, avatar_count)
  if type(names) ~= "table" or type(names.adjectives) ~= "table" or #names.adjectives == 0
      or type(names.animals) ~= "table" or #names.animals == 0 then
    names = DEFAULT_NAMES
  end
  local id = host.EngineApp.deviceUniqueIdentifier or ""
  local h = hash(id)
  local adjective = tostring(names.adjectives[h % #names.adjectives + 1])
  local animal = tostring(names.animals[(h // 7) % #names.animals + 1])
  return {
    id = id,
    name = adjective .. " " .. animal,
    avatar = avatar_count > 0 and (h // 131) % avatar_count + 1 or 0,
  }
end

return player
