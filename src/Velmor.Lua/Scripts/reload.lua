-- Reloading a module in place: its new chunk runs, and the result is folded into the table that require handed
-- out, so every module that required it keeps its reference and sees the new functions.
local getupvalue, setupvalue = ...
local type, next, rawget, rawset, rawequal = type, next, rawget, rawset, rawequal
local loaded = package.loaded

-- The new chunk's functions refer to the table the chunk just built; they are pointed at the kept one, so that
-- `M.x` inside them is the running state. Upvalues are shared cells: setting one through any closure sets it for all.
local function redirect(f, from, to, seen)
  if seen[f] then return end
  seen[f] = true
  local i = 1
  while true do
    local name, value = getupvalue(f, i)
    if name == nil then return end
    if rawequal(value, from) then setupvalue(f, i, to)
    elseif type(value) == "function" then redirect(value, from, to, seen) end
    i = i + 1
  end
end

-- (name, chunk, chunkName) -> how ("merged" or "replaced"), functions replaced, fields added, Reload hook called
local function reload(name, chunk, where)
  local new = chunk(name, where)
  if new == nil then new = true end
  local old = loaded[name]
  if type(old) ~= "table" or type(new) ~= "table" or rawequal(old, new) then
    loaded[name] = new
    return "replaced", 0, 0, false
  end
  -- With a Reload hook the fresh module decides what to carry over from the running one; then all of it is taken.
  local hook = rawget(new, "Reload")
  if type(hook) == "function" then hook(old) else hook = nil end
  local replaced, added = 0, 0
  for k, v in next, new do
    local current = rawget(old, k)
    if current == nil then
      rawset(old, k, v)
      added = added + 1
    elseif type(v) == "function" or hook then
      if type(v) == "function" and not rawequal(current, v) then replaced = replaced + 1 end
      rawset(old, k, v)
    end
  end
  local seen = {}
  for _, v in next, new do
    if type(v) == "function" then redirect(v, new, old, seen) end
  end
  return "merged", replaced, added, hook ~= nil
end

-- (names...) -> fires the script event "ScriptsReloaded" with the list of reloaded module names
local function notify(...)
  local event = rawget(_G, "ScriptsReloaded")
  if event ~= nil then event({ ... }) end
end

return reload, notify
