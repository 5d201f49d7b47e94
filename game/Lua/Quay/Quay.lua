-- The quay: the courier walks the pier (arrow keys or WASD), the pet follows on the stones, a rope ties the
-- lantern to the mooring post and swings when the courier walks through it, the card on the notice board turns
-- over as the courier comes near, the bell rings a sound joined from three snippets. Escape or the "返回 Back"
-- button leads back to the office and releases the quay's content group; while the settings are open, Escape
-- closes them first. The cameras: Quay.QuayCamera.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Autoplay = require "Common.Autoplay"
local QuayCamera = require "Quay.QuayCamera"
local Cutscene = require "Quay.Cutscene"
local SettingsPanel = require "UI.SettingsPanel"
local LuaHelper = VelmorFramework.LuaHelper
local Log = VelmorFramework.Log.Instance
local SceneObject, Vector3 = Velmor.SceneObject, Velmor.Vector3
local Input, KeyCode, Time = Velmor.Input, Velmor.KeyCode, Velmor.Time

local Quay = { GROUP = "Quay", inside = false, leaving = false }

local SCENE = "Scenes/Quay/Quay.scene"
local OFFICE_GROUP, OFFICE_SCENE = "Office", "Scenes/Office/Office.scene"
local BELL_SNIPPETS = { "Audio/Quay/Bell1.wav", "Audio/Quay/Bell2.wav", "Audio/Quay/Bell3.wav" }

local s = {} -- what the running quay holds; emptied when it is left

local function find(name)
  local go = SceneObject.Find(name)
  if go == nil then Log:warn("Lantern Harbour: the quay has no object \"" .. name .. "\"") end
  return go
end

-- The lantern swings as a pendulum under its hook; the ropes follow it on their own.
local GRAVITY, DAMPING = 9.81, 0.45
local function swingLantern(dt)
  local p = s.pendulum
  if p == nil or dt <= 0 then return end
  local k = GRAVITY / p.length
  p.vx = p.vx + (-k * p.ax - DAMPING * p.vx) * dt
  p.vz = p.vz + (-k * p.az - DAMPING * p.vz) * dt
  p.ax, p.az = p.ax + p.vx * dt, p.az + p.vz * dt
  local x, z = math.sin(p.ax), math.sin(p.az)
  local y = math.sqrt(math.max(0, 1 - x * x - z * z))
  p.lantern.Position = p.hook + Vector3(x, -y, z) * p.length
end

-- A push in the direction the courier walks through.
function Quay.Nudge(direction, strength)
  local p = s.pendulum
  if p == nil then return end
  strength = strength or 1.1
  p.vx = p.vx + direction.X * strength
  p.vz = p.vz + direction.Z * strength
  Log:info("Lantern Harbour: the lantern swings")
end

-- The card shows its front while the courier stands near the notice board, its back otherwise.
local function turnCard(dt)
  if s.card == nil then return end
  local near = Vector3.Distance(s.courier.Position, s.board.Position) < 3
  local target = near and 0 or 180
  local step = 300 * dt
  if math.abs(s.cardAngle - target) <= step then s.cardAngle = target
  elseif s.cardAngle < target then s.cardAngle = s.cardAngle + step
  else s.cardAngle = s.cardAngle - step end
  s.card.LocalEulerAngles = Vector3(0, 0, s.cardAngle)
end

function Quay.RingBell()
  if s.bell == nil or s.bell.Clip == nil then return end
  s.bell:Play()
  Log:info("Lantern Harbour: the bell rings (" .. string.format("%.2f", s.bell.Clip.Length) .. " s)")
end

local function ringWhenNear()
  if s.bell == nil then return end
  local near = Vector3.Distance(s.courier.Position, s.bell.Transform.Position) < 2.5
  if near and not s.nearBell then Quay.RingBell() end
  s.nearBell = near
end

local function onUpdate()
  if not Quay.inside then return end
  local dt = Time.DeltaTime
  if Input.GetKeyDown(KeyCode.Escape) then
    if SettingsPanel.IsOpen() then SettingsPanel.Close() else Quay.Leave() return end
  end
  swingLantern(dt)
  turnCard(dt)
  ringWhenNear()
end

-- The bell's sound: three snippets joined end to end.
local function joinBell(resources)
  local clips = {}
  for i, key in ipairs(BELL_SNIPPETS) do
    clips[i] = resources:LoadAudio(Quay.GROUP, key)
    if clips[i] == nil then
      Log:warn("Lantern Harbour: bell snippet " .. key .. " is missing; the bell stays silent")
      return nil
    end
  end
  local ok, joined = pcall(VelmorFramework.AudioClipCombine.Combine, clips)
  if not ok then
    Log:warn("Lantern Harbour: the bell's snippets cannot be joined: " .. tostring(joined))
    return nil
  end
  return joined
end

local function buildUi()
  local canvas = Widgets.Canvas()
  local root = Widgets.Fill(canvas, "QuayUI")
  s.ui = root
  Widgets.Button(root.Transform, "BackButton", "返回 Back", {
    anchors = { 0, 1, 0, 1 }, pos = { 110, -44 }, size = { 180, 52 }, fontSize = 24,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() Quay.Leave() end)
  Widgets.Label(root.Transform, "Title", "码头 The quay", 30, Palette.gold, { 0.5, 1, 0.5, 1 }, { 0, -40 }, { 600, 44 })
  Widgets.Label(root.Transform, "Hint", "方向键 / WASD 走动  Arrows / WASD walk     Esc 返回 Back", 20, Palette.paper,
    { 0.5, 0, 0.5, 0 }, { 0, 28 }, { 1000, 30 })
end

-- Autoplay walks the courier through the points of "walk" ([x, z] pairs) through its controller, then reports
-- where the pet is; with "leaveQuay" it goes back to the office afterwards.
local function autoWalk()
  local path = Autoplay.walk
  if path == nil or #path == 0 then return end
  local courierGo = s.courier.SceneObject
  local mover = courierGo:GetComponent(typeof(VelmorFramework.PlayerMove))
  local controller = courierGo:GetComponent(typeof(Velmor.CharacterController))
  if mover ~= nil then mover.Enabled = false end
  coroutine.start(function()
    for _, point in ipairs(path) do
      local goal = Vector3(point[1], 0, point[2])
      local left = 20
      while Quay.inside and left > 0 do
        local here = s.courier.Position
        local to = Vector3(goal.X - here.X, 0, goal.Z - here.Z)
        if to:Length() < 0.15 then break end
        s.courier:LookAt(here + to)
        controller:SimpleMove(Vector3.Normalize(to) * 3)
        left = left - Time.DeltaTime
        coroutine.step()
      end
      if not Quay.inside then return end
      local at = s.courier.Position
      Log:info(string.format("Lantern Harbour: autoplay walked to %.1f, %.1f", at.X, at.Z))
    end
    coroutine.wait(1.5)
    if not Quay.inside then return end
    Log:info(string.format("Lantern Harbour: the pet is %.1f from the courier", Vector3.Distance(s.pet.Position, s.courier.Position)))
    if mover ~= nil then mover.Enabled = true end
    if Autoplay.leaveQuay then Quay.Leave() end
  end)
end

local function setUp()
  s.courier = find("Courier").Transform
  s.pet = find("Pet").Transform
  s.board = find("Notice Board").Transform
  s.card = find("Card").Transform
  s.cardAngle = 180
  local lantern, hook = find("Lantern"), find("LanternHook")
  if lantern ~= nil and hook ~= nil then
    local offset = lantern.Transform.Position - hook.Transform.Position
    s.pendulum = { lantern = lantern.Transform, hook = hook.Transform.Position, length = offset:Length(), ax = 0, az = 0, vx = 0, vz = 0 }
  end
  local trigger = find("LanternTrigger")
  if trigger ~= nil then
    LuaHelper.AddLuaBehaviour(trigger, "LanternTrigger", { "OnTriggerEnter" }, { function(other)
      if other.SceneObject.Name ~= "Courier" then return end
      local v = other.SceneObject:GetComponent(typeof(Velmor.CharacterController)).Velocity
      local dir = v:Length() > 0.01 and Vector3.Normalize(v) or s.courier.Forward
      Quay.Nudge(dir)
    end })
  end
  local bellGo = find("Bell")
  if bellGo ~= nil then
    s.bell = bellGo:GetComponent(typeof(Velmor.AudioSource))
    s.bell.Clip = joinBell(LuaHelper.GetResManager())
  end
  buildUi()
  QuayCamera.SetUp(s.ui.Transform, Quay.GROUP)
  Cutscene.Attach(Quay.GROUP)
  s.behaviour = LuaHelper.AddLuaBehaviour(find("Courier"), "Quay", { "Update" }, { onUpdate })
  Quay.RingBell()
end

-- Loads the quay's bundles under the group "Quay", switches to its scene, then releases the groups of the
-- screens left behind (the title's, the office's).
-- When the bundle or the scene cannot be loaded, onFailed(reason) is called and the current scene stays.
function Quay.Enter(onEntered, onFailed)
  local resources, scenes = LuaHelper.GetResManager(), LuaHelper.GetSceneManager()
  if resources == nil or scenes == nil then return end
  local function failed(reason)
    Log:error("Lantern Harbour: the quay cannot be loaded: " .. tostring(reason))
    if onFailed ~= nil then onFailed(reason) end
  end
  resources:LoadSceneAsync(Quay.GROUP, SCENE, function()
    scenes:LoadSceneAsync("Quay", function(scene)
      Log:info("Lantern Harbour: entered " .. scene.Name)
      Quay.inside, Quay.leaving = true, false
      s = {}
      setUp()
      resources:UnloadAssetBundleByGroup("Title", true, true, 0)
      resources:UnloadAssetBundleByGroup(OFFICE_GROUP, true, true, 0)
      autoWalk()
      if onEntered ~= nil then onEntered() end
    end, failed)
  end, failed)
end

-- Back to the office scene, which holds the screens: it replaces the quay's, then the quay's group is released and
-- the screen the quay was entered from is shown again.
function Quay.Leave()
  if not Quay.inside or Quay.leaving then return end
  Quay.leaving = true
  Cutscene.Detach()
  Log:info("Lantern Harbour: back to " .. (Quay.leavesTo or "the office"))
  local resources, scenes = LuaHelper.GetResManager(), LuaHelper.GetSceneManager()
  resources:LoadSceneAsync(OFFICE_GROUP, OFFICE_SCENE, function()
    scenes:LoadSceneAsync("Office", function()
      Quay.inside, Quay.leaving = false, false
      s = {}
      resources:UnloadAssetBundleByGroup(Quay.GROUP, true, true, 0)
      if Quay.onLeft ~= nil then Quay.onLeft() end
    end)
  end)
end

return Quay
