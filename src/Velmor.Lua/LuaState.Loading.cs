using System.Runtime.InteropServices;
using System.Text;
using Velmor.Lua.Binding;
using Velmor.Lua.Scripts;
using Velmor.Lua.Loading;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua;

public sealed unsafe partial class LuaState
{
    // require and dofile through the current file loader (Scripts/loader.lua)
    void InstallLoader()
    {
        var L = _L;
        LoadChunk(L, LuaScripts.Read("loader.lua"), "=[loader]");
        Native.VelmorNative.PushGate(L, &ReadScript, 2);
        CheckCall(L, lua_pcall(L, 1, 0, 0));
    }

    // ---- reloading modules in place (Scripts/reload.lua) ----

    int _reloadRef, _notifyRef;
    readonly Dictionary<string, string> _moduleFiles = new(StringComparer.Ordinal);

    void InstallReloader()
    {
        var L = _L;
        LoadChunk(L, LuaScripts.Read("reload.lua"), "=[reload]");
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "debug"); lua_rawget(L, -2);
        PushString(L, "getupvalue"); lua_rawget(L, -2);
        PushString(L, "setupvalue"); lua_rawget(L, -3);
        lua_rotate(L, -4, 2); lua_settop(L, -3); // chunk, getupvalue, setupvalue
        CheckCall(L, lua_pcall(L, 2, 2, 0));
        _notifyRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _reloadRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>
    /// The modules that <c>require</c> read from a file, by module name, with the file name the loader was asked
    /// for ("Common/Palette" for "Common.Palette"): what a changed file can be reloaded into.
    /// </summary>
    public IReadOnlyDictionary<string, string> ModuleFiles => _moduleFiles;

    /// <summary>Whether <c>require</c> holds a value for the module (it loaded and ran without error).</summary>
    public bool IsModuleLoaded(string moduleName)
    {
        CheckAlive();
        var L = _L;
        PushLoaded(L);
        PushString(L, moduleName);
        bool loaded = lua_rawget(L, -2) != LUA_TNIL;
        lua_settop(L, -3);
        return loaded;
    }

    /// <summary>
    /// Runs a module's new chunk and folds it into the table <c>require</c> handed out: functions are replaced, new
    /// fields added, fields that exist keep their running values; a module with a <c>Reload</c> function has it called
    /// with the running table first and then gives all of its fields. The table stays the same object, so modules that
    /// required it see the new functions. A chunk that does not compile throws <see cref="LuaSyntaxException"/>, one
    /// that fails while running throws <see cref="LuaException"/>; either way the running version stays as it was
    /// (unless a Reload hook had already changed it).
    /// </summary>
    public ModuleReload ReloadModule(string moduleName, byte[] chunk, string chunkName)
    {
        ArgumentNullException.ThrowIfNull(moduleName);
        ArgumentNullException.ThrowIfNull(chunk);
        CheckAlive();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _reloadRef);
        PushString(L, moduleName);
        try { LoadChunk(L, chunk, "@" + chunkName); }
        catch { lua_settop(L, top); throw; }
        PushString(L, chunkName);
        PCallOrThrow(L, 3, 4, top + 1);
        var how = ToStringRaw(L, top + 2) == "merged" ? ModuleReloadKind.Merged : ModuleReloadKind.Replaced;
        var result = new ModuleReload(moduleName, how, (int)lua_tointegerx(L, top + 3, null), (int)lua_tointegerx(L, top + 4, null),
            lua_toboolean(L, top + 5) != 0);
        lua_settop(L, top);
        AfterCall(L);
        return result;
    }

    /// <summary>Fires the script event "ScriptsReloaded" with the list of module names (the base scripts define it).</summary>
    public void NotifyReloaded(IReadOnlyList<string> moduleNames)
    {
        ArgumentNullException.ThrowIfNull(moduleNames);
        CheckAlive();
        var L = _L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, HandlerRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _notifyRef);
        lua_checkstack(L, moduleNames.Count + 4);
        foreach (var name in moduleNames) PushString(L, name);
        PCallOrThrow(L, moduleNames.Count, 0, top + 1);
        lua_settop(L, top);
        AfterCall(L);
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
            if (!asFile) FromPtr(L)._moduleFiles[name] = fileName;
            PushString(L, chunkName);
            return 2;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }
}
