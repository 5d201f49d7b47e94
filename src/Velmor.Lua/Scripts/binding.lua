-- The Lua half of the binding. C# callbacks never raise (a long jump across managed frames is fatal), they return
-- the error sentinel and a message instead, which the native gates (Native/velmor_lua.c) raise at the caller.
local debug = ...
local traceback, getmeta, setmeta = debug.traceback, debug.getmetatable, debug.setmetatable
local error, rawget, getmetatable, setmetatable, next = error, rawget, getmetatable, setmetatable, next
local core = {}

function core.handler(m)
  core.trace = traceback("", 2):gsub("^\n", "")
  return m
end

-- An object of a class with a method cache gets its own metatable on its first method call, whose __index is a
-- table of the methods it has used: later method lookups are a plain table hit with no function call. Properties
-- miss that table and reach cachemeta's __index (native, one per type), which finds the object under SELF.
function core.cacher(cachemeta, SELF)
  return function(o, k, m)
    local mt = {}
    for f, v in next, getmeta(o) do mt[f] = v end
    mt.__index = setmetatable({ [SELF] = o, [k] = m }, cachemeta)
    setmeta(o, mt)
  end
end

-- the constructor of a type that scripts may not construct (components, managers): says what to do instead
function core.refuse(message)
  return function() error(message, 2) end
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
