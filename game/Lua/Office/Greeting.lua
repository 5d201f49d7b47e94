-- The office greets the courier with a line typed out one character at a time (the link text's reveal).
local Palette = require "Common.Palette"
local Log = VelmorFramework.Log.Instance
local TextAnchor = Velmor.TextAnchor

local Greeting = { SECONDS_PER_CHARACTER = 0.06 }

-- Fills rect (a scene object's transform) with the greeting; returns the text element.
function Greeting.Show(rect, courier)
  local text = rect.SceneObject:AddComponent(typeof(VelmorFramework.LinkImageText))
  rect.AnchorMin, rect.AnchorMax = Velmor.Vector2(0, 0), Velmor.Vector2(1, 1)
  text.FontSize = 30
  text.Color = Palette.gold
  text.Alignment = TextAnchor.MiddleLeft
  text.HorizontalOverflow, text.VerticalOverflow = Velmor.HorizontalWrapMode.Overflow, Velmor.VerticalWrapMode.Overflow
  text.RaycastTarget = false
  local line = "欢迎，" .. courier.name .. "！  Welcome, <color=#EDE6D1>" .. courier.pinyin .. "</color>!"
  Greeting.greeted = nil
  text:DOText(line, Greeting.SECONDS_PER_CHARACTER, function()
    Greeting.greeted = courier.pinyin   -- whom the last greeting finished typing for
    Log:info("Lantern Harbour: greeted " .. courier.pinyin)
  end)
  return text
end

return Greeting
