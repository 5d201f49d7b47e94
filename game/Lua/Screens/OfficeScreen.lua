-- The harbour office after the login: who is logged in, the connection and its ping, and tabs for the parcels, the
-- chat, the couriers and the pets. The panel is a column of rows laid out by layout groups; the settings open over it.
local Widgets = require "UI.Widgets"
local Backdrop = require "UI.Backdrop"
local SettingsPanel = require "UI.SettingsPanel"
local Palette = require "Common.Palette"
local Link = require "Net.CourierLink"
local Autoplay = require "Common.Autoplay"
local TextAnchor = Velmor.TextAnchor

-- rebuildOnReload: in development mode the screen is built again after any script reloads (Game.lua).
local OfficeScreen = { root = nil, page = nil, rebuildOnReload = true }

local TABS = { "包裹 Parcels", "聊天 Chat", "信使 Couriers", "宠物 Pets" }
local PARCELS = {
  { "灯笼 Lantern", "码头 Quay" },
  { "鱼干 Dried fish", "灯塔 Lighthouse" },
  { "茶叶 Tea leaves", "茶馆 Tea house" },
}
local PETS = { "味噌 Miso", "豆腐 Tofu", "豆子 Bean" }

local game = nil
local ui = {}

local function refresh()
  ui.state.Value = "连接 Connection: " .. Link.StateText()
  ui.state.Color = Link.state == "connected" and Palette.ok or Palette.error
  ui.ping.Value = Link.PingText()
end

-- A line of a page: a label that takes the page's width.
local function line(page, name, text, color)
  local label = Widgets.Label(page, name, text, 22, color or Palette.paper, { 0, 0, 0, 0 }, nil, nil, TextAnchor.MiddleLeft)
  Widgets.Size(label.SceneObject, nil, 30)
  return label
end

-- What each tab shows; the lists are rows of a layout group.
local pages = {
  function(page)
    for i, parcel in ipairs(PARCELS) do line(page, "Parcel" .. i, parcel[1] .. "  →  " .. parcel[2]) end
  end,
  function(page)
    line(page, "Session", "信使编号 Courier session " .. tostring((game.courier or {}).session or "?"), Palette.muted)
    line(page, "NoMessages", "还没有消息 No messages yet")
  end,
  function(page)
    local courier = game.courier or { name = "?", pinyin = "?" }
    line(page, "You", "你 You: " .. courier.name .. " (" .. courier.pinyin .. ")")
    -- The notice board from the content pack: tides on the left, weather on the right, as high as their lines.
    local content = game.content or {}
    local board = Widgets.Rect(page, "Board", { 0, 0, 0, 0 })
    Widgets.Layout(board, "row", { spacing = 24, align = TextAnchor.UpperLeft })
    for _, part in ipairs({ { "Tides", content.tides }, { "Weather", content.weather } }) do
      local text = Widgets.Label(board.Transform, part[1], part[2] or "", 20, Palette.muted, { 0, 0, 0, 0 }, nil, nil,
        TextAnchor.UpperLeft)
      text.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
      Widgets.Size(text.SceneObject, 400)
    end
  end,
  function(page)
    for i, pet in ipairs(PETS) do line(page, "Pet" .. i, pet) end
  end,
}

local function showPage(index)
  if ui.pages == nil then return end
  if OfficeScreen.page ~= nil then Velmor.EngineObject.Destroy(OfficeScreen.page) end
  local page = Widgets.Rect(ui.pages, "Page" .. index, { 0, 0, 1, 1 })
  Widgets.Layout(page, "column", { spacing = 6, padding = { 16, 16, 10, 10 }, align = TextAnchor.UpperLeft, expand = true })
  OfficeScreen.page = page
  pages[index](page.Transform)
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
  OfficeScreen.page = nil
  OfficeScreen.root = Widgets.Fill(Widgets.Canvas(), "Office")
  local root = OfficeScreen.root.Transform
  local panel = Backdrop.Build(root, "港务处", "Harbour office")
  Widgets.Layout(panel.SceneObject, "column", { spacing = 10, padding = { 24, 24, 16, 16 }, align = TextAnchor.UpperCenter, expand = true })
  local courier = game.courier or { name = "?", pinyin = "?", session = "?" }
  local welcome = Widgets.Label(panel, "Welcome", "欢迎，" .. courier.name .. "！  Welcome, " .. courier.pinyin .. "!", 30,
    Palette.gold, { 0, 0, 0, 0 })
  Widgets.Size(welcome.SceneObject, nil, 40)

  local status = Widgets.Rect(panel, "Status", { 0, 0, 0, 0 })
  Widgets.Layout(status, "row", { spacing = 24, align = TextAnchor.MiddleCenter })
  Widgets.Size(status, nil, 28)
  ui.state = Widgets.Label(status.Transform, "State", "", 20, Palette.paper, { 0, 0, 0, 0 })
  ui.ping = Widgets.Label(status.Transform, "Ping", "", 20, Palette.paper, { 0, 0, 0, 0 })

  local bar = Widgets.Rect(panel, "TabBar", { 0, 0, 0, 0 })
  Widgets.Size(bar, nil, 48)
  ui.pages = nil
  OfficeScreen.tabs = Widgets.Tabs(bar.Transform, "Tabs", TABS, {
    width = 170, height = 44, fontSize = 22, color = Palette.field, on = Palette.gold, textColor = Palette.paper,
  }, showPage)
  local settings = Widgets.Button(bar.Transform, "SettingsButton", "设置 Settings", {
    anchors = { 1, 0.5, 1, 0.5 }, pos = { -80, 0 }, size = { 160, 44 }, fontSize = 20,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() SettingsPanel.Open(root) end)

  local pagesBack = Widgets.Image(panel, "Pages", Palette.field, { 0, 0, 0, 0 })
  Widgets.Size(pagesBack.SceneObject, nil, 150, nil, 1)
  ui.pages = pagesBack.SceneObject.Transform
  showPage(1)

  local buttons = Widgets.Rect(panel, "Buttons", { 0, 0, 0, 0 })
  Widgets.Layout(buttons, "row", { spacing = 40, align = TextAnchor.MiddleCenter })
  Widgets.Size(buttons, nil, 56)
  button(buttons.Transform, "BackButton", "返回标题 Back to the title", function()
    Link.Close()
    game.ShowScreen("Screens.TitleScreen")
  end)
  button(buttons.Transform, "QuayButton", "去码头 To the quay", function() game.EnterQuay() end)

  local content = game.content or {}
  Widgets.Label(root, "Notice", content.notice or "", 20, Palette.paper, { 0.5, 0.08, 0.5, 0.08 }, { 0, 0 }, { 1100, 80 })
  Link.onChange = refresh
  refresh()
  if Autoplay.Once("Office") then Autoplay.After("Office", 1.0, function() game.EnterQuay() end) end
end

function OfficeScreen.Hide()
  if Link.onChange == refresh then Link.onChange = nil end
  SettingsPanel.Close()
  if OfficeScreen.root ~= nil then Velmor.EngineObject.Destroy(OfficeScreen.root) end
  OfficeScreen.root, OfficeScreen.page = nil, nil
end

return OfficeScreen
