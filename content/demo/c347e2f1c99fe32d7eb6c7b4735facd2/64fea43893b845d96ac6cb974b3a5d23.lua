-- Main module of the demo: builds a small screen through the host API and updates it each frame.
local SceneObject = host.SceneObject

local background = SceneObject("DemoBackground")
local fill = background:AddComponent("ScreenFill")
fill.color = host.Color(30 / 255, 58 / 255, 95 / 255, 1)

local title = SceneObject("DemoTitle"):AddComponent("ScreenText")
title.text = "Stagehand demo"
title.x, title.y, title.fontSize = 40, 40, 48
title.order = 1

local status = SceneObject("DemoStatus"):AddComponent("ScreenText")
status.x, status.y, status.fontSize = 40, 110, 24
status.order = 2

local elapsed, frames = 0, 0

function update_lua(dt)
  elapsed = elapsed + dt
  frames = frames + 1
  status.text = string.format("Lua is driving this window: frame %d, %.1f s", frames, elapsed)
end

function lateupdate_lua(dt) end
function onapplicationfocus_lua(focused) end
function onapplicationpause_lua(paused) end
