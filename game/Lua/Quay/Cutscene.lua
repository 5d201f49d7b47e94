-- The cut-scene at the lantern post (Scenes/Quay/Arrival.timeline). The first time the courier reaches the post,
-- the camera fades to the harbour, the harbour master calls out a line of dialogue and greets the evening boat, the
-- world slows as the boat passes and the bell rings; then control returns to the courier. Enter skips it.
--
-- The timeline's tracks are bound by name (AutoSetTimelineParam: "Boat", "Harbour Master", "Bell"), the player track
-- "player1" by convention (AutoSetCustomParam: the object "Player1", a rig the courier stands in while the cut-scene
-- plays), and "HarbourCam" and "BoatHull" by hand: they are hidden until their clips show them.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local LuaHelper = VelmorFramework.LuaHelper
local Log = VelmorFramework.Log.Instance
local SceneObject, Vector3, Color = Velmor.SceneObject, Velmor.Vector3, Velmor.Color
local Input, KeyCode = Velmor.Input, Velmor.KeyCode

local Cutscene = { playing = false, played = false }
-- Script clips call their functions by a global path.
QuayCutscene = Cutscene

local TIMELINE, BOAT = "Scenes/Quay/Arrival.timeline", "Scenes/Quay/Boat.prefab"
local HARBOUR_VIEW, HARBOUR_TARGET = Vector3(3.0, 2.4, 1.5), Vector3(-1.0, 0.6, 14)

local c = {} -- what the cut-scene holds on the current quay

local function finish(skipped)
  if not Cutscene.playing then return end
  Cutscene.playing = false
  if c.courier ~= nil and c.rig ~= nil then
    c.courier:SetParent(nil, true)
    Velmor.EngineObject.Destroy(c.rig)
    c.rig = nil
  end
  if c.blend ~= nil then c.brain.DefaultBlend = c.blend end
  if c.hint ~= nil then c.hint.SceneObject:SetActive(false) end
  if c.mover ~= nil then c.mover.Enabled = true end
  Log:info("Lantern Harbour: the cut-scene " .. (skipped and "was skipped" or "is over") .. ", control returns to the courier")
end

-- The dialogue line: shown while its clip plays, hidden when it stops.
function Cutscene.Say(isPlay, text)
  if c.canvas == nil then return end
  if c.line ~= nil then
    Velmor.EngineObject.Destroy(c.line.SceneObject)
    c.line = nil
  end
  if not isPlay then return end
  c.line = Widgets.Image(c.canvas, "DialogueLine", Color(0.05, 0.06, 0.12, 0.78), { 0.5, 0, 0.5, 0 }, { 0, 140 }, { 1040, 110 })
  local box = Widgets.Rect(c.line.Transform, "Text", { 0.5, 0.5, 0.5, 0.5 }, { 0, 0 }, { 980, 90 })
  local rich = box:AddComponent(typeof(VelmorFramework.RichText))
  rich.fontSize, rich.lineSpace, rich.color = 24, 34, Palette.paper
  rich:AppendText(text)
  Log:info("Lantern Harbour: the harbour master speaks")
end

local function onSignal(_, name, parameter)
  Log:info("Lantern Harbour: cut-scene signal " .. name .. (parameter and (" (" .. parameter .. ")") or ""))
end

local function onUpdate()
  if Cutscene.playing and Input.GetKeyDown(KeyCode.Return) then
    c.skipped = true
    c.director:Stop()
  end
end

-- What the cut-scene needs on the quay, made when it first plays: its timeline and the boat from the quay's bundle,
-- the harbour camera, the fade on the main camera, the director and its bindings.
local function prepare()
  local resources = LuaHelper.GetResManager()
  local timeline = resources:LoadTimeline(c.group, TIMELINE)
  local boat = resources:LoadPrefab(c.group, BOAT)
  local courier, camera = SceneObject.Find("Courier"), SceneObject.Find("Main Camera")
  if timeline == nil or boat == nil or courier == nil or camera == nil then
    Log:warn("Lantern Harbour: the quay's cut-scene is missing a part; it does not play")
    return false
  end
  c.courier = courier.Transform
  c.mover = courier:GetComponent(typeof(VelmorFramework.PlayerMove))
  local boatGo = LuaHelper.Instantiate(boat)
  boatGo.Name = "Boat"
  c.boatHull = boatGo.Transform:Find("BoatHull").SceneObject

  c.harbourCam = SceneObject("HarbourCam")
  c.harbourCam.Transform.Position = HARBOUR_VIEW
  c.harbourCam.Transform:LookAt(HARBOUR_TARGET)
  local vcam = c.harbourCam:AddComponent(typeof(Velmor.VirtualCamera))
  vcam.Priority = 0
  -- The rig writes the live camera's lens to the real one: the harbour view keeps the quay camera's.
  vcam.Lens = LuaHelper.GetLengthFromCamera(camera:GetComponent(typeof(Velmor.Camera)))
  c.harbourCam:SetActive(false)

  c.brain = camera:GetComponent(typeof(Velmor.CameraBrain)) or camera:AddComponent(typeof(Velmor.CameraBrain))
  local switch = camera:GetComponent(typeof(VelmorFramework.SwitchCamera)) or camera:AddComponent(typeof(VelmorFramework.SwitchCamera))
  switch.shader = Velmor.Shader.Find("Hidden/CrossFade")

  local go = SceneObject("Cutscene")
  c.director = go:AddComponent(typeof(Velmor.TimelineDirector))
  c.director.PlayOnAwake = false
  c.director.Asset = timeline
  c.director:add_stopped(function() finish(c.skipped) end)
  c.director:add_SignalReceived(onSignal)
  c.ext = go:AddComponent(typeof(VelmorFramework.PlayableDirectorExt))
  LuaHelper.AddLuaBehaviour(go, "CutsceneSkip", { "Update" }, { onUpdate })

  c.hint = Widgets.Label(c.canvas, "CutsceneHint", "Enter 跳过 Skip", 20, Palette.gold, { 1, 1, 1, 1 }, { -120, -44 }, { 200, 30 })
  c.hint.SceneObject:SetActive(false)
  return true
end

-- Plays the cut-scene (once per visit to the quay).
function Cutscene.Play()
  if c.group == nil or Cutscene.playing or Cutscene.played then return end
  Cutscene.played = true
  if not prepare() then return end
  Cutscene.playing = true
  Log:info("Lantern Harbour: the cut-scene at the lantern post begins")
  if c.mover ~= nil then c.mover.Enabled = false end
  c.rig = SceneObject("Player1")
  c.courier:SetParent(c.rig.Transform, true)
  -- The snapshot fade is the transition: the rig itself cuts.
  c.blend = c.brain.DefaultBlend
  c.brain.DefaultBlend = Velmor.CameraBlendDefinition(Velmor.CameraBlendStyle.Cut, 0)
  c.ext:AutoSetTimelineParam()
  c.ext:AutoSetCustomParam()
  -- Hidden until their clips show them, so not found by name.
  c.ext:SetGenericBindingAuto("HarbourCam", c.harbourCam)
  c.ext:SetGenericBinding("BoatHull", c.boatHull)
  c.hint.SceneObject:SetActive(true)
  c.director:Play()
end

-- Sets the cut-scene up on a freshly entered quay (group: the quay's content group): it plays when the courier
-- reaches the lantern post.
function Cutscene.Attach(group)
  c, Cutscene.playing, Cutscene.played = { group = group }, false, false
  local trigger = SceneObject.Find("LanternTrigger")
  if trigger == nil then
    Log:warn("Lantern Harbour: the quay has no lantern post trigger; the cut-scene does not play")
    return
  end
  c.canvas = Widgets.Canvas()
  LuaHelper.AddLuaBehaviour(trigger, "Cutscene", { "OnTriggerEnter" }, { function(other)
    if other.SceneObject.Name == "Courier" then Cutscene.Play() end
  end })
end

-- The quay is left: nothing of it stays.
function Cutscene.Detach()
  finish(true)
  c, Cutscene.playing = {}, false
end

return Cutscene
