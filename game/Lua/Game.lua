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

local function readCatalog()
  local resources = LuaHelper.GetResManager()
  if resources == nil then
    Log:warn("Lantern Harbour: no resource manager, the catalog is not read")
    return
  end
  resources:InitResources()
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

-- The quay: the room scene replaces the screens' canvas, so the current screen just lets go of its state.
function Game.EnterQuay()
  if Game.screen ~= nil then Game.screen.Hide() end
  Game.screen = nil
  Log:info("Lantern Harbour: to the quay")
  require("Screens.TitleScreen").EnterRoom(function() Autoplay.Arrived("Quay") end)
end

function Game.Start()
  Log:info("Lantern Harbour starting, client " .. VelmorFramework.Version.CLIENT_VERSION)
  readCatalog()
  DevServer.Load()
  Autoplay.Load()
  Hotkeys.Install()
  ScriptsReloaded:Add(onScriptsReloaded)
  Game.ShowScreen("Screens.TitleScreen")
end

-- Called by the client once, before the script VM goes away.
function OnApplicationQuit()
  Link.Close()
  Log:info("Lantern Harbour: goodbye")
end

return Game
