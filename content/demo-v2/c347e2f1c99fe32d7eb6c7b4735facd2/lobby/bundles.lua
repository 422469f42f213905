-- The lobby's stage and badge come from asset bundles: the manifests of the scene and UI families,
-- then the scene "lobby" of scene/lobby.ab, then the prefab "Badge" of ui/badge.ab (its ribbon
-- sprite lives in ui/common.ab, a dependency). A hot update that brings a new ui/badge.ab changes
-- the badge. `bundles.enter(ready)` calls `ready` once the scene is in, or after TIMEOUT seconds
-- when the bundles do not load, so the lobby runs either way.
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local bundles = {}
local TIMEOUT = 10
local waiting, ready, left = 0, nil, TIMEOUT

local function go()
  if not ready then return end
  local r = ready
  ready = nil
  r()
  host.ResourceWaper.Instantiate("ui/badge.ab", "Badge", "demo_bundles_badge", "")
end

function demo_bundles_init(name)
  state.say("bundle manifest %s loaded", name)
  waiting = waiting - 1
  if waiting > 0 then return end
  host.ResourceWaper.InstantiateScene("scene/lobby", "lobby", "demo_bundles_scene", function(p) demo_state.scene_progress = p end)
end

function demo_bundles_scene()
  state.say("scene lobby loaded from bundle scene/lobby.ab")
  demo_state.bundle_scene = host.Scenes.activeScene.name
  go()
end

--- Moves the bundle's badge to the right end of `bar` (a rect transform: the lobby's news bar), in
--- the room it keeps for it, once both are there; its own canvas, laid out for one screen shape, is dropped.
function bundles.place_badge(bar)
  if bar then bundles.bar = bar end
  local ribbon = host.SceneObject.Find("BundleRibbon")
  if not bundles.bar or host.IsNull(ribbon) then return end
  local rt = ribbon:GetComponent("RectTransform")
  local canvas = rt.parent
  rt:SetParent(bundles.bar, false)
  rt.anchorMin = host.Vector2(1, 0.5)
  rt.anchorMax = host.Vector2(1, 0.5)
  rt.pivot = host.Vector2(1, 0.5)
  rt.anchoredPosition = host.Vector2(-8, 0)
  rt.sizeDelta = host.Vector2(230, 36)
  local label = host.SceneObject.Find("BundleBadgeLabel")
  if not host.IsNull(label) then label:GetComponent("Text").fontSize = 18 end
  if canvas and not host.IsNull(canvas) then canvas.sceneObject:SetActive(false) end
end

function demo_bundles_badge(badge)
  if badge == nil then state.warn("the badge prefab is not in ui/badge.ab") return end
  bundles.place_badge()
  local label = host.SceneObject.Find("BundleBadgeLabel")
  local text = label and label:GetComponent("Text").text or "?"
  demo_state.bundle_badge = text
  state.say("bundle badge shows: %s", text)
end

function bundles.enter(on_ready)
  ready = on_ready
  local platform = host.AppConst.getSystemType()
  waiting = 2
  host.ResourceWaper.init(platform, "scene_mf", "demo_bundles_init")
  host.ResourceWaper.init(platform, "ui_mf", "demo_bundles_init")
end

function bundles.update(dt)
  if not ready then return end
  left = left - dt
  if left <= 0 then
    state.warn("the bundles did not load in %d s; the lobby starts without them", TIMEOUT)
    go()
  end
end

return bundles
