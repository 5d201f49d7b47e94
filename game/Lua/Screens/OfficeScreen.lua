-- The harbour office after the login: who is logged in, the connection and its ping, and tabs for the parcels, the
-- chat, the couriers and the pets. The panel is a column of rows laid out by layout groups; the settings open over it.
local Widgets = require "UI.Widgets"
local Backdrop = require "UI.Backdrop"
local SettingsPanel = require "UI.SettingsPanel"
local Palette = require "Common.Palette"
local Link = require "Net.CourierLink"
local Autoplay = require "Common.Autoplay"
local Art = require "Office.Art"
local Greeting = require "Office.Greeting"
local Ticker = require "Office.Ticker"
local Chat = require "Office.Chat"
local TextAnchor, Vector2 = Velmor.TextAnchor, Velmor.Vector2

-- rebuildOnReload: in development mode the screen is built again after any script reloads (Game.lua).
local OfficeScreen = { root = nil, page = nil, rebuildOnReload = true }

-- One module per tab under Office/: Build(page, game, office, kept) fills the page and may return a handle with
-- Close(). A tab whose handle has no followsHeight is built again when a resized window changes the page's height,
-- with what its Keep() returned (the page or pet in view) as kept.
local TABS = {
  { "包裹 Parcels", "Office.Parcels" },
  { "聊天 Chat", "Office.Chat" },
  { "信使 Couriers", "Office.Couriers" },
  { "宠物 Pets", "Office.Pets" },
}

local game = nil
local ui = {}

local function refresh()
  ui.state.Value = "连接 Connection: " .. Link.StateText()
  ui.state.Color = Link.state == "connected" and Palette.ok or Palette.error
  ui.ping.Value = Link.PingText()
end

local function closeTab()
  local shown = OfficeScreen.shown
  OfficeScreen.shown = nil
  if shown ~= nil and shown.Close ~= nil then shown.Close() end
  if OfficeScreen.page ~= nil then Velmor.EngineObject.Destroy(OfficeScreen.page) end
  OfficeScreen.page = nil
end

local function showPage(index, kept)
  if ui.pages == nil then return end
  closeTab()
  local page = Widgets.Rect(ui.pages, "Page" .. index, { 0, 0, 1, 1 })
  OfficeScreen.page = page
  OfficeScreen.tab = index
  ui.builtHeight = ui.pages.Rect.Height
  OfficeScreen.shown = require(TABS[index][2]).Build(page.Transform, game, OfficeScreen, kept) or {}
end

-- After a resize (a frame later, once it has settled) the shown tab is built again for the new height.
local function followHeight(root)
  local pending = false
  ui.pages:add_RectChanged(function()
    if pending or ui.builtHeight == nil then return end
    pending = true
    coroutine.start(function()
      coroutine.step()
      pending = false
      local shown = OfficeScreen.shown
      if OfficeScreen.root ~= root or shown == nil or shown.followsHeight then return end
      if math.abs(ui.pages.Rect.Height - ui.builtHeight) < 1 then return end
      showPage(OfficeScreen.tab, shown.Keep and shown.Keep())
    end)
  end)
end

-- Opens a tab as if its button was pressed (the courier's card from a chat link, autoplay).
function OfficeScreen.SelectTab(index)
  local toggle = OfficeScreen.tabs ~= nil and OfficeScreen.tabs.toggles[index]
  if toggle then toggle.IsOn = true end
end

local function button(parent, name, caption, onClick)
  local b = Widgets.Button(parent, name, caption, {
    anchors = { 0, 0, 0, 0 }, size = { 300, 52 }, fontSize = 24,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, onClick)
  Widgets.Size(b.object, 300, 52)
  return b
end

function OfficeScreen.Show(g)
  game = g
  ui = {}
  OfficeScreen.page, OfficeScreen.shown = nil, nil
  OfficeScreen.root = Widgets.Fill(Widgets.Canvas(), "Office")
  local root = OfficeScreen.root.Transform
  local panel = Backdrop.Build(root, "港务处", "Harbour office")
  -- The office needs more room than the other screens: the panel reaches down to the ticker on the water.
  panel.AnchorMin, panel.AnchorMax = Vector2(0.03, 0.085), Vector2(0.97, 0.80)
  Widgets.Layout(panel.SceneObject, "column", { spacing = 6, padding = { 16, 16, 8, 8 }, align = TextAnchor.UpperCenter, expand = true })

  -- The greeting on the left, the connection on the right.
  local header = Widgets.Rect(panel, "Header", { 0, 0, 0, 0 })
  Widgets.Layout(header, "row", { spacing = 24, align = TextAnchor.MiddleLeft })
  Widgets.Size(header, nil, 40)
  local courier = game.courier or { name = "?", pinyin = "?", session = "?" }
  local welcome = Widgets.Rect(header.Transform, "Welcome", { 0, 0, 0, 0 })
  Widgets.Size(welcome, 560, 40)
  Greeting.Show(welcome.Transform, courier)
  ui.state = Widgets.Label(header.Transform, "State", "", 20, Palette.paper, { 0, 0, 0, 0 }, nil, nil, TextAnchor.MiddleRight)
  Widgets.Size(ui.state.SceneObject, nil, nil, 1)
  -- A lost connection says why; the longer line wraps in its own room instead of running over the greeting.
  ui.state.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  ui.ping = Widgets.Label(header.Transform, "Ping", "", 20, Palette.paper, { 0, 0, 0, 0 }, nil, nil, TextAnchor.MiddleRight)
  Widgets.Size(ui.ping.SceneObject, 150)

  local bar = Widgets.Rect(panel, "TabBar", { 0, 0, 0, 0 })
  Widgets.Size(bar, nil, 48)
  ui.pages = nil
  local captions = {}
  for i, tab in ipairs(TABS) do captions[i] = tab[1] end
  OfficeScreen.tabs = Widgets.Tabs(bar.Transform, "Tabs", captions, {
    width = 170, height = 44, fontSize = 22, color = Palette.field, on = Palette.gold, textColor = Palette.paper,
  }, showPage)
  local settings = Widgets.Button(bar.Transform, "SettingsButton", "设置 Settings", {
    anchors = { 1, 0.5, 1, 0.5 }, pos = { -80, 0 }, size = { 160, 44 }, fontSize = 20,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() SettingsPanel.Open(root) end)

  local pagesBack = Widgets.Image(panel, "Pages", Palette.field, { 0, 0, 0, 0 })
  pagesBack.Color = Velmor.Color(0.11, 0.09, 0.21, 1)
  Widgets.Size(pagesBack.SceneObject, nil, 150, nil, 1)
  ui.pages = pagesBack.SceneObject.Transform

  local buttons = Widgets.Rect(panel, "Buttons", { 0, 0, 0, 0 })
  Widgets.Layout(buttons, "row", { spacing = 40, align = TextAnchor.MiddleCenter })
  Widgets.Size(buttons, nil, 56)
  button(buttons.Transform, "BackButton", "返回标题 Back to the title", function()
    Link.Close()
    game.courier = nil   -- logged out: the quay offline has no name for the courier
    game.ShowScreen("Screens.TitleScreen")
  end)
  button(buttons.Transform, "QuayButton", "去码头 To the quay", function() game.EnterQuay() end)

  -- The tabs' widgets take their sizes when they are made: lay the panel out first.
  Velmor.LayoutRebuilder.ForceRebuildLayoutImmediate(panel)
  showPage(1)
  followHeight(OfficeScreen.root)

  Ticker.Build(root, game.content or {})
  Link.onChange = refresh
  refresh()
  Chat.Listen()
  if not Autoplay.Once("Office") then return end
  Autoplay.After("Office", 1.0, function() game.EnterQuay() end)
  local tour, shown = Autoplay.office, OfficeScreen.root
  if tour == nil then return end
  coroutine.start(function()
    coroutine.wait(0.3)
    if OfficeScreen.root ~= shown then return end
    if math.tointeger(tour.tab) and TABS[tour.tab] then OfficeScreen.SelectTab(tour.tab) end
    coroutine.step()
    if OfficeScreen.shown.Autoplay ~= nil then OfficeScreen.shown.Autoplay(tour) end
  end)
end

function OfficeScreen.Hide()
  if Link.onChange == refresh then Link.onChange = nil end
  Chat.Stop()
  SettingsPanel.Close()
  closeTab()
  if OfficeScreen.root ~= nil then Velmor.EngineObject.Destroy(OfficeScreen.root) end
  OfficeScreen.root, OfficeScreen.page = nil, nil
  Art.Release()
end

return OfficeScreen
