-- The quay's cameras. The main camera's brain shows the live virtual camera: "Follow Camera" trails the courier and
-- its CameraColliderWithEvent keeps the view clear of the warehouse walls; while a wall stands in the way the label
-- "视线被挡 view blocked" shows. O eases over to "Harbour Overview" and back (the brain's ease in-out blend). The
-- settings opened over the quay blur it (the main camera's GaussianBlur, on while the panel is open). Name tags
-- float over the courier and the pet: the courier's turns with the camera as it is drawn (Billboard), the pet's
-- follows the pet (CameraMovement) and copies the camera's angles (LookAtCamera).
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local SettingsPanel = require "UI.SettingsPanel"
local LuaHelper = VelmorFramework.LuaHelper
local Log = VelmorFramework.Log.Instance
local SceneObject, RectTransform, Vector2, Vector3 = Velmor.SceneObject, Velmor.RectTransform, Velmor.Vector2, Velmor.Vector3
local Input, KeyCode, TextAnchor = Velmor.Input, Velmor.KeyCode, Velmor.TextAnchor

local QuayCamera = { OVERVIEW_KEY = KeyCode.O }

QuayCamera.BLOCKED = "视线被挡 view blocked"
local NAME_TAG = "Scenes/Quay/NameTag.prefab"
local PET_NAME = "味噌 Miso"

local c = {} -- what the running quay's cameras hold; replaced on every set-up

-- The component of that type on the scene's object of that name; nil, with a warning, when either is missing.
local function component(name, type)
  local go = SceneObject.Find(name)
  local found = go ~= nil and go:GetComponent(typeof(type)) or nil
  if found == nil then Log:warn("Lantern Harbour: the quay's \"" .. name .. "\" is missing or lacks its camera component") end
  return found
end

-- From the follow camera's collider: true when a wall comes between the camera and the courier, false when it goes.
-- The label speaks of the follow camera: the overview sees the courier whatever the walls do.
local function showBlocked()
  if c.blockedLabel == nil then return end
  c.blockedLabel.SceneObject:SetActive(c.blocked == true and not (c.overview ~= nil and c.overview.Enabled))
end

local function onCollide(blocked)
  if c.blockedLabel == nil then return end
  c.blocked = blocked
  showBlocked()
  Log:info("Lantern Harbour: " .. (blocked and "the view is blocked" or "the view is clear"))
end

function QuayCamera.ToggleOverview()
  if c.overview == nil then return end
  c.overview.Enabled = not c.overview.Enabled
  showBlocked()
  Log:info("Lantern Harbour: camera to " .. (c.overview.Enabled and "the harbour overview" or "the courier"))
end

local function update()
  if Input.GetKeyDown(QuayCamera.OVERVIEW_KEY) then QuayCamera.ToggleOverview() end
  local open = SettingsPanel.IsOpen()
  if c.blur ~= nil and c.blur.Enabled ~= open then c.blur.Enabled = open end
end

-- A plaque with a name on a world-space canvas, a hundredth of a unit per canvas pixel.
local function nameTag(template, name, caption, position)
  local tag = Velmor.EngineObject.Instantiate(template)
  tag.Name = name
  tag.Transform.Position = position
  local go = SceneObject("Caption", typeof(RectTransform))
  go.Transform:SetParent(tag.Transform, false)
  -- World space first: a new canvas covers the screen until it is told otherwise.
  go:AddComponent(typeof(Velmor.Canvas)).RenderMode = Velmor.RenderMode.WorldSpace
  go.Transform.SizeDelta = Vector2(150, 34)
  go.Transform.LocalScale = Vector3(0.01, 0.01, 0.01)
  go.Transform.LocalPosition = Vector3(0, 0, -0.01)
  Widgets.Label(go.Transform, "Name", caption, 22, Palette.gold, { 0, 0, 1, 1 })
  return tag
end

local function nameTags(group, courierName)
  local courier, pet = SceneObject.Find("Courier"), SceneObject.Find("Pet")
  local template = LuaHelper.GetResManager():LoadPrefab(group, NAME_TAG)
  if template == nil or courier == nil or pet == nil then
    Log:warn("Lantern Harbour: no name tags (" .. NAME_TAG .. ", the courier or the pet is missing)")
    return
  end
  local mine = nameTag(template, "CourierNameTag", courierName, courier.Transform.Position + Vector3(0, 2.3, 0))
  mine.Transform:SetParent(courier.Transform, true)
  mine:AddComponent(typeof(VelmorFramework.Billboard))
  -- The pet turns as it walks: its tag only follows its position, so the copied camera angles stay world angles.
  local pets = nameTag(template, "PetNameTag", PET_NAME, pet.Transform.Position + Vector3(0, 1.0, 0))
  pets:AddComponent(typeof(VelmorFramework.CameraMovement)).player = pet.Transform
  pets:AddComponent(typeof(VelmorFramework.LookAtCamera))
end

-- Called once the quay's scene is up; ui is its UI root, group the content group its bundles are loaded under.
function QuayCamera.SetUp(ui, group)
  c = {}
  local courier = require("Game").courier -- who logged in; nobody when the quay was entered without a login
  local follow = component("Follow Camera", VelmorFramework.CameraColliderWithEvent)
  c.overview = component("Harbour Overview", Velmor.VirtualCamera)
  c.blur = component("Main Camera", VelmorFramework.GaussianBlur)
  c.blockedLabel = Widgets.Label(ui, "ViewBlocked", QuayCamera.BLOCKED, 28, Palette.lantern, { 0.5, 1, 0.5, 1 }, { 0, -90 }, { 600, 40 })
  c.blockedLabel.SceneObject:SetActive(false)
  if follow ~= nil then follow:AddCollideEvent(onCollide) end
  Widgets.Button(ui, "SettingsButton", "设置 Settings", {
    anchors = { 0, 1, 0, 1 }, pos = { 310, -44 }, size = { 180, 52 }, fontSize = 24,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() SettingsPanel.Open(ui) end)
  Widgets.Label(ui, "CameraHint", "O 全景 Overview", 20, Palette.paper, { 0.5, 0, 0.5, 0 }, { 0, 58 }, { 1000, 30 },
    TextAnchor.MiddleCenter)
  nameTags(group, courier ~= nil and courier.name or "信使 Courier")
  local main = SceneObject.Find("Main Camera")
  if main ~= nil then LuaHelper.AddLuaBehaviour(main, "QuayCamera", { "Update" }, { update }) end
end

return QuayCamera
