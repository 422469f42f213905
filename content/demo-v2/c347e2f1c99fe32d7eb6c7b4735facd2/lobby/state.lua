-- What the lobby knows, in one global table that tools and tests can read, and its log lines.
-- Every line the lobby logs starts with "[demo] " and goes to the host's log (console and the
-- stagehand.log file of the write folder).
local state = {}

demo_state = {
  entered = false,        -- the lobby screen has been built
  shown = false,          -- the lobby's first frame has been drawn
  content_version = 2,
  player = "",
  connected = false,
  reconnects = 0,         -- connections made after the first one
  chat_lines = {},        -- the lines shown, oldest first, as "name: text"
  sent = 0,
  received = 0,
  sounds = 0,             -- chimes played for lines heard
  news = nil,             -- the news line shown, once it arrived
  ping_ms = nil,
  fps = 0,
}

function state.say(fmt, ...)
  local text = select("#", ...) > 0 and string.format(fmt, ...) or fmt
  host.Log.Info("[demo] " .. text)
end

function state.warn(fmt, ...)
  local text = select("#", ...) > 0 and string.format(fmt, ...) or fmt
  host.Log.Warning("[demo] " .. text)
end

return state
