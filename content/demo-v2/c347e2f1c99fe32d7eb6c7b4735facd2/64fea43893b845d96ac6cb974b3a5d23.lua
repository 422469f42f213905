-- Main module of the demo, content version 2 (brought by the update): the lobby.
local Lobby = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.lobby"
local bundles = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.bundles"

local lobby
bundles.enter(function() lobby = Lobby.start() end)

function update_lua(dt)
  bundles.update(dt)
  if lobby then lobby:update(dt) end
end
function lateupdate_lua(dt) end
function onapplicationfocus_lua(focused) end
function onapplicationpause_lua(paused) end
