-- The world scene: a small 3-D game entered from the lobby. Its ground, obstacles, camera, sun and
-- grid come as the prefab "World" of the bundle scene/world.ab; clicking (or touching) the ground
-- sends the player's unit along the path finder's route, two patrols walk their rounds, a minimap
-- shows them all. Pause greys the picture and holds game time; Back or Escape returns to the lobby.
-- `demo_state.world` keeps what tests follow: entered, player, route_length, paused, units.
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"
local scene = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.scene"
local Units = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.units"
local Hud = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.hud"
local effects = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.effects"
local autoworld = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.autoworld"

local World = {}
World.__index = World

local BUNDLE, PREFAB = "scene/world.ab", "World"
local LOAD_SECONDS = 10
local RAY_LENGTH = 100
local STATUS_SECONDS = 5   -- how often the world logs a line of how it runs

demo_state.world = { entered = false, paused = false, route_length = 0, route_points = 0, clicks = 0, units = {} }

local current

-- What the lobby draws over the 3-D view besides its own canvas: its backdrop, its stage from the
-- bundle and the badge's canvas (while the badge is not yet in the header).
local LOBBY_EXTRAS = { "LobbyBack", "LobbyStage", "BundleBadge" }

local function lobby_shown(lobby, shown)
  lobby.root.sceneObject:SetActive(shown)
  for _, name in ipairs(LOBBY_EXTRAS) do
    local go = shown and (lobby.hidden_extras or {})[name] or host.SceneObject.Find(name)
    if go and not host.IsNull(go) then go:SetActive(shown) end
    if not shown then lobby.hidden_extras = lobby.hidden_extras or {}; lobby.hidden_extras[name] = go end
  end
end

--- Puts the "World" button in the lobby's header (`header`, a rect transform); returns the world.
function World.attach(lobby, header, art, texts)
  local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
  local world = World.new({ hide = function() lobby_shown(lobby, false) end, show = function() lobby_shown(lobby, true) end }, art, texts)
  local label = type(texts) == "table" and type(texts.world) == "string" and texts.world or "World"
  ui.button(header, "WorldButton", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -246, 0 }, size = { 110, 52 } }, art,
    label, function() world:enter() end, { label = "WorldLabel" })
  autoworld.run(function() world:enter() end)
  return world
end

--- The world, not yet loaded. `lobby` has `hide()` and `show()`; `art` and `texts` are the lobby's.
function World.new(lobby, art, texts)
  local self = setmetatable({ lobby = lobby, art = art, texts = texts or {} }, World)
  current = self
  return self
end

function World:enter()
  if self.loading or self.w then return end
  self.loading = LOAD_SECONDS
  state.say("world loading from bundle %s", BUNDLE)
  host.ResourceWaper.Instantiate(BUNDLE, PREFAB, "demo_world_loaded", "")
end

function demo_world_loaded(obj)
  if current and current.loading then current:built(obj) end
end

function World:built(obj)
  self.loading = nil
  if obj == nil then
    state.warn("world: the prefab %s is not in %s", PREFAB, BUNDLE)
    return
  end
  self.lobby.hide()
  local w = scene.dress(obj)
  self.w = w
  w.units = Units.new(w)
  w.effects = effects.new(w)
  w.hud = Hud.new(w, self.art, self.texts, { back = function() self:leave() end, pause = function() self:set_paused(not self.paused) end,
    quality = function() self:set_quality(not self.high) end })

  host.CameraWaper.SetFollowTargetAndOffset(w.units.player.transform, scene.CAMERA_OFFSET)
  local c = scene.CLAMP
  host.CameraWaper.SetCameraClamp(c.left, c.right, c.upper, c.lower)

  self:set_quality(true)

  self.touch = host.TouchManager()
  onTouchBegin_lua = function(pos) end
  onTouchMove_lua = function(pos) end
  onTouchEnd_lua = function(pos) self:touched(pos) end
  self.touch:Init()

  local ws = demo_state.world
  ws.entered, ws.paused, ws.route_length, ws.route_points = true, false, 0, 0
  -- Each visit's status lines start a full interval in, once the scenery has settled.
  self.status_wait = STATUS_SECONDS
  self:track()
  state.say("world entered: %d obstacles, grid %dx%d of %g, %d cells closed, %d patrols, %d beacons, shadow map %d",
    w.obstacles, w.grid.gridX, w.grid.gridY, w.grid.gridSize, w.closed, #w.patrols, #w.beacons, w.shadow.targetSize)
end

-- A touch that ended over the 3-D view (TouchManager leaves out those over the HUD): walk to the
-- ground point under it.
function World:touched(pos)
  local w = self.w
  if not w or self.paused then return end
  local screen = host.Vector2(pos.X, pos.Y)
  local hit = host.RaycastWaper.ScreenPointToRayObj(w.camera, screen, RAY_LENGTH, w.ground_mask)
  if hit == nil then
    state.say("world click at (%d, %d) is not on the ground", pos.X, pos.Y)
    return
  end
  local at = host.RaycastWaper.ScreenPointToRay(w.camera, screen, RAY_LENGTH, w.ground_mask, host.Vector3(0, 0, 0))
  self:walk(at)
end

-- Walks the player's unit to the ground point `at`, with the click's effects there.
function World:walk(at)
  local w = self.w
  demo_state.world.clicks = demo_state.world.clicks + 1
  local from = w.units.player.transform.position
  w.effects:clicked(at, from)
  local length, points = w.units:walk_to(at.X, at.Z)
  if not length then
    state.say("world click at (%.1f, %.1f): already there", at.X, at.Z)
    return
  end
  demo_state.world.route_length = length
  demo_state.world.route_points = points
  w.hud:say(string.format("Walking %.1f units to (%.1f, %.1f)", length, at.X, at.Z))
  state.say("world route from (%.1f, %.1f) to (%.1f, %.1f): %d points, length %.1f", from.X, from.Z, at.X, at.Z, points, length)
end

-- High: the engine's top level with the four-pass bloom; low: level 2 with the lighter bloom.
-- Either keeps the frame rate the game runs at.
function World:set_quality(high)
  local w = self.w
  self.high = high
  local quality = host.QualityManager.Instance
  if host.Time.targetFrameRate > 0 then quality.targetFrameRate = host.Time.targetFrameRate end
  quality:SetQuality(high and 0 or 1)
  w.bloom.enabled = high
  w.simple_bloom.enabled = not high
  w.hud:show_quality(high)
  demo_state.world.quality = high and "high" or "low"
  state.say("world quality %s: level %d, %s", high and "high" or "low", host.QualitySettings.GetQualityLevel(),
    high and "MoblieBloom" or "SimpleBloom")
end

function World:set_paused(paused)
  if not self.w or self.paused == paused then return end
  self.paused = paused
  host.Time.timeScale = paused and 0 or 1
  self.w.paused = paused
  self.w.gray.enabled = paused
  self.w.hud:show_paused(paused)
  demo_state.world.paused = paused
  local at = {}
  for i, u in ipairs(self.w.units.patrols) do
    local p = u.go.transform.position
    at[i] = string.format("%d (%.2f, %.2f)", i, p.X, p.Z)
  end
  state.say("world %s; patrols at %s", paused and "paused: gray screen on" or "resumed", table.concat(at, ", "))
end

function World:leave()
  local w = self.w
  if not w then return end
  local scenery = self:scenery()
  self:set_paused(false)
  onTouchBegin_lua, onTouchMove_lua, onTouchEnd_lua = nil, nil, nil
  host.CameraWaper.RemoveTarget()
  for _, r in ipairs(w.effects.rings) do host.EzResourceManager.Instance:ReturnObjectToPool(r.go) end
  host.EzResourceManager.Instance:CheckAndDestroyPool(w.effects.ring)
  w.hud:dispose()
  w.units:dispose()
  host.EngineObject.Destroy(w.root)
  host.ResourceWaper.UnloadAssetBundle(BUNDLE, false)
  self.w, self.touch = nil, nil
  demo_state.world.entered = false
  self.lobby.show()
  state.say("world left, back to the lobby; %s", scenery)
end

-- How the scenery moves by itself: the first prop's heading, and how squarely the first beacon
-- faces the camera (1 when its face is turned straight at it).
function World:scenery()
  local w = self.w
  local f, c = w.beacons[1].forward, w.camera.transform.forward
  return string.format("prop heading %.0f, beacon facing %.2f", w.props[1].eulerAngles.Y, -(f.X * c.X + f.Y * c.Y + f.Z * c.Z))
end

-- What tests and tools read.
function World:track()
  local p = self.w.units.player.transform.position
  demo_state.world.player = { x = p.X, z = p.Z }
end

function World:update(dt)
  if self.loading then
    self.loading = self.loading - host.Time.unscaledDeltaTime
    if self.loading <= 0 then
      self.loading = nil
      state.warn("world: bundle %s did not load in %d s", BUNDLE, LOAD_SECONDS)
    end
    return
  end
  local w = self.w
  if not w then return end
  if host.InputWaper.GetKeyDown("escape") then self:leave() return end
  self.touch:Update()
  if not self.w then return end
  local gdt = host.Time.deltaTime
  w.units:update(gdt)
  w.effects:update(gdt)
  w.hud:update()
  self:track()
  if not self.paused then autoworld.update(gdt, function(x, z) self:walk(host.Vector3(x, 0, z)) end) end
  self.status_wait = (self.status_wait or STATUS_SECONDS) - host.Time.unscaledDeltaTime
  if self.status_wait <= 0 then
    self.status_wait = self.status_wait + STATUS_SECONDS
    local p = demo_state.world.player
    state.say("world at frame %d: player at (%.1f, %.1f), %d clicks, %d rings out, %s", host.Time.frameCount, p.x, p.z,
      demo_state.world.clicks, w.effects:rings_out(), self:scenery())
  end
end

return World
