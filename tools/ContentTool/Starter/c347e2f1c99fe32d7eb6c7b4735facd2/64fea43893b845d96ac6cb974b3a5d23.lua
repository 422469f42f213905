-- The main module. The host runs it once when the game is entered, then calls the *_lua functions
-- at the end of this file. Everything the host offers is under `host`: see the API reference
-- (docs/api in the Stagehand sources) and game-contract.md beside it.
local V2 = host.Vector2
local Color = host.Color

-- A screen canvas laid out for 1280x720 (y grows upwards) and scaled to the window.
local root = host.SceneObject("StarterCanvas")
local canvas = root:AddComponent("Canvas")
local scaler = root:AddComponent("CanvasScaler")
scaler.uiScaleMode = host.CanvasScaler.ScaleMode.ScaleWithScreenSize
scaler.referenceResolution = V2(1280, 720)
scaler.matchWidthOrHeight = 0.5
local screen = canvas.rectTransform

--- A rectangle centred in `parent`, moved by `x`, `y` and `w` by `h` canvas units large.
local function rect(parent, name, x, y, w, h)
  local go = host.SceneObject(name)
  local rt = go:AddComponent("RectTransform")
  rt:SetParent(parent, false)
  rt.anchoredPosition = V2(x, y)
  rt.sizeDelta = V2(w, h)
  return rt
end

--- A label: text drawn in a rectangle.
local function label(parent, name, x, y, w, h, text, size)
  local t = rect(parent, name, x, y, w, h).sceneObject:AddComponent("Text")
  t.text = text
  t.fontSize = size
  t.alignment = host.TextAnchor.MiddleCenter
  t.color = Color(1, 1, 1, 1)
  t.raycastTarget = false
  return t
end

local title = label(screen, "Title", 0, 240, 1000, 80, "Hello from Lua", 48)

-- An image: art/logo.png of this game, read from the content (reads finish in a later frame).
local logo = rect(screen, "Logo", 0, 90, 160, 160).sceneObject:AddComponent("Image")
logo.raycastTarget = false
host.FileHandleSample.Instance:readFileBytes("art/logo.png", function(bytes)
  local ok, texture = pcall(host.ImageCodec.DecodeImage, bytes)
  if not ok then
    host.Log.Warning("[starter] art/logo.png is not an image: " .. tostring(texture))
    return
  end
  logo.sprite = host.Sprite.Create(texture)
end)

-- A button: an image that takes pointer events, with a label on it.
local button = rect(screen, "Button", 0, -120, 280, 80)
local face = button.sceneObject:AddComponent("Image")
face.color = Color(0.31, 0.72, 0.94, 1)
face.raycastTarget = true
local caption = label(button, "Caption", 0, 0, 280, 80, "Click me", 30)

local hint = label(screen, "Hint", 0, -250, 1100, 40,
  "Edit this file and save: 'contenttool run --watch' signs it again and restarts the game.", 22)
hint.color = Color(0.62, 0.7, 0.78, 1)

-- Game state that tests and the console can read.
starter = { clicks = 0, frames = 0 }

button.sceneObject:SetOnClickListener(function(event)
  starter.clicks = starter.clicks + 1
  caption.text = "Clicked " .. starter.clicks .. (starter.clicks == 1 and " time" or " times")
  host.Log.Info("[starter] button clicked " .. starter.clicks)
end)

host.Log.Info("[starter] main module loaded")

-- Called every frame with the frame time in seconds.
function update_lua(dt)
  starter.frames = starter.frames + 1
end

-- Called every frame after all updates.
function lateupdate_lua(dt) end

-- Called with true when the window gains focus, false when it loses it.
function onapplicationfocus_lua(focused) end

-- Called with true when the window is minimised, false when it is back.
function onapplicationpause_lua(paused) end
