-- The base scripts run when the VM starts: script events and the three per-frame events.
local setmetatable, xpcall, traceback, error, move = setmetatable, xpcall, debug.traceback, error, table.move

local Event = {}
Event.__index = Event

local function handler(m) return traceback(m, 2) end

-- add a function, optionally with the self it is called with
function Event:Add(func, obj)
  if type(func) ~= "function" then error("bad argument #1 to 'Add' (function expected, got " .. type(func) .. ")", 2) end
  local list = self.list
  list[#list + 1] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h.func == func and h.obj == obj then
      h.removed = true
      table.remove(list, i)
      return true
    end
  end
  return false
end

function Event:Count() return #self.list end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  self.list = {}
end

-- every handler runs even when one fails; the first failure is raised afterwards
function Event:__call(...)
  local list = self.list
  local snapshot = move(list, 1, #list, 1, {})
  local first
  for i = 1, #snapshot do
    local h = snapshot[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.func, handler, h.obj, ...)
      else ok, err = xpcall(h.func, handler, ...) end
      if not ok and first == nil then first = err end
    end
  end
  if first then error(first, 0) end
end

function event(name)
  return setmetatable({ name = name, list = {} }, Event)
end

UpdateBeat = event("UpdateBeat")
LateUpdateBeat = event("LateUpdateBeat")
FixedUpdateBeat = event("FixedUpdateBeat")
-- fired with the list of module names after modules were reloaded in place (development mode, or F5 on the error screen)
ScriptsReloaded = event("ScriptsReloaded")

local tick = ...
return function(dt, unscaled) tick(dt) UpdateBeat(dt, unscaled) end,
       function() LateUpdateBeat() end,
       function(fixed) FixedUpdateBeat(fixed) end
