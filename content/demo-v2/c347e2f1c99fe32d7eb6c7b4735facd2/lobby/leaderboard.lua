-- The modes screen, opened from the header's Modes button: the carousel of game modes on top and
-- the chosen mode's leaderboard under it, 10,000 rows in a recycling list (InfinitScrollWaper:
-- cells only for the rows in view, refilled as they scroll), with a scroll bar, the wheel and drags,
-- and the player's own row highlighted. Rows are made up from the mode and the rank, the same on
-- every run. `demo_state.leaderboard` keeps what tests follow.
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
local files = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.files"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"
local Modes = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.modes"

local Leaderboard = {}
Leaderboard.__index = Leaderboard

local V2 = host.Vector2
Leaderboard.ROWS = 10000
local ROW_H, ROW_GAP = 32, 2
local LIST_W, LIST_H, BAR_W = 686, 226, 22
local WHEEL_UNITS = 3 * (ROW_H + ROW_GAP)   -- a wheel notch moves three rows
-- A hook for window tests and demos without a mouse: when the write folder holds this file naming a
-- mode ("rush"), the lobby opens the modes screen, glides the carousel to that mode and shows the
-- player's row of its board.
Leaderboard.AUTO_FILE = "demo_automodes.txt"

demo_state.leaderboard = { shown = false, rows = Leaderboard.ROWS, first = -1, last = -1, cells = 0, me = 0 }

local text_of = ui.text_of

local function hash(s)
  local h = 5381
  for i = 1, #s do h = (h * 33 + s:byte(i)) % 4294967296 end
  return h
end

-- A 32-bit mix of two integers: the same rows on every run and every machine.
local function mix(a, b)
  local h = (a * 0x9E3779B1 + b * 0x85EBCA77 + 0x165667B1) & 0xFFFFFFFF
  h = ((h ~ (h >> 15)) * 0x2C1B3C6D) & 0xFFFFFFFF
  h = ((h ~ (h >> 12)) * 0x297A2D39) & 0xFFFFFFFF
  return h ~ (h >> 15)
end

--- The player's rank (1-based) on the board of mode `m` (its index): far down, among the last 1,200.
function Leaderboard.my_rank(player_name, m)
  return Leaderboard.ROWS - 1199 + mix(hash(player_name), m) % 1200
end

--- Row `rank` (1-based) of the board of mode `m`: name and score; scores fall strictly with the rank.
function Leaderboard.row(names, m, rank)
  local h = mix(m, rank)
  local adj, animals = names.adjectives, names.animals
  local name = adj[h % #adj + 1] .. " " .. animals[(h >> 8) % #animals + 1]
  return name, Modes.LIST[m].top - 5 * (rank - 1) - h % 5
end

--- The screen on `root`, hidden, and its header button on `header`. `names` has the name lists,
--- `me` the player.
function Leaderboard.attach(root, header, art, texts, names, me)
  local self = setmetatable({ texts = texts or {}, art = art, me = me, shown = false, cells = {} }, Leaderboard)
  if type(names) ~= "table" or type(names.adjectives) ~= "table" or #names.adjectives == 0
      or type(names.animals) ~= "table" or #names.animals == 0 then
    names = { adjectives = { "Quiet" }, animals = { "Stagehand" } }
  end
  self.names = names
  local white = host.Color(1, 1, 1, 1)
  self.colors = { me = ui.color("#FFD166"), me_row = ui.color("#FFD16640"), even = ui.color("#FFFFFF10"), odd = ui.color("#FFFFFF00"),
    text = white, dim = ui.color("#9AA7C7") }

  local panel = ui.image(root, "ModesPanel", { min = { 0.5, 0.5 }, pos = { 0, -20 }, size = { 760, 560 } },
    { sprite = art.panel, sliced = true, color = art.panel and white or ui.color("#16203A"), raycast = true })
  self.panel = panel.rectTransform
  ui.label(self.panel, "ModesTitle", { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, pos = { 0, -14 }, size = { -40, 36 } },
    { text = text_of(texts, "modes_title", "Game modes"), size = 26, align = "center" })
  self.stars_label = ui.label(self.panel, "ModesStars", { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -28, -18 }, size = { 200, 30 } },
    { text = string.format(text_of(texts, "stars", "Stars: %d"), 0), size = 20, align = "right", color = self.colors.me })

  self.modes = Modes.new(self.panel, { 0, -56 }, art, texts, self.stars_label, function(mode, m) self:fill(m) end)
  self:build_list()
  self.my_label = ui.label(self.panel, "ModesMyRank", { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 356, 26 }, size = { 220, 30 } },
    { size = 20, align = "left", color = self.colors.me })
  ui.button(self.panel, "ModesMe", { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 24, 16 }, size = { 150, 48 } }, art,
    text_of(texts, "find_me", "Find me"), function() self:find_me() end, { label = "ModesMeLabel" })
  ui.button(self.panel, "ModesTop", { min = { 0, 0 }, pivot = { 0, 0 }, pos = { 190, 16 }, size = { 150, 48 } }, art,
    text_of(texts, "top", "Top"), function() self:scroll_to(0) end, { label = "ModesTopLabel" })
  ui.button(self.panel, "ModesClose", { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -24, 16 }, size = { 150, 48 } }, art,
    text_of(texts, "close", "Close"), function() self:toggle() end, { label = "ModesCloseLabel" })

  -- The header's button shows the chosen mode's icon beside its name.
  local button, label = ui.button(header, "ModesButton", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { -766, 0 }, size = { 110, 52 } }, art,
    text_of(texts, "modes", "Modes"), function() self:toggle() end, { label = "ModesLabel" })
  label.rectTransform.anchoredPosition = V2(20, 0)
  label.rectTransform.sizeDelta = V2(-44, 0)
  self.button_icon = ui.image(button.rectTransform, "ModesButtonIcon", { min = { 0, 0.5 }, pivot = { 0, 0.5 }, pos = { 8, 0 }, size = { 32, 24 } },
    { color = white })

  local _, m = self.modes:current()
  self:fill(m)
  self.panel.sceneObject:SetActive(false)
  files.read_write_folder(Leaderboard.AUTO_FILE, function(text) self:auto(text:match("^%s*(%a+)")) end)
  return self
end

function Leaderboard:auto(id)
  for i, mode in ipairs(Modes.LIST) do
    if mode.id == id then
      state.say("automodes: opening the modes screen on %s", id)
      self.auto_mode = i
      if not self.shown then self:toggle() end
      return
    end
  end
end

-- The hook's steps, once the carousel has placed itself: glide to the mode, then find the player.
function Leaderboard:auto_step()
  if not self.modes.snap.initialized then return end
  local i = self.auto_mode
  self.auto_mode = nil
  local _, now = self.modes:current()
  if now == i then self:find_me() return end
  self.auto_find = true
  self.modes.view:Set_Scroll_Snap(i - 1)
end

-- The list: a view that scrolls up and down over a recycling list of row cells, a bar beside it.
function Leaderboard:build_list()
  local view_img = ui.image(self.panel, "Leaderboard", { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 24, -246 }, size = { LIST_W, LIST_H } },
    { color = ui.color("#0A0F1E90"), raycast = true })
  local view = view_img.rectTransform
  view.sceneObject:AddComponent("RectMask")
  local content = ui.node(view, "LeaderboardRows", { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 } })
  local template = ui.image(content, "LeaderboardRow", { min = { 0, 1 }, pivot = { 0, 1 }, size = { LIST_W, ROW_H } }, { color = self.colors.odd })
  local t = template.rectTransform
  ui.label(t, "Rank", { min = { 0, 0 }, max = { 0, 1 }, pivot = { 0, 0.5 }, pos = { 12, 0 }, size = { 96, 0 } }, { size = 18, align = "left", wrap = false })
  ui.label(t, "Name", { min = { 0, 0 }, max = { 1, 1 }, pivot = { 0, 0.5 }, pos = { 116, 0 }, size = { -256, 0 } }, { size = 18, align = "left", wrap = false })
  ui.label(t, "Score", { min = { 1, 0 }, max = { 1, 1 }, pivot = { 1, 0.5 }, pos = { -14, 0 }, size = { 120, 0 } }, { size = 18, align = "right", wrap = false })
  t.sceneObject:SetActive(false)

  local scroll = view.sceneObject:AddComponent("ScrollRect")
  scroll.content = content
  scroll.horizontal, scroll.vertical = false, true
  scroll.movementType = host.ScrollRect.MovementType.Clamped
  scroll.scrollSensitivity = WHEEL_UNITS
  local list = view.sceneObject:AddComponent("RecyclingList")
  list.cellTemplate = t
  list.cellSize = V2(LIST_W, ROW_H)
  list.spacing = ROW_GAP
  list.margin = ROW_H
  self.view, self.scroll, self.list = view.sceneObject, scroll, list

  -- The bar: its handle keeps a finger's height however short its share of 10,000 rows is, so the
  -- track is inset by half of it at both ends.
  local bar_img = ui.image(self.panel, "LeaderboardBar", { min = { 1, 1 }, pivot = { 1, 1 }, pos = { -24, -246 }, size = { BAR_W, LIST_H } },
    { color = ui.color("#0A0F1E90"), raycast = true })
  local track = ui.node(bar_img.rectTransform, "LeaderboardTrack", { min = { 0, 0 }, max = { 1, 1 }, size = { 0, -28 } })
  local handle = ui.image(track, "LeaderboardHandle", { min = { 0, 0 }, max = { 1, 1 }, size = { -4, 28 } }, { color = ui.color("#9AA7C7"), raycast = true })
  local bar = bar_img.rectTransform.sceneObject:AddComponent("Scrollbar")
  bar.handleRect = handle.rectTransform
  bar.direction = host.Scrollbar.Direction.BottomToTop
  scroll.verticalScrollbar = bar

  local lists = host.InfinitScrollWaper
  lists.SetInstantiateCallback(self.view, function(cell, i) self:fill_cell(cell, i) end)
  lists.SetRecycleCallback(self.view, function(cell, i) demo_state.leaderboard.recycled = (demo_state.leaderboard.recycled or 0) + 1 end)
end

-- The labels of a cell, found once per cell (cells are reused, never made again while scrolling).
function Leaderboard:parts(cell)
  local p = self.cells[cell]
  if p then return p end
  p = { bg = cell.sceneObject:GetComponent("Image"), rank = cell:Find("Rank").sceneObject:GetComponent("Text"),
    name = cell:Find("Name").sceneObject:GetComponent("Text"), score = cell:Find("Score").sceneObject:GetComponent("Text") }
  self.cells[cell] = p
  return p
end

function Leaderboard:fill_cell(cell, i)
  local rank = i + 1
  local p = self:parts(cell)
  local name, score = Leaderboard.row(self.names, self.mode, rank)
  local mine = rank == self.my_rank
  if mine then name = self.me.name end
  p.rank.text = "#" .. rank
  p.name.text = name
  p.score.text = tostring(score)
  p.mine = mine
  p.bg.color = mine and self.colors.me_row or (i % 2 == 0 and self.colors.even or self.colors.odd)
  local c = mine and self.colors.me or self.colors.text
  p.rank.color, p.name.color, p.score.color = c, c, c
end

--- Shows the board of mode `m` (its index) from the top.
function Leaderboard:fill(m)
  self.mode = m
  self.my_rank = Leaderboard.my_rank(self.me.name, m)
  local mode = Modes.LIST[m]
  self.button_icon.sprite = self.art["mode_" .. mode.id]
  self.my_label.text = string.format(text_of(self.texts, "my_rank", "You: #%d of %d"), self.my_rank, Leaderboard.ROWS)
  demo_state.leaderboard.me = self.my_rank
  demo_state.leaderboard.mode = mode.id
  host.InfinitScrollWaper.FillScroll(self.view, Leaderboard.ROWS, nil)
  self.settled = nil
  state.say("leaderboard of %s: %d rows, me at #%d", mode.id, Leaderboard.ROWS, self.my_rank)
  if self.auto_find then self.auto_find = nil self:find_me() end
end

--- Puts row `row` (0-based) at the top of the view.
function Leaderboard:scroll_to(row)
  self.list:ScrollToCell(row)
end

function Leaderboard:find_me()
  -- A few rows above, so the player's row sits inside the view rather than on its edge.
  self:scroll_to(math.max(0, self.my_rank - 1 - 3))
end

function Leaderboard:toggle()
  self.shown = not self.shown
  demo_state.leaderboard.shown = self.shown
  self.panel.sceneObject:SetActive(self.shown)
  self.settled = nil
  state.say("modes screen %s", self.shown and "shown" or "hidden")
end

-- Once the list comes to rest somewhere new, says which rows have cells, what the first one shows
-- and whether the player's row is among them.
function Leaderboard:update()
  if not self.shown then return end
  if self.auto_mode then self:auto_step() end
  local list = self.list
  -- Not while a finger holds the list or its bar, nor while the list glides.
  if host.Input.touchCount > 0 or self.scroll.isDragging or self.scroll.velocity.Y ~= 0 then return end
  local first, last = list.firstRow, list.lastRow
  if first < 0 or host.InfinitScrollWaper.isNull(list:GetCell(first)) or (self.settled and self.settled[1] == first and self.settled[2] == last) then return end
  self.settled = { first, last }
  local p = self:parts(list:GetCell(first))
  local lb = demo_state.leaderboard
  lb.first, lb.last, lb.cells = first, last, list.cellsCreated
  state.say("leaderboard at rest: ranks %d-%d have cells, %d cells made; #%d shows \"%s | %s | %s\"",
    first + 1, last + 1, list.cellsCreated, first + 1, p.rank.text, p.name.text, p.score.text)
  local mine = list:GetCell(self.my_rank - 1)
  if mine then
    local q = self:parts(mine)
    state.say("leaderboard shows my row: \"%s | %s | %s\"%s", q.rank.text, q.name.text, q.score.text,
      q.mine and ", highlighted" or "")
  end
end

return Leaderboard
