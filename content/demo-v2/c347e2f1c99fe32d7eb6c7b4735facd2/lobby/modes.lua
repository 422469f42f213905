-- The game modes: a snapping carousel of cards (ScrollSnap, heard through ScrollWaper) and the
-- reward that flies from the chosen card into the stars counter (FlyItemInterface picks its tint and
-- variant, an animator plays its birth and death on EnableBrokenInterface's triggers, and
-- AnimationInterface passes the clips' events back here). The chosen mode is kept in the write
-- folder and in `demo_state.mode`; the world walks at its speed.
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local Modes = {}
Modes.__index = Modes

local V2, V3 = host.Vector2, host.Vector3

--- The modes in carousel order: id (art "mode_<id>", text ids "mode_<id>" and "mode_<id>_about"),
--- colour, walking speed in the world, stars a choice earns, and the top score of its leaderboard.
Modes.LIST = {
  { id = "classic", name = "Classic", about = "the usual walk", color = "#4F9DFF", speed = 1, stars = 1, top = 50000 },
  { id = "rush", name = "Rush", about = "everyone walks faster", color = "#FF9F43", speed = 1.6, stars = 2, top = 64000 },
  { id = "duel", name = "Duel", about = "one against one", color = "#FF5E7E", speed = 1.2, stars = 3, top = 58000 },
  { id = "team", name = "Team", about = "three against three", color = "#6EE7A0", speed = 1, stars = 2, top = 71000 },
  { id = "survival", name = "Survival", about = "the last one standing", color = "#B58CFF", speed = 0.8, stars = 5, top = 45000 },
}
Modes.ART = {}
for _, m in ipairs(Modes.LIST) do Modes.ART[#Modes.ART + 1] = "mode_" .. m.id end
Modes.ART[#Modes.ART + 1] = "reward_star"

local VIEW_W, VIEW_H = 712, 150
local CARD_W, CARD_H, GAP = 180, 140, 16
local CHOSEN_FILE = "demo_mode"
local FLIGHT_SECONDS = 0.6

-- The reward's animator: hidden until "birth" pops it in (event "reward_born" as it settles), then
-- "dead" shrinks it away (event "reward_landed" at the end).
local REWARD_ANIMATOR = [==[{
  "name": "reward",
  "parameters": [ { "name": "birth", "type": "trigger" }, { "name": "dead", "type": "trigger" } ],
  "clips": [
    { "name": "hidden", "length": 0.1, "curves": [
      { "property": "localScale.x", "keys": [[0, 0]] }, { "property": "localScale.y", "keys": [[0, 0]] } ] },
    { "name": "born", "length": 0.3, "curves": [
      { "property": "localScale.x", "keys": [[0, 0], [0.2, 1.3], [0.3, 1]] },
      { "property": "localScale.y", "keys": [[0, 0], [0.2, 1.3], [0.3, 1]] } ],
      "events": [ { "time": 0.9, "function": "OnAnimationEvent", "string": "reward_born" } ] },
    { "name": "shown", "length": 0.1, "curves": [
      { "property": "localScale.x", "keys": [[0, 1]] }, { "property": "localScale.y", "keys": [[0, 1]] } ] },
    { "name": "dead", "length": 0.25, "curves": [
      { "property": "localScale.x", "keys": [[0, 1], [0.25, 0]] }, { "property": "localScale.y", "keys": [[0, 1], [0.25, 0]] } ],
      "events": [ { "time": 0.9, "function": "OnAnimationEvent", "string": "reward_landed" } ] }
  ],
  "layers": [ { "name": "Base Layer", "defaultState": "Hidden",
    "states": [ { "name": "Hidden", "clip": "hidden" }, { "name": "Birth", "clip": "born" },
                { "name": "Shown", "clip": "shown" }, { "name": "Dead", "clip": "dead" } ],
    "transitions": [
      { "from": "*", "to": "Birth", "conditions": [ { "parameter": "birth", "mode": "if" } ] },
      { "from": "Birth", "to": "Shown", "hasExitTime": true, "exitTime": 1, "duration": 0 },
      { "from": "*", "to": "Dead", "conditions": [ { "parameter": "dead", "mode": "if" } ] },
      { "from": "Dead", "to": "Hidden", "hasExitTime": true, "exitTime": 1, "duration": 0 }
    ] } ]
}]==]

-- Animation events by the instance id of the object whose clip sent them.
local on_event = {}
local previous_handler = OnAnimationEvent_HostCall
function OnAnimationEvent_HostCall(name, id)
  local handler = on_event[id]
  if handler then return handler(name) end
  if previous_handler then return previous_handler(name, id) end
end

local text_of = ui.text_of

local function read_chosen()
  local f = io.open(host.FileWarper.getWritePath(CHOSEN_FILE), "r")
  if not f then return 1 end
  local id = f:read("l")
  f:close()
  for i, m in ipairs(Modes.LIST) do if m.id == id then return i end end
  return 1
end

local function write_chosen(mode)
  local f, err = io.open(host.FileWarper.getWritePath(CHOSEN_FILE), "w")
  if not f then state.warn("the chosen mode is not saved: %s", tostring(err)) return end
  f:write(mode.id, "\n")
  f:close()
end

local function hex(c)
  return string.format("#%02X%02X%02X", math.floor(c.r * 255 + 0.5), math.floor(c.g * 255 + 0.5), math.floor(c.b * 255 + 0.5))
end

--- The carousel under `parent` (a rect transform) at `pos` (its top centre, in the parent's top
--- centre's units), the chosen mode's line under it, and the reward flying to `stars_label` (a
--- Text). `on_chosen(mode, index)` hears every change of mode.
function Modes.new(parent, pos, art, texts, stars_label, on_chosen)
  local self = setmetatable({ texts = texts or {}, art = art, on_chosen = on_chosen, stars_label = stars_label, stars = 0 }, Modes)
  self.chosen = read_chosen()
  for _, m in ipairs(Modes.LIST) do
    m.label = text_of(texts, "mode_" .. m.id, m.name)
    m.blurb = text_of(texts, "mode_" .. m.id .. "_about", m.about)
    m.tint = ui.color(m.color)
  end

  -- A view that scrolls sideways only, the cards in its content; the padding lets the first and the
  -- last card reach the centre.
  local view_img = ui.image(parent, "ModeCarousel", { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = pos, size = { VIEW_W, VIEW_H } },
    { color = ui.color("#0A0F1E60"), raycast = true })
  local view = view_img.rectTransform
  view.sceneObject:AddComponent("RectMask")
  local pad = VIEW_W / 2 - CARD_W / 2
  local n = #Modes.LIST
  local content = ui.node(view, "ModeCards", { min = { 0, 0.5 }, pivot = { 0, 0.5 }, size = { 2 * pad + n * CARD_W + (n - 1) * GAP, VIEW_H } })
  for i, m in ipairs(Modes.LIST) do
    local card = ui.image(content, "Mode_" .. m.id, { min = { 0, 0.5 }, pos = { pad + CARD_W / 2 + (i - 1) * (CARD_W + GAP), 0 }, size = { CARD_W, CARD_H } },
      { sprite = art.panel, sliced = true, color = art.panel and host.Color(1, 1, 1, 1) or ui.color("#16203A") })
    ui.image(card.rectTransform, "ModeIcon_" .. m.id, { pos = { 0, 14 }, size = { 128, 96 } },
      { sprite = art["mode_" .. m.id], color = art["mode_" .. m.id] and host.Color(1, 1, 1, 1) or m.tint })
    ui.label(card.rectTransform, "ModeName_" .. m.id, { min = { 0, 0 }, max = { 1, 0 }, pivot = { 0.5, 0 }, pos = { 0, 4 }, size = { -12, 28 } },
      { text = m.label, size = 20, align = "center" })
  end
  local scroll = view.sceneObject:AddComponent("ScrollRect")
  scroll.content = content
  scroll.horizontal, scroll.vertical = true, false
  scroll.inertia = false
  self.view = view.sceneObject
  self.snap = self.view:AddComponent("ScrollSnap")
  self.snap.mType = host.SnapType.Direction
  -- The carousel positions itself on the saved mode one frame after it first shows, telling nobody.
  self.view:Set_Scroll_Snap(self.chosen - 1)
  self.listener = self.view:Set_Listener_OnSnap(function(index) self:snapped(index) end)

  self.chosen_label = ui.label(parent, "ModeChosen", { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { pos[1], pos[2] - VIEW_H - 6 }, size = { VIEW_W, 30 } },
    { size = 20, align = "center", color = ui.color("#9AA7C7") })
  -- Where the reward lands: on the number at the right end of the stars label.
  self.stars_target = ui.node(stars_label.rectTransform, "ModesStarsTarget", { min = { 1, 0.5 }, pos = { -12, 0 } })
  self:build_reward(parent, pos)
  self:show_chosen()
  state.say("modes: %d in the carousel, %s chosen", self.snap:GetCountChildActive(), Modes.LIST[self.chosen].id)
  return self
end

-- The reward: a star tinted by the mode with the mode's icon under it, hidden until a choice.
function Modes:build_reward(parent, pos)
  local star = ui.image(parent, "ModeReward", { min = { 0.5, 1 }, pos = { pos[1], pos[2] - VIEW_H / 2 }, size = { 56, 56 } },
    { sprite = self.art.reward_star, color = host.Color(1, 1, 1, 1) })
  local rt = star.rectTransform
  rt.localScale = V3(0, 0, 1)
  self.reward, self.reward_image, self.reward_home = rt, star, rt.localPosition
  local go = rt.sceneObject
  local fly = go:AddComponent("FlyItemInterface")
  local colors, variants, points = {}, {}, {}
  for i, m in ipairs(Modes.LIST) do
    colors[i] = m.tint
    local icon = ui.image(rt, "RewardVariant_" .. m.id, { pos = { 0, -42 }, size = { 40, 30 } }, { sprite = self.art["mode_" .. m.id], color = host.Color(1, 1, 1, 1) })
    variants[i] = icon.rectTransform.sceneObject
    points[i] = m.stars
  end
  fly.colors = colors
  fly.objs = variants
  -- The mode icon under the star is a detail a low quality level leaves out.
  fly.hideObjs = variants
  host.FlyItemInterface.luaGlobalFun = function() return host.QualitySettings.GetQualityLevel() < 1 end
  self.fly = fly

  local animator = go:AddComponent("Animator")
  local hooks = go:AddComponent("AnimationInterface")
  hooks.animator.controller = host.AnimatorController.FromJson(REWARD_ANIMATOR, "reward", nil)
  local life = go:AddComponent("EnableBrokenInterface")
  life.animator = animator
  life.Params = points
  self.life = life
  on_event[go:GetInstanceID()] = function(name) self:reward_event(name) end
end

function Modes:show_chosen()
  local m = Modes.LIST[self.chosen]
  self.chosen_label.text = string.format(text_of(self.texts, "mode_chosen", "%s: %s"), m.label, m.blurb)
  demo_state.mode = { id = m.id, index = self.chosen, speed = m.speed, stars = self.stars }
end

-- A glide ended on item `index` (0-based).
function Modes:snapped(index)
  local i = index + 1
  local m = Modes.LIST[i]
  if not m then return end
  state.say("modes: carousel snapped to %d (%s)", index, m.id)
  if i == self.chosen then return end
  self.chosen = i
  write_chosen(m)
  self:show_chosen()
  self:fly_reward(i)
  if self.on_chosen then self.on_chosen(m, i) end
end

function Modes:fly_reward(i)
  local go = self.reward.sceneObject
  host.TweenWaper.Kill(self.reward)
  self.reward.localPosition = self.reward_home
  self.flying = i
  self.fly:setColor(i - 1)
  self.fly:HideFlyItemObjsByQuality()
  local tint = self.fly.tint
  self.reward_image.color = tint
  state.say("modes: reward for %s tinted %s, variant %d shown", Modes.LIST[i].id, hex(tint), i - 1)
  self.life.animator:SetTrigger(self.life.BirthTrigger)
end

function Modes:reward_event(name)
  local i = self.flying
  if not i then return end
  if name == "reward_born" then
    state.say("modes: reward born for %s", Modes.LIST[i].id)
    local to = self.stars_target.position
    host.TweenWaper.Move(self.reward, to, FLIGHT_SECONDS):SetEase(host.Ease.InOutCubic):OnComplete(function()
      self.life.animator:SetTrigger(self.life.DeadTrigger)
    end)
  elseif name == "reward_landed" then
    self.flying = nil
    local earned = self.life.Params[i - 1]  -- a host list, from 0
    self.stars = self.stars + earned
    self.stars_label.text = string.format(text_of(self.texts, "stars", "Stars: %d"), self.stars)
    demo_state.mode.stars = self.stars
    state.say("modes: %d star(s) landed for %s, %d in all", earned, Modes.LIST[i].id, self.stars)
  end
end

--- The mode chosen now.
function Modes:current() return Modes.LIST[self.chosen], self.chosen end

return Modes
