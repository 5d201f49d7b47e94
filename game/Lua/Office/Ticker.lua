-- Along the bottom of the office: the notice of the content pack.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"

local Ticker = {}

function Ticker.Build(root, content)
  Widgets.Label(root, "Notice", content.notice or "", 20, Palette.paper, { 0.5, 0.08, 0.5, 0.08 }, { 0, 0 }, { 1100, 80 })
end

return Ticker
