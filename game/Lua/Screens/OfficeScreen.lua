-- The harbour office after the login: who is logged in and the ping. The lobby's widgets come later.
local Widgets = require "UI.Widgets"
local Backdrop = require "UI.Backdrop"
local Palette = require "Common.Palette"
local Link = require "Net.CourierLink"
local Autoplay = require "Common.Autoplay"

-- rebuildOnReload: in development mode the screen is built again after any script reloads (Game.lua).
local OfficeScreen = { root = nil, rebuildOnReload = true }

local game = nil
local ui = {}

local function refresh()
  ui.state.Value = "连接 Connection: " .. Link.StateText()
  ui.state.Color = Link.state == "connected" and Palette.ok or Palette.error
  ui.ping.Value = Link.PingText()
end

function OfficeScreen.Show(g)
  game = g
  ui = {}
  OfficeScreen.root = Widgets.Fill(Widgets.Canvas(), "Office")
  local root = OfficeScreen.root.Transform
  local panel = Backdrop.Build(root, "港务处", "Harbour office")
  local courier = game.courier or { name = "?", pinyin = "?", session = "?" }
  Widgets.Label(panel, "Welcome", "欢迎，" .. courier.name .. "！  Welcome, " .. courier.pinyin .. "!", 34, Palette.gold,
    { 0.5, 0.86, 0.5, 0.86 }, { 0, 0 }, { 900, 50 })
  Widgets.Label(panel, "Session", "信使编号 Courier session " .. tostring(courier.session), 22, Palette.muted,
    { 0.5, 0.76, 0.5, 0.76 }, { 0, 0 }, { 900, 30 })
  ui.state = Widgets.Label(panel, "State", "", 22, Palette.paper, { 0.5, 0.67, 0.5, 0.67 }, { 0, 0 }, { 900, 30 })
  ui.ping = Widgets.Label(panel, "Ping", "", 22, Palette.paper, { 0.5, 0.60, 0.5, 0.60 }, { 0, 0 }, { 900, 30 })
  local content = game.content or {}
  -- The notice board from the content pack: tides on the left, weather on the right.
  Widgets.Label(panel, "Tides", content.tides or "", 20, Palette.paper, { 0.5, 0.36, 0.5, 0.36 }, { -220, 0 }, { 400, 110 })
  local weather = Widgets.Label(panel, "Weather", content.weather or "", 20, Palette.paper, { 0.5, 0.36, 0.5, 0.36 },
    { 220, 0 }, { 400, 110 })
  weather.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  Widgets.Button(panel, "QuayButton", "去码头 To the quay", {
    anchors = { 0.5, 0.11, 0.5, 0.11 }, pos = { 190, 0 }, size = { 340, 56 }, fontSize = 26,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() game.EnterQuay() end)
  Widgets.Button(panel, "BackButton", "返回标题 Back to the title", {
    anchors = { 0.5, 0.11, 0.5, 0.11 }, pos = { -190, 0 }, size = { 340, 56 }, fontSize = 26,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function()
    Link.Close()
    game.ShowScreen("Screens.TitleScreen")
  end)
  Widgets.Label(root, "Notice", content.notice or "", 20, Palette.paper, { 0.5, 0.08, 0.5, 0.08 }, { 0, 0 }, { 1100, 80 })
  Link.onChange = refresh
  refresh()
  if Autoplay.Once("Office") then Autoplay.After("Office", 1.0, function() game.EnterQuay() end) end
end

function OfficeScreen.Hide()
  if Link.onChange == refresh then Link.onChange = nil end
  if OfficeScreen.root ~= nil then Velmor.EngineObject.Destroy(OfficeScreen.root) end
  OfficeScreen.root = nil
end

return OfficeScreen
