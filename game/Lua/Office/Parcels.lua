-- The "Parcels" tab: the content pack's parcel list (Parcels/parcels.tsv) in a grid table of three per line, and
-- the satchel beside it. A parcel's icon is dragged out of its line into a satchel slot (it leaves the list until it
-- is pushed out of the satchel again), satchel slots swap what they hold, and the stamps cell hands out a copy of
-- its stamp on every drag.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Art = require "Office.Art"
local Log = VelmorFramework.Log.Instance
local Vector2, Color = Velmor.Vector2, Velmor.Color
local TextAnchor = Velmor.TextAnchor
local Cell = VelmorFramework.DragAndDropCell

local Parcels = { FILE = "Parcels/parcels.tsv", SLOTS = 6 }

local CELL_W, CELL_H, PER_LINE, GAP = 248, 64, 3, 8
local LIST_W = CELL_W * PER_LINE + GAP * (PER_LINE - 1)

-- Lines of id, name, destination, icon and weight; a damaged line is skipped with a warning naming it.
function Parcels.Parse(text)
  local list, lineNo = {}, 0
  for line in (text or ""):gmatch("([^\n]*)\n?") do
    lineNo = lineNo + 1
    line = line:gsub("\r$", "")
    if line ~= "" and line:sub(1, 1) ~= "#" then
      local f = {}
      for field in (line .. "\t"):gmatch("([^\t]*)\t") do f[#f + 1] = field end
      local weight = tonumber(f[5])
      if #f ~= 5 or f[1] == "" or weight == nil then
        Log:warn("Lantern Harbour: " .. Parcels.FILE .. " line " .. lineNo .. ": expected id, name, destination, icon and weight; skipped")
      else
        list[#list + 1] = { id = f[1], name = f[2], destination = f[3], icon = f[4], weight = weight }
      end
    end
  end
  return list
end

-- The parcels of the installed content, parsed once per content version.
local function parcelsOf(game)
  local content = game.content
  if content == nil or content.parcels == nil then return nil end
  if content.parcelList == nil then content.parcelList = Parcels.Parse(content.parcels) end
  return content.parcelList
end

local state = nil   -- the tab while it is shown

-- A draggable picture: an image with a DragAndDropItem, named so that the satchel can tell what it holds.
local function newItem(parent, name, sprite, color, caption)
  local image = Widgets.Image(parent, name, color, { 0.5, 0.5, 0.5, 0.5 }, { 0, 0 }, { 48, 48 })
  image.RaycastTarget = true
  if sprite ~= nil then image.Sprite = sprite; image.Color = Color.White end
  if caption ~= nil then
    Widgets.Label(image.SceneObject.Transform, "Id", caption, 12, Palette.paper, { 0.5, 0, 0.5, 0 }, { 0, -4 }, { 60, 14 })
  end
  image.SceneObject:AddComponent(typeof(VelmorFramework.DragAndDropItem))
  return image
end

local function parcelItem(parent, index)
  local parcel = state.list[index]
  return newItem(parent, "Parcel " .. index, Art.Sprite(parcel.icon), Palette.shimmer, parcel.id)
end

-- What the satchel holds now: parcel index -> slot number, and the count of stamps.
local function readSatchel()
  local held, stamps = {}, 0
  for slotNo, slot in ipairs(state.slots) do
    slot:UpdateMyItem()
    local item = slot:GetItem()
    if item ~= nil then
      local index = tonumber(item.SceneObject.Name:match("^Parcel (%d+)$"))
      if index ~= nil then held[index] = slotNo elseif item.SceneObject.Name == "Stamp" then stamps = stamps + 1 end
    end
  end
  return held, stamps
end

-- What each slot holds ("Parcel 12", "Stamp" or nil), kept while the office shows other tabs.
Parcels.satchel = nil

local function satchelChanged()
  if state == nil then return end
  local held, stamps = readSatchel()
  state.held = held
  local kept = { list = state.list }
  for slotNo, slot in ipairs(state.slots) do
    local item = slot:GetItem()
    kept[slotNo] = item and item.SceneObject.Name or nil
  end
  Parcels.satchel = kept
  local parcels = 0
  for _ in pairs(held) do parcels = parcels + 1 end
  state.summary.Value = string.format("包裹 %d  邮票 %d   Parcels %d, stamps %d", parcels, stamps, parcels, stamps)
  -- A parcel pushed out of the satchel is back on its line, one moved in has left it.
  state.grid:ReloadData()
  Parcels.onChange(parcels, stamps)
end

-- Test and autoplay hook: told how many parcels and stamps the satchel holds after each change.
function Parcels.onChange(parcels, stamps) end

-- Fills a line item of the grid with parcel index + 1.
local function fill(item, index)
  if state == nil then return end
  local i = index + 1
  local parcel = state.list[i]
  local t = item.Transform
  item.Name = "ParcelCell " .. i
  t:Find("Name").SceneObject:GetComponent(typeof(Velmor.Text)).Value = parcel.name
  t:Find("Weight").SceneObject:GetComponent(typeof(Velmor.Text)).Value = string.format("%.1f kg", parcel.weight)
  t:Find("Destination").SceneObject:GetComponent(typeof(Velmor.Text)).Value = parcel.destination
  local slot = t:Find("Icon").SceneObject:GetComponent(typeof(Cell))
  slot:UpdateMyItem()
  local item = slot:GetItem()
  if state.held[i] ~= nil then
    if item ~= nil then Velmor.EngineObject.DestroyImmediate(item.SceneObject) end
  elseif item == nil then
    parcelItem(slot.SceneObject.Transform, i)
  elseif item.SceneObject.Name ~= "Parcel " .. i then
    Velmor.EngineObject.DestroyImmediate(item.SceneObject)
    parcelItem(slot.SceneObject.Transform, i)
  end
  slot:UpdateMyItem()
  slot:UpdateBackgroundState()
end

local function cellTemplate(parent)
  local template = Widgets.Rect(parent, "ParcelTemplate", { 0, 0, 0, 0 }, nil, { CELL_W, CELL_H })
  local back = template:AddComponent(typeof(Velmor.Image))
  back.Color = Palette.dusk
  local icon = Widgets.Rect(template.Transform, "Icon", { 0, 0.5, 0, 0.5 }, { 34, 0 }, { 56, 56 })
  icon:AddComponent(typeof(Velmor.Image)).Color = Palette.field
  local cell = icon:AddComponent(typeof(Cell))
  cell.cellType = Cell.CellType.DragOnly
  Widgets.Label(template.Transform, "Name", "", 18, Palette.paper, { 0, 0.5, 1, 1 }, { 38, -2 }, { -84, 0 }, TextAnchor.MiddleLeft)
  Widgets.Label(template.Transform, "Weight", "", 14, Palette.gold, { 1, 0, 1, 0.5 }, { -32, 2 }, { 56, 0 }, TextAnchor.MiddleRight)
  Widgets.Label(template.Transform, "Destination", "", 15, Palette.muted, { 0, 0, 1, 0.5 }, { 8, 2 }, { -144, 0 }, TextAnchor.MiddleLeft)
  template:SetActive(false)
  return template
end

-- A vertical scroll view "List" with "Viewport/Content", as the grid table expects, as high as the page.
local function scrollView(parent)
  local list = Widgets.Rect(parent, "ParcelList", { 0, 0, 0, 1 }, { 8 + LIST_W / 2, 0 }, { LIST_W, -16 })
  local viewport = Widgets.Image(list.Transform, "Viewport", Palette.field)
  viewport.RaycastTarget = true
  viewport.SceneObject:AddComponent(typeof(Velmor.RectMask2D))
  local content = Widgets.Rect(viewport.SceneObject.Transform, "Content", { 0.5, 1, 0.5, 1 })
  local scroll = list:AddComponent(typeof(Velmor.ScrollRect))
  scroll.Content = content.Transform
  scroll.Viewport = viewport.RectTransform
  scroll.Horizontal = false
  scroll.ScrollSensitivity = 40
  return list, scroll
end

local function buildSatchel(page)
  local box = Widgets.Image(page, "Satchel", Palette.field, { 1, 0, 1, 1 }, { -196, 0 }, { 376, -16 })
  local t = box.SceneObject.Transform
  Widgets.Label(t, "Title", "挎包 Satchel", 22, Palette.gold, { 0, 1, 1, 1 }, { 0, -20 }, { 0, 30 })
  state.slots = {}
  for i = 1, Parcels.SLOTS do
    local col, row = (i - 1) % 3, (i - 1) // 3
    local slotObject = Widgets.Rect(t, "Slot" .. i, { 0, 1, 0, 1 }, { 58 + col * 84, -80 - row * 86 }, { 72, 72 })
    slotObject:AddComponent(typeof(Velmor.Image)).Color = Palette.dusk
    local slot = slotObject:AddComponent(typeof(Cell))
    slot.cellType = Cell.CellType.Swap
    slot.empty, slot.full = Palette.dusk, Palette.pier
    slot:SetLuaDragHandlerFunc(function(trigger)
      if trigger == "DropEventEnd" or trigger == "ItemWillBeDestroyed" then
        -- After a replacement the destroyed item is gone only once the call returns: look a frame later.
        coroutine.start(function() coroutine.step(); satchelChanged() end)
      end
    end)
    state.slots[i] = slot
  end
  -- Stamps: every drag takes a copy, nothing is dropped in.
  local stampsObject = Widgets.Rect(t, "Stamps", { 0, 1, 0, 1 }, { 310, -80 }, { 72, 72 })
  stampsObject:AddComponent(typeof(Velmor.Image)).Color = Palette.button
  local stamps = stampsObject:AddComponent(typeof(Cell))
  stamps.cellType = Cell.CellType.DragOnly
  stamps.unlimitedSource = true
  newItem(stampsObject.Transform, "Stamp", Art.Sprite("stamp"), Palette.lantern)
  Widgets.Label(t, "StampsCaption", "邮票 Stamps", 14, Palette.muted, { 0, 1, 0, 1 }, { 310, -126 }, { 90, 18 })
  -- What the satchel held when the tab was last shown, for the same parcel list.
  local kept = Parcels.satchel
  if kept ~= nil and kept.list == state.list then
    for slotNo, slot in ipairs(state.slots) do
      local index = tonumber((kept[slotNo] or ""):match("^Parcel (%d+)$"))
      if index ~= nil and state.list[index] ~= nil then parcelItem(slot.SceneObject.Transform, index)
      elseif kept[slotNo] == "Stamp" then newItem(slot.SceneObject.Transform, "Stamp", Art.Sprite("stamp"), Palette.lantern) end
      slot:UpdateMyItem()
      slot:UpdateBackgroundState()
    end
  end
  state.summary = Widgets.Label(t, "Summary", "", 17, Palette.paper, { 0, 0, 1, 0 }, { 0, 48 }, { -16, 24 })
  Widgets.Label(t, "Hint", "把包裹图标拖进挎包 Drag a parcel's icon into the satchel", 14, Palette.muted, { 0, 0, 1, 0 },
    { 0, 20 }, { -16, 20 })
end

-- Lines of items the grid keeps alive for a list that high: those in view and one more at each end.
local function linesFor(height)
  return math.ceil(height / (CELL_H + GAP)) + 2
end

-- The list stretches with the page when the window is resized; the grid then keeps as many lines alive as the new
-- height shows, and stays at the line it was on, or at the end when it was there (a frame later, once the resize
-- has settled).
local function followHeight(rect, grid, scroll)
  local pending = false
  local viewHeight = scroll.Viewport.Rect.Height
  local function refit()
    pending = false
    if state == nil or state.grid ~= grid then return end
    local content = scroll.Content
    local top = math.max(content.AnchoredPosition.Y, 0)
    local atEnd = top > 0 and top >= content.Rect.Height - viewHeight - 1
    viewHeight = scroll.Viewport.Rect.Height
    local lines = linesFor(rect.Rect.Height)
    if lines == grid.viewCount then return end
    local hidden = content.Rect.Height - viewHeight
    top = (atEnd and hidden > 0) and hidden or math.min(top, math.max(hidden, 0))
    grid.viewCount = lines
    grid:ReLoad(#state.list)   -- rebuilt from the first line
    -- Back to where it was. The grid rebuilds for a move inside the list only (the very end counts as the first
    -- line): half a pixel short of the end will do.
    if top > 0 then grid:ScrollToPosition(math.min(math.max(1 - top / hidden, 0.5 / hidden), 1 - 0.5 / hidden)) end
  end
  rect:add_RectChanged(function()
    if pending then return end
    pending = true
    coroutine.start(function() coroutine.step(); refit() end)
  end)
end

-- Builds the tab on page (a rect of the office, about 1170 x 316).
function Parcels.Build(page, game)
  local list = parcelsOf(game)
  if list == nil or #list == 0 then
    Widgets.Label(page, "NoParcels", "没有包裹清单 No parcel list: the content pack is not installed", 22, Palette.muted,
      { 0, 0, 1, 1 })
    return nil
  end
  state = { list = list, held = {} }
  local listObject, scroll = scrollView(page)
  local template = cellTemplate(page)
  local grid = listObject:AddComponent(typeof(VelmorFramework.TableView))
  grid.maxPerLine = PER_LINE
  grid.viewCount = linesFor(listObject.Transform.Rect.Height)
  grid.cellWidthSpace, grid.cellHeightSpace = GAP, GAP
  grid:InitTableView(template, #list, fill)
  state.grid, state.scroll = grid, scroll
  followHeight(listObject.Transform, grid, scroll)
  buildSatchel(page)
  satchelChanged()
  Log:info("Lantern Harbour: parcel list of " .. #list .. " parcels")
  return {
    grid = grid, scroll = scroll, followsHeight = true,
    Autoplay = function(tour)
      if type(tour.scroll) ~= "number" then return end
      grid:ScrollToPosition(tour.scroll)
      coroutine.start(function()
        coroutine.wait(1)
        if state == nil or state.grid ~= grid then return end
        -- The first parcel whose line the window holds now.
        local content, first = scroll.Content, nil
        for i = 0, content.ChildCount - 1 do
          local item = content:GetChild(i).SceneObject:GetComponent(typeof(VelmorFramework.TableViewItem))
          if item ~= nil and item.Index >= 0 and (first == nil or item.Index < first) then first = item.Index end
        end
        if first ~= nil then Log:info("Lantern Harbour: parcel list scrolled to " .. list[first + 1].id) end
      end)
    end,
    Close = function() state = nil end,
  }
end

return Parcels
