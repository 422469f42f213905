-- The lobby's languages: the twenty of the update screen, the lobby's texts in each, the host's
-- text callbacks (GetLanguage_HostCall, GetLanguageName_HostCall) that fill the labels carrying a
-- LanguageInterface, and the picker opened from the header. The choice is the update screen's own
-- ".language" file in the write folder (its index, 1 to 20), so the next start, update screen
-- included, comes up in it. A label's LanguageInterface fills it once; choosing again gives every
-- label a fresh one, which asks the scripts anew. Labels shape Arabic and lay it out right to left
-- by themselves; the lobby only turns left-aligned labels to the right for it.
local ui = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.ui"
local state = require "c347e2f1c99fe32d7eb6c7b4735facd2.lobby.state"

local language = {}

local CHOICE_FILE = ".language"
local ALIGN_LEFT, ALIGN_RIGHT = ui.ALIGN.left, ui.ALIGN.right

-- In the update screen's order (its index); `script` names the writing system's picture.
language.LANGS = {
  { code = "en", name = "English", script = "latn" }, { code = "zh-Hans", name = "简体中文", script = "hans" },
  { code = "zh-Hant", name = "繁體中文", script = "hant" }, { code = "ja", name = "日本語", script = "jpan" },
  { code = "ko", name = "한국어", script = "kore" }, { code = "es", name = "Español (España)", script = "latn" },
  { code = "es-419", name = "Español (Latinoamérica)", script = "latn" }, { code = "ar", name = "العربية", script = "arab", rtl = true },
  { code = "pt-PT", name = "Português (Portugal)", script = "latn" }, { code = "pt-BR", name = "Português (Brasil)", script = "latn" },
  { code = "tr", name = "Türkçe", script = "latn" }, { code = "vi", name = "Tiếng Việt", script = "latn" },
  { code = "de", name = "Deutsch", script = "latn" }, { code = "th", name = "ไทย", script = "thai" },
  { code = "fr", name = "Français", script = "latn" }, { code = "ru", name = "Русский", script = "cyrl" },
  { code = "it", name = "Italiano", script = "latn" }, { code = "id", name = "Bahasa Indonesia", script = "latn" },
  { code = "ms", name = "Bahasa Melayu", script = "latn" }, { code = "pl", name = "Polski", script = "latn" },
}

-- The pictures of the writing systems (art/script_<code>.png); the lobby loads them with its art.
language.SCRIPTS = { "latn", "hans", "hant", "jpan", "kore", "arab", "thai", "cyrl" }
language.ART = {}
for i, s in ipairs(language.SCRIPTS) do language.ART[i] = "script_" .. s end

-- Text ids (a LanguageInterface's lanID) of the lobby's texts.
language.IDS = { chat = 1, players = 2, send = 3, services = 4, profile = 5, world = 6, language = 7, close = 8,
  score = 9, tutorial = 10, placeholder = 11, script = 12, modes = 13, modes_title = 14, find_me = 15, top = 16 }

-- The texts, in LANGS order.
language.TEXTS = {
  chat = { "Chat", "聊天", "聊天", "チャット", "채팅", "Chat", "Chat", "الدردشة", "Conversa", "Bate-papo",
    "Sohbet", "Trò chuyện", "Chat", "แชท", "Discussion", "Чат", "Chat", "Obrolan", "Sembang", "Czat" },
  players = { "Players", "玩家", "玩家", "プレイヤー", "플레이어", "Jugadores", "Jugadores", "اللاعبون", "Jogadores", "Jogadores",
    "Oyuncular", "Người chơi", "Spieler", "ผู้เล่น", "Joueurs", "Игроки", "Giocatori", "Pemain", "Pemain", "Gracze" },
  send = { "Send", "发送", "傳送", "送信", "보내기", "Enviar", "Enviar", "إرسال", "Enviar", "Enviar",
    "Gönder", "Gửi", "Senden", "ส่ง", "Envoyer", "Отправить", "Invia", "Kirim", "Hantar", "Wyślij" },
  services = { "Services", "服务", "服務", "サービス", "서비스", "Servicios", "Servicios", "الخدمات", "Serviços", "Serviços",
    "Hizmetler", "Dịch vụ", "Dienste", "บริการ", "Services", "Сервисы", "Servizi", "Layanan", "Servis", "Usługi" },
  profile = { "Profile", "资料", "資料", "プロフィール", "프로필", "Perfil", "Perfil", "الملف", "Perfil", "Perfil",
    "Profil", "Hồ sơ", "Profil", "โปรไฟล์", "Profil", "Профиль", "Profilo", "Profil", "Profil", "Profil" },
  world = { "World", "世界", "世界", "ワールド", "월드", "Mundo", "Mundo", "العالم", "Mundo", "Mundo",
    "Dünya", "Thế giới", "Welt", "โลก", "Monde", "Мир", "Mondo", "Dunia", "Dunia", "Świat" },
  language = { "Language", "语言", "語言", "言語", "언어", "Idioma", "Idioma", "اللغة", "Idioma", "Idioma",
    "Dil", "Ngôn ngữ", "Sprache", "ภาษา", "Langue", "Язык", "Lingua", "Bahasa", "Bahasa", "Język" },
  close = { "Close", "关闭", "關閉", "閉じる", "닫기", "Cerrar", "Cerrar", "إغلاق", "Fechar", "Fechar",
    "Kapat", "Đóng", "Schließen", "ปิด", "Fermer", "Закрыть", "Chiudi", "Tutup", "Tutup", "Zamknij" },
  score = { "Score", "分数", "分數", "スコア", "점수", "Puntuación", "Puntuación", "النتيجة", "Pontuação", "Pontuação",
    "Skor", "Điểm", "Punkte", "คะแนน", "Score", "Счёт", "Punteggio", "Skor", "Skor", "Wynik" },
  tutorial = { "Tap Profile to see your stats", "点击资料查看你的数据", "點擊資料查看你的數據", "プロフィールをタップして成績を見る",
    "프로필을 눌러 기록을 확인하세요", "Toca Perfil para ver tus datos", "Toca Perfil para ver tus datos",
    "اضغط على الملف لرؤية إحصاءاتك", "Toque em Perfil para ver os seus dados", "Toque em Perfil para ver seus dados",
    "İstatistiklerini görmek için Profil'e dokun", "Chạm vào Hồ sơ để xem thành tích", "Tippe auf Profil, um deine Werte zu sehen",
    "แตะโปรไฟล์เพื่อดูสถิติของคุณ", "Touchez Profil pour voir vos statistiques", "Нажмите «Профиль», чтобы увидеть статистику",
    "Tocca Profilo per vedere le tue statistiche", "Ketuk Profil untuk melihat statistikmu", "Ketik Profil untuk melihat statistik anda",
    "Dotknij Profil, aby zobaczyć statystyki" },
  placeholder = { "Type a line; Enter sends it", "输入消息，按 Enter 发送", "輸入訊息，按 Enter 傳送", "メッセージを入力し、Enterで送信",
    "메시지를 입력하고 Enter로 보내기", "Escribe un mensaje; Enter lo envía", "Escribe un mensaje; Enter lo envía",
    "اكتب رسالة، ثم اضغط Enter للإرسال", "Escreva uma mensagem; Enter envia", "Digite uma mensagem; Enter envia",
    "Bir mesaj yaz; Enter gönderir", "Nhập tin nhắn; Enter để gửi", "Nachricht eingeben; Enter sendet",
    "พิมพ์ข้อความ แล้วกด Enter เพื่อส่ง", "Tapez un message ; Entrée l'envoie", "Введите сообщение; Enter — отправить",
    "Scrivi un messaggio; Invio lo invia", "Ketik pesan; Enter untuk mengirim", "Taip mesej; Enter untuk hantar",
    "Wpisz wiadomość; Enter wysyła" },
  modes = { "Modes", "模式", "模式", "モード", "모드", "Modos", "Modos", "الأوضاع", "Modos", "Modos",
    "Modlar", "Chế độ", "Modi", "โหมด", "Modes", "Режимы", "Modalità", "Mode", "Mod", "Tryby" },
  modes_title = { "Game modes", "游戏模式", "遊戲模式", "ゲームモード", "게임 모드", "Modos de juego", "Modos de juego", "أوضاع اللعب",
    "Modos de jogo", "Modos de jogo", "Oyun modları", "Chế độ chơi", "Spielmodi", "โหมดเกม", "Modes de jeu", "Режимы игры",
    "Modalità di gioco", "Mode permainan", "Mod permainan", "Tryby gry" },
  find_me = { "Find me", "找到我", "找到我", "自分を探す", "내 순위", "Buscarme", "Encontrarme", "ابحث عني", "Encontrar-me", "Me encontrar",
    "Beni bul", "Tìm tôi", "Finde mich", "หาฉัน", "Me trouver", "Найти меня", "Trovami", "Cari saya", "Cari saya", "Znajdź mnie" },
  top = { "Top", "顶部", "頂部", "トップ", "맨 위", "Arriba", "Arriba", "الأعلى", "Topo", "Topo",
    "En üst", "Đầu", "Anfang", "บนสุด", "Haut", "Наверх", "Inizio", "Atas", "Atas", "Góra" },
}

local KEY_OF_ID = {}
for key, id in pairs(language.IDS) do KEY_OF_ID[id] = key end

-- The lobby's labels that follow the language, by their path under the lobby's canvas.
local LABELS = {
  { "Header/ServicesButton/ServicesLabel", "services" }, { "Header/ProfileButton/ProfileLabel", "profile" },
  { "Header/WorldButton/WorldLabel", "world" }, { "Header/LanguageButton/LanguageLabel", "language" },
  { "Body/Main/ChatPanel/ChatTitleRow/ChatTitle", "chat" }, { "Body/Main/ChatPanel/InputRow/SendButton/SendLabel", "send" },
  { "Body/Main/ChatPanel/InputRow/InputField/Placeholder", "placeholder" }, { "Body/Main/PlayersPanel/PlayersTitle", "players" },
  { "ServicesPanel/ServicesTitle", "services" }, { "ProfilePanel/ProfileTitle", "profile" },
  { "ProfilePanel/ScoreTitle", "score" }, { "ProfilePanel/ProfileClose/Label", "close" },
  { "LanguagePanel/LanguageTitle", "language" }, { "LanguagePanel/LanguageClose/Label", "close" },
  { "Tutorial/TutorialHint", "tutorial", optional = true },  -- shown on the first start only
  -- The modes screen and its leaderboard, where the lobby has them.
  { "Header/ModesButton/ModesLabel", "modes", optional = true }, { "ModesPanel/ModesTitle", "modes_title", optional = true },
  { "ModesPanel/ModesMe/ModesMeLabel", "find_me", optional = true }, { "ModesPanel/ModesTop/ModesTopLabel", "top", optional = true },
  { "ModesPanel/ModesClose/ModesCloseLabel", "close", optional = true },
}

local current_index

local function choice_path() return host.FileWarper.getWritePath(CHOICE_FILE) end

-- Without a kept choice the update screen picks by the system's language; the lobby does the same.
local SYSTEM_LANGUAGE = { English = 1, ChineseSimplified = 2, ChineseTraditional = 3, Japanese = 4, Korean = 5,
  Spanish = 6, Arabic = 8, Portuguese = 9, Turkish = 11, Vietnamese = 12, German = 13, Thai = 14, French = 15,
  Russian = 16, Italian = 17, Indonesian = 18, Polish = 20 }

local function system_index()
  local sys = host.EngineApp.systemLanguage
  for name, index in pairs(SYSTEM_LANGUAGE) do
    if host.SystemLanguage[name] == sys then return index end
  end
  return 1
end

--- The index (1 to 20) of the chosen language, read as the update screen reads it: the write
--- folder's ".language"; without one (or with 0 or no number in it) the system's language when it
--- has texts here; English otherwise.
function language.current()
  if current_index then return current_index end
  local n = 0
  local f = io.open(choice_path(), "r")
  if f then
    local text = f:read("a") or ""
    f:close()
    n = math.tointeger(tonumber(text:match("^%s*(%d+)%s*$") or ""))
    if not n or (n ~= 0 and not language.LANGS[n]) then
      state.warn("%s holds %q, not a language from 1 to %d", CHOICE_FILE, text:sub(1, 40), #language.LANGS)
    end
    n = n or 0
  end
  current_index = n == 0 and system_index() or (language.LANGS[n] and n or 1)
  return current_index
end

--- The lobby's text `key` in the current language (English where a language lacks it).
function language.text(key)
  local t = language.TEXTS[key]
  if not t then return key end
  return t[language.current()] or t[1]
end

-- Every text of the lobby in every language, and the languages' own names (for font checks).
function language.all_texts()
  local out = {}
  for _, t in pairs(language.TEXTS) do for _, s in ipairs(t) do out[#out + 1] = s end end
  for _, l in ipairs(language.LANGS) do out[#out + 1] = l.name end
  return out
end

-- The host asks these when a LanguageInterface or LanguageSpriteMapInterface starts.
function GetLanguage_HostCall(id)
  local key = KEY_OF_ID[id]
  if key == "script" then return "script_" .. language.LANGS[language.current()].script end
  return key and language.text(key) or ""
end

function GetLanguageName_HostCall(id)
  return language.LANGS[language.current()].name
end

local Picker = {}
Picker.__index = Picker

-- The writing systems' pictures that loaded (a missing one leaves its language's picture as it was).
local function script_sprites(art)
  local sprites = {}
  for _, s in ipairs(language.SCRIPTS) do sprites[#sprites + 1] = art["script_" .. s] end
  return sprites
end

--- Puts the lobby's labels under the chosen language and adds the header's Language button (at
--- `x` from the header's right) with its panel. Returns the picker.
function language.attach(root, header, art, x)
  local self = setmetatable({ root = root, art = art, labels = {}, shown = false }, Picker)
  local white = host.Color(1, 1, 1, 1)
  local button = ui.button(header, "LanguageButton", { min = { 1, 0.5 }, pivot = { 1, 0.5 }, pos = { x, 0 }, size = { 100, 52 } }, art,
    language.text("language"), function() self:toggle() end, { label = "LanguageLabel", size = 18 })
  -- The writing system's picture, by the name the scripts give for it (a sprite map and its interface).
  local mark = ui.image(button.rectTransform, "LanguageMark", { min = { 0, 1 }, pivot = { 0.5, 0.5 }, pos = { 4, -4 }, size = { 30, 20 } },
    { color = white })
  self.mark_map = mark.rectTransform.sceneObject:AddComponent("SpriteMap")
  self.mark_map.Sprites = script_sprites(art)
  self.mark_map:SetSpriteByID("script_latn")

  self:build_panel(white)
  for _, l in ipairs(LABELS) do
    local t = root:Find(l[1])
    local label = t and t.sceneObject:GetComponent("Text")
    if label then
      self.labels[#self.labels + 1] = { label = label, key = l[2], align = label.alignment, path = l[1] }
    elseif not l.optional then
      state.warn("no label %s to put under the language", l[1])
    end
  end
  self:apply()
  return self
end

-- The panel: its title and writing system's picture, a grid of the twenty languages each named in
-- itself, and Close. Built hidden.
function Picker:build_panel(white)
  local art = self.art
  local panel = ui.image(self.root, "LanguagePanel", { min = { 0.5, 0.5 }, pos = { 0, -20 }, size = { 980, 560 } },
    { sprite = art.panel, sliced = true, color = art.panel and white or ui.color("#16203A"), raycast = true })
  local rt = panel.rectTransform
  ui.label(rt, "LanguageTitle", { min = { 0, 1 }, max = { 1, 1 }, pivot = { 0.5, 1 }, pos = { 0, -14 }, size = { -40, 36 } },
    { text = language.text("language"), size = 26, align = "center" })
  -- The picture of the current writing system: the variant of "script" in the current localized map.
  local picture = ui.image(rt, "LanguagePicture", { min = { 0, 1 }, pivot = { 0, 1 }, pos = { 32, -12 }, size = { 60, 40 } },
    { color = white })
  self.picture = picture
  -- The plain sprite, named "script", draws the Latin picture until a variant replaces it.
  if art.script_latn then
    self.base_sprite = host.Sprite.Create(art.script_latn.texture)
    self.base_sprite.name = "script"
  end
  local maps = host.SceneObject("LanguageSprites")
  self.sprite_map = maps:AddComponent("LocalizationSpriteMap")
  self.sprite_map.sprites = script_sprites(art)

  local grid_rt = ui.node(rt, "LanguageGrid", { min = { 0.5, 1 }, pivot = { 0.5, 1 }, pos = { 0, -70 }, size = { 916, 368 } })
  local grid = grid_rt.sceneObject:AddComponent("GridLayoutGroup")
  grid.cellSize = host.Vector2(220, 64)
  grid.spacing = host.Vector2(12, 12)
  self.choices = {}
  for i, l in ipairs(language.LANGS) do
    local b = ui.button(grid_rt, "Lang_" .. l.code, nil, art, l.name, function() self:choose(i) end, { size = 20 })
    self.choices[i] = b
  end
  ui.button(rt, "LanguageClose", { min = { 1, 0 }, pivot = { 1, 0 }, pos = { -24, 24 }, size = { 150, 52 } }, art,
    language.text("close"), function() self:toggle() end)
  rt.sceneObject:SetActive(false)
  self.panel = rt
end

-- Gives every label a fresh LanguageInterface (and the pictures fresh ones too), which ask the
-- scripts for the current language's texts when they start (in the next frame, or when shown).
function Picker:apply()
  local lang = language.LANGS[language.current()]
  for _, l in ipairs(self.labels) do
    if l.component then host.EngineObject.DestroyImmediate(l.component) end
    local li = l.label.sceneObject:AddComponent("LanguageInterface")
    li.lanID = language.IDS[l.key]
    l.component = li
    if l.align == ALIGN_LEFT or l.align == ALIGN_RIGHT then l.label.alignment = lang.rtl and ALIGN_RIGHT or l.align end
  end
  if self.mark then host.EngineObject.DestroyImmediate(self.mark) end
  self.mark = self.mark_map.sceneObject:AddComponent("LanguageSpriteMapInterface")
  self.mark.lanID = language.IDS.script
  -- The panel's picture starts from the plain sprite and takes the current map's variant of it.
  self.sprite_map.lan = lang.script
  host.LocalizationUIManagerWraper.SetLocalizationSprite(self.sprite_map.sceneObject)
  if self.localized then host.EngineObject.DestroyImmediate(self.localized) end
  self.picture.sprite = self.base_sprite
  self.localized = self.picture.rectTransform.sceneObject:AddComponent("LocalizationImage")
  local chosen, plain = ui.color("#2E9E62"), self.art.button and host.Color(1, 1, 1, 1) or ui.color("#3C78DC")
  for i, b in ipairs(self.choices) do b.color = i == language.current() and chosen or plain end
  demo_state.language = lang.code
  self.report = true
end

--- Keeps the choice, relabels the lobby in it and closes the panel.
function Picker:choose(index)
  local l = language.LANGS[index]
  if not l then return end
  local f, err = io.open(choice_path(), "w")
  if f then f:write(tostring(index), "\n") f:close() else state.warn("language not saved: %s", tostring(err)) end
  current_index = index
  state.say("language chosen: %s (%s)", l.code, l.name)
  self:apply()
  if self.shown then self:toggle() end
end

function Picker:toggle()
  self.shown = not self.shown
  self.panel.sceneObject:SetActive(self.shown)
  state.say("language screen %s", self.shown and "shown" or "hidden")
end

-- A one-line label whose text runs wider than its box gets smaller type, down to 12.
local function fit(l)
  local label = l.label
  l.size = l.size or label.fontSize
  label.fontSize = l.size
  if label.horizontalOverflow == 1 then return end
  local room = label.rectTransform.rect.width - 6
  while label.fontSize > 12 and label.preferredWidth > room do label.fontSize = label.fontSize - 1 end
end

--- After the labels took their texts (a frame after `apply`), fits the ones on screen and logs what
--- they show.
function Picker:update()
  if not self.report then return end
  self.report = false
  local shown = {}
  for _, l in ipairs(self.labels) do
    if l.label.sceneObject.activeInHierarchy and not shown[l.path] then
      fit(l)
      shown[#shown + 1] = l.path:match("([^/]+)$") .. "=" .. l.label.text
      shown[l.path] = true
    end
  end
  local sprite = self.mark_map.sceneObject:GetComponent("Image").sprite
  state.say("labels in %s: %s; mark %s", demo_state.language, table.concat(shown, "; "), sprite and sprite.name or "none")
end

return language
