-- The services screen: each row calls one platform facade the way a game would and shows what came
-- back (the desktop's stand-ins: a local account, the browser, the notification service, the event
-- log and its collector). `Services.new(root, art, texts)` builds it hidden; `toggle()` shows it.
-- What each call answered is kept in `demo_state.services` for tools and tests.
local json = require "rapidjson"
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local Services = {}
Services.__index = Services

local ROW_HEIGHT = 52
local ACHIEVEMENT = "lobby_visitor"
local BOARD = "lobby_score"
local NOTIFICATION_ID = 7

demo_state.services = {}

-- The screen that answers callbacks named by global function (the games service and support desk
-- call back by name).
local current

local text_of = ui.text_of

-- The content server's address (the notice and share pages live beside the content).
local function content_page(name)
  local base = host.AppConst.UpdateResUrl or ""
  if base == "" then return nil end
  return base:gsub("/+$", "") .. "/" .. name
end

function Services.new(root, art, texts)
  local self = setmetatable({ texts = texts or {}, rows = {}, shown = false }, Services)
  current = self
  local white = host.Color(1, 1, 1, 1)
  local panel = ui.image(root, "ServicesPanel", { min = { 0.5, 0.5 }, pos = { 0, -20 }, size = { 760, 560 } },
    { sprite = art.panel, sliced = true, color = art.panel and white or ui.color("#16203A"), raycast = true })
  self.panel = panel.rectTransform
  ui.label(self.panel, "ServicesTitle", { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, pos = { 0, -14 }, size = { -40, 36 } },
    { text = text_of(texts, "services_title", "Services"), size = 26, align = "center" })
  local rows = {
    { "login", text_of(texts, "svc_login", "Log in"), function() self:login() end },
    { "games", text_of(texts, "svc_games", "Achievements"), function() self:games() end },
    { "share", text_of(texts, "svc_share", "Share"), function() self:share() end },
    { "notify", text_of(texts, "svc_notify", "Notify me"), function() self:notify() end },
    { "notice", text_of(texts, "svc_notice", "Web notice"), function() self:notice() end },
    { "support", text_of(texts, "svc_support", "Support FAQ"), function() self:support() end },
    { "analytics", text_of(texts, "svc_analytics", "Send events"), function() self:analytics() end },
    { "restart", text_of(texts, "svc_restart", "Restart"), function() self:restart() end },
  }
  for i, row in ipairs(rows) do
    local key, label, action = row[1], row[2], row[3]
    local y = -64 - (i - 1) * (ROW_HEIGHT + 6)
    local button = ui.button(self.panel, "Service_" .. key, { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 24, y }, size = { 220, ROW_HEIGHT } },
      art, label, action)
    local result = ui.label(self.panel, "Result_" .. key, { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0, 1 }, pos = { 264, y - 10 }, size = { -288, 32 } },
      { text = "", size = 18, align = "left", wrap = false })
    self.rows[key] = { button = button, result = result }
  end
  self.panel.sceneObject:SetActive(false)
  return self
end

function Services:toggle()
  self.shown = not self.shown
  demo_state.services_shown = self.shown
  self.panel.sceneObject:SetActive(self.shown)
  state.say("services screen %s", self.shown and "shown" or "hidden")
end

-- Shows and keeps what a facade answered.
function Services:answer(key, fmt, ...)
  local text = select("#", ...) > 0 and string.format(fmt, ...) or fmt
  demo_state.services[key] = text
  self.rows[key].result.text = ui.clip(text, 60)
  state.say("services: %s: %s", key, text)
end

function Services:login()
  host.XFBWaper.authFB(function(code, info)
    if code == "0" and type(info) == "table" then
      self:answer("login", "logged in as %s", tostring(info.uid))
    else
      self:answer("login", "login failed (state %s)", tostring(code))
    end
  end)
end

function demo_on_achievements(text)
  local list = json.decode(text or "")
  local done = 0
  for _, a in ipairs(type(list) == "table" and list or {}) do
    if a.completed == "True" then done = done + 1 end
  end
  if current then current:answer("games", "%d achievement(s) unlocked", done) end
end

function Services:games()
  host.XGoogleGameWaper.authenticateGoogle(function(code, id, name)
    if code == host.XGamesServiceWaper.AUTH_FAILED then
      self:answer("games", "games service login failed")
      return
    end
    host.XGamesServiceWaper.doGamesService("score", BOARD, demo_state.sent + 1, "")
    host.XGamesServiceWaper.doGamesService("progress", ACHIEVEMENT, 100, "")
    host.XGamesServiceWaper.doGamesService("achievement", "", 0, "demo_on_achievements")
  end)
end

function Services:share()
  local link = content_page("news.json")
  if not link then self:answer("share", "no content server to share") return end
  host.XFBWaper.shareFB(link, "Stagehand demo", "The lobby's news", "", function(result)
    self:answer("share", "share answered %s", tostring(result))
  end)
end

function Services:notify()
  host.XPushWaper.SendNotification(NOTIFICATION_ID, 1000, text_of(self.texts, "notify_title", "Stagehand demo"),
    text_of(self.texts, "notify_text", "A notification from the services screen"))
  self:answer("notify", "notification %d in 1 s", NOTIFICATION_ID)
end

function Services:notice()
  local page = content_page("news.json")
  if not page then self:answer("notice", "no content server for the notice") return end
  host.WebNoticeWaper.preLoad(page, function(url)
    self:answer("notice", "notice loaded: %s", tostring(url))
    host.WebNoticeWaper.openNotice(0, 0, 640, 480, page, function(kind) state.say("notice says %s", tostring(kind)) end)
  end)
end

function demo_support_session(text)
  if current then current:answer("support", "support session began: %s", tostring(text)) end
end

function Services:support()
  host.XSupportDeskWaper.addListenerAboutSupportDesk("", "", "", "demo_support_session", "")
  host.XSupportDeskWaper.showFAQs()
  if demo_state.services.support == nil then self:answer("support", "FAQ asked for") end
end

function Services:analytics()
  host.XTDWaper.tdGAAccount(demo_state.player)
  host.XTDWaper.logTD("td_cust_event", "services")
  host.XFBWaper.logFB1("demo_services", 1)
  host.XAFWaper.logAF("demo_services", "1")
  host.XAJWaper.logAJ("demo_services")
  self:answer("analytics", "events sent (install %s)", tostring(host.XAJWaper.getAttributionId()))
end

function Services:restart()
  self:answer("restart", "restarting")
  host.UtilsWaper.restartApp("Lobby")
end

return Services
