-- The "Couriers" tab: one page per courier of the roster, turned by dragging sideways (pages are made when they come
-- next to the one in view), with a row of page marks under it that shows which page is in view.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Roster = require "Office.Roster"
local Art = require "Office.Art"
local Pets = require "Office.Pets"
local Log = VelmorFramework.Log.Instance
local TextAnchor, Vector2 = Velmor.TextAnchor, Velmor.Vector2

local Couriers = {}

local PAGE_W = 640

-- Test and autoplay hook: told the 0-based index of the page turned to.
function Couriers.onTurn(index) end

local function fillPage(page, courier, index, count)
  local t = page.Transform
  -- The courier's pet; one met on the chat, who has none, shows a letter as the chat does.
  local pet = Art.Sprite(courier.pet and ("Pet" .. courier.pet) or "letter")
  local picture = Widgets.Image(t, "Picture", Palette.pier, { 0, 0.5, 0, 0.5 }, { 110, 0 }, { 160, 160 })
  if pet ~= nil then picture.Sprite, picture.Color = pet, Velmor.Color.White end
  local function line(name, text, size, color, y)
    local label = Widgets.Label(t, name, text, size, color, { 0, 1, 1, 1 }, { 120, y }, { -260, size + 10 }, TextAnchor.MiddleLeft)
    label.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
    return label
  end
  line("Name", courier.name, 40, Palette.gold, -50)
  line("Latin", courier.latin, 22, Palette.paper, -92)
  line("Route", courier.route, 18, Palette.muted, -130)
  line("Delivered", courier.parcels and ("已送包裹 " .. courier.parcels .. " parcels delivered") or "第一次来港务处 First time at the office",
    18, Palette.paper, -168)
  line("PetName", courier.pet and ("宠物 Pet: " .. courier.pet) or "", 18, Palette.paper, -200)
  Widgets.Label(t, "PageNo", (index + 1) .. " / " .. count, 16, Palette.muted, { 1, 0, 1, 0 }, { -40, 18 }, { 80, 20 })
end

-- kept: what Keep() of the handle returned before the page was built again for a new height.
function Couriers.Build(page, game, _, kept)
  local height = page.Rect.Height - 16
  local pageH = height - 40
  -- The first page is the courier who logged in, then the harbour's couriers.
  local you = game.courier or { name = "?", pinyin = "?", session = "?" }
  local couriers = { {
    name = you.name, latin = you.pinyin, route = "你 You · 信使编号 courier session " .. tostring(you.session or "?"),
    pet = Pets.YOURS,
  } }
  for _, courier in ipairs(Roster.couriers) do couriers[#couriers + 1] = courier end

  local viewObject = Widgets.Rect(page, "CourierPages", { 0.5, 1, 0.5, 1 }, { 0, -8 - pageH / 2 }, { PAGE_W, pageH })
  local back = viewObject:AddComponent(typeof(Velmor.Image))
  back.Color = Palette.dusk
  viewObject:AddComponent(typeof(Velmor.RectMask2D))
  local content = Widgets.Rect(viewObject.Transform, "Content", { 0, 1, 0, 1 })
  local scroll = viewObject:AddComponent(typeof(Velmor.ScrollRect))
  scroll.Content = content.Transform
  scroll.Vertical = false
  scroll.Inertia = false
  local template = Widgets.Rect(page, "CourierPageTemplate", { 0, 1, 0, 1 }, nil, { PAGE_W, pageH })
  template:SetActive(false)
  local pages = viewObject:AddComponent(typeof(VelmorFramework.PageViewEnhance))
  pages.sensitivity = 2

  -- The marks: one toggle per page in a row under the pages; bound before the pages are made.
  local marksObject = Widgets.Rect(page, "CourierMarks", { 0.5, 0, 0.5, 0 }, { 0, 22 }, { PAGE_W, 20 })
  marksObject:SetActive(false)
  Widgets.Layout(marksObject, "row", { spacing = 12, align = TextAnchor.MiddleCenter })
  local group = marksObject:AddComponent(typeof(Velmor.ToggleGroup))
  local dot = Widgets.Rect(page, "MarkTemplate", { 0, 0, 0, 0 }, nil, { 14, 14 })
  Widgets.Size(dot, 14, 14)
  local dotBack = dot:AddComponent(typeof(Velmor.Image))
  dotBack.Color = Palette.field
  local dotOn = Widgets.Image(dot.Transform, "On", Palette.gold, { 0, 0, 1, 1 })
  local dotToggle = dot:AddComponent(typeof(Velmor.Toggle))
  dotToggle.TargetGraphic, dotToggle.Graphic = dotBack, dotOn
  dot:SetActive(false)
  local mark = marksObject:AddComponent(typeof(VelmorFramework.PageViewMark))
  mark.togglePrefab, mark.toggleGroup, mark.pageViewEnhance = dotToggle, group, pages
  marksObject:SetActive(true)

  local count = #couriers
  local start = math.min(kept and kept.page or 0, count - 1)
  pages:InitPage(template, count, start + 1, function(event, pageObject, index)
    if event == "PageCreate" then
      fillPage(pageObject, couriers[index + 1], index, count)
    elseif event == "PageTurn" then
      Log:debug("Lantern Harbour: courier page " .. (index + 1))
      Couriers.onTurn(index)
    end
  end)
  return { pages = pages, mark = mark, Keep = function() return { page = pages.CurrentPageIndex } end }
end

return Couriers
