-- Along the bottom of the office: the notice, the tides, the weather and the harbour news of the content pack, running right to left in an
-- endless loop. Items that leave on the left come back on the right; the pointer over it holds it, a drag moves it.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local LuaHelper = VelmorFramework.LuaHelper
local TextAnchor, Vector2 = Velmor.TextAnchor, Velmor.Vector2

local Ticker = { SPEED = 60, ITEM_W = 640 }   -- pixels per second, width of one item

-- The lines of the notice, the tides, the weather and the news, without empty ones.
function Ticker.Lines(content)
  local lines = {}
  for _, text in ipairs({ content.notice or "", content.tides or "", content.weather or "", content.news or "" }) do
    for line in text:gmatch("[^\r\n]+") do
      if line:find("%S") then lines[#lines + 1] = line end
    end
  end
  return lines
end

function Ticker.Build(root, content)
  local lines = Ticker.Lines(content)
  if #lines == 0 then return nil end
  -- One line alone has nothing to loop with: it is shown twice.
  if #lines == 1 then lines[2] = lines[1] end
  local bar = Widgets.Image(root, "Ticker", Velmor.Color(0.05, 0.07, 0.16, 0.85), { 0, 0, 1, 0 }, { 0, 24 }, { 0, 34 })
  bar.RaycastTarget = true
  bar.SceneObject:AddComponent(typeof(Velmor.RectMask2D))
  local t = bar.SceneObject.Transform
  local news = Widgets.Rect(t, "News", { 0, 0.5, 0, 0.5 }, nil, { Ticker.ITEM_W * #lines, 34 })
  news.Transform.Pivot = Vector2(0, 0.5)
  Widgets.Layout(news, "row", { spacing = 0, align = TextAnchor.MiddleLeft })
  for i, line in ipairs(lines) do
    local item = Widgets.Label(news.Transform, "News" .. i, "·  " .. line, 18, i % 2 == 1 and Palette.paper or Palette.gold,
      { 0, 0, 0, 0 }, nil, nil, TextAnchor.MiddleLeft)
    Widgets.Size(item.SceneObject, Ticker.ITEM_W, 34)
  end
  local scroll = bar.SceneObject:AddComponent(typeof(Velmor.ScrollRect))
  scroll.Content = news.Transform
  scroll.Vertical = false
  local loop = bar.SceneObject:AddComponent(typeof(VelmorFramework.UI_InfiniteScroll))
  loop.InitByUser = true
  loop:Init()

  local held = false
  LuaHelper.AddLuaPointerHandler(bar.SceneObject, "TickerHold", function(event)
    if event == "OnPointerEnter" then held = true elseif event == "OnPointerExit" then held = false end
  end)
  local rect = news.Transform
  LuaHelper.AddLuaBehaviour(bar.SceneObject, "TickerRun", { "Update" }, { function()
    if held then return end
    local p = rect.AnchoredPosition
    rect.AnchoredPosition = Vector2(p.X - Ticker.SPEED * Velmor.Time.DeltaTime, p.Y)
  end })
  return { bar = bar, scroll = scroll, loop = loop }
end

return Ticker
