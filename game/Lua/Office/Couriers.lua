local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Couriers = {}
function Couriers.Build(page, game)
  Widgets.Label(page, "NoCouriers", "信使 Couriers", 22, Palette.paper, { 0, 0, 1, 1 })
end
return Couriers
