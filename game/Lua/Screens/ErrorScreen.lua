-- What the game shows when it cannot go on: what went wrong, where the log is, and a way out (quit, or back to
-- a screen that still works). It needs nothing but the widgets, so it works when content is damaged.
local Widgets = require "UI.Widgets"
local Backdrop = require "UI.Backdrop"
local Palette = require "Common.Palette"
local Autoplay = require "Common.Autoplay"
local Log = VelmorFramework.Log.Instance

local ErrorScreen = { root = nil, problem = nil }

local BUTTON = { size = { 340, 56 }, fontSize = 26, color = Palette.button, hover = Palette.buttonHover,
  pressed = Palette.buttonPressed, textColor = Palette.paper }

local function button(parent, name, caption, x, onClick)
  local style = { anchors = { 0.5, 0.14, 0.5, 0.14 }, pos = { x, 0 } }
  for k, v in pairs(BUTTON) do style[k] = v end
  return Widgets.Button(parent, name, caption, style, onClick)
end

-- The client's own "starting" title goes too: the game stops here.
local function removePlaceholder()
  for _, name in ipairs({ "TitleScreen", "TitleCube" }) do
    local go = Velmor.SceneObject.Find(name)
    if go ~= nil then Velmor.EngineObject.Destroy(go) end
  end
end

-- problem = { title = "…", detail = "…" }; back = { caption = "…", action = function } or nil.
function ErrorScreen.Open(problem, back)
  ErrorScreen.Close()
  ErrorScreen.problem = problem
  removePlaceholder()
  Log:error("Lantern Harbour: " .. problem.title .. ": " .. problem.detail)
  ErrorScreen.root = Widgets.Fill(Widgets.Canvas(), "Error")
  local panel = Backdrop.Build(ErrorScreen.root.Transform, "出错了", "Something went wrong")
  Widgets.Label(panel, "Problem", problem.title, 30, Palette.error, { 0.5, 0.80, 0.5, 0.80 }, { 0, 0 }, { 1000, 46 })
  local detail = Widgets.Label(panel, "Detail", problem.detail, 18, Palette.paper, { 0.5, 0.56, 0.5, 0.56 }, { 0, 0 },
    { 1000, 200 })
  detail.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  Widgets.Label(panel, "Where", "详情见 Details in " .. Velmor.Application.PersistentDataPath .. "/Log/game.log", 18,
    Palette.muted, { 0.5, 0.30, 0.5, 0.30 }, { 0, 0 }, { 1000, 30 })
  local quitX = back ~= nil and 190 or 0
  button(panel, "QuitButton", "退出 Quit", quitX, function()
    -- The game did not get to run: the exit code says so.
    Velmor.Application.Quit(1)
  end)
  if back ~= nil then
    button(panel, "BackButton", back.caption, -190, function()
      ErrorScreen.Close()
      back.action()
    end)
  end
  Autoplay.Arrived("Error")
end

function ErrorScreen.Close()
  if ErrorScreen.root ~= nil then Velmor.EngineObject.Destroy(ErrorScreen.root) end
  ErrorScreen.root, ErrorScreen.problem = nil, nil
end

-- The screen protocol of Game.ShowScreen, for completeness: Hide closes it.
ErrorScreen.Hide = ErrorScreen.Close

return ErrorScreen
