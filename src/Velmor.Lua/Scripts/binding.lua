-- The Lua half of the binding. C# callbacks never raise (a long jump across managed frames is fatal), they return
-- the error sentinel and a message instead; these closures turn that into a normal script error at the caller.
local E, debug = ...
local traceback, getmeta, setmeta = debug.traceback, debug.getmetatable, debug.setmetatable
local error, type, tostring, rawget, load, concat, getmetatable, setmetatable, next =
  error, type, tostring, rawget, load, table.concat, getmetatable, setmetatable, next
local core = {}
local SELF = {} -- key of the object in its own method cache

function core.handler(m)
  core.trace = traceback("", 2):gsub("^\n", "")
  return m
end

-- A callback that succeeds returns exactly its results, so for one result or none a second value is the message
-- of a failure (after the sentinel); several results are told apart by the sentinel itself.
local function chk(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end

local makers = {}
-- kind "v": no result, "r": one result, "m": several results; arity < 0: any number of arguments. With dropfirst
-- the closure takes one argument more and passes it on not: a class table's __call, Type(...) as fast as Type.New(...)
function core.wrap(f, arity, kind, dropfirst)
  local key = kind .. arity .. (dropfirst and "d" or "")
  local mk = makers[key]
  if not mk then
    local p
    if arity < 0 then p = "..." else
      local t = {}
      for i = 1, arity do t[i] = "a" .. i end
      p = concat(t, ", ")
    end
    local params = p
    if dropfirst then params = p == "" and "_" or "_, " .. p end
    local body
    if kind == "v" then body = "local r, e = f(" .. p .. ") if e then error(e, 2) end"
    elseif kind == "r" then body = "local r, e = f(" .. p .. ") if e then error(e, 2) end return r"
    else body = "return chk(f(" .. p .. "))" end
    mk = load("local f, E, error, chk = ... return function(" .. params .. ") " .. body .. " end", "=[C#]")
    makers[key] = mk
  end
  return mk(f, E, error, chk)
end

-- Getters are looked up first: a property costs one table hit. Property names map to false among the methods, so
-- that a derived property hides a base method of the same name.
--
-- With cached, an object gets its own metatable on its first method call, whose __index is a table of the methods
-- it has used: later method lookups are a plain table hit with no function call. Properties miss that table and
-- reach its own __index function, which finds the object under SELF.
function core.index(methods, getters, name, cached)
  local cachemeta
  if cached then
    cachemeta = { __index = function(c, k)
      local g = getters[k]
      if g then
        local r, e = g(c[SELF])
        if e then error(e, 2) end
        return r
      end
      local m = methods[k]
      if m then c[k] = m return m end
      error("field or property '" .. tostring(k) .. "' does not exist on " .. name, 2)
    end }
  end
  return function(o, k)
    local g = getters[k]
    if g then
      local r, e = g(o)
      if e then error(e, 2) end
      return r
    end
    local m = methods[k]
    if m then
      if cachemeta then
        local mt = {}
        for f, v in next, getmeta(o) do mt[f] = v end
        mt.__index = setmetatable({ [SELF] = o, [k] = m }, cachemeta)
        setmeta(o, mt)
      end
      return m
    end
    error("field or property '" .. tostring(k) .. "' does not exist on " .. name, 2)
  end
end

function core.listindex(get, methods, getters, name)
  return function(o, k)
    if type(k) == "number" then
      local r, e = get(o, k)
      if e then error(e, 2) end
      return r
    end
    local g = getters[k]
    if g then
      local r, e = g(o)
      if e then error(e, 2) end
      return r
    end
    local m = methods[k]
    if m then return m end
    error("field or property '" .. tostring(k) .. "' does not exist on " .. name, 2)
  end
end

function core.newindex(setters, name)
  return function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(o, v)
      if e then error(e, 2) end
      return
    end
    error("field or property '" .. tostring(k) .. "' cannot be set on " .. name, 2)
  end
end

function core.listnewindex(set, setters, name)
  return function(o, k, v)
    if type(k) == "number" then
      local r, e = set(o, k, v)
      if e then error(e, 2) end
      return
    end
    local s = setters[k]
    if s ~= nil then
      local r, e = s(o, v)
      if e then error(e, 2) end
      return
    end
    error("field or property '" .. tostring(k) .. "' cannot be set on " .. name, 2)
  end
end

function core.staticindex(statics, getters, name)
  return function(t, k)
    local m = statics[k]
    if m then return m end
    if m == false then
      local r, e = getters[k]()
      if e then error(e, 2) end
      return r
    end
    error("field or property '" .. tostring(k) .. "' does not exist on " .. name, 2)
  end
end

function core.staticnewindex(setters, name)
  return function(t, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(nil, v)
      if e then error(e, 2) end
      return
    end
    error("field or property '" .. tostring(k) .. "' cannot be set on " .. name, 2)
  end
end

-- the constructor of a type that scripts may not construct (components, managers): says what to do instead
function core.refuse(message)
  return function() error(message, 2) end
end

-- binary metamethods (operators) raise at the script line that used the operator
function core.binop(f)
  return function(a, b)
    local r, e = f(a, b)
    if e then error(e, 2) end
    return r
  end
end

function core.listpairs(o)
  local n = #o
  return function(_, i)
    i = i + 1
    if i <= n then return i, o[i] end
  end, o, 0
end

-- the System.Type of a class table, for members that take a Type (AddComponent, GetComponent)
function typeof(class)
  local mt = getmetatable(class)
  return mt ~= nil and rawget(mt, "__type") or nil
end

return core
