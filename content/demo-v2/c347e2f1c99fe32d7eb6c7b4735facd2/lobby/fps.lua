-- Frame rate over half-second windows of unscaled frame time.
local Fps = {}
Fps.__index = Fps

function Fps.new() return setmetatable({ frames = 0, time = 0, value = 0 }, Fps) end

--- Counts one frame of `dt` seconds; returns true when the value changed.
function Fps:tick(dt)
  self.frames = self.frames + 1
  self.time = self.time + dt
  if self.time < 0.5 then return false end
  local value = math.floor(self.frames / self.time + 0.5)
  self.frames, self.time = 0, 0
  local changed = value ~= self.value
  self.value = value
  return changed
end

return Fps
