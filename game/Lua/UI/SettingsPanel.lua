-- The settings over the current screen: the music volume, the sound effects and the window size, each a row of a
-- caption and its control, laid out by layout groups. The shade behind the box takes the clicks meant for the screen.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Settings = require "Common.Settings"
local TextAnchor = Velmor.TextAnchor
local LuaHelper = VelmorFramework.LuaHelper

local SettingsPanel = { root = nil }

local function row(parent, name, caption)
  local go = Widgets.Rect(parent, name, { 0, 0, 0, 0 })
  Widgets.Layout(go, "row", { spacing = 16, align = TextAnchor.MiddleLeft })
  Widgets.Size(go, 560, 48)
  local label = Widgets.Label(go.Transform, "Caption", caption, 22, Palette.paper, { 0, 0, 0, 0 }, nil, nil, TextAnchor.MiddleLeft)
  Widgets.Size(label.SceneObject, 220, 40)
  return go.Transform
end

-- Whether the panel is showing; a panel gone with its screen counts as closed.
function SettingsPanel.IsOpen()
  return SettingsPanel.root ~= nil and not LuaHelper.ObjectIsNull(SettingsPanel.root)
end

-- Escape closes the panel as its button does, after it has closed the window sizes' open list. On the quay, where
-- Escape also leaves, the quay's own key handling closes it instead.
local listening, listOpen = false, false
local function onUpdate()
  if not SettingsPanel.IsOpen() then
    UpdateBeat:Remove(onUpdate)
    listening = false
    return
  end
  local open = SettingsPanel.window ~= nil and not LuaHelper.ObjectIsNull(SettingsPanel.window) and SettingsPanel.window.IsExpanded
  if Velmor.Input.GetKeyDown(Velmor.KeyCode.Escape) and not (open or listOpen) and not require("Quay.Quay").inside then
    SettingsPanel.Close()
  end
  listOpen = open
end

-- Shows the panel over parent (a screen's root); nothing when it is open already.
function SettingsPanel.Open(parent)
  if SettingsPanel.IsOpen() then return end
  listOpen = false
  if not listening then
    listening = true
    UpdateBeat:Add(onUpdate)
  end
  local root = Widgets.Fill(parent, "Settings")
  SettingsPanel.root = root
  local shade = Widgets.Image(root.Transform, "Shade", Velmor.Color(0, 0, 0, 0.6))
  shade.RaycastTarget = true
  local box = Widgets.Image(root.Transform, "Box", Palette.dusk, { 0.5, 0.5, 0.5, 0.5 }, { 0, 0 }, { 640, 380 }).SceneObject
  Widgets.Layout(box, "column", { spacing = 14, padding = { 40, 40, 24, 24 }, align = TextAnchor.UpperCenter })
  local heading = Widgets.Label(box.Transform, "Heading", "设置  Settings", 32, Palette.gold, { 0, 0, 0, 0 })
  Widgets.Size(heading.SceneObject, 560, 48)

  local music = row(box.Transform, "MusicRow", "音乐音量 Music volume")
  local level = nil
  SettingsPanel.music = Widgets.Slider(music, "MusicVolume", {
    size = { 240, 24 }, min = 0, max = 10, whole = true, value = Settings.MusicVolume(),
    back = Palette.field, fill = Palette.gold, handle = Palette.paper,
  }, function(value)
    Settings.SetMusicVolume(value)
    level.Value = tostring(math.tointeger(value))
  end)
  level = Widgets.Label(music, "Level", tostring(Settings.MusicVolume()), 22, Palette.gold, { 0, 0, 0, 0 })
  Widgets.Size(level.SceneObject, 48, 40)

  local sound = row(box.Transform, "SoundRow", "音效 Sound effects")
  SettingsPanel.sound = Widgets.CheckBox(sound, "SoundEffects", "开 On", { offCaption = "关 Off",
    size = { 240, 40 }, on = Settings.SoundEffects(), back = Palette.field, check = Palette.gold, fontSize = 22,
    textColor = Palette.paper,
  }, Settings.SetSoundEffects)

  local window = row(box.Transform, "WindowRow", "窗口大小 Window size")
  local captions = {}
  for i, size in ipairs(Settings.sizes) do captions[i] = size[3] end
  SettingsPanel.window = Widgets.Dropdown(window, "WindowSize", captions, {
    size = { 240, 44 }, fontSize = 22, back = Palette.field, list = Palette.field, textColor = Palette.paper, rowHeight = 40,
    value = Settings.WindowSizeIndex(),
  }, Settings.SetWindowSize)

  local close = Widgets.Button(box.Transform, "CloseButton", "关闭 Close", {
    anchors = { 0, 0, 0, 0 }, size = { 200, 52 }, fontSize = 24,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() SettingsPanel.Close() end)
  Widgets.Size(close.object, 200, 52)
end

function SettingsPanel.Close()
  if SettingsPanel.root ~= nil then Velmor.EngineObject.Destroy(SettingsPanel.root) end
  SettingsPanel.root = nil
end

return SettingsPanel
