-- The library view of game scripts; installed by LuaSandbox before any script runs.
local check, quit, limited, counted = ...
local error, type, rawget = error, type, rawget
local open, lines, input, output = io.open, io.lines, io.input, io.output
local remove, rename = os.remove, os.rename
local rawload, rawsetmetatable, rawxpcall = load, setmetatable, xpcall
local create, wrap = coroutine.create, coroutine.wrap

local function path(p, write, name)
  local full, err = check(p, write, name)
  if not full then error(err, 3) end
  return full
end

local function writes(mode) return type(mode) == "string" and mode:find("[wa+]") ~= nil end

function io.open(p, mode) return open(path(p, writes(mode), "io.open"), mode) end

function io.lines(p, ...)
  if p == nil then return lines(p, ...) end
  return lines(path(p, false, "io.lines"), ...)
end

function io.input(f)
  if type(f) == "string" then f = path(f, false, "io.input") end
  return input(f)
end

function io.output(f)
  if type(f) == "string" then f = path(f, true, "io.output") end
  return output(f)
end

function os.remove(p) return remove(path(p, true, "os.remove")) end

function os.rename(from, to) return rename(path(from, true, "os.rename"), path(to, true, "os.rename")) end

-- the client quits after the frame, running its quit callbacks; the script goes on until then
function os.exit() quit() end

local function unavailable(name)
  return function() error(name .. " is not available to game scripts", 2) end
end
for lib, names in pairs({ os = { "execute", "getenv", "tmpname", "setlocale" }, io = { "popen", "tmpfile" },
                          package = { "loadlib", "searchpath" } }) do
  local t = _G[lib]
  for _, name in ipairs(names) do t[name] = unavailable(lib .. "." .. name) end
end

debug = { traceback = debug.traceback }
package.loaded.debug = debug

-- Lua does not check bytecode: a damaged or hand-made binary chunk can crash the process
function load(chunk, name, mode, ...) return rawload(chunk, name, "t", ...) end

-- a finalizer runs with the instruction hook off, where a loop would hang the client
function setmetatable(t, mt)
  if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
    error("__gc metamethods are not available to game scripts", 2)
  end
  return rawsetmetatable(t, mt)
end

-- once a call is over its budget, a message handler would run with the hook off: it is skipped
function xpcall(f, handler, ...)
  if type(handler) ~= "function" then return rawxpcall(f, handler, ...) end
  return rawxpcall(f, function(m) if limited() then return m end return handler(m) end, ...)
end

-- the time budget's hook runs on the main thread only once a call is over its budget; coroutines count always
function coroutine.create(f) return counted(create(f)) end
function coroutine.wrap(f) return counted(wrap(f)) end
