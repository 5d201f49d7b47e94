-- Keys that work on every screen: F1 switches the frame-rate overlay. Keys of one screen live with it (the quay's:
-- arrows / WASD, Escape in Quay.Quay, O in Quay.QuayCamera); README lists them all.
local Input, KeyCode = Velmor.Input, Velmor.KeyCode
local LuaHelper = VelmorFramework.LuaHelper

local Hotkeys = { fpsVisible = false }

function Hotkeys.ToggleFps()
  local game = LuaHelper.GetGameManager()
  if game == nil then return end
  Hotkeys.fpsVisible = not Hotkeys.fpsVisible
  game:ShowFPS(Hotkeys.fpsVisible)
end

local function onUpdate()
  if Input.GetKeyDown(KeyCode.F1) then Hotkeys.ToggleFps() end
end

local installed = false

function Hotkeys.Install()
  if installed then return end
  installed = true
  UpdateBeat:Add(onUpdate)
end

return Hotkeys
