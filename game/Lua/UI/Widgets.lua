-- Builders for the canvas elements the screens are made of. Sizes are in reference pixels of the 1280 x 720 canvas.
local SceneObject, RectTransform, Vector2 = Velmor.SceneObject, Velmor.RectTransform, Velmor.Vector2
local Image, Text, Canvas = Velmor.Image, Velmor.Text, Velmor.Canvas
local TextAnchor, HorizontalWrapMode, VerticalWrapMode = Velmor.TextAnchor, Velmor.HorizontalWrapMode, Velmor.VerticalWrapMode
local LuaHelper = VelmorFramework.LuaHelper

local Widgets = {}

-- The scene's UI canvas, made when the scene has none.
function Widgets.Canvas()
  local ui = SceneObject.Find("UI")
  if ui ~= nil and ui:GetComponent(typeof(Canvas)) ~= nil then return ui.Transform end
  ui = SceneObject("UI", typeof(RectTransform))
  ui:AddComponent(typeof(Canvas))
  ui:AddComponent(typeof(Velmor.GraphicRaycaster))
  if SceneObject.Find("EventSystem") == nil then SceneObject("EventSystem"):AddComponent(typeof(Velmor.EventSystem)) end
  return ui.Transform
end

-- A rect under parent. anchors = {minX, minY, maxX, maxY}; pos and size in pixels (size adds to the anchored area).
function Widgets.Rect(parent, name, anchors, pos, size)
  local go = SceneObject(name, typeof(RectTransform))
  go.Transform:SetParent(parent, false)
  local rt = go.Transform
  rt.AnchorMin = Vector2(anchors[1], anchors[2])
  rt.AnchorMax = Vector2(anchors[3], anchors[4])
  rt.Pivot = Vector2(0.5, 0.5)
  rt.SizeDelta = Vector2(size and size[1] or 0, size and size[2] or 0)
  rt.AnchoredPosition = Vector2(pos and pos[1] or 0, pos and pos[2] or 0)
  return go
end

-- Stretches over the whole parent.
function Widgets.Fill(parent, name)
  return Widgets.Rect(parent, name, { 0, 0, 1, 1 })
end

function Widgets.Image(parent, name, color, anchors, pos, size)
  local go = Widgets.Rect(parent, name, anchors or { 0, 0, 1, 1 }, pos, size)
  local image = go:AddComponent(typeof(Image))
  image.Color = color
  image.RaycastTarget = false
  return image
end

function Widgets.Label(parent, name, value, fontSize, color, anchors, pos, size, alignment)
  local go = Widgets.Rect(parent, name, anchors, pos, size)
  local text = go:AddComponent(typeof(Text))
  text.Value = value
  text.FontSize = fontSize
  text.Color = color
  text.Alignment = alignment or TextAnchor.MiddleCenter
  text.HorizontalOverflow = HorizontalWrapMode.Overflow
  text.VerticalOverflow = VerticalWrapMode.Overflow
  text.RaycastTarget = false
  return text
end

-- A button: an image that takes the pointer, a caption, and colours for rest, hover and press.
-- onClick(button) runs when the pointer is pressed and released on it.
function Widgets.Button(parent, name, caption, style, onClick)
  local go = Widgets.Rect(parent, name, style.anchors, style.pos, style.size)
  local image = go:AddComponent(typeof(Image))
  image.Color = style.color
  local label = Widgets.Label(go.Transform, "Caption", caption, style.fontSize, style.textColor, { 0, 0, 1, 1 })
  local button = { object = go, image = image, label = label, hovered = false }

  local function paint(pressed)
    if pressed then image.Color = style.pressed
    elseif button.hovered then image.Color = style.hover
    else image.Color = style.color end
  end

  LuaHelper.AddLuaPointerHandler(go, name, function(eventName, data)
    if eventName == "OnPointerEnter" then button.hovered = true; paint(false)
    elseif eventName == "OnPointerExit" then button.hovered = false; paint(false)
    elseif eventName == "OnPointerDown" then paint(true)
    elseif eventName == "OnPointerUp" then paint(false)
    elseif eventName == "OnPointerClick" then onClick(button) end
  end)
  return button
end

-- A bar that fills from the left: bar.Set(fraction) with 0 to 1. style = {anchors, pos, size, back, fill}.
function Widgets.ProgressBar(parent, name, style)
  local back = Widgets.Image(parent, name, style.back, style.anchors, style.pos, style.size)
  local fill = Widgets.Image(back.SceneObject.Transform, "Fill", style.fill, { 0, 0, 0, 1 })
  local rect = fill.RectTransform
  local bar = { back = back, fill = fill, value = 0 }
  function bar.Set(fraction)
    fraction = math.max(0, math.min(1, fraction or 0))
    bar.value = fraction
    rect.AnchorMax = Vector2(fraction, 1)
  end
  bar.Set(0)
  return bar
end

-- A one-line text field on a panel: the typed text, a placeholder while it is empty, and the caret.
-- style = {anchors, pos, size, fontSize, back, textColor, placeholderColor, limit}.
function Widgets.InputField(parent, name, placeholder, style)
  local go = Widgets.Rect(parent, name, style.anchors, style.pos, style.size)
  local back = go:AddComponent(typeof(Image))
  back.Color = style.back
  local function line(childName, color)
    local text = Widgets.Label(go.Transform, childName, "", style.fontSize, color, { 0, 0, 1, 1 }, { 0, 0 }, { -28, 0 },
      TextAnchor.MiddleLeft)
    return text
  end
  local hint = line("Placeholder", style.placeholderColor)
  hint.Value = placeholder
  local text = line("Text", style.textColor)
  local field = go:AddComponent(typeof(Velmor.InputField))
  field.TextComponent = text
  field.Placeholder = hint
  field.CaretColor = style.textColor
  field.CharacterLimit = style.limit or 0
  return field
end

return Widgets
