-- Plays the screens without a player, for unattended runs and screenshots. It is on only when the persistent
-- folder holds "autoplay.json": {"name": "林小港", "stopAt": "Login"}. "name" is typed on the login screen;
-- "stopAt" ("Title", "Update", "Login", "Office", the default, or "Quay") is the screen where it lets go; with
-- "quitAfter" (seconds) the game quits that long after reaching it, and gives up after "giveUpAfter" seconds
-- (60 by default) when it never gets there. On the quay, "walk" ([[x, z], ...]) walks the courier through those
-- points, and "leaveQuay": true goes back to the office after the walk. In the office, "office": {"tab": 2} opens
-- that tab, and "scroll" (0 the end, 1 the top) moves its list there.
local cjson = require "cjson.safe"
local Files = require "Common.Files"
local Log = VelmorFramework.Log.Instance

local Autoplay = { active = false, name = "林小港", stopAt = "Office", quitAfter = nil, giveUpAfter = 60, walk = nil, leaveQuay = false }

local ORDER = { Title = 1, Update = 2, Login = 3, Office = 4, Quay = 5 }

function Autoplay.Load()
  local path = Files.Persistent("autoplay.json")
  local text = Files.Read(path)
  if text == nil then return end
  local config, err = cjson.decode(text)
  if type(config) ~= "table" then
    Log:warn("Lantern Harbour: " .. path .. " is not a JSON object (" .. tostring(err) .. "); autoplay stays off")
    return
  end
  if type(config.name) == "string" and config.name ~= "" then Autoplay.name = config.name end
  if config.stopAt ~= nil then
    if ORDER[config.stopAt] == nil then
      Log:warn("Lantern Harbour: " .. path .. ": \"stopAt\" must be Title, Update, Login, Office or Quay; autoplay stays off")
      return
    end
    Autoplay.stopAt = config.stopAt
  end
  if type(config.quitAfter) == "number" and config.quitAfter >= 0 then Autoplay.quitAfter = config.quitAfter end
  if type(config.giveUpAfter) == "number" and config.giveUpAfter > 0 then Autoplay.giveUpAfter = config.giveUpAfter end
  if config.walk ~= nil then
    local walk = {}
    for i, point in ipairs(type(config.walk) == "table" and config.walk or {}) do
      if type(point) ~= "table" or type(point[1]) ~= "number" or type(point[2]) ~= "number" then
        Log:warn("Lantern Harbour: " .. path .. ": \"walk\" point " .. i .. " is not [x, z]; the courier does not walk")
        walk = nil
        break
      end
      walk[i] = { point[1], point[2] }
    end
    Autoplay.walk = walk
  end
  Autoplay.leaveQuay = config.leaveQuay == true
  if type(config.office) == "table" then Autoplay.office = config.office end
  Autoplay.active = true
  if Autoplay.quitAfter ~= nil then Autoplay.QuitIn(Autoplay.giveUpAfter, "gave up before reaching " .. Autoplay.stopAt) end
  Log:info("Lantern Harbour: autoplay on, courier " .. Autoplay.name .. ", stops at " .. Autoplay.stopAt)
end

local quitTimer = nil

-- Quits the game after that many seconds of real time (replacing an earlier countdown).
function Autoplay.QuitIn(seconds, why)
  if quitTimer ~= nil then UpdateBeat:Remove(quitTimer) end
  local left = seconds
  quitTimer = function(_, unscaled)
    left = left - unscaled
    if left > 0 then return end
    UpdateBeat:Remove(quitTimer)
    Log:info("Lantern Harbour: autoplay quits (" .. why .. ")")
    Velmor.Application.Quit()
  end
  UpdateBeat:Add(quitTimer)
end

-- Told by the game each time a screen is shown ("Title", "Update", "Login", "Office", "Quay").
function Autoplay.Arrived(screen)
  if Autoplay.active and screen == Autoplay.stopAt and Autoplay.quitAfter ~= nil then
    Autoplay.QuitIn(Autoplay.quitAfter, "reached " .. screen)
  end
end

-- Whether autoplay moves on from this screen.
function Autoplay.Drives(screen)
  return Autoplay.active and ORDER[screen] < ORDER[Autoplay.stopAt]
end

local played = {}

-- True the first time a screen asks: autoplay plays each screen once, so going back leaves the player in charge.
function Autoplay.Once(screen)
  if not Autoplay.active or played[screen] then return false end
  played[screen] = true
  return true
end

-- Whether autoplay gets as far as this screen (it plays the screen it stops at, without leaving it).
function Autoplay.Reaches(screen)
  return Autoplay.active and ORDER[screen] <= ORDER[Autoplay.stopAt]
end

-- Runs fn after a pause (seconds of game time), when autoplay drives this screen.
function Autoplay.After(screen, seconds, fn)
  if not Autoplay.Drives(screen) then return end
  coroutine.start(function()
    coroutine.wait(seconds)
    fn()
  end)
end

return Autoplay
