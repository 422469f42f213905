-- The world's units: the player's, which walks the path finder's route along a spline, and two
-- patrols whose behaviour trees ask the scripts what to do (`AI_CommonAction_HostCall`,
-- `AI_CommonCondition_HostCall`): watch the player when it comes near, else walk the next leg.
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"
local scene = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.scene"
local pointer = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.pointer"

local Units = {}
Units.__index = Units

local V3 = host.Vector3
local WALK_SPEED = 5      -- world units per second along the route
local PATROL_SPEED = 3
local SIGHT = 5           -- a patrol watches the player this close
local FAILURE, SUCCESS, RUNNING = 1, 2, 3
local TREE = [[{"task": "Selector", "children": [
  {"task": "Sequence", "children": [
    {"task": "CommonCondition", "ConditionName": "PlayerNear"},
    {"task": "CommonAction", "ActionName": "Watch"}]},
  {"task": "CommonAction", "ActionName": "Patrol"}]}]]

local current

local function flat(a, b) local dx, dz = b.X - a.X, b.Z - a.Z return math.sqrt(dx * dx + dz * dz), dx, dz end

local function unit(parent, name, kind, color, at)
  local go = host.PrimitiveMeshes.CreatePrimitive(kind)
  go.name = name
  go.transform:SetParent(parent, false)
  go.transform.position = at
  go:GetComponent("MeshRenderer").material.color = color
  return go
end

function Units.new(world)
  local self = setmetatable({ world = world, patrols = {} }, Units)
  current = self
  local root = world.root.transform
  local start = world.start
  self.player = unit(root, "PlayerUnit", host.PrimitiveType.Capsule, host.Color(1, 0.82, 0.3, 1), V3(start.X, 1, start.Z))
  local mover_go = host.SceneObject("PlayerRoute")
  mover_go.transform:SetParent(root, false)
  local trail = self.player:AddComponent("TrailRenderer")
  trail.time = 0.8
  trail.widthMultiplier = 0.35
  self.mover = mover_go:AddComponent("DyMovePath")
  self.mover.Target = self.player.transform
  self.mover.loop = false
  self.mover.LookAmount = 0.02
  self.mover.enabled = false
  self.pointer = pointer.new(root)
  for i, points in ipairs(world.patrols) do
    local go = unit(root, "Patrol" .. i, host.PrimitiveType.Sphere, host.Color(1, 0.3, 0.3, 1), V3(points[1].X, 0.6, points[1].Z))
    go.transform.localScale = V3(1.2, 1.2, 1.2)
    local ai = go:AddComponent("AIInterface")
    ai.idx = i
    ai.target_idx = 0
    local view = go:AddComponent("CameraViewCheck")
    view:SetTargetSize(1.2, 1.2, 1.2)
    view._camera = world.camera
    local tree = go:AddComponent("TreeRunner")
    tree.restartWhenComplete = true
    tree:Load(TREE)
    self.patrols[i] = { go = go, points = points, leg = 2, view = view, watching = false, legs = 0 }
  end
  return self
end

--- Plans a route from the player's unit to (x, z) and starts walking it; the route's length, or nil.
function Units:walk_to(x, z)
  local from = self.player.transform.position
  local paths = self.world.paths
  paths:findPath(from.X, from.Z, x, z)
  local route = { V3(from.X, 1, from.Z) }
  local size = self.world.grid.gridSize
  local p = paths:nextPos()
  while not (p.X == -size / 2 and p.Y == -size / 2) and #route < 120 do
    route[#route + 1] = V3(p.X, 1, p.Y)
    p = paths:nextPos()
  end
  if #route == 1 then route[2] = V3(x, 1, z) end  -- the same cell: straight there
  local length = 0
  for i = 2, #route do length = length + flat(route[i - 1], route[i]) end
  if length < 0.01 then return nil end
  local mode = demo_state.mode
  self.mover.Speed = WALK_SPEED * (mode and mode.speed or 1) / length
  self.mover:SetPath(route)
  self.mover.enabled = true
  self.walking = true
  self.goal = { x = x, z = z }
  return length, #route
end

function Units:update(dt)
  if self.walking and self.mover.stopped then
    self.walking = false
    local p = self.player.transform.position
    state.say("world player arrived at (%.1f, %.1f)", p.X, p.Z)
  end
  if self.walking then
    self.pointer:point(self.player.transform.position, self.goal.x, self.goal.z)
  else
    self.pointer:point(nil)
  end
  local list = {}
  for i, u in ipairs(self.patrols) do
    local p = u.go.transform.position
    list[i] = { x = p.X, z = p.Z, watching = u.watching, in_view = u.view.gameObjectView, legs = u.legs }
  end
  demo_state.world.units = list
end

-- One patrol step toward its next waypoint; success when it got there.
function Units:patrol(i)
  local u = self.patrols[i]
  u.watching = false
  local t = u.go.transform
  local here, goal = t.position, u.points[u.leg]
  local d, dx, dz = flat(here, goal)
  -- Game time stops from the next frame on; a pause pressed in this one holds the patrols at once.
  local step = self.world.paused and 0 or PATROL_SPEED * host.Time.deltaTime
  if d <= step then
    t.position = V3(goal.X, here.Y, goal.Z)
    state.say("world patrol %d reached waypoint %d at (%.0f, %.0f)", i, u.leg, goal.X, goal.Z)
    u.leg = u.leg % #u.points + 1
    u.legs = u.legs + 1
    return SUCCESS
  end
  t.position = V3(here.X + dx / d * step, here.Y, here.Z + dz / d * step)
  return RUNNING
end

function Units:near(i)
  local d = flat(self.patrols[i].go.transform.position, self.player.transform.position)
  return d <= SIGHT
end

function Units:watch(i)
  local u = self.patrols[i]
  if not u.watching then state.say("world patrol %d watches the player", i) end
  u.watching = true
  local target = self.player.transform.position
  u.go.transform:LookAt(V3(target.X, u.go.transform.position.Y, target.Z))
  return SUCCESS
end

function AI_CommonAction_HostCall(name, idx, target)
  if not current or not current.patrols[idx] then return FAILURE end
  if name == "Patrol" then return current:patrol(idx) end
  if name == "Watch" then return current:watch(idx) end
  return FAILURE
end

function AI_CommonCondition_HostCall(name, idx, target)
  if not current or not current.patrols[idx] then return FAILURE end
  if name == "PlayerNear" then return current:near(idx) and SUCCESS or FAILURE end
  return FAILURE
end

function Units:dispose() if current == self then current = nil end end

return Units
