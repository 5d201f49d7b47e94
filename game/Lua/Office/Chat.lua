local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Chat = {}
function Chat.Build(page, game)
  Widgets.Label(page, "NoMessages", "还没有消息 No messages yet", 22, Palette.paper, { 0, 0, 1, 1 })
end
return Chat
