-- Content files of the lobby, read through the host's file reader: the write folder first (where
-- the update saved them), else the packaged content. Reads finish in a later frame.
local json = require "rapidjson"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local files = {}

-- The lobby's data and art live in the platform folder, which a reinstall clears with the rest.
files.ROOT = "desktop/demo/"

--- Reads several files at once; `done(results)` gets a table from each name to its bytes ("" when
--- the file is missing or unreadable) once all of them arrived.
function files.read_all(names, done)
  local results, left = {}, #names
  if left == 0 then done(results) return end
  local reader = host.FileHandleSample.Instance
  for _, name in ipairs(names) do
    reader:readFileBytes(files.ROOT .. name, function(bytes)
      results[name] = bytes or ""
      left = left - 1
      if left == 0 then done(results) end
    end)
  end
end

--- Decodes JSON data; on a problem logs it and returns `fallback`.
function files.json(name, bytes, fallback)
  if bytes == nil or bytes == "" then
    state.warn("%s is missing; using defaults", name)
    return fallback
  end
  local value, err = json.decode(bytes)
  if type(value) ~= "table" then
    state.warn("%s is not a JSON object (%s); using defaults", name, tostring(err or type(value)))
    return fallback
  end
  return value
end

--- Reads a text file of the write folder; `done(text)` gets "" when there is none.
function files.read_write_folder(name, done)
  host.FileHandleSample.Instance:readFileStringAboutWrite(name, function(text) done(text or "") end)
end

return files
