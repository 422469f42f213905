-- The measured round trip to the game server's address, through the host's server ping: one ping
-- at a time, the next one `every` seconds after a reply. A ping without a reply for `timeout`
-- seconds counts as lost, and the next one waits `every` × 5 seconds.
local Ping = {}
Ping.__index = Ping

function Ping.new(ip, every, timeout, on_result)
  return setmetatable({ ip = ip, every = every or 3, timeout = timeout or 10, on_result = on_result,
    wait = 0, token = 0, pending = false }, Ping)
end

function Ping:update(dt)
  self.wait = self.wait - dt
  if self.pending then
    if self.wait <= 0 then
      self.pending = false
      self.wait = self.every * 5
      self.on_result(nil)
    end
    return
  end
  if self.wait > 0 then return end
  self.token = self.token + 1
  local mine = self.token
  self.pending = true
  self.wait = self.timeout
  host.UtilsWaper.pingServer(self.ip, function(_, ms)
    if mine ~= self.token or not self.pending then return end
    self.pending = false
    self.wait = self.every
    self.on_result(ms)
  end)
end

return Ping
