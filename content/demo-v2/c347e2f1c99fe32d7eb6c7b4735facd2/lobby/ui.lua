-- Small builders over the host's UI toolkit: a scaled canvas, rectangles, images and labels.
-- Layouts are tables: min/max anchors and pivot as {x, y} fractions of the parent, pos and size
-- in canvas units ({x, y}, y up); anchors default to the parent's centre.
local ui = {}

local V2 = host.Vector2

ui.ALIGN = { top_left = 0, top = 1, top_right = 2, left = 3, center = 4, right = 5, bottom_left = 6, bottom = 7, bottom_right = 8 }
local IMAGE_SLICED = 1
local SCALE_WITH_SCREEN = 1

--- A colour from "#RRGGBB" or "#RRGGBBAA".
function ui.color(hex)
  local r, g, b, a = hex:match("^#(%x%x)(%x%x)(%x%x)(%x?%x?)$")
  if not r then error("not a colour: " .. tostring(hex), 2) end
  a = a ~= "" and a or "FF"
  return host.Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, tonumber(a, 16) / 255)
end

--- A screen canvas drawn above the host's own screens, scaled from a 1280x720 layout.
function ui.canvas(name, order)
  local go = host.SceneObject(name)
  local canvas = go:AddComponent("Canvas")
  canvas.sortingOrder = order or 0
  local scaler = go:AddComponent("CanvasScaler")
  scaler.uiScaleMode = SCALE_WITH_SCREEN
  scaler.referenceResolution = V2(1280, 720)
  scaler.matchWidthOrHeight = 0.5
  return canvas.rectTransform
end

--- A screen canvas whose `w`x`h` layout always fits the window whole (a UIAdapter sets its scaler
--- and fitter; call ui.adapt again after the window changed shape). Returns its rect and adapter.
function ui.adapted_canvas(name, order, w, h)
  local go = host.SceneObject(name)
  local canvas = go:AddComponent("Canvas")
  canvas.sortingOrder = order or 0
  local adapter = go:AddComponent("UIAdapter")
  adapter.target_resolution = V2(w, h)
  adapter:Initial_Variable()
  adapter:Set_Adapt()
  return canvas.rectTransform, adapter
end

--- Fits `adapter`'s canvas to the window again; `backdrop` (a canvas's scaler) takes the same scale.
function ui.adapt(adapter, backdrop)
  adapter:Set_Adapt()
  if backdrop then
    local s = adapter._canvas_scaler
    backdrop.uiScaleMode = SCALE_WITH_SCREEN
    backdrop.referenceResolution = s.referenceResolution
    backdrop.matchWidthOrHeight = s.matchWidthOrHeight
  end
end

local function v2(t, dx, dy) return t and V2(t[1], t[2]) or V2(dx, dy) end

--- A rectangle under `parent` (a rect transform).
function ui.node(parent, name, layout)
  layout = layout or {}
  local go = host.SceneObject(name)
  local rt = go:AddComponent("RectTransform")
  rt:SetParent(parent, false)
  rt.anchorMin = v2(layout.min, 0.5, 0.5)
  rt.anchorMax = v2(layout.max or layout.min, 0.5, 0.5)
  rt.pivot = v2(layout.pivot, 0.5, 0.5)
  rt.sizeDelta = v2(layout.size, 0, 0)
  rt.anchoredPosition = v2(layout.pos, 0, 0)
  return rt
end

--- Lays out the children of `rt` in a "row" or a "column"; opts: spacing, pad {left, right, top, bottom},
--- expand (stretch children across the other axis; default true).
function ui.group(rt, kind, opts)
  opts = opts or {}
  local g = rt.sceneObject:AddComponent(kind == "row" and "HorizontalLayoutGroup" or "VerticalLayoutGroup")
  g.spacing = opts.spacing or 0
  local pad = opts.pad or { 0, 0, 0, 0 }
  g.padding.left, g.padding.right, g.padding.top, g.padding.bottom = pad[1], pad[2], pad[3], pad[4]
  g.childControlWidth, g.childControlHeight = true, true
  if kind == "row" then g.childForceExpandHeight = opts.expand ~= false
  else g.childForceExpandWidth = opts.expand ~= false end
  return g
end

--- How big `rt` wants to be in a group: w/h preferred, fw/fh flexible shares (-1 or nil: none).
function ui.element(rt, sizes)
  local e = rt.sceneObject:AddComponent("LayoutElement")
  e.preferredWidth = sizes.w or -1
  e.preferredHeight = sizes.h or -1
  e.flexibleWidth = sizes.fw or -1
  e.flexibleHeight = sizes.fh or -1
  return rt
end

--- A text box the player types into (an InputField over `image`, a sliced field image); opts: size,
--- color, placeholder, placeholder_color, limit. The typed text is clipped to the box.
function ui.input(image, opts)
  local rt = image.rectTransform
  rt.sceneObject:AddComponent("RectMask")
  image.raycastTarget = true
  local hint = ui.label(rt, "Placeholder", ui.fill(14), { text = opts.placeholder or "", size = opts.size, color = opts.placeholder_color, wrap = false })
  local label = ui.label(rt, "InputText", ui.fill(14), { size = opts.size, color = opts.color, wrap = false })
  local field = rt.sceneObject:AddComponent("InputField")
  field.textComponent = label
  field.placeholder = hint
  field.characterLimit = opts.limit or 0
  if opts.caret then field.caretColor = opts.caret end
  return field
end

--- A layout that fills the parent, less `inset` units on every side.
function ui.fill(inset)
  inset = inset or 0
  return { min = { 0, 0 }, max = { 1, 1 }, size = { -2 * inset, -2 * inset } }
end

--- An image; opts: sprite, color, sliced (draw the sprite's borders unscaled), raycast (takes pointer events).
function ui.image(parent, name, layout, opts)
  opts = opts or {}
  local rt = ui.node(parent, name, layout)
  local img = rt.sceneObject:AddComponent("Image")
  if opts.sprite then img.sprite = opts.sprite end
  if opts.sliced then img.type = IMAGE_SLICED end
  img.color = opts.color or host.Color(1, 1, 1, 1)
  img.raycastTarget = opts.raycast == true
  return img
end

--- The text `key` of a screen's `texts` table, or `fallback` when there is none.
function ui.text_of(texts, key, fallback)
  local t = texts and texts[key]
  return type(t) == "string" and t or fallback
end

--- A button: the `art.button` sprite sliced (a plain blue without it), a centred label and the click
--- action; opts: label (the label object's name, default "Label"), size (default 20). Returns the
--- button's image and its label.
function ui.button(parent, name, layout, art, text, on_click, opts)
  opts = opts or {}
  local img = ui.image(parent, name, layout,
    { sprite = art.button, sliced = true, color = art.button and host.Color(1, 1, 1, 1) or ui.color("#3C78DC"), raycast = true })
  local label = ui.label(img.rectTransform, opts.label or "Label", ui.fill(), { text = text, size = opts.size or 20, align = "center" })
  if on_click then img.rectTransform.sceneObject:SetOnClickListener(on_click) end
  return img, label
end

--- A label; opts: text, size, color, align (a key of ui.ALIGN), wrap (default true), rich (markup
--- such as <color=...> is drawn as style; off by default, so text from players shows as typed).
function ui.label(parent, name, layout, opts)
  opts = opts or {}
  local rt = ui.node(parent, name, layout)
  local t = rt.sceneObject:AddComponent("Text")
  t.text = opts.text or ""
  t.fontSize = opts.size or 22
  t.color = opts.color or host.Color(1, 1, 1, 1)
  t.alignment = ui.ALIGN[opts.align or "left"]
  if opts.wrap == false then t.horizontalOverflow = 1 end
  t.supportRichText = opts.rich == true
  t.raycastTarget = false
  return t
end

--- A sprite from PNG bytes; `border` {left, bottom, right, top} in pixels makes it sliceable.
--- Returns nil (and the reason) for bytes that are not an image.
function ui.sprite(bytes, name, border)
  if bytes == nil or bytes == "" then return nil, "no data" end
  local ok, tex = pcall(host.ImageCodec.DecodeImage, bytes)
  if not ok or tex == nil then return nil, tostring(tex) end
  tex.name = name
  tex.isReadable = false -- nothing reads its pixels: the window keeps them on the GPU only
  local b = border and host.Vector4(border[1], border[2], border[3], border[4]) or host.Vector4(0, 0, 0, 0)
  return host.Sprite.Create(tex, nil, nil, 100, b)
end

--- `text` cut to at most `max` characters (an ellipsis marks the cut).
function ui.clip(text, max)
  if utf8.len(text) == nil or utf8.len(text) <= max then return text end
  return text:sub(1, utf8.offset(text, max) - 1) .. "…"
end

return ui
