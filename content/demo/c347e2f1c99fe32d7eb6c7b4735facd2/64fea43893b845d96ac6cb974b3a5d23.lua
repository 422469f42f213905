-- Main module of the demo, content version 1 (packaged with the build). The update brings
-- version 2, the lobby; this screen shows when the game was entered without it.
local SceneObject = host.SceneObject

local background = SceneObject("DemoBackground")
local fill = background:AddComponent("ScreenFill")
fill.color = host.Color(30 / 255, 58 / 255, 95 / 255, 1)

local title = SceneObject("DemoTitle"):AddComponent("ScreenText")
title.text = "Stagehand demo"
title.x, title.y, title.fontSize = 40, 40, 48
title.order = 1

local lines = {
  "Content version 1, as packaged with the build.",
  "The lobby comes with version 2 from the demo's content server:",
  "run the demo with its dev servers (the default) to update.",
}
for i, text in ipairs(lines) do
  local line = SceneObject("DemoNote" .. i):AddComponent("ScreenText")
  line.text = text
  line.x, line.y, line.fontSize = 40, 150 + (i - 1) * 34, 24
  line.color = host.Color(0.75, 0.8, 0.9, 1)
  line.order = 2
end

local status = SceneObject("DemoStatus"):AddComponent("ScreenText")
status.x, status.y, status.fontSize = 40, 110, 24
status.order = 2

demo_state = { entered = true, content_version = 1 }
host.Log.Info("[demo] entered content version 1")

local elapsed, frames = 0, 0

function update_lua(dt)
  elapsed = elapsed + dt
  frames = frames + 1
  status.text = string.format("Lua is driving this window: frame %d, %.1f s", frames, elapsed)
end

function lateupdate_lua(dt) end
function onapplicationfocus_lua(focused) end
function onapplicationpause_lua(paused) end
