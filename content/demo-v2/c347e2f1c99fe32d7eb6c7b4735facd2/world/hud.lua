-- The world's screen over the 3-D view: Back, Pause and Zoom buttons, a status line, and the
-- minimap (the grid's cells under a point per unit; Zoom pans and zooms it onto the player).
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"

local Hud = {}
Hud.__index = Hud

local V3 = host.Vector3
local MAP_W, MAP_H = 260, 200
local MAP_SCALE = 6              -- minimap pixels per world unit

local function button(parent, name, x, label, art, on_click)
  return ui.button(parent, name, { min = { 0, 1 }, pivot = { 0, 1 }, pos = { x, -24 }, size = { 140, 52 } }, art, label, on_click)
end

local function mark(parent, name, size, color)
  return ui.image(parent, name, { size = { size, size } }, { color = color }).rectTransform.sceneObject
end

function Hud.new(world, art, texts, actions)
  local self = setmetatable({ world = world, zoomed = false }, Hud)
  local root = ui.canvas("WorldHud", 40)
  self.root = root
  local t = function(key, fallback) return type(texts[key]) == "string" and texts[key] or fallback end
  button(root, "WorldBack", 24, t("world_back", "Back"), art, actions.back)
  local _, pause_text = button(root, "WorldPause", 180, t("world_pause", "Pause"), art, actions.pause)
  self.pause_text = pause_text
  self.texts = { pause = t("world_pause", "Pause"), resume = t("world_resume", "Resume") }
  button(root, "WorldZoom", 336, t("world_zoom", "Zoom"), art, function() self:toggle_zoom() end)
  local _, quality_text = button(root, "WorldQuality", 492, "", art, actions.quality)
  self.quality_text = quality_text
  self.texts.high, self.texts.low = t("world_quality_high", "Quality: high"), t("world_quality_low", "Quality: low")
  self.status = ui.label(root, "WorldStatus", { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 24, 20 }, size = { 900, 30 } },
    { text = t("world_hint", "Click the ground to walk there"), size = 20 })

  -- The minimap: a panel that clips, a content node that focus moves, the grid and the points on it.
  local panel = ui.image(root, "MinimapPanel", { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -24, -24 }, size = { MAP_W, MAP_H } },
    { color = ui.color("#0A0F1ED0") }).rectTransform
  panel.sceneObject:AddComponent("RectMask")
  local content = ui.node(panel, "MinimapContent", { size = { MAP_W, MAP_H } })
  local grid_go = ui.node(content, "MinimapGrid", {}).sceneObject
  local grid_image = grid_go:AddComponent("RawImage")
  local M = host.MinimapWaper
  M.SetParams(V3(20, 0, 15), MAP_SCALE, V3(0, 0, 0))
  M.SetMinimapUIRect(content)
  M.SetGridImage(world.grid, grid_image)
  self.player_mark = mark(content, "MinimapPlayer", 10, host.Color(1, 1, 1, 1))
  self.unit_marks = {}
  for i = 1, #world.patrols do self.unit_marks[i] = mark(content, "MinimapPatrol" .. i, 9, host.Color(1, 0.3, 0.3, 1)) end
  return self
end

function Hud:show_paused(paused)
  self.pause_text.text = paused and self.texts.resume or self.texts.pause
end

function Hud:show_quality(high)
  self.quality_text.text = high and self.texts.high or self.texts.low
end

function Hud:say(text) self.status.text = text end

function Hud:toggle_zoom()
  self.zoomed = not self.zoomed
  if self.zoomed then
    host.MinimapWaper.FocusOn(self.world.units.player.transform.position, 2)
  else
    host.MinimapWaper.CancleFocus()
  end
  demo_state.world.minimap_zoomed = self.zoomed
  host.Log.Info(self.zoomed and "[demo] world minimap zoomed onto the player" or "[demo] world minimap shows the whole map")
end

--- Moves the minimap's points to the units: one message per point, kept and refilled each frame.
function Hud:update()
  local S = host.FreshState
  local units = self.world.units
  if not self.msgs then
    local p = units.player.transform
    self.msgs = { host.MapMailData(self.player_mark, p.position, p.eulerAngles, S.Create) }
    self.movers = { p }
    for i, u in ipairs(units.patrols) do
      self.msgs[#self.msgs + 1] = host.MapMailData(self.unit_marks[i], u.go.transform.position, u.go.transform.eulerAngles, S.Create)
      self.movers[#self.movers + 1] = u.go.transform
    end
  else
    for i, m in ipairs(self.msgs) do
      m.worldPos = self.movers[i].position
      m.worldEuler = self.movers[i].eulerAngles
      m.state = S.Update
    end
  end
  host.MinimapWaper.Fresh(self.msgs)
end

function Hud:dispose()
  host.MinimapWaper.Dispose()
  host.EngineObject.Destroy(self.root.sceneObject)
end

return Hud
