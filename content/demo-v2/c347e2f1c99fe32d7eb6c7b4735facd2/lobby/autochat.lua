-- A hook for tests and demos without a keyboard: when the write folder holds "demo_autochat.txt",
-- the lobby sends its first line as a chat line once, as if it had been typed.
local files = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.files"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local autochat = {}

autochat.FILE = "demo_autochat.txt"

function autochat.run(send)
  files.read_write_folder(autochat.FILE, function(text)
    local line = text:match("^[^\r\n]*"):match("^%s*(.-)%s*$")
    if line == "" then return end
    state.say("autochat: %s", line)
    send(line)
  end)
end

return autochat
