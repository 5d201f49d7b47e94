-- A gull flying across the title's sky, beating its wings (four generated frames played by a sprite animation),
-- and coming round again from the left once it has left on the right.
local Widgets = require "UI.Widgets"
local LuaHelper = VelmorFramework.LuaHelper
local Log = VelmorFramework.Log.Instance
local Vector2 = Velmor.Vector2

local Gull = { FRAMES = 4, SECONDS_ACROSS = 12, GROUP = "Title" }

-- The frames UI/Title/Gull1..4.png, or nil when one is missing (no packed catalog).
local function frames()
  local resources = LuaHelper.GetResManager()
  if resources == nil then return nil end
  local list = {}
  for i = 1, Gull.FRAMES do
    local sprite = resources:LoadSprite(Gull.GROUP, "UI/Title/Gull" .. i .. ".png")
    if sprite == nil then return nil end
    list[i] = sprite
  end
  return list
end

-- Adds the gull under root (the title's canvas rect); returns its animation, or nil without frames.
function Gull.Build(root)
  local sprites = frames()
  if sprites == nil then
    Log:debug("Lantern Harbour: no gull frames, the title has no gull")
    return nil
  end
  local image = Widgets.Image(root, "Gull", Velmor.Color.White, { 0, 0.62, 0, 0.62 }, { -60, 0 }, { 72, 40 })
  local go = image.SceneObject
  local animation = go:AddComponent(typeof(VelmorFramework.SpriteAnimation))
  for _, sprite in ipairs(sprites) do animation.SpriteFrames:Add(sprite) end
  animation.FPS = 8
  animation.Loop = true
  animation:Play()
  local rect = image.RectTransform
  local started = Velmor.Time.CurrentTime
  LuaHelper.AddLuaBehaviour(go, "GullFlight", { "Update" }, { function()
    local width = root.Rect.Width
    local t = ((Velmor.Time.CurrentTime - started) / Gull.SECONDS_ACROSS) % 1
    rect.AnchoredPosition = Vector2(-60 + t * (width + 120), math.sin(t * 9) * 18)
  end })
  Log:info("Lantern Harbour: a gull crosses the title (" .. animation.FrameCount .. " frames)")
  return animation
end

return Gull
