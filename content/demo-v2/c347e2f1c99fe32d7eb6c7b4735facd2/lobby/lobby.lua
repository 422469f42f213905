-- The lobby screen: the player's name and avatar, the connection, ping and frame rate, a news
-- line from the content server, the chat with its input line and Send button, and the players
-- seen in the chat, fitted to any window shape. `Lobby.start()` reads the lobby's files and builds the screen once they are in.
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
local files = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.files"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"
local player = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.player"
local Chat = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.chat"
local news = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.news"
local Ping = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ping"
local Fps = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.fps"
local autochat = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.autochat"
local sound = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.sound"
local Services = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.services"
local Profile = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.profile"
local Tutorial = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.tutorial"
local Modes = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.modes"
local Leaderboard = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.leaderboard"
local bundles = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.bundles"
local World = require "c347e2f1c99fe32d7eb6c7b4735facd2.world.world"
local language = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.language"

local Lobby = {}
Lobby.__index = Lobby

local AVATARS = 8
local STATUS_SECONDS = 5   -- how often the lobby logs a line of how it runs
local ART = { "background", "panel", "button", "button_pressed", "field", "icon_ping", "icon_news", "icon_chat" }
for i = 1, AVATARS do ART[#ART + 1] = "avatar" .. i end
for _, d in ipairs(Profile.DIGITS) do ART[#ART + 1] = d end
for _, a in ipairs(Modes.ART) do ART[#ART + 1] = a end
for _, a in ipairs(language.ART) do ART[#ART + 1] = a end
local BORDERS = { panel = { 14, 14, 14, 14 }, button = { 10, 10, 10, 10 }, button_pressed = { 10, 10, 10, 10 }, field = { 8, 8, 8, 8 } }

local DEFAULTS = {
  texts = {}, chat = { message_id = 20, max_lines = 10, max_length = 120, retry_first = 1, retry_max = 16 },
  news = { path = "news.json", refresh_seconds = 60, rotate_seconds = 6 }, ping = { every = 3, timeout = 10 },
  colors = {},
}

local function merged(defaults, given)
  local out = {}
  for k, v in pairs(defaults) do
    local g = type(given) == "table" and given[k]
    if type(v) == "table" then out[k] = merged(v, type(g) == "table" and g or {})
    elseif g ~= nil and type(g) == type(v) then out[k] = g
    else out[k] = v end
  end
  if type(given) == "table" then
    for k, g in pairs(given) do if out[k] == nil then out[k] = g end end
  end
  return out
end

local function text_of(cfg, key, fallback)
  local t = cfg.texts[key]
  return type(t) == "string" and t or fallback
end

local function color_of(cfg, key, fallback)
  local c = cfg.colors[key]
  local ok, col = pcall(ui.color, type(c) == "string" and c or fallback)
  return ok and col or ui.color(fallback)
end

--- Reads the lobby's files, then builds and runs the lobby. Returns the lobby (its screen comes later).
function Lobby.start()
  local self = setmetatable({ built = false, fps = Fps.new(),
    lines = {}, players = {}, news_items = nil, news_index = 0, news_wait = 0, news_refresh = 0, status_wait = STATUS_SECONDS }, Lobby)
  local names = { "lobby.json", "names.json", "chat.pb" }
  for _, a in ipairs(ART) do names[#names + 1] = "art/" .. a .. ".png" end
  names[#names + 1] = sound.FILES.chime
  files.read_all(names, function(got) self:build(got) end)
  return self
end

function Lobby:build(got)
  local cfg = merged(DEFAULTS, files.json("lobby.json", got["lobby.json"], {}))
  self.cfg = cfg
  local art = {}
  for _, a in ipairs(ART) do
    local sprite, why = ui.sprite(got["art/" .. a .. ".png"], a, BORDERS[a])
    if not sprite then state.warn("art/%s.png is unusable (%s); drawing without it", a, why) end
    art[a] = sprite
  end
  self.art = art
  self.chime = sound.template("chime", got[sound.FILES.chime])

  self.names = files.json("names.json", got["names.json"], nil)
  self.me = player.make(self.names, AVATARS)
  demo_state.player = self.me.name
  self:layout(cfg, art)

  local address = type(_h_c_) == "table" and _h_c_.g
  local ip, port = Chat.parse_address(address)
  local schema_ok, schema_err = Chat.load_schema(got["chat.pb"])
  if not ip then
    self:chat_off(string.format("no game server in the hot configuration (%s)", tostring(address)))
  elseif not schema_ok then
    self:chat_off("the chat schema cannot be loaded: " .. tostring(schema_err))
  else
    self.chat = Chat.new({
      ip = ip, port = port, message_id = cfg.chat.message_id, player = self.me,
      retry_first = cfg.chat.retry_first, retry_max = cfg.chat.retry_max,
      on_line = function(line) self:heard(line) end,
      on_status = function(status, seconds) self:show_status(status, seconds) end,
    })
    self.chat:connect()
    self.ping = Ping.new(ip, cfg.ping.every, cfg.ping.timeout, function(ms) self:show_ping(ms) end)
    autochat.run(function(text) self:send(text) end)
  end

  self:fetch_news()
  self.built = true
  demo_state.entered = true
  state.say("lobby entered as %s (content version %d)", self.me.name, demo_state.content_version)
end

-- The layout is authored for 1280x720 units; the lobby's canvas keeps that area whole in the
-- window (letterboxed or pillarboxed by the backdrop, which fills the window at the same scale).
local W, H = 1280, 720

function Lobby:layout(cfg, art)
  local white = host.Color(1, 1, 1, 1)
  local dim = color_of(cfg, "dim", "#9AA7C7")
  local panel_color = art.panel and white or ui.color("#16203A")
  self.colors = { me = color_of(cfg, "me", "#FFD166"), other = white, join = dim,
    online = color_of(cfg, "online", "#6EE7A0"), waiting = color_of(cfg, "waiting", "#F6C177"), dim = dim,
    placeholder = color_of(cfg, "placeholder", "#7F8AA8") }

  local back = ui.canvas("LobbyBack", 9)
  self.backdrop = back.sceneObject:GetComponent("CanvasScaler")
  ui.image(back, "LobbyBackground", ui.fill(), { sprite = art.background, color = art.background and white or ui.color("#141C30") })
  -- The header's bar runs the window's width, level with the header of the lobby's area.
  ui.image(back, "HeaderBar", { min = { 0, 0.5 }, max = { 1, 0.5 }, pivot = { 0.5, 1 }, pos = { 0, H / 2 }, size = { 0, 96 } },
    { color = color_of(cfg, "bar", "#0A0F1EB0") })
  local root, adapter = ui.adapted_canvas("Lobby", 10, W, H)
  self.root, self.adapter = root, adapter
  self:adapt()

  -- Header: who I am on the left, the connection on the right.
  local header = ui.node(root, "Header", { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, size = { 0, 96 } })
  ui.image(header, "Avatar", { min = { 0, 0.5 }, pivot = { 0, 0.5 }, pos = { 24, 0 }, size = { 64, 64 } },
    { sprite = art["avatar" .. self.me.avatar], color = white })
  local name = ui.label(header, "PlayerName", { min = { 0, 0.5 }, pivot = { 0, 0.5 }, pos = { 104, 14 }, size = { 300, 40 } },
    { text = self.me.name, size = 30, align = "left" })
  name.fontStyle = 1
  ui.label(header, "Subtitle", { min = { 0, 0.5 }, pivot = { 0, 0.5 }, pos = { 104, -20 }, size = { 300, 28 } },
    { text = string.format(text_of(cfg, "subtitle", "Lobby · content version %d"), demo_state.content_version), size = 18, color = dim })
  self.status_label = ui.label(header, "Connection", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -24, 24 }, size = { 300, 28 } },
    { text = text_of(cfg, "connecting", "connecting…"), size = 20, align = "right", color = dim })
  ui.image(header, "PingIcon", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -24, 0 }, size = { 18, 18 } }, { sprite = art.icon_ping, color = dim })
  self.ping_label = ui.label(header, "Ping", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -50, 0 }, size = { 300, 26 } },
    { text = text_of(cfg, "ping_unknown", "ping …"), size = 18, align = "right", color = dim })
  self.fps_label = ui.label(header, "FrameRate", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -24, -24 }, size = { 300, 26 } },
    { text = "", size = 18, align = "right", color = dim })

  -- Below the header: the news line, then the chat and the players side by side.
  local body = ui.node(root, "Body", { min = { 0, 0 }, max = { 1, 1 }, pos = { 0, (24 - 106) / 2 }, size = { -48, -130 } })
  self.body, self.body_y = body, (24 - 106) / 2
  ui.group(body, "column", { spacing = 10 })
  local bar = ui.element(ui.image(body, "NewsBar", nil, { sprite = art.panel, sliced = true, color = panel_color }).rectTransform, { h = 44 })
  ui.image(bar, "NewsIcon", { min = { 0, 0.5 }, pivot = { 0, 0.5 }, pos = { 12, 0 }, size = { 24, 24 } }, { sprite = art.icon_news, color = dim })
  self.news_label = ui.label(bar, "News", { min = { 0, 0 }, max = { 1, 1 }, pos = { -93, 0 }, size = { -306, 0 } },
    { text = text_of(cfg, "news_loading", "News: loading…"), size = 20, align = "left", wrap = false })
  -- The news bar keeps room at its right end for the badge of the UI bundle.
  bundles.place_badge(bar)
  local main = ui.element(ui.node(body, "Main"), { fh = 1 })
  ui.group(main, "row", { spacing = 24 })

  -- Chat panel: the last lines, the input line and the Send button.
  local panel = ui.element(ui.image(main, "ChatPanel", nil, { sprite = art.panel, sliced = true, color = panel_color }).rectTransform, { fw = 1 })
  ui.group(panel, "column", { spacing = 6, pad = { 20, 20, 14, 20 } })
  local title = ui.element(ui.node(panel, "ChatTitleRow"), { h = 34 })
  ui.image(title, "ChatIcon", { min = { 0, 0.5 }, pivot = { 0, 0.5 }, pos = { 0, 0 }, size = { 28, 28 } }, { sprite = art.icon_chat, color = dim })
  ui.label(title, "ChatTitle", { min = { 0, 0 }, max = { 1, 1 }, pos = { 19, 0 }, size = { -38, 0 } },
    { text = text_of(cfg, "chat_title", "Chat"), size = 24 })
  local lines = ui.element(ui.node(panel, "ChatLines"), { fh = 1 })
  ui.group(lines, "column", { spacing = 2 })
  self.line_labels = {}
  for i = 1, self.cfg.chat.max_lines do
    self.line_labels[i] = ui.label(lines, "ChatLine" .. i, nil, { size = 21, align = "left", wrap = false })
    ui.element(self.line_labels[i].rectTransform, { h = 34 })
  end
  local row = ui.element(ui.node(panel, "InputRow"), { h = 56 })
  ui.group(row, "row", { spacing = 16 })
  local field_image = ui.image(row, "InputField", nil, { sprite = art.field, sliced = true, color = art.field and white or ui.color("#0A0E1A") })
  ui.element(field_image.rectTransform, { fw = 1 })
  local field = ui.input(field_image, { size = 22, color = white, limit = cfg.chat.max_length, caret = self.colors.me,
    placeholder = text_of(cfg, "placeholder", "Type a line; Enter sends it"), placeholder_color = self.colors.placeholder })
  field.deactivateOnSubmit = false
  field.onSubmit:AddListener(function(text) self:send(self:take_line()) end)
  -- Nothing else in the lobby takes keys: after a click elsewhere the chat line takes them back.
  field.onEndEdit:AddListener(function() self.refocus = true end)
  self.field = field
  local button = ui.button(row, "SendButton", nil, art, text_of(cfg, "send", "Send"), function() self:send(self:take_line()) end,
    { label = "SendLabel", size = 24 })
  ui.element(button.rectTransform, { w = 150 })
  self.send_button = button
  local go = button.rectTransform.sceneObject
  go:setOnDownListener(function() if art.button_pressed then button.sprite = art.button_pressed end end)
  go:setOnUpListener(function() if art.button then button.sprite = art.button end end)

  -- Players seen in the chat.
  local side = ui.element(ui.image(main, "PlayersPanel", nil, { sprite = art.panel, sliced = true, color = panel_color }).rectTransform, { w = 348 })
  ui.group(side, "column", { spacing = 2, pad = { 20, 20, 14, 20 } })
  ui.element(ui.label(side, "PlayersTitle", nil, { text = text_of(cfg, "players_title", "Players"), size = 24 }).rectTransform, { h = 40 })
  self.player_labels = {}
  for i = 1, 10 do
    self.player_labels[i] = ui.label(side, "Player" .. i, nil, { size = 20, align = "left", wrap = false, color = dim })
    ui.element(self.player_labels[i].rectTransform, { h = 32 })
  end

  -- The chat line takes the keyboard from the start.
  field:ActivateInputField()

  -- The services screen, over everything else, opened from the header.
  self.services = Services.new(root, art, cfg.texts)
  ui.button(header, "ServicesButton", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -376, 0 }, size = { 120, 52 } }, art,
    text_of(cfg, "services", "Services"), function() self.services:toggle() end, { label = "ServicesLabel" })
  self.profile = Profile.new(root, art, cfg.texts, self.chime)
  local profile_button = ui.button(header, "ProfileButton", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -506, 0 }, size = { 120, 52 } }, art,
    text_of(cfg, "profile", "Profile"), function()
      self.profile:toggle()
      if self.tutorial then self.tutorial:finish() self.tutorial = nil end
    end, { label = "ProfileLabel" })
  self.world = World.attach(self, header, art, cfg.texts)
  self.leaderboard = Leaderboard.attach(root, header, art, cfg.texts, self.names, self.me)
  -- On the first start a tutorial points at the profile; only that button can be pressed until then.
  self.tutorial = Tutorial.start(root, profile_button.rectTransform, text_of(cfg, "tutorial", "Tap Profile to see your stats"))
  -- Last, so that it finds every label to put under the chosen language.
  self.language = language.attach(root, header, art, -636)

  -- The start screen's background survives scene loads; the lobby covers the screen, so it goes.
  local start = host.SceneObject.Find("StartCanvas")
  if not host.IsNull(start) then start:SetActive(false) end
end

--- Fits the lobby to the window's current shape (at the start and whenever the window changes).
function Lobby:adapt()
  self.screen_w, self.screen_h = host.EngineApp.screenWidth, host.EngineApp.screenHeight
  ui.adapt(self.adapter, self.backdrop)
end

--- While the chat line is typed into, lifts the lobby's body above the system's soft keyboard (a
--- desktop has none: the hidden area is empty there).
function Lobby:avoid_keyboard()
  local hidden = host.ScreenWaper.GetKeyBoardRect()
  local scale = self.root.localScale.Y
  local lift = (self.field.isFocused and scale > 0) and hidden.Y / scale or 0
  if lift == self.lift then return end
  self.lift = lift
  self.body.anchoredPosition = host.Vector2(0, self.body_y + lift)
  state.say("keyboard hides %dx%d pixels: the chat is lifted by %d", math.floor(hidden.X), math.floor(hidden.Y), math.floor(lift))
end

--- The typed line, trimmed (nil when blank); the field is emptied and keeps the keyboard.
function Lobby:take_line()
  local line = self.field.text:match("^%s*(.-)%s*$")
  self.field.text = ""
  self.field:ActivateInputField()
  if line == "" then return nil end
  return line
end

function Lobby:chat_off(reason)
  state.warn("chat is off: %s", reason)
  self.status_label.text = text_of(self.cfg, "chat_off", "chat unavailable")
end

function Lobby:send(text)
  if not text or text == "" or not self.chat then return end
  self.chat:say(text)
end

function Lobby:heard(line)
  if line.kind ~= "KIND_JOIN" and line.text == "" then return end
  demo_state.received = demo_state.received + 1
  local from = line.from ~= "" and ui.clip(line.from, 32) or "?"
  self:saw_player(from)
  local shown
  if line.kind == "KIND_JOIN" then
    shown = string.format(text_of(self.cfg, "joined", "%s joined the lobby"), from)
    state.say("chat: %s joined", from)
  else
    shown = from .. ": " .. ui.clip(line.text, self.cfg.chat.max_length)
    state.say("chat from %s: %s", from, line.text)
  end
  local mine = line.sender_id == self.me.id
  table.insert(self.lines, { text = shown, color = line.kind == "KIND_JOIN" and self.colors.join or (mine and self.colors.me or self.colors.other) })
  while #self.lines > #self.line_labels do table.remove(self.lines, 1) end
  local list = {}
  for i, label in ipairs(self.line_labels) do
    local l = self.lines[i]
    label.text = l and l.text or ""
    if l then label.color = l.color; list[#list + 1] = l.text end
  end
  demo_state.chat_lines = list
  sound.play(self.chime)
end

function Lobby:saw_player(name)
  for i, n in ipairs(self.players) do
    if n == name then table.remove(self.players, i) break end
  end
  table.insert(self.players, 1, name)
  while #self.players > #self.player_labels do table.remove(self.players) end
  for i, label in ipairs(self.player_labels) do label.text = self.players[i] or "" end
end

function Lobby:show_status(status, seconds)
  local texts = {
    connecting = text_of(self.cfg, "connecting", "connecting…"),
    online = text_of(self.cfg, "online", "online"),
    waiting = string.format(text_of(self.cfg, "waiting", "offline, trying again in %d s"), seconds or 0),
  }
  self.status_label.text = texts[status] or status
  self.status_label.color = status == "online" and self.colors.online or self.colors.waiting
end

function Lobby:show_ping(ms)
  demo_state.ping_ms = ms
  if ms then
    self.ping_label.text = string.format(text_of(self.cfg, "ping", "ping %d ms"), ms)
    if not self.ping_logged then state.say("ping %d ms", ms) self.ping_logged = true end
  else
    self.ping_label.text = text_of(self.cfg, "ping_lost", "ping: no reply")
  end
end

function Lobby:fetch_news()
  local base = host.AppConst.UpdateResUrl
  news.fetch(base, self.cfg.news.path, function(items, why)
    if not items then
      state.warn("news unavailable: %s", why)
      if not self.news_items then self.news_label.text = text_of(self.cfg, "news_off", "News: not available") end
      return
    end
    self.news_items = items
    self.news_index = 0
    self.news_wait = 0
    state.say("news: %s", items[1].text)
  end)
end

function Lobby:rotate_news(dt)
  if not self.news_items then return end
  self.news_wait = self.news_wait - dt
  if self.news_wait > 0 then return end
  self.news_wait = self.cfg.news.rotate_seconds
  self.news_index = self.news_index % #self.news_items + 1
  local item = self.news_items[self.news_index]
  local line = item.date ~= "" and (item.date .. " · " .. item.text) or item.text
  self.news_label.text = line
  demo_state.news = item.text
end

function Lobby:update(dt)
  if not self.built then return end
  if not demo_state.shown then
    demo_state.shown = true
    state.say("lobby shown at frame %d", host.Time.frameCount)
  end
  self.status_wait = self.status_wait - host.Time.unscaledDeltaTime
  if self.status_wait <= 0 then
    self.status_wait = self.status_wait + STATUS_SECONDS
    state.say("lobby at frame %d: %d fps, chat %s, %d lines in, %d out", host.Time.frameCount, self.fps.value,
      self.chat and self.chat.status or "off", demo_state.received, demo_state.sent)
  end
  if self.refocus then
    self.refocus = false
    if not self.field.isFocused then self.field:ActivateInputField() end
  end
  if host.EngineApp.screenWidth ~= self.screen_w or host.EngineApp.screenHeight ~= self.screen_h then self:adapt() end
  self:avoid_keyboard()
  if self.chat then self.chat:update(dt) end
  self.world:update(dt)
  self.leaderboard:update()
  self.language:update()
  if self.ping then self.ping:update(dt) end
  if self.fps:tick(host.Time.unscaledDeltaTime) then
    demo_state.fps = self.fps.value
    self.fps_label.text = string.format(text_of(self.cfg, "fps", "%d fps"), self.fps.value)
  end
  self:rotate_news(dt)
  self.news_refresh = self.news_refresh + dt
  if self.news_refresh >= self.cfg.news.refresh_seconds then
    self.news_refresh = 0
    self:fetch_news()
  end
end

return Lobby
