-- The "Chat" tab: the harbour's chat as a list of rows of different heights that follows new lines to the end.
-- A row is a header (the sender's pet as an inline icon and the name as a link, in the sender's colour) and the
-- message in rich-text markup (colours, sizes, underlines) wrapped at the row's width. Tapping a name opens the
-- courier's card beside the chat. Lines arrive from the dev server's chat relay; the player's own come back from it.
local Widgets = require "UI.Widgets"
local Palette = require "Common.Palette"
local Link = require "Net.CourierLink"
local Roster = require "Office.Roster"
local Log = VelmorFramework.Log.Instance
local TextAnchor = Velmor.TextAnchor

local Chat = { MAX_LINES = 200, MAX_TEXT = 400 }   -- lines kept, bytes of a line shown

local LIST_W, BODY_INSET, HEADER_H, LINE_SPACE, FONT = 760, 40, 30, 26, 19

-- What the board said before anyone logged in: the harbour's couriers talking.
local SEED = {
  { "王小雨", "东岸的包裹<color=#F0B43C>今晚</color>必须送到！ Parcels for the <u>east quay</u> must arrive <size=22>tonight</size>!" },
  { "陈海", "鱼市有新鲜鲭鱼。Fresh mackerel at the fish market." },
  { "林月", "谁去灯塔？我有三封信要送，还有一盒<u>蜡烛</u>。Who goes to the lighthouse? I have three letters and a box of candles " ..
    "for the keeper, and the tea house wants its <color=#7FD1AE>tea leaves</color> before the festival starts." },
  { "赵铃", "<size=24>钟楼</size>的钟修好了 The bell tower's bell rings again" },
}

Chat.messages = {}   -- { courier, text, height }
local view = nil     -- the tab while it is shown

local function measure(text)
  if view == nil then return HEADER_H + LINE_SPACE end
  local rich = view.measure
  for i = rich.SceneObject.Transform.ChildCount - 1, 0, -1 do
    Velmor.EngineObject.DestroyImmediate(rich.SceneObject.Transform:GetChild(i).SceneObject)
  end
  rich.lineIndex, rich.lineWidth, rich.maxWidth = 0, 0, LIST_W - BODY_INSET - 8
  rich:AppendText(text)
  local lines = rich.lineIndex + (rich.lineWidth > 0 and 1 or 0)
  for i = rich.SceneObject.Transform.ChildCount - 1, 0, -1 do
    Velmor.EngineObject.DestroyImmediate(rich.SceneObject.Transform:GetChild(i).SceneObject)
  end
  return HEADER_H + math.max(1, lines) * LINE_SPACE + 4
end

local function header(courier)
  local icon = courier.pet and ("UI/Office/Pet" .. courier.pet .. ".png") or "UI/Office/letter.png"
  local name = courier.name:gsub("[<>]", "")
  local latin = courier.latin:gsub("[<>]", "")
  return "<quad name=" .. icon .. " size=26 width=1 /> <color=" .. courier.color .. "><a href=c" .. courier.index .. ">" .. name ..
    "</a></color> <color=#9EA8C7>" .. latin .. "</color>"
end

-- Adds a line (from a courier's name, in markup); the list follows it when it is shown.
function Chat.Add(from, text)
  if #text > Chat.MAX_TEXT then
    -- Cut before a character, not inside one.
    local stop = Chat.MAX_TEXT
    while stop > 0 and ((text:byte(stop + 1) or 0) & 0xC0) == 0x80 do stop = stop - 1 end
    text = text:sub(1, stop) .. "…"
  end
  local message = { courier = Roster.Find(from), text = text }
  local messages = Chat.messages
  messages[#messages + 1] = message
  if #messages > Chat.MAX_LINES then table.remove(messages, 1) end
  if view ~= nil then
    -- Following ends where the list lands on its end: it is asked for again with each line, unless the player
    -- scrolled up to read older ones.
    local list = view.list
    if list.isAutoScrollToEnd or list.IsEmpty or list.Position >= list.ContentSize - 8 then list:SetAutoScrollToEnd(true) end
    view.controller:Reload(#messages)
  end
  Chat.onLine(message)
end

-- Test and autoplay hook: told of every line added.
function Chat.onLine(message) end

-- Hears the dev server's chat while the office is open.
function Chat.Listen()
  if #Chat.messages == 0 then for _, line in ipairs(SEED) do Chat.Add(line[1], line[2]) end end
  Link.onChat = function(from, text)
    Log:info("Lantern Harbour: chat from " .. from)
    Chat.Add(from, text)
  end
end

function Chat.Stop()
  Link.onChat = nil
end

local function closeCard()
  if view ~= nil and view.card ~= nil then Velmor.EngineObject.Destroy(view.card) end
  if view ~= nil then view.card = nil; view.tip:SetActive(true) end
end

-- The courier's card beside the chat, with a way back to the tip it covers.
function Chat.OpenCard(courier)
  if view == nil then return end
  closeCard()
  view.tip:SetActive(false)
  local card = Widgets.Image(view.page, "CourierCard", Palette.dusk, { 1, 0, 1, 1 }, { -196, 0 }, { 376, -16 })
  local t = card.SceneObject.Transform
  view.card = card.SceneObject
  local said = 0
  for _, m in ipairs(Chat.messages) do if m.courier == courier then said = said + 1 end end
  local hex = courier.color
  local color = Velmor.Color(tonumber(hex:sub(2, 3), 16) / 255, tonumber(hex:sub(4, 5), 16) / 255, tonumber(hex:sub(6, 7), 16) / 255, 1)
  Widgets.Label(t, "CardName", courier.name, 34, color, { 0, 1, 1, 1 }, { 0, -34 }, { 0, 44 })
  Widgets.Label(t, "CardLatin", courier.latin, 20, Palette.paper, { 0, 1, 1, 1 }, { 0, -70 }, { 0, 26 })
  local route = Widgets.Label(t, "CardRoute", courier.route, 17, Palette.muted, { 0, 1, 1, 1 }, { 0, -112 }, { -24, 44 })
  route.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  -- One fact a line: side by side they ran past the card's edges.
  Widgets.Label(t, "CardLines", "聊天 " .. said .. " 条 · " .. said .. (said == 1 and " line" or " lines") .. " on the chat",
    16, Palette.paper, { 0, 1, 1, 1 }, { 0, -150 }, { -24, 24 })
  if courier.parcels then
    Widgets.Label(t, "CardParcels", "包裹 " .. courier.parcels .. " parcels delivered", 16, Palette.paper, { 0, 1, 1, 1 },
      { 0, -176 }, { -24, 24 })
  end
  Widgets.Button(t, "CardBack", "返回 Back", {
    anchors = { 0.5, 0, 0.5, 0 }, pos = { 0, 36 }, size = { 160, 44 }, fontSize = 20,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, closeCard)
  Log:info("Lantern Harbour: courier card of " .. courier.latin)
end

local function onLink(name)
  local index = math.tointeger(tonumber((name or ""):match("^c(%d+)$")))
  local courier = index and Roster.couriers[index]
  if courier then Chat.OpenCard(courier) end
end

local function rowTemplate(parent)
  local template = Widgets.Rect(parent, "ChatRowTemplate", { 0, 1, 0, 1 }, nil, { LIST_W, 60 })
  template:SetActive(false)
  template:AddComponent(typeof(VelmorFramework.AppleTableViewCellController)).reuseId = "line"
  local head = Widgets.Rect(template.Transform, "Header", { 0, 1, 1, 1 }, { 4, -HEADER_H / 2 }, { -16, HEADER_H })
  local link = head:AddComponent(typeof(VelmorFramework.LinkImageText))
  link.FontSize, link.Color, link.Alignment = 20, Palette.paper, TextAnchor.MiddleLeft
  link.HorizontalOverflow, link.VerticalOverflow = Velmor.HorizontalWrapMode.Overflow, Velmor.VerticalWrapMode.Overflow
  link.resGroup = "Office"
  local body = Widgets.Rect(template.Transform, "Body", { 0, 1, 0, 1 }, nil, { LIST_W - BODY_INSET - 8, 10 })
  body.Transform.Pivot = Velmor.Vector2(0, 1)
  body.Transform.AnchoredPosition = Velmor.Vector2(BODY_INSET, -HEADER_H)
  return template
end

local function fillRow(row, cell)
  local message = Chat.messages[row + 1]
  if message == nil then return end
  local t = cell.Transform
  cell.Name = "ChatRow " .. (row + 1)
  local link = t:Find("Header").SceneObject:GetComponent(typeof(VelmorFramework.LinkImageText))
  link:AddLinkClickListener(onLink)
  local ok, err = pcall(link.UpdateText, link, header(message.courier))
  if not ok then
    Log:warn("Lantern Harbour: chat header of " .. message.courier.latin .. ": " .. tostring(err))
    link.Value = message.courier.name
  end
  local bodyObject = t:Find("Body").SceneObject
  local rich = bodyObject:GetComponent(typeof(VelmorFramework.RichText)) or bodyObject:AddComponent(typeof(VelmorFramework.RichText))
  for i = bodyObject.Transform.ChildCount - 1, 0, -1 do
    Velmor.EngineObject.DestroyImmediate(bodyObject.Transform:GetChild(i).SceneObject)
  end
  rich.fontSize, rich.lineSpace, rich.color, rich.wordWrap = FONT, LINE_SPACE, Palette.paper, true
  rich.lineIndex, rich.lineWidth, rich.maxWidth = 0, 0, LIST_W - BODY_INSET - 8
  rich:AppendText(message.text)
end

local function send(field)
  local text = field.Value
  if text ~= "" then
    if Link.Say(text) then field.Value = "" else Chat.Add("港务处", "<color=#FF8070>未连接，消息没有发出 Not connected: the line was not sent</color>") end
  end
  -- The next line is typed at once: the field takes the focus back a frame later (Enter lets go of it after this).
  coroutine.start(function()
    coroutine.step()
    if view ~= nil and view.field == field then field:ActivateInputField() end
  end)
end

function Chat.Build(page)
  -- The list, the tip and the card stretch with the page when the window is resized.
  view = { page = page }
  local measureObject = Widgets.Rect(page, "ChatMeasure", { 0, 1, 0, 1 }, nil, { LIST_W - BODY_INSET - 8, 10 })
  view.measure = measureObject:AddComponent(typeof(VelmorFramework.RichText))
  -- Rows are measured as they are drawn: English words move to the next line whole.
  view.measure.fontSize, view.measure.lineSpace, view.measure.wordWrap = FONT, LINE_SPACE, true

  local listObject = Widgets.Rect(page, "ChatList", { 0, 0, 0, 1 }, { 8 + LIST_W / 2, 26 }, { LIST_W, -68 })
  listObject:SetActive(false)
  local list = listObject:AddComponent(typeof(VelmorFramework.AppleTableView))
  list.interItemSpacing = 4
  list.scrollSensitivity = 30
  local controller = listObject:AddComponent(typeof(VelmorFramework.AppleTableViewController))
  listObject:AddComponent(typeof(Velmor.Image)).Color = Palette.field
  listObject:SetActive(true)
  controller:RegisterPrefabObject(rowTemplate(page), "line")
  controller:RegisterKeyCallback(function() controller:SetCellKey("line") end)
  controller:RegisterHeightCallback(function(row)
    local message = Chat.messages[row + 1]
    if message.height == nil then message.height = measure(message.text) end
    controller:SetCellHeight(message.height)
  end)
  controller:RegisterUpdateCallback(fillRow)
  -- Opens at the end and follows new lines there (Chat.Add asks again for each).
  list:SetScrollToEnd(true)
  list:SetAutoScrollToEnd(true)
  view.list, view.controller = list, controller

  local field = Widgets.InputField(page, "ChatField", "说点什么 Say something…", {
    anchors = { 0, 0, 0, 0 }, pos = { 8 + 310, 28 }, size = { 620, 40 }, fontSize = 20, back = Palette.field,
    textColor = Palette.paper, placeholderColor = Palette.muted, limit = 120,
  })
  field.OnSubmit:AddListener(function() send(field) end)
  Widgets.Button(page, "SendButton", "发送 Send", {
    anchors = { 0, 0, 0, 0 }, pos = { 8 + 700, 28 }, size = { 120, 40 }, fontSize = 20,
    color = Palette.button, hover = Palette.buttonHover, pressed = Palette.buttonPressed, textColor = Palette.paper,
  }, function() send(field) end)
  view.field = field

  local tip = Widgets.Image(page, "ChatTip", Palette.field, { 1, 0, 1, 1 }, { -196, 0 }, { 376, -16 })
  local tipText = Widgets.Label(tip.SceneObject.Transform, "Text", "点一下名字，看信使的卡片。\nTap a courier's name for their card.", 18,
    Palette.muted, { 0, 0, 1, 1 }, { 0, 0 }, { -32, 0 })
  tipText.HorizontalOverflow = Velmor.HorizontalWrapMode.Wrap
  view.tip = tip.SceneObject

  controller:Reload(#Chat.messages)
  return {
    list = list, controller = controller, followsHeight = true,
    Close = function() view = nil end,
    Autoplay = function(tour)
      if type(tour.say) ~= "table" then return end
      coroutine.start(function()
        for _, line in ipairs(tour.say) do
          if type(line) == "string" then Link.Say(line) end
          coroutine.wait(0.3)
        end
      end)
    end,
  }
end

return Chat
