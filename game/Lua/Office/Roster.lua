-- The couriers of the harbour: the office's pages of couriers, the chat's names and the cards a chat link opens.
-- Couriers met on the dev server's chat join the roster under their own names.
local Names = require "Common.Names"

local Roster = {}

local COLORS = { "#F0B43C", "#7FD1AE", "#F28C7A", "#9DB8F2", "#E6A3E0", "#C8D96F" }

Roster.couriers = {
  { name = "王小雨", latin = "Wang Xiaoyu", route = "东岸 → 灯塔 East shore to the lighthouse", pet = "Miso", parcels = 42 },
  { name = "陈海", latin = "Chen Hai", route = "鱼市 → 船坞 Fish market to the shipyard", pet = "Bean", parcels = 31 },
  { name = "林月", latin = "Lin Yue", route = "邮局 → 茶馆 Post office to the tea house", pet = "Tofu", parcels = 57 },
  { name = "赵铃", latin = "Zhao Ling", route = "钟楼 → 西桥 Bell tower to the west bridge", pet = "Ink", parcels = 18 },
  { name = "周舟", latin = "Zhou Zhou", route = "客栈 → 码头 Inn to the quay", pet = "Mochi", parcels = 26 },
}

local byName = {}

local function colorOf(index) return COLORS[(index - 1) % #COLORS + 1] end

for i, courier in ipairs(Roster.couriers) do
  courier.index, courier.color = i, colorOf(i)
  byName[courier.name] = courier
end

-- Names met on the chat join the roster up to this many; later ones get a card but no page.
Roster.MAX = 40

-- The courier of that name; a name not yet known joins the roster (its pinyin as the Latin name).
function Roster.Find(name)
  local courier = byName[name]
  if courier ~= nil then return courier end
  local index = #Roster.couriers + 1
  courier = {
    name = name, latin = Names.Pinyin(name), route = "新来的信使 New on the harbour's chat",
    index = index, color = colorOf(index), met = true,
  }
  if index > Roster.MAX then return courier end
  Roster.couriers[index] = courier
  byName[name] = courier
  return courier
end

return Roster
