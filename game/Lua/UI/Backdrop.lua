-- The harbour at night behind the screens after the title: sky, sea, the pier, a heading and a rope of lanterns.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"

local Backdrop = {}

-- Fills parent; returns the content area (a rect over the middle of the screen).
function Backdrop.Build(parent, headingZh, headingLatin)
  Widgets.Image(parent, "Sky", Palette.night)
  Widgets.Image(parent, "Sea", Palette.sea, { 0, 0, 1, 0.16 })
  Widgets.Image(parent, "Horizon", Palette.horizon, { 0, 0.16, 1, 0.175 })
  Widgets.Image(parent, "Pier", Palette.pier, { 0.84, 0.12, 1, 0.15 })
  Widgets.Image(parent, "Rope", Palette.muted, { 0.04, 0.935, 0.96, 0.938 })
  for i = 1, 9 do
    local x = 0.06 + (i - 1) * (0.88 / 8)
    Widgets.Image(parent, "Lantern" .. i, Palette.lantern, { x, 0.935, x, 0.935 }, { 0, -14 }, { 16, 22 })
  end
  Widgets.Label(parent, "Heading", headingZh .. "  " .. headingLatin, 40, Palette.gold, { 0.5, 0.85, 0.5, 0.85 }, { 0, 0 },
    { 1000, 60 })
  local panel = Widgets.Image(parent, "Panel", Palette.dusk, { 0.14, 0.22, 0.86, 0.78 })
  return panel.SceneObject.Transform
end

return Backdrop
