-- Dresses the world prefab from scene/world.ab: meshes and colours on its ground, obstacles and
-- props, the "Ground"/"Obstacle" layers, the grid of the path finder with the cells under the
-- obstacles closed, the camera (follow with its clamp rectangle, bloom, the gray screen for the
-- pause) and the sun.
local json = require "rapidjson"

local scene = {}

local V3 = host.Vector3
scene.GROUND_LAYER, scene.OBSTACLE_LAYER = 8, 9
scene.CAMERA_OFFSET = V3(0, 16, -11)
-- The camera may not leave this rectangle (X from left to right, Z from lower to upper).
scene.CLAMP = { left = 8, right = 32, upper = 18, lower = -8 }

local COLORS = { Ground = host.Color(0.24, 0.40, 0.24, 1), Obstacle = host.Color(0.55, 0.50, 0.46, 1), Prop = host.Color(0.35, 0.75, 1.0, 1),
  Beacon = host.Color(1.0, 0.9, 0.45, 1) }
-- The light's view for the depth-map shadows: an orthographic camera along the sun's direction
-- that sees the whole ground.
local GROUND_CENTRE, LIGHT_DISTANCE, LIGHT_HALF_SIZE = V3(20, 0, 15), 40, 22

local function children(t)
  local out = {}
  for i = 0, t.childCount - 1 do out[#out + 1] = t:GetChild(i) end
  return out
end
scene.children = children

--- Puts a built-in mesh and a material of `color` (lit unless `shader` names another) on an object
--- that has a filter and a renderer.
function scene.paint(go, kind, color, shader)
  go:GetComponent("MeshFilter").sharedMesh = host.PrimitiveMeshes.Get(kind)
  local mat = host.Material(host.Shader.Find(shader or "Simple/Lit"))
  mat.color = color
  go:GetComponent("MeshRenderer").sharedMaterial = mat
  return mat
end

-- The grid cells whose centres lie under a box, as indices column * rows + row.
local function cells_under(bounds, grid, out)
  local size = grid.gridSize
  local min, max = bounds.min, bounds.max
  for col = 0, grid.gridX - 1 do
    local x = col * size + size / 2
    if x > min.X - size / 2 and x < max.X + size / 2 then
      for row = 0, grid.gridY - 1 do
        local z = row * size + size / 2
        if z > min.Z - size / 2 and z < max.Z + size / 2 then out[#out + 1] = tostring(col * grid.gridY + row) end
      end
    end
  end
end

--- Dresses the copy `root` of the world prefab; returns what the rest of the world needs.
function scene.dress(root)
  host.LayerMask.SetLayerName(scene.GROUND_LAYER, "Ground")
  host.LayerMask.SetLayerName(scene.OBSTACLE_LAYER, "Obstacle")
  local t = root.transform
  local ground = t:Find("Ground").sceneObject
  -- The ground takes the depth-map shadows of everything standing on it.
  scene.paint(ground, host.PrimitiveType.Cube, COLORS.Ground, "Custom/ShadowMapLit")

  local solids = {}
  for _, o in ipairs(children(t:Find("Obstacles"))) do
    scene.paint(o.sceneObject, host.PrimitiveType.Cube, COLORS.Obstacle)
    solids[#solids + 1] = o.sceneObject
  end
  -- The props spin by themselves (the prefab gives them AutoRotate); the beacons over them are
  -- billboards that always face the camera, bright enough for the bloom to catch.
  local props = {}
  for _, p in ipairs(children(t:Find("Props"))) do
    scene.paint(p.sceneObject, host.PrimitiveType.Cylinder, COLORS.Prop)
    solids[#solids + 1] = p.sceneObject
    props[#props + 1] = p
  end
  local beacons = {}
  for _, b in ipairs(children(t:Find("Beacons"))) do
    scene.paint(b.sceneObject, host.PrimitiveType.Quad, COLORS.Beacon, "Unlit/Texture")
    beacons[#beacons + 1] = b
  end

  -- The scene's grid comes with the prefab; the obstacles close the cells under them.
  local map = t:Find("Map").sceneObject
  local grid = map:GetComponent("MapInfo")
  grid:CreateOrLoad()
  local cfg = json.decode(grid.mapInfoCfg)
  local closed = {}
  for _, s in ipairs(solids) do cells_under(s:GetComponent("BoxCollider").bounds, grid, closed) end
  cfg.unableGrids = closed
  grid:Reload(json.encode(cfg))
  local paths = map:GetComponent("PathManager")
  paths.mapInfo = grid

  local cam_go = t:Find("WorldCamera").sceneObject
  local camera = cam_go:GetComponent("Camera")
  camera.fieldOfView = 50
  camera.backgroundColor = host.Color(0.07, 0.09, 0.16, 1)
  local bloom = cam_go:AddComponent("MoblieBloom")
  bloom.threshold = 0.55
  bloom.intensity = 0.4
  bloom.colorMix = host.Color(1, 0.95, 0.8, 1)
  -- The lighter bloom for the low quality level; off until then.
  local simple = cam_go:AddComponent("SimpleBloom")
  simple.shader = host.Shader.Find("Custom/SimpleBloom")
  simple.downSample = 3
  simple.bloomFactor = 0.35
  simple.enabled = false
  local gray = cam_go:AddComponent("GrayScreen")
  gray.curShader = host.Shader.Find("Custom/GrayScreen")
  gray.grayScaleAmount = 1
  gray.enabled = false

  host.Light.ambientLight = host.Color(0.35, 0.37, 0.42, 1)
  local sun = t:Find("Sun").sceneObject:GetComponent("Light")
  sun.color = host.Color(1, 0.96, 0.88, 1)
  sun.intensity = 1.1
  local light_view = t:Find("ShadowLight")
  light_view.rotation = t:Find("Sun").rotation
  local f = light_view.forward
  light_view.position = V3(GROUND_CENTRE.X - f.X * LIGHT_DISTANCE, GROUND_CENTRE.Y - f.Y * LIGHT_DISTANCE, GROUND_CENTRE.Z - f.Z * LIGHT_DISTANCE)
  local light_camera = light_view.sceneObject:GetComponent("Camera")
  light_camera.orthographic = true
  light_camera.orthographicSize = LIGHT_HALF_SIZE
  light_camera.nearClipPlane = 1
  light_camera.farClipPlane = LIGHT_DISTANCE * 2

  local patrols = {}
  for _, route in ipairs(children(t:Find("Patrols"))) do
    local points = {}
    for _, w in ipairs(children(route)) do points[#points + 1] = w.position end
    patrols[#patrols + 1] = points
  end

  return { root = root, grid = grid, paths = paths, camera = camera, camera_object = cam_go, gray = gray,
    bloom = bloom, simple_bloom = simple, props = props, beacons = beacons, shadow = light_view.sceneObject:GetComponent("ShadowMapCaster"), patrols = patrols, start = t:Find("PlayerStart").position,
    closed = #closed, obstacles = #solids,
    ground_mask = host.LayerMask.GetMask("Ground") }
end

return scene
