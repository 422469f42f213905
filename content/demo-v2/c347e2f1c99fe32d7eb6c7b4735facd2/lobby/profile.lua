-- The profile screen: the player's stats as a polygon, the score in number images, and the music
-- and sound switches. `Profile.new(root, art, texts, chime)` builds it hidden; `toggle()` fades it
-- in or out. The score's best is kept in the write folder.
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"
local music = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.music"

local Profile = {}
Profile.__index = Profile

local V2 = host.Vector2
local STATS = { "sent", "received", "sounds", "fps", "ping" }
-- Digit sprites in ImageNum's order: 0-9, ".", "+", "-", "*".
Profile.DIGITS = { "digit0", "digit1", "digit2", "digit3", "digit4", "digit5", "digit6", "digit7", "digit8", "digit9",
  "digit_dot", "digit_plus", "digit_minus", "digit_star" }
local BEST_FILE = "demo_best_score"
-- The best score is stored mixed with this value, so a glance at the file does not show it.
local BEST_MIX = 0x5A17

demo_state.profile = { shown = false, score = 0, best = 0, stats = {}, music = true, sfx = true }

local text_of = ui.text_of

local function read_best()
  local f = io.open(host.FileWarper.getWritePath(BEST_FILE), "r")
  if not f then return 0 end
  local n = tonumber(f:read("l") or "")
  f:close()
  return n and host.BitWaper.xor(n, BEST_MIX) or 0
end

local function write_best(best)
  local path = host.FileWarper.getWritePath(BEST_FILE)
  local f, err = io.open(path, "w")
  if not f then state.warn("best score not saved: %s", tostring(err)) return end
  f:write(tostring(host.BitWaper.xor(best, BEST_MIX)), "\n")
  f:close()
end

function Profile.new(root, art, texts, chime)
  local self = setmetatable({ texts = texts or {}, shown = false, art = art }, Profile)
  local white = host.Color(1, 1, 1, 1)
  self.panel_color = art.panel and white or ui.color("#16203A")
  local panel = ui.image(root, "ProfilePanel", { min = { 0.5, 0.5 }, pos = { 0, -20 }, size = { 760, 560 } },
    { sprite = art.panel, sliced = true, color = self.panel_color, raycast = true })
  self.panel_image = panel
  self.panel = panel.rectTransform
  ui.label(self.panel, "ProfileTitle", { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, pos = { 0, -14 }, size = { -40, 36 } },
    { text = text_of(texts, "profile_title", "Profile"), size = 26, align = "center" })

  -- The stats polygon on the left, its values listed beside it.
  local poly_rt = ui.node(self.panel, "StatsPolygon", { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 40, -70 }, size = { 280, 280 } })
  local back = poly_rt.sceneObject:AddComponent("PolyganImage")
  back.color = ui.color("#FFFFFF22")
  back:DrawPolygon(#STATS)
  local fill_rt = ui.node(poly_rt, "StatsFill", ui.fill())
  self.polygon = fill_rt.sceneObject:AddComponent("PolyganImage")
  self.polygon.color = ui.color("#6EE7A0C0")
  self.polygon:DrawPolygon(#STATS)
  self.stat_labels = {}
  for i, key in ipairs(STATS) do
    self.stat_labels[key] = ui.label(self.panel, "Stat_" .. key, { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 350, -80 - (i - 1) * 34 }, size = { 380, 30 } },
      { size = 20, align = "left", wrap = false })
  end

  -- The score in number images: a row that a layout group places.
  ui.label(self.panel, "ScoreTitle", { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 40, -376 }, size = { 160, 44 } },
    { text = text_of(texts, "score", "Score"), size = 24, align = "left" })
  local row = ui.node(self.panel, "ScoreDigits", { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 200, -376 }, size = { 300, 44 } })
  local layout = row.sceneObject:AddComponent("HorizontalLayoutGroup")
  layout.spacing = 2
  layout.childForceExpandWidth = false
  layout.childForceExpandHeight = false
  local first = ui.image(row, "Digit", { size = { 28, 44 } }, { color = white })
  self.digits = row.sceneObject:AddComponent("ImageNum")
  self.digits.baseNumImage = first
  local sprites = {}
  for i, name in ipairs(Profile.DIGITS) do sprites[i] = art[name] end
  self.digits.numSprites = sprites
  self.best_label = ui.label(self.panel, "BestScore", { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 520, -380 }, size = { 220, 36 } },
    { size = 20, align = "left", wrap = false })
  self.best = read_best()
  demo_state.profile.best = self.best

  -- Music and sound switches; the effect switch answers with the chime through an audio holder.
  self.chime_holder = chime and self:holders(chime)
  self.music_button = self:switch("MusicSwitch", 40, function() self:toggle_music() end)
  self.sfx_button = self:switch("SoundSwitch", 290, function() self:toggle_sfx() end)
  self.track = music.track()
  local sm = host.SoundManager.Instance
  if self.track then sm:PlayBackgroundMusic(self.track) end
  self:show_switches()

  ui.button(self.panel, "ProfileClose", { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -24, 24 }, size = { 150, 52 } }, art,
    text_of(texts, "close", "Close"), function() self:toggle() end)

  self.panel.sceneObject:SetActive(false)
  return self
end

-- A sound holder for single plays and one for a pair at two pitches.
function Profile:holders(chime)
  local go = host.SceneObject("ProfileSounds")
  local one = go:AddComponent("AudioWaper")
  one.source = chime
  local two = go:AddComponent("AudiosWaper")
  two.source = { chime, chime }
  return { one = one, two = two }
end

function Profile:switch(name, x, action)
  local _, label = ui.button(self.panel, name, { min = { 0, 0 }, pivot = { 0, 0 }, pos = { x, 24 }, size = { 230, 52 } }, self.art, "", action)
  return label
end

function Profile:show_switches()
  local sm = host.SoundManager.Instance
  local on, off = text_of(self.texts, "on", "on"), text_of(self.texts, "off", "off")
  self.music_button.text = string.format(text_of(self.texts, "music", "Music: %s"), sm.MusicOn and on or off)
  self.sfx_button.text = string.format(text_of(self.texts, "effects", "Effects: %s"), sm.SfxOn and on or off)
  demo_state.profile.music, demo_state.profile.sfx = sm.MusicOn, sm.SfxOn
end

function Profile:toggle_music()
  local sm = host.SoundManager.Instance
  sm:OnMusic(not sm.MusicOn)
  self:show_switches()
  state.say("music %s", sm.MusicOn and "on" or "off")
end

function Profile:toggle_sfx()
  local sm = host.SoundManager.Instance
  sm:OnSound(not sm.SfxOn)
  self:show_switches()
  state.say("effects %s", sm.SfxOn and "on" or "off")
  if sm.SfxOn and self.chime_holder then
    self.chime_holder.one:Play(host.Vector3(0, 0, 0), 1)
    self.chime_holder.two:Play(1, host.Vector3(0, 0, 0), 1.5)
  end
end

-- Stats as fractions of what counts as a lot, for the polygon's corners.
function Profile:refresh()
  local ping = demo_state.ping_ms
  local values = {
    sent = demo_state.sent, received = demo_state.received, sounds = demo_state.sounds, fps = demo_state.fps,
    ping = ping or 0,
  }
  local scale = { sent = 20, received = 40, sounds = 40, fps = 60, ping = 200 }
  local distances = {}
  for i, key in ipairs(STATS) do
    local f = math.min(1, (values[key] or 0) / scale[key])
    if key == "ping" then f = ping and math.max(0.1, 1 - f) or 0.1 end  -- a short ping is good
    distances[i] = math.max(0.1, f)
    self.stat_labels[key].text = string.format("%s: %s", text_of(self.texts, "stat_" .. key, key), tostring(values[key]))
  end
  self.polygon:DrawPolygon(distances)
  local score = demo_state.sent * 10 + demo_state.received
  self.digits:SetNum(tostring(score))
  if score > self.best then
    self.best = score
    write_best(score)
  end
  self.best_label.text = string.format(text_of(self.texts, "best", "Best: %d"), self.best)
  demo_state.profile.score, demo_state.profile.best, demo_state.profile.stats = score, self.best, values
end

function Profile:toggle()
  self.shown = not self.shown
  demo_state.profile.shown = self.shown
  local go = self.panel.sceneObject
  host.TweenWaper.Kill(self.panel)
  if self.shown then
    self:refresh()
    go:SetActive(true)
    -- Grow in from a little smaller while the panel's colour comes in from transparent.
    self.panel.localScale = host.Vector3(0.9, 0.9, 1)
    host.TweenWaper.ScaleUniform(self.panel, 1, 0.25)
    local clear = host.Color(self.panel_color.r, self.panel_color.g, self.panel_color.b, 0)
    host.FadeWaper.Instance:FadeColorImage(self.panel_image, 0.25, self.panel_color, clear)
  else
    go:SetActive(false)
  end
  state.say("profile screen %s", self.shown and "shown" or "hidden")
end

return Profile
