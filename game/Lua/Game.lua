-- The game's flow: reads the asset catalog, shows the first screen, and says goodbye when the client quits.
local Log = VelmorFramework.Log.Instance
local LuaHelper = VelmorFramework.LuaHelper
local Hotkeys = require "Common.Hotkeys"

local Game = {
  name = "Lantern Harbour",
  nameZh = "灯笼港",
  screen = nil,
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
end

function Game.Start()
  Log:info("Lantern Harbour starting, client " .. VelmorFramework.Version.CLIENT_VERSION)
  readCatalog()
  Hotkeys.Install()
  Game.ShowScreen("Screens.TitleScreen")
end

-- Called by the client once, before the script VM goes away.
function OnApplicationQuit()
  Log:info("Lantern Harbour: goodbye")
end

return Game
