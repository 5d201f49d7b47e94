-- The login: the courier's name with its pinyin beside it, the TCP connection to the dev server with its state
-- and ping, and the login itself. When the server is down the screen says so and offers a retry.
local Widgets = require "UI.Widgets"
local Backdrop = require "UI.Backdrop"
local Palette = require "Common.Palette"
local Autoplay = require "Common.Autoplay"
local Link = require "Net.CourierLink"
local TextAnchor = Velmor.TextAnchor
local Names = require "Common.Names"
local Preferences = Velmor.Preferences
local Log = VelmorFramework.Log.Instance

-- rebuildOnReload: in development mode the screen is built again after any script reloads (Game.lua).
-- typed: what the field held when the screen was last left; the name of the last login is kept in the preferences.
local LoginScreen = { root = nil, session = 0, rebuildOnReload = true, typed = nil, NAME_KEY = "LanternHarbour.CourierName" }

local NAME_LIMIT = 12
local game = nil
local ui = {}
local busy = false

local function trim(text) return (text:gsub("^%s+", ""):gsub("%s+$", "")) end

local function setError(text)
  ui.error.Value = text or ""
end

local function showPinyin(name)
  LoginScreen.typed = name
  local pinyin = Names.Pinyin(name)
  ui.pinyin.Value = pinyin ~= "" and ("拼音 " .. pinyin) or ""
end

-- The connection state the screen last showed: the "no answer" message goes when the link comes back, while a
-- ping (also a change) leaves the player's own messages alone.
local shownState = nil

local function refresh()
  local was = shownState
  shownState = Link.state
  ui.state.Value = "连接 Connection: " .. Link.StateText()
  ui.state.Color = (Link.state == "connected" and Palette.ok) or ((Link.state == "failed" or Link.state == "closed") and Palette.error)
    or Palette.paper
  ui.ping.Value = Link.PingText()
  ui.retry.object:SetActive(Link.state == "failed" or Link.state == "closed")
  if Link.state == "failed" then
    setError("开发服务器没有回应。请确认它在运行（./run.sh 会启动它），然后重试。\n"
      .. "The dev server does not answer. Check that it runs (./run.sh starts it), then retry.")
  elseif Link.state == "connected" and was ~= "connected" and not busy then
    setError("")
  end
end

local function login()
  if busy then return end
  local name = trim(ui.field.Value)
  if name == "" then
    setError("请输入信使的名字 Type the courier's name first")
    return
  end
  if Link.state ~= "connected" then
    setError("还没有连接到服务器 Not connected to the server yet")
    return
  end
  busy = true
  setError("正在登录 Logging in…")
  local session = LoginScreen.session
  Link.Login(name, function(ok, result)
    if session ~= LoginScreen.session then return end
    busy = false
    if ok then
      Log:info("Lantern Harbour: logged in as " .. name .. " (" .. Names.Pinyin(name) .. "), session " .. tostring(result))
      game.courier = { name = name, pinyin = Names.Pinyin(name), session = result }
      Preferences.SetString(LoginScreen.NAME_KEY, name)
      Preferences.Save()   -- kept even when the client does not get to quit cleanly
      game.ShowScreen("Screens.OfficeScreen")
    else
      Log:warn("Lantern Harbour: login failed: " .. tostring(result))
      setError(result)
    end
  end)
end

local function connect()
  setError("")
  Link.Connect()
end

-- Types the name one character a frame or so, as a player would, then logs in when autoplay goes on.
local function autoplay()
  if not Autoplay.Reaches("Login") or not Autoplay.Once("Login") then return end
  local session = LoginScreen.session
  coroutine.start(function()
    coroutine.wait(0.3)
    ui.field:ActivateInputField()
    local typed = ""
    for _, code in utf8.codes(Autoplay.name) do
      coroutine.wait(0.12)
      if session ~= LoginScreen.session then return end
      typed = typed .. utf8.char(code)
      ui.field.Value = typed
    end
    if not Autoplay.Drives("Login") then return end
    for _ = 1, 60 do
      if Link.state == "connected" or Link.state == "failed" then break end
      coroutine.wait(0.1)
    end
    if session == LoginScreen.session then login() end
  end)
end

-- A label of the panel's column: as wide as the column, as high as its text (at least minHeight).
local function line(panel, name, fontSize, color, minHeight)
  local text = Widgets.Label(panel, name, "", fontSize, color, { 0, 0, 0, 0 })
  text.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  Widgets.Size(text.SceneObject, 800).MinHeight = minHeight
  return text
end

local function build(root)
  -- The panel is a column: name, field, pinyin, connection, ping, messages, buttons. Texts wrap at its width, so
  -- a long pinyin or message takes another line instead of running out of the panel.
  local panel = Backdrop.Build(root, "登录", "Sign in")
  Widgets.Layout(panel.SceneObject, "column", { spacing = 6, padding = { 20, 20, 18, 14 }, align = TextAnchor.UpperCenter })
  local nameLabel = Widgets.Label(panel, "NameLabel", "信使名字 Courier's name", 24, Palette.paper, { 0, 0, 0, 0 }, nil, nil,
    TextAnchor.MiddleLeft)
  Widgets.Size(nameLabel.SceneObject, 600, 34)
  ui.field = Widgets.InputField(panel, "NameField", "输入名字 Type a name", {
    anchors = { 0, 0, 0, 0 }, size = { 600, 56 }, fontSize = 28, limit = NAME_LIMIT,
    back = Palette.field, textColor = Palette.paper, placeholderColor = Palette.muted,
  })
  Widgets.Size(ui.field.SceneObject, 600, 56)
  ui.field.OnValueChanged:AddListener(showPinyin)
  ui.field.OnSubmit:AddListener(function() login() end)
  ui.pinyin = line(panel, "Pinyin", 24, Palette.gold, 30)
  ui.field.Value = LoginScreen.typed or Preferences.GetString(LoginScreen.NAME_KEY, "")
  ui.state = line(panel, "State", 20, Palette.paper, 26)
  ui.ping = line(panel, "Ping", 20, Palette.muted, 26)
  ui.error = line(panel, "Error", 20, Palette.error, 52)

  local buttons = Widgets.Rect(panel, "Buttons", { 0, 0, 0, 0 })
  Widgets.Layout(buttons, "row", { spacing = 30, align = TextAnchor.MiddleCenter })
  Widgets.Size(buttons, 800, 60)
  local function button(name, caption, onClick)
    local b = Widgets.Button(buttons.Transform, name, caption, {
      anchors = { 0, 0, 0, 0 }, size = { 220, 60 }, fontSize = 26,
      color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
    }, onClick)
    Widgets.Size(b.object, 220, 60)
    return b
  end
  ui.back = button("BackButton", "返回 Back", function()
    Link.Close()
    game.ShowScreen("Screens.TitleScreen")
  end)
  ui.login = button("LoginButton", "登录 Log in", login)
  ui.retry = button("RetryButton", "重试 Retry", connect)

  -- Under the panel a column from the bottom up: the notice, and above it the way to the quay without a server (it
  -- needs no login). The notice may take several lines; the button moves up instead of lying over it.
  local footer = Widgets.Rect(root, "Footer", { 0, 0, 1, 0.21 })
  Widgets.Layout(footer, "column", { spacing = 10, padding = { 0, 0, 0, 12 }, align = TextAnchor.LowerCenter })
  ui.offline = Widgets.Button(footer.Transform, "OfflineButton", "离线去码头 To the quay offline", {
    anchors = { 0, 0, 0, 0 }, size = { 420, 44 }, fontSize = 22,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() game.EnterQuay("Screens.LoginScreen") end)
  Widgets.Size(ui.offline.object, 420, 44)
  local notice = game.content and game.content.notice
  local noticeText = Widgets.Label(footer.Transform, "Notice", notice or "（没有告示 No notice: the content pack is not installed）",
    20, Palette.paper, { 0, 0, 0, 0 })
  noticeText.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  Widgets.Size(noticeText.SceneObject, 1100)
end

function LoginScreen.Show(g)
  game = g
  ui = {}
  busy = false
  shownState = nil
  LoginScreen.session = LoginScreen.session + 1
  LoginScreen.root = Widgets.Fill(Widgets.Canvas(), "Login")
  build(LoginScreen.root.Transform)
  Link.onChange = refresh
  refresh()
  if Link.state ~= "connected" then connect() end
  autoplay()
end

function LoginScreen.Hide()
  LoginScreen.session = LoginScreen.session + 1
  if Link.onChange == refresh then Link.onChange = nil end
  if LoginScreen.root ~= nil then Velmor.EngineObject.Destroy(LoginScreen.root) end
  LoginScreen.root = nil
end

return LoginScreen
