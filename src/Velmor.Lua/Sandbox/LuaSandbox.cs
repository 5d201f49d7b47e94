using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Velmor.Lua.Binding;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Sandbox;

/// <summary>
/// What game scripts get of Lua's libraries: files only under <see cref="ScriptFolders"/>, no programs, no
/// environment, no native libraries, text chunks only, <c>debug.traceback</c> only, and <c>os.exit</c> as the
/// client's orderly quit. Installed in every VM before any script runs.
/// </summary>
internal static unsafe class LuaSandbox
{
    const string Source = """
local check, quit, limited = ...
local error, type, rawget = error, type, rawget
local open, lines, input, output = io.open, io.lines, io.input, io.output
local remove, rename = os.remove, os.rename
local rawload, rawsetmetatable, rawxpcall = load, setmetatable, xpcall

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
""";

    public static void Install(LuaState state, IntPtr L)
    {
        state.LoadChunk(L, Encoding.UTF8.GetBytes(Source), "=[sandbox]");
        lua_pushcclosure(L, &CheckPath, 0);
        lua_pushcclosure(L, &Quit, 0);
        lua_pushcclosure(L, &Limited, 0);
        if (lua_pcall(L, 3, 0, 0) != LUA_OK)
            throw new LuaException("cannot install the script sandbox: " + LuaRuntime.ToStr(L, -1));
    }

    /// <summary>(path, write, operation) -> resolved path | nil, message.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CheckPath(IntPtr L)
    {
        try
        {
            var operation = LuaRuntime.ToStr(L, 3) ?? "?";
            string? path = lua_type(L, 1) == LUA_TSTRING ? LuaRuntime.ToStr(L, 1) : null;
            lua_pushnil(L);
            if (path is null)
            {
                LuaState.PushString(L, $"bad argument #1 to '{operation}' (string expected, got {LuaRuntime.TypeNameAt(L, 1)})");
                return 2;
            }
            if (ScriptFolders.TryResolve(path, lua_toboolean(L, 2) != 0, operation, out var full, out var error))
            {
                LuaState.PushString(L, full);
                return 1;
            }
            LuaState.PushString(L, error);
            return 2;
        }
        catch (Exception e)
        {
            lua_pushnil(L);
            LuaState.PushString(L, e.Message);
            return 2;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Quit(IntPtr L)
    {
        try { Application.Quit(); }
        catch (Exception e) { EngineLog.LogException(e); }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Limited(IntPtr L)
    {
        lua_pushboolean(L, LuaLimits.Block(L)->Tripped != LuaLimits.None ? 1 : 0);
        return 1;
    }
}
