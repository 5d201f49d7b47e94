using System.Runtime.InteropServices;
using System.Text;
using Velmor.Lua.Binding;
using Velmor.Lua.Loading;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

public sealed unsafe partial class LuaState
{
    // require and dofile read through the current file loader; native modules are never searched for.
    const string LoaderSource = """
local read, wrap = ...
local setupvalue = debug.setupvalue
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
local readfile = wrap(read, 2, "m")
searchers[2] = function(name)
  local f, where = readfile(name, false)
  if f then return f, where end
  return (where:gsub("^\n\t", ""))
end
package.path = ""
package.cpath = ""
function dofile(name)
  local f, err = readfile(name, true)
  if not f then error(err, 2) end
  return f()
end
function loadfile(name, mode, env)
  local f, err = readfile(name, true)
  if not f then return nil, err end
  if env ~= nil then setupvalue(f, 1, env) end
  return f
end
""";

    void InstallLoader()
    {
        var L = _L;
        LoadChunk(L, Encoding.UTF8.GetBytes(LoaderSource), "=[loader]");
        lua_pushcclosure(L, &ReadScript, 0);
        PushCoreFunction(L, "wrap");
        CheckCall(L, lua_pcall(L, 2, 0, 0));
    }

    /// <summary>(name, asFile) -> chunk, chunkName | nil, error text. A syntax error is raised.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int ReadScript(IntPtr L)
    {
        try
        {
            var name = LuaRuntime.ToStr(L, 1);
            if (name is null) return LuaRuntime.ArgError(L, 1, 1, "require", "string");
            bool asFile = lua_toboolean(L, 2) != 0;
            var loader = LuaFileLoader.Current;
            var fileName = asFile ? name : name.Replace('.', '/');
            var bytes = loader.ReadFile(fileName);
            if (bytes is null)
            {
                lua_pushnil(L);
                var text = asFile
                    ? string.Format("cannot open {0}: No such file or directory", name) + loader.FindFileError(fileName)
                    : loader.FindFileError(fileName);
                PushString(L, text);
                return 2;
            }
            var chunkName = loader.ChunkName(fileName);
            int status;
            fixed (byte* p = bytes) status = luaL_loadbufferx(L, p, (nuint)bytes.Length, "@" + chunkName, null);
            if (status != LUA_OK)
            {
                var msg = ToStringRaw(L, -1) ?? "syntax error";
                return LuaRuntime.Fail(L, asFile ? msg : $"error loading module '{name}' from file '{chunkName}':\n\t{msg}");
            }
            PushString(L, chunkName);
            return 2;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }
}
