-- A hook for benches and demos without a mouse: when the write folder holds "demo_autoworld.txt"
-- (any text, such as "on"),
-- the lobby enters the world at once and the player's unit walks a round of ground points, the
-- next one every few seconds, as if the player clicked there.
local files = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.files"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local autoworld = {}

autoworld.FILE = "demo_autoworld.txt"
local EVERY = 3
local ROUND = { { 16, 6 }, { 30, 16 }, { 12, 26 }, { 36, 26 }, { 4, 4 } }

--- Calls `enter()` when the hook file is there; `walk(x, z)` then gets the round's points.
function autoworld.run(enter)
  files.read_write_folder(autoworld.FILE, function(text)
    if text:match("^%s*$") then return end
    state.say("autoworld: entering the world")
    enter()
    autoworld.left, autoworld.next = EVERY, 1
  end)
end

function autoworld.update(dt, walk)
  if not autoworld.left then return end
  autoworld.left = autoworld.left - dt
  if autoworld.left > 0 then return end
  autoworld.left = EVERY
  local p = ROUND[autoworld.next]
  autoworld.next = autoworld.next % #ROUND + 1
  walk(p[1], p[2])
end

return autoworld
