-- The lobby's chat connection to the game server: every line goes out as one message whose body is
-- a demo.chat.ChatLine encoded with "pb"; the server broadcasts it to every player, the sender
-- included. A lost connection is tried again after a pause that doubles up to a limit; lines typed
-- meanwhile wait and go out once connected.
local pb = require "pb"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local Chat = {}
Chat.__index = Chat

Chat.MESSAGE = "demo.chat.ChatLine"
local CONNECT_TIMEOUT = 10   -- seconds before a connect attempt that heard nothing starts over
local OUTBOX_MAX = 20

--- Loads the chat schema (a binary descriptor set); false and the reason when it is unusable.
function Chat.load_schema(descriptor_set)
  if descriptor_set == nil or descriptor_set == "" then return false, "the chat schema file is missing" end
  local ok, err = pb.load(descriptor_set)
  if not ok then return false, err end
  if not pb.encode(Chat.MESSAGE, {}) then return false, "the chat schema has no " .. Chat.MESSAGE end
  return true
end

--- opts: ip, port, message_id, player {name, id}, retry_first, retry_max (seconds),
--- on_line(line) for each received ChatLine, on_status(status, seconds) on "connecting", "online", "waiting".
function Chat.new(opts)
  local self = setmetatable({
    ip = opts.ip, port = opts.port, message_id = opts.message_id, player = opts.player,
    retry_first = opts.retry_first or 1, retry_max = opts.retry_max or 16,
    on_line = opts.on_line, on_status = opts.on_status or function() end,
    status = "idle", wait = 0, seq = 0, outbox = {}, connected_once = false,
  }, Chat)
  self.backoff = self.retry_first
  local sock = host.XSocketWaper.createXSocket()
  sock:set_listener(function() self:connected() end, function() self:lost("closed") end, function() self:lost("failed") end)
  sock:set_on_receive(function(msg, err, body) self:receive(msg, err, body) end)
  self.sock = sock
  return self
end

function Chat:set_status(status, seconds)
  self.status = status
  demo_state.connected = status == "online"
  self.on_status(status, seconds)
end

function Chat:connect()
  self.wait = CONNECT_TIMEOUT
  self:set_status("connecting")
  self.sock:asyc_connection(self.ip, self.port)
end

function Chat:connected()
  if self.status ~= "connecting" then return end
  if self.connected_once then demo_state.reconnects = demo_state.reconnects + 1 end
  self.connected_once = true
  self.backoff = self.retry_first
  state.say("chat connected to %s:%d", self.ip, self.port)
  self:set_status("online")
  self:send(1, "")
  local waiting = self.outbox
  self.outbox = {}
  for _, text in ipairs(waiting) do self:send(0, text) end
end

function Chat:lost(why)
  if self.status == "waiting" then return end
  -- A new attempt closes the previous socket first; that close is not news.
  if self.status == "connecting" and why == "closed" then return end
  local pause = self.backoff
  self.backoff = math.min(self.backoff * 2, self.retry_max)
  state.say("chat connection %s; trying again in %d s", why, pause)
  self.wait = pause
  self:set_status("waiting", pause)
end

--- Sends a line now, or once connected.
function Chat:say(text)
  if self.status == "online" then return self:send(0, text) end
  if #self.outbox < OUTBOX_MAX then self.outbox[#self.outbox + 1] = text end
  return false
end

function Chat:send(kind, text)
  self.seq = self.seq + 1
  local body, err = pb.encode(Chat.MESSAGE, {
    kind = kind, from = self.player.name, text = text, sent_at_ms = os.time() * 1000,
    seq = self.seq, sender_id = self.player.id,
  })
  if not body then
    state.warn("a chat line could not be encoded: %s", err)
    return false
  end
  self.sock:send(self.message_id, body)
  if kind == 0 then
    demo_state.sent = demo_state.sent + 1
    state.say("chat sent: %s", text)
  end
  return true
end

function Chat:receive(msg, err, body)
  if msg ~= self.message_id then return end
  local line, problem = pb.decode(Chat.MESSAGE, body or "")
  if not line then
    state.warn("a chat message could not be read: %s", problem)
    return
  end
  self.on_line(line)
end

function Chat:update(dt)
  if self.status ~= "waiting" and self.status ~= "connecting" then return end
  self.wait = self.wait - dt
  if self.wait <= 0 then self:connect() end
end

--- "ip", port from "ip:port"; nil when the text is not of that form.
function Chat.parse_address(text)
  if type(text) ~= "string" then return nil end
  local ip, port = text:match("^%[?([^%]]+)%]?:(%d+)$")
  port = tonumber(port)
  if not ip or not port or port < 1 or port > 65535 then return nil end
  return ip, port
end

return Chat
