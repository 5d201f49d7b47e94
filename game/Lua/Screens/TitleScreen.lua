-- The title screen: the harbour at dusk with swaying lanterns, the game's name, the start button and the version.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Autoplay = require "Common.Autoplay"
local Settings = require "Common.Settings"
local SettingsPanel = require "UI.SettingsPanel"
local Gull = require "UI.Gull"
local Vector2, Color = Velmor.Vector2, Velmor.Color
local TextAnchor = Velmor.TextAnchor
local LuaHelper = VelmorFramework.LuaHelper
local Log = VelmorFramework.Log.Instance

-- rebuildOnReload: in development mode the screen is built again after any script reloads (Game.lua).
local TitleScreen = { root = nil, lanterns = {}, started = false, game = nil, rebuildOnReload = true }

-- Content of the title screen, loaded from bundles under the group "Title" (released when the screen goes).
local GROUP = "Title"
local ATLAS = "UI/Title/TitleAtlas.png"
local FONT = "Fonts/DejaVuSans-Bold.ttf"
local MUSIC = Settings.MUSIC
local art = {}

-- Sprites and the Latin font come from bundles; without a packed catalog the screen falls back to plain shapes.
local function loadArt()
  local resources = LuaHelper.GetResManager()
  if resources == nil then return end
  resources:LoadAtlasAsset(GROUP, ATLAS)
  art.lantern = resources:GetSpriteFromAtlas("lantern", ATLAS)
  art.moon = resources:GetSpriteFromAtlas("moon", ATLAS)
  art.font = resources:LoadFont(GROUP, FONT)
end

local function playMusic()
  local sound = LuaHelper.GetSoundManager()
  if sound ~= nil then sound:PlayBacksound(MUSIC, sound:CanPlayBackSound()) end
  Settings.Apply()
end

local LANTERN_COUNT = 7

-- The client's own placeholder title goes once the game draws its own.
local function removePlaceholder()
  for _, name in ipairs({ "TitleScreen", "TitleCube" }) do
    local go = Velmor.SceneObject.Find(name)
    if go ~= nil then Velmor.EngineObject.Destroy(go) end
  end
end

local function buildBackground(root)
  Widgets.Image(root, "Sky", Palette.night)
  Widgets.Image(root, "Dusk", Palette.dusk, { 0, 0.30, 1, 0.55 })
  Widgets.Image(root, "Horizon", Palette.horizon, { 0, 0.30, 1, 0.34 })
  Widgets.Image(root, "Sea", Palette.sea, { 0, 0, 1, 0.30 })
  Widgets.Image(root, "Shimmer", Palette.shimmer, { 0.2, 0.27, 0.8, 0.275 })
  Widgets.Image(root, "Shimmer2", Palette.shimmer, { 0.32, 0.22, 0.68, 0.225 })
  Widgets.Image(root, "Pier", Palette.pier, { 0.62, 0.18, 1, 0.24 })
  Widgets.Image(root, "Rope", Palette.muted, { 0.08, 0.86, 0.92, 0.865 })
  if art.moon ~= nil then
    local moon = Widgets.Image(root, "Moon", Palette.paper, { 0.86, 0.72, 0.86, 0.72 }, { 0, 0 }, { 72, 72 })
    moon.Sprite = art.moon
  end
end

-- Lanterns hang from the rope; each has a base height so the animation can sway around it.
local function buildLanterns(root)
  for i = 1, LANTERN_COUNT do
    local x = 0.1 + (i - 1) * (0.8 / (LANTERN_COUNT - 1))
    local image = Widgets.Image(root, "Lantern" .. i, Palette.lantern, { x, 0.82, x, 0.82 }, { 0, 0 }, { 34, 46 })
    if art.lantern ~= nil then image.Sprite = art.lantern end
    local body = image.SceneObject.Transform
    Widgets.Image(body, "String", Palette.muted, { 0.5, 1, 0.5, 1 }, { 0, 14 }, { 2, 28 })
    Widgets.Image(body, "Cap", Palette.pier, { 0.5, 1, 0.5, 1 }, { 0, 2 }, { 26, 6 })
    Widgets.Image(body, "Base", Palette.pier, { 0.5, 0, 0.5, 0 }, { 0, -2 }, { 26, 6 })
    Widgets.Image(body, "Tassel", Palette.gold, { 0.5, 0, 0.5, 0 }, { 0, -11 }, { 4, 14 })
    TitleScreen.lanterns[i] = { image = image, rect = image.RectTransform, phase = i * 0.9 }
  end
end

-- Each frame: the lanterns bob on the rope and their light flickers between two warm tones.
local function animate()
  local t = Velmor.Time.CurrentTime
  for i, lantern in ipairs(TitleScreen.lanterns) do
    local sway = math.sin(t * 1.6 + lantern.phase)
    local offset = Vector2(sway * 6, -math.abs(sway) * 8)
    lantern.rect.AnchoredPosition = offset
    local glow = 0.5 + 0.5 * math.sin(t * 5.3 + lantern.phase * 2.1)
    lantern.image.Color = Color.Lerp(Palette.lantern, Palette.lanternGlow, glow)
  end
end

-- The names, the status line and the start button are one column above the water: the status sits between the
-- name and the button, where no line of the sea crosses it.
local function buildTexts(root)
  local column = Widgets.Rect(root, "Titles", { 0.5, 0.28, 0.5, 0.70 }, { 0, 0 }, { 900, 0 })
  Widgets.Layout(column, "column", { spacing = 6, align = TextAnchor.MiddleCenter })
  local zh = Widgets.Label(column.Transform, "NameZh", "灯笼港", 88, Palette.gold, { 0, 0, 0, 0 })
  Widgets.Size(zh.SceneObject, 900, 100)
  local latin = Widgets.Label(column.Transform, "NameLatin", "Lantern Harbour", 44, Palette.paper, { 0, 0, 0, 0 })
  Widgets.Size(latin.SceneObject, 900, 60)
  if art.font ~= nil then latin.Font = art.font end
  TitleScreen.status = Widgets.Label(column.Transform, "Status", "", 24, Palette.paper, { 0, 0, 0, 0 })
  Widgets.Size(TitleScreen.status.SceneObject, 800, 40)
  Widgets.Label(root, "Version", "版本 Version " .. VelmorFramework.Version.CLIENT_VERSION, 20, Palette.muted,
    { 1, 0, 1, 0 }, { -170, 24 }, { 320, 30 }, TextAnchor.MiddleRight)
  Widgets.Label(root, "Hint", "F1  帧率 FPS", 20, Palette.muted, { 0, 0, 0, 0 }, { 110, 24 }, { 200, 30 }, TextAnchor.MiddleLeft)
  return column.Transform
end

local function onStart(button)
  if TitleScreen.started then return end
  TitleScreen.started = true
  button.label.Value = "出发 Setting off"
  TitleScreen.status.Value = "信使出发了…  The courier sets off…"
  Log:info("Lantern Harbour: start pressed")
  -- A moment to read the caption before the update check takes over.
  local shown = TitleScreen.root
  coroutine.start(function()
    coroutine.wait(0.4)
    if TitleScreen.root == shown then TitleScreen.game.ShowScreen("Screens.UpdateScreen") end
  end)
end

function TitleScreen.Show(game)
  TitleScreen.game = game
  removePlaceholder()
  loadArt()
  playMusic()
  local root = Widgets.Fill(Widgets.Canvas(), "Title")
  TitleScreen.root = root
  local t = root.Transform
  buildBackground(t)
  buildLanterns(t)
  Gull.Build(t)
  local column = buildTexts(t)
  TitleScreen.startButton = Widgets.Button(column, "StartButton", "开始 Start", {
    anchors = { 0, 0, 0, 0 }, size = { 280, 72 }, fontSize = 32,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, onStart)
  Widgets.Size(TitleScreen.startButton.object, 280, 72)
  Widgets.Button(t, "SettingsButton", "设置 Settings", {
    anchors = { 0, 0, 0, 0 }, pos = { 110, 70 }, size = { 180, 44 }, fontSize = 20,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() SettingsPanel.Open(t) end)
  Widgets.Button(t, "QuitButton", "退出 Quit", {
    anchors = { 0, 0, 0, 0 }, pos = { 310, 70 }, size = { 180, 44 }, fontSize = 20,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function()
    Log:info("Lantern Harbour: quit pressed")
    Velmor.Application.Quit(0)
  end)
  TitleScreen.behaviour = LuaHelper.AddLuaBehaviour(root, "TitleScreen", { "Update" }, { animate })
  local shown = root
  if not Autoplay.Once("Title") then return end
  Autoplay.After("Title", 0.6, function()
    if TitleScreen.root == shown then onStart(TitleScreen.startButton) end
  end)
end

function TitleScreen.Hide()
  SettingsPanel.Close()
  if TitleScreen.root ~= nil then Velmor.EngineObject.Destroy(TitleScreen.root) end
  TitleScreen.root, TitleScreen.lanterns, TitleScreen.started = nil, {}, false
end

return TitleScreen
