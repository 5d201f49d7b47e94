using System.Text;
using Velmor.Lua.Binding;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

public sealed partial class LuaState
{
    // Frame waits for script coroutines, driven by the per-frame driver.
    const string FrameHelperSource = """
local create, resume, running, status, yield = coroutine.create, coroutine.resume, coroutine.running, coroutine.status, coroutine.yield
local traceback, error = debug.traceback, error
local timers = {}

local function start(co, ...)
  local ok, err = resume(co, ...)
  if not ok then error(traceback(co, err), 0) end
  return co
end

function coroutine.start(f, ...)
  return start(create(f), ...)
end

-- wait t seconds of game time (the frame's delta time)
function coroutine.wait(t)
  local co = running()
  timers[#timers + 1] = { co = co, time = t }
  return yield()
end

-- wait n frames (1 by default)
function coroutine.step(n)
  local co = running()
  timers[#timers + 1] = { co = co, frames = n or 1 }
  return yield()
end

function coroutine.stop(co)
  for i = #timers, 1, -1 do
    if timers[i].co == co then table.remove(timers, i) end
  end
end

-- one frame: resume every coroutine whose wait is over; the first error is raised after all ran
return function(dt)
  local due, first = {}, nil
  local i = 1
  while i <= #timers do
    local t = timers[i]
    local done
    if t.frames then t.frames = t.frames - 1; done = t.frames <= 0
    else t.time = t.time - dt; done = t.time <= 0 end
    if done then table.remove(timers, i); due[#due + 1] = t.co else i = i + 1 end
  end
  for _, co in ipairs(due) do
    if status(co) == "suspended" then
      local ok, err = resume(co)
      if not ok and first == nil then first = traceback(co, err) end
    end
  end
  if first then error(first, 0) end
end
""";

    // The base scripts run when the VM starts: script events and the three per-frame events.
    const string BaseScriptSource = """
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

local tick = ...
return function(dt, unscaled) tick(dt) UpdateBeat(dt, unscaled) end,
       function() LateUpdateBeat() end,
       function(fixed) FixedUpdateBeat(fixed) end
""";

    LuaFunction? _tick, _update, _lateUpdate, _fixedUpdate;

    void InstallFrameHelpers()
    {
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        LoadChunk(L, Encoding.UTF8.GetBytes(FrameHelperSource), "=[frame helpers]");
        PCallOrThrow(L, 0, 1, top + 1);
        _tick = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
    }

    /// <summary>Whether <see cref="Start"/> has run.</summary>
    public bool Started { get; private set; }

    /// <summary>Runs the binding's base scripts (script events, "UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat").</summary>
    public void Start()
    {
        CheckAlive();
        BindAll();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        LoadChunk(L, Encoding.UTF8.GetBytes(BaseScriptSource), "=[base]");
        _tick!.Push(L);
        PCallOrThrow(L, 1, 3, top + 1);
        _fixedUpdate?.Dispose(); _lateUpdate?.Dispose(); _update?.Dispose();
        _fixedUpdate = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        _lateUpdate = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        _update = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        Started = true;
        EngineBridge.Log("LuaState start");
    }

    /// <summary>One frame: frame waits, then "UpdateBeat" with the delta times.</summary>
    public void FireUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (IsDisposed || _update is null) return;
        DrainReleasedRefs();
        _update.Run(deltaTime, unscaledDeltaTime);
    }

    public void FireLateUpdate()
    {
        if (IsDisposed || _lateUpdate is null) return;
        var L = _lateUpdate.BeginCall(out int top);
        try { _lateUpdate.Invoke(L, top, 0, 0); }
        finally { LuaFunction.EndCall(L, top); }
    }

    public void FireFixedUpdate(float fixedDeltaTime)
    {
        if (IsDisposed || _fixedUpdate is null) return;
        _fixedUpdate.Run(fixedDeltaTime);
    }
}
