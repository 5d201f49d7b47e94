-- The "Pets" tab: the harbour's pets in a carousel. Drag it sideways (it coasts and snaps a pet onto the centre) or
-- tap a pet to bring it there; the pet in the centre is named under the carousel.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Art = require "Office.Art"
local Log = VelmorFramework.Log.Instance
local S = VelmorFramework.FScrollPage

local Pets = {}

Pets.list = {
  { key = "Miso", name = "味噌 Miso", kind = "猫 a ginger cat" },
  { key = "Tofu", name = "豆腐 Tofu", kind = "兔子 a white rabbit" },
  { key = "Bean", name = "豆子 Bean", kind = "狗 a brown dog" },
  { key = "Mochi", name = "麻糬 Mochi", kind = "海豹 a harbour seal" },
  { key = "Ink", name = "墨水 Ink", kind = "乌鸦 a crow" },
}

-- The pet that walks with the player's courier on the quay (the ginger cat there).
Pets.YOURS = "Miso"

-- Test and autoplay hook: told the 0-based index of the pet that came to the centre.
function Pets.onCentre(index) end

-- kept: what Keep() of the handle returned before the page was built again for a new height.
function Pets.Build(page, _, _, kept)
  local height = page.Rect.Height - 16
  local carousel = Widgets.Image(page, "PetCarousel", Palette.dusk, { 0, 1, 1, 1 }, { 0, -8 - (height - 70) / 2 }, { -16, height - 70 })
  carousel.RaycastTarget = true
  carousel.SceneObject:AddComponent(typeof(Velmor.RectMask2D))
  local content = Widgets.Rect(carousel.SceneObject.Transform, "Pets", { 0.5, 0.5, 0.5, 0.5 })
  local name = Widgets.Label(page, "PetName", "", 28, Palette.gold, { 0, 0, 1, 0 }, { 0, 52 }, { 0, 36 })
  local kind = Widgets.Label(page, "PetKind", "", 18, Palette.muted, { 0, 0, 1, 0 }, { 0, 24 }, { 0, 24 })
  for i, pet in ipairs(Pets.list) do
    local picture = Widgets.Image(content.Transform, "Pet" .. i, Palette.pier, { 0.5, 0.5, 0.5, 0.5 }, { 0, 0 }, { 160, 160 })
    picture.RaycastTarget = true
    local sprite = Art.Sprite("Pet" .. pet.key)
    if sprite ~= nil then picture.Sprite, picture.Color = sprite, Velmor.Color.White end
  end
  local scroller = carousel.SceneObject:AddComponent(typeof(S.FScrollPage))
  scroller.Content = content.Transform
  scroller.ScrollSize = Velmor.Vector2(170, 170)
  scroller.Margin = Velmor.Vector2(40, 0)
  scroller.PicthScale = 0.35
  scroller.IsAutoInit = false
  local centre = math.min(kept and kept.pet or 2, #Pets.list - 1)
  for i = 0, content.Transform.ChildCount - 1 do
    local item = content.Transform:GetChild(i).SceneObject:AddComponent(typeof(S.FScrollItem))
    item:BingOnScrollPitchFun(function(id)
      local pet = Pets.list[id + 1]
      if pet == nil then return end
      centre = id
      name.Value, kind.Value = pet.name, pet.kind
      Log:debug("Lantern Harbour: pet in the centre " .. pet.key)
      Pets.onCentre(id)
    end)
  end
  scroller:Init(nil, centre)
  return { carousel = scroller, Keep = function() return { pet = centre } end }
end

return Pets
