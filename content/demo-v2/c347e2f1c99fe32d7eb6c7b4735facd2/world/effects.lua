-- The world's small effects: a ring from a pool at each click (handed back after a second), a
-- marker thrown on an arc from the player's unit to the click, a 3-D blip played at the click
-- point.
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local effects = {}
effects.__index = effects

local V3 = host.Vector3
local POOL = "world_click_ring"
local RING_SECONDS = 1

-- A short rising blip made in memory.
local function blip_clip()
  local rate, seconds, samples = 22050, 0.18, {}
  local n = math.floor(rate * seconds)
  for i = 0, n - 1 do
    local f = 660 + 660 * i / n
    samples[i + 1] = 0.25 * math.exp(-4 * i / n) * math.sin(2 * math.pi * f * i / rate)
  end
  local ok, clip = pcall(host.AudioClip.Create, "world_blip", samples, 1, rate)
  if not ok then state.warn("world blip could not be made: %s", tostring(clip)) return nil end
  return clip
end

function effects.new(world)
  local self = setmetatable({ world = world, rings = {}, clip = blip_clip(), sounds = 0 }, effects)
  local root = world.root.transform

  -- The ring template from the prefab (inactive): a flat disc with a burst of sparks that plays
  -- each time a copy leaves the pool. The pool holds its copies.
  local ring = root:Find("ClickRing").sceneObject
  local disc = ring.transform:Find("Disc").sceneObject
  local scene = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.scene"
  scene.paint(disc, host.PrimitiveType.Cylinder, host.Color(1, 1, 0.6, 1))
  ring:GetComponent("RecyleInterface").recyleObjs = { ring:GetComponent("RecyleParticle") }
  self.ring = ring
  self.pools = host.EzResourceManager.Instance
  self.pools:InitPool(POOL, 3, ring)

  -- The thrown marker: its arc drawn as a line, a small sphere riding it.
  local thrower = host.SceneObject("Thrower")
  thrower.transform:SetParent(root, false)
  self.arc = thrower:AddComponent("ParabolaObj")
  self.arc.lifeTime = 0.6
  self.arc.dTime = 0.02
  self.line = thrower:AddComponent("LineRenderer")
  self.line.startWidth = 0.12
  self.line.endWidth = 0.05
  self.line.startColor = host.Color(1, 0.9, 0.4, 1)
  self.line.endColor = host.Color(1, 0.5, 0.2, 0.6)
  self.line.positionCount = 0
  self.marker = host.PrimitiveMeshes.CreatePrimitive(host.PrimitiveType.Sphere)
  self.marker.name = "ThrownMarker"
  self.marker.transform:SetParent(root, false)
  self.marker.transform.localScale = V3(0.4, 0.4, 0.4)
  self.marker:GetComponent("MeshRenderer").material.color = host.Color(1, 0.6, 0.2, 1)
  self.marker:SetActive(false)
  return self
end

--- The effects of a click on the ground at `at`.
function effects:clicked(at, from)
  local ring = self.pools:GetObjectFromPool(POOL, self.ring, true, 3)
  if ring then
    ring.transform.position = V3(at.X, 0.02, at.Z)
    ring:GetComponent("RecyleInterface"):Reuse()
    ring.transform:Find("Disc").localScale = V3(1.4, 0.03, 1.4)
    self.rings[#self.rings + 1] = { go = ring, left = RING_SECONDS }
  end

  self.arc:DrawParabolaObj(V3(from.X, 2, from.Z), V3(at.X, 0.2, at.Z))
  -- The arc draws itself into the line renderer beside it.
  local points = self.arc.positions
  local count = self.arc.positionCount
  self.flight = { points = points, count = count, t = 0 }
  self.marker:SetActive(true)
  self.line.enabled = true

  if self.clip then
    local go = host.SceneObject("WorldBlip")
    local source = go:AddComponent("AudioSource")
    source.clip = self.clip
    source.spatialBlend = 1
    source.minDistance = 2
    source.maxDistance = 40
    local sound = go:AddComponent("AudioWaper")
    sound.source = source
    sound:Play(V3(at.X, 0.5, at.Z), 1)
    self.sounds = self.sounds + 1
  end
end

function effects:update(dt)
  for i = #self.rings, 1, -1 do
    local r = self.rings[i]
    r.left = r.left - dt
    local s = 1.4 + (RING_SECONDS - r.left) * 1.5
    r.go.transform:Find("Disc").localScale = V3(s, 0.03, s)
    if r.left <= 0 then
      r.go:GetComponent("RecyleInterface"):Recyle()
      self.pools:ReturnObjectToPool(r.go)
      table.remove(self.rings, i)
    end
  end
  local f = self.flight
  if f then
    f.t = f.t + dt
    local k = math.min(f.count - 1, math.floor(f.t / self.arc.lifeTime * (f.count - 1)))
    if k >= 0 and f.count > 0 then self.marker.transform.position = f.points[k] end
    if f.t >= self.arc.lifeTime + 0.3 then
      self.flight = nil
      self.marker:SetActive(false)
      self.line.positionCount = 0
      self.line.enabled = false
    end
  end
end

function effects:rings_out() return #self.rings end

return effects
