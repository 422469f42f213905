-- Main module of the demo, content version 2 (brought by the update): the lobby.
local Lobby = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.lobby"

local lobby = Lobby.start()

function update_lua(dt) lobby:update(dt) end
function lateupdate_lua(dt) end
function onapplicationfocus_lua(focused) end
function onapplicationpause_lua(paused) end
