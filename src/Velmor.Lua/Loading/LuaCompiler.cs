using System.Runtime.InteropServices;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Loading;

/// <summary>Compiles scripts to Lua 5.4 bytecode (lua_dump), for packaging.</summary>
public static unsafe class LuaCompiler
{
    /// <summary>
    /// Compiles <paramref name="source"/>; a syntax error throws <see cref="LuaSyntaxException"/> whose message starts
    /// with "chunkName:line:". Debug information is kept so that errors in packed scripts still name file and line.
    /// </summary>
    public static byte[] Compile(string chunkName, byte[] source, bool stripDebugInfo = false)
    {
        var L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("cannot create the Lua state");
        *ExtraSpace(L) = IntPtr.Zero; // a bare state: no limits block
        try
        {
            int status;
            fixed (byte* p = source) status = luaL_loadbufferx(L, p, (nuint)source.Length, "@" + chunkName, "t");
            if (status != LUA_OK)
            {
                nuint len;
                var m = lua_tolstring(L, -1, &len);
                throw new LuaSyntaxException(m == null ? $"{chunkName}: cannot compile" : System.Text.Encoding.UTF8.GetString(m, (int)len));
            }
            var output = new MemoryStream();
            var handle = GCHandle.Alloc(output);
            try
            {
                lua_dump(L, &Write, (void*)GCHandle.ToIntPtr(handle), stripDebugInfo ? 1 : 0);
            }
            finally { handle.Free(); }
            return output.ToArray();
        }
        finally { lua_close(L); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Write(IntPtr L, void* p, nuint size, void* ud)
    {
        try
        {
            var stream = (MemoryStream)GCHandle.FromIntPtr((IntPtr)ud).Target!;
            stream.Write(new ReadOnlySpan<byte>(p, (int)size));
            return 0;
        }
        catch { return 1; }
    }
}
