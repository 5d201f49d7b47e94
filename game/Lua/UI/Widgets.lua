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

-- Lays out the children of go in a row ("row") or a column ("column"), each at its preferred size.
-- style = {spacing, padding = {left, right, top, bottom}, align (a TextAnchor), expand (children share the width of a
-- column or the height of a row)}.
function Widgets.Layout(go, kind, style)
  style = style or {}
  local group = go:AddComponent(typeof(kind == "row" and Velmor.HorizontalLayoutGroup or Velmor.VerticalLayoutGroup))
  local p = style.padding or { 0, 0, 0, 0 }
  group.Padding = Velmor.RectOffset(p[1], p[2], p[3], p[4])
  group.Spacing = style.spacing or 0
  group.ChildAlignment = style.align or TextAnchor.MiddleCenter
  group.ChildControlWidth, group.ChildControlHeight = true, true
  group.ChildForceExpandWidth = kind ~= "row" and style.expand == true
  group.ChildForceExpandHeight = kind == "row" and style.expand == true
  return group
end

-- The size go asks of the layout group it is in; flexible takes a share of the room left over.
function Widgets.Size(go, width, height, flexibleWidth, flexibleHeight)
  local element = go:GetComponent(typeof(Velmor.LayoutElement)) or go:AddComponent(typeof(Velmor.LayoutElement))
  if width ~= nil then element.PreferredWidth = width end
  if height ~= nil then element.PreferredHeight = height end
  if flexibleWidth ~= nil then element.FlexibleWidth = flexibleWidth end
  if flexibleHeight ~= nil then element.FlexibleHeight = flexibleHeight end
  return element
end

-- A group of tabs in a row under parent: one toggle per caption, exactly one on. onSelect(index) runs when a tab
-- comes on (and once for the first). style = {width, height, fontSize, color, on, textColor}.
function Widgets.Tabs(parent, name, captions, style, onSelect)
  local row = Widgets.Rect(parent, name, { 0, 0, 1, 1 })
  Widgets.Layout(row, "row", { spacing = 8, align = TextAnchor.MiddleLeft })
  local group = row:AddComponent(typeof(Velmor.ToggleGroup))
  local tabs = {}
  for i, caption in ipairs(captions) do
    local go = Widgets.Rect(row.Transform, "Tab" .. i, { 0, 0, 0, 0 })
    Widgets.Size(go, style.width, style.height)
    local back = go:AddComponent(typeof(Image))
    back.Color = style.color
    -- The bar under the caption shows which tab is on; the toggle switches it.
    local mark = Widgets.Image(go.Transform, "Mark", style.on, { 0, 0, 1, 0 }, { 0, 3 }, { 0, 6 })
    Widgets.Label(go.Transform, "Caption", caption, style.fontSize, style.textColor, { 0, 0, 1, 1 })
    local toggle = go:AddComponent(typeof(Velmor.Toggle))
    toggle.Graphic = mark
    toggle:SetIsOnWithoutNotify(i == 1)
    toggle.Group = group
    LuaHelper.AddToggleEvent(go, function(_, on) if on then onSelect(i) end end)
    tabs[i] = toggle
  end
  onSelect(1)
  return { object = row, group = group, toggles = tabs }
end

-- A horizontal slider: a track, the filled part up to the value and a handle. style = {size, min, max, whole, value,
-- back, fill, handle}. onChange(value) runs on every change made by the player or by code.
function Widgets.Slider(parent, name, style, onChange)
  local go = Widgets.Rect(parent, name, { 0, 0, 0, 0 }, nil, style.size)
  Widgets.Size(go, style.size[1], style.size[2])
  local track = go:AddComponent(typeof(Image))
  track.Color = style.back
  local fillArea = Widgets.Rect(go.Transform, "Fill Area", { 0, 0, 1, 1 }, { 0, 0 }, { -16, -16 })
  local fill = Widgets.Image(fillArea.Transform, "Fill", style.fill)
  local handleArea = Widgets.Rect(go.Transform, "Handle Slide Area", { 0, 0, 1, 1 }, { 0, 0 }, { -16, 0 })
  local handle = Widgets.Image(handleArea.Transform, "Handle", style.handle, { 0, 0, 0, 1 }, { 0, 0 }, { 16, 8 })
  local slider = go:AddComponent(typeof(Velmor.Slider))
  slider.FillRect = fill.RectTransform
  slider.HandleRect = handle.RectTransform
  slider.MinValue, slider.MaxValue, slider.WholeNumbers = style.min or 0, style.max or 1, style.whole == true
  slider:SetValueWithoutNotify(style.value or slider.MinValue)
  LuaHelper.AddSliderEvent(go, function(_, value) onChange(value) end)
  return slider
end

-- A check box with a caption to its right; with style.offCaption the caption says the state (caption when on).
-- onChange(on) runs when it is switched.
function Widgets.CheckBox(parent, name, caption, style, onChange)
  local go = Widgets.Rect(parent, name, { 0, 0, 0, 0 }, nil, style.size)
  Widgets.Size(go, style.size[1], style.size[2])
  -- Clear, but it takes the pointer: a click on the caption switches the box too.
  go:AddComponent(typeof(Image)).Color = Velmor.Color(0, 0, 0, 0)
  local box = Widgets.Rect(go.Transform, "Box", { 0, 0.5, 0, 0.5 }, { style.size[2] / 2, 0 }, { style.size[2], style.size[2] })
  local back = box:AddComponent(typeof(Image))
  back.Color = style.back
  local check = Widgets.Image(box.Transform, "Checkmark", style.check, { 0.22, 0.22, 0.78, 0.78 })
  local label = Widgets.Label(go.Transform, "Caption", caption, style.fontSize, style.textColor, { 0, 0, 1, 1 },
    { style.size[2] / 2 + 8, 0 }, { -style.size[2] - 16, 0 }, TextAnchor.MiddleLeft)
  local function say(on) if style.offCaption ~= nil then label.Value = on and caption or style.offCaption end end
  say(style.on == true)
  local toggle = go:AddComponent(typeof(Velmor.Toggle))
  toggle.TargetGraphic = back
  toggle.Graphic = check
  toggle:SetIsOnWithoutNotify(style.on == true)
  LuaHelper.AddToggleEvent(go, function(_, on) say(on) onChange(on) end)
  return toggle
end

-- A drop-down of texts: the chosen one on the control, the list opening below it.
-- style = {size, fontSize, back, list, textColor, rowHeight, value}. onChange(index) runs on a choice (0 is the first).
function Widgets.Dropdown(parent, name, options, style, onChange)
  local go = Widgets.Rect(parent, name, { 0, 0, 0, 0 }, nil, style.size)
  Widgets.Size(go, style.size[1], style.size[2])
  local back = go:AddComponent(typeof(Image))
  back.Color = style.back
  local caption = Widgets.Label(go.Transform, "Label", "", style.fontSize, style.textColor, { 0, 0, 1, 1 }, { -10, 0 }, { -40, 0 },
    TextAnchor.MiddleLeft)
  Widgets.Label(go.Transform, "Arrow", "▼", style.fontSize - 6, style.textColor, { 1, 0, 1, 1 }, { -20, 0 }, { 30, 0 })
  local rows = #options
  local height = rows * style.rowHeight
  local template = Widgets.Rect(go.Transform, "Template", { 0, 0, 1, 0 }, { 0, -2 }, { 0, height })
  template.Transform.Pivot = Vector2(0.5, 1)
  template:AddComponent(typeof(Image)).Color = style.list
  local content = Widgets.Rect(template.Transform, "Content", { 0, 1, 1, 1 }, { 0, 0 }, { 0, style.rowHeight })
  content.Transform.Pivot = Vector2(0.5, 1)
  local item = Widgets.Rect(content.Transform, "Item", { 0, 1, 1, 1 }, { 0, 0 }, { 0, style.rowHeight })
  item.Transform.Pivot = Vector2(0.5, 1)
  local itemBack = item:AddComponent(typeof(Image))
  itemBack.Color = style.list
  local itemMark = Widgets.Image(item.Transform, "Item Checkmark", style.textColor, { 0, 0.5, 0, 0.5 }, { 14, 0 }, { 8, 8 })
  local itemLabel = Widgets.Label(item.Transform, "Item Label", "", style.fontSize, style.textColor, { 0, 0, 1, 1 }, { 14, 0 },
    { -48, 0 }, TextAnchor.MiddleLeft)
  local itemToggle = item:AddComponent(typeof(Velmor.Toggle))
  itemToggle.TargetGraphic = itemBack
  itemToggle.Graphic = itemMark
  local dropdown = go:AddComponent(typeof(Velmor.Dropdown))
  dropdown.Template = template.Transform
  dropdown.CaptionText = caption
  dropdown.ItemText = itemLabel
  dropdown:AddOptions(options)
  dropdown:SetValueWithoutNotify(style.value or 0)
  dropdown:RefreshShownValue()
  LuaHelper.AddDropdownEvent(go, function(_, index) onChange(index) end)
  return dropdown
end

return Widgets
