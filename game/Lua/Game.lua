-- The game's flow: reads the asset catalog, shows the first screen, and says goodbye when the client quits.
local Log = VelmorFramework.Log.Instance
local LuaHelper = VelmorFramework.LuaHelper
local Hotkeys = require "Common.Hotkeys"
local DevServer = require "Common.DevServer"
local Autoplay = require "Common.Autoplay"
local Link = require "Net.CourierLink"

local Game = {
  name = "Lantern Harbour",
  nameZh = "灯笼港",
  screen = nil,
  content = nil,   -- what the update check read from the content pack (Screens.UpdateScreen)
  courier = nil,   -- who logged in (Screens.LoginScreen)
}

-- Reads the catalog; false (after showing the error screen) when it is damaged, since no content can be found.
local function readCatalog()
  local resources = LuaHelper.GetResManager()
  if resources == nil then
    Log:warn("Lantern Harbour: no resource manager, the catalog is not read")
    return true
  end
  local ok, err = pcall(resources.InitResources, resources)
  if ok then return true end
  require("Screens.ErrorScreen").Open({
    title = "游戏目录已损坏 The game's catalog is damaged",
    detail = tostring(err):gsub("^[%w%.]*Exception: ", "") .. "\n\nReinstall or repack the game (StreamingAssets.xml).",
  })
  return false
end

-- Replaces the current screen with the module of that name (a table with Show(game) and Hide()).
function Game.ShowScreen(moduleName)
  if Game.screen ~= nil then Game.screen.Hide() end
  local screen = require(moduleName)
  screen.Show(Game)
  Game.screen = screen
  Log:info("Lantern Harbour: screen " .. moduleName)
  Autoplay.Arrived((moduleName:gsub("^Screens%.", ""):gsub("Screen$", "")))
end

-- Development mode: after scripts were reloaded, the current screen is built again when it asks for it
-- (rebuildOnReload), so that an edited colour or label shows at once. Hide and Show are the new functions.
local function onScriptsReloaded(names)
  local screen = Game.screen
  if screen == nil or not screen.rebuildOnReload then return end
  screen.Hide()
  screen.Show(Game)
  Log:info("Lantern Harbour: screen rebuilt after reloading " .. table.concat(names, ", "))
end

-- The quay: its scene replaces the screens' canvas, so the current screen just lets go of its state. Leaving
-- it shows the office again, or the screen named by backTo (the login screen sends a courier who is not logged in).
function Game.EnterQuay(backTo)
  backTo = backTo or "Screens.OfficeScreen"
  if Game.screen ~= nil then Game.screen.Hide() end
  Game.screen = nil
  Log:info("Lantern Harbour: to the quay")
  local Quay = require "Quay.Quay"
  Quay.onLeft = function() Game.ShowScreen(backTo) end
  local toOffice = backTo == "Screens.OfficeScreen"
  Quay.leavesTo = toOffice and "the office" or "the login"
  Quay.Enter(function() Autoplay.Arrived("Quay") end, function(reason)
    -- The screen before still works: offer the way back to it.
    local caption = toOffice and "返回港务处 Back to the office" or "返回 Back"
    require("Screens.ErrorScreen").Open({ title = "码头无法载入 The quay could not be loaded", detail = tostring(reason) },
      { caption = caption, action = function() Game.ShowScreen(backTo) end })
  end)
end

function Game.Start()
  Log:info("Lantern Harbour starting, client " .. VelmorFramework.Version.CLIENT_VERSION)
  if not readCatalog() then return end
  DevServer.Load()
  Autoplay.Load()
  Hotkeys.Install()
  ScriptsReloaded:Add(onScriptsReloaded)
  Game.ShowScreen("Screens.TitleScreen")
end

-- Starts the game; an error on the way shows the error screen instead of leaving the client's "starting" title.
function Game.Run()
  local ok, err = xpcall(Game.Start, debug.traceback)
  if ok then return end
  require("Screens.ErrorScreen").Open({ title = "游戏无法启动 The game could not start", detail = tostring(err) })
end

-- Called by the client once, before the script VM goes away.
function OnApplicationQuit()
  Link.Close()
  Log:info("Lantern Harbour: goodbye")
end

return Game
