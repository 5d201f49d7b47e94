local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Pets = {}
function Pets.Build(page, game)
  Widgets.Label(page, "NoPets", "宠物 Pets", 22, Palette.paper, { 0, 0, 1, 1 })
end
return Pets
