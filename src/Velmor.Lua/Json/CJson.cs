/*
 * Converts between Lua values and JSON text through native closures that share one configuration
 * per module table. Push runs the embedded Lua source, which calls Closures to make the functions
 * of a module. Encode walks the value on top of the Lua stack recursively and appends bytes to a
 * growing buffer; Decode copies the text, then pulls tokens from NextToken while ProcessValue and
 * the two container parsers build the result on the Lua stack. Bad input travels as a JsonError up
 * to the entry point, which turns it into a Lua error or a nil and message pair.
 */
using System.Runtime.InteropServices;
using System.Text;
using Velmor.Lua.Binding;
using static Velmor.Lua.Native.LuaApi;

namespace Velmor.Lua.Json;

/// <summary>
/// The scripts' JSON library, answering as lua-cjson 2.1.0 does: same functions, options, number formatting
/// ("%.14g"), escaping, empty tables as objects, sparse-array rules, depth limits and error texts. Numbers decode as
/// Lua floats. The "safe" flavour returns nil and the error text from encode and decode instead of raising.
/// </summary>
internal static unsafe class CJson
{
    // The module tables are built in Lua; their functions are native closures over one configuration each, so a
    // script calls straight into C# and the error position is the caller's even for `return cjson.decode(s)`, where a
    // Lua wrapper in between would have been a tail call that loses the caller's line.
    const string ModuleSource = """
local closures, null = ...
-- A failing native function leaves one of these to be closed when it returns: its closing raises the message, so
-- the error leaves from Lua's own stack and never unwinds through C#.
local raiser = { __close = function(o) error(o[1], 0) end }
local function make(safe)
  local m, e = closures(safe, raiser)
  if e then error(e, 0) end
  m.new = function() return make(safe) end
  m.null = null
  m._NAME = "cjson"
  m._VERSION = "2.1.0"
  return m
end
return make
""";

    /// <summary>
    /// The names serve as field names in the module table and as the third upvalue of each option
    /// closure, where Option switches on them. A name added here needs a case there, or calling it
    /// ends in "unknown option".
    /// </summary>
    static readonly string[] OptionNames =
        ["encode_sparse_array", "encode_max_depth", "decode_max_depth", "encode_number_precision", "encode_keep_buffer",
         "encode_invalid_numbers", "decode_invalid_numbers"];

    /// <summary>
    /// The settings of one module table, held by its closures as a shared upvalue. Each call of
    /// make, and so each cjson.new(), gets its own instance, so changing an option on one module
    /// leaves the others as they were.
    /// </summary>
    sealed class Config
    {
        public int EncodeSparseConvert;
        /// <summary>
        /// The ratio and the safe limit work together in ArrayLength: a table counts as excessively
        /// sparse when its highest index exceeds both ratio times item count and the safe limit.
        /// </summary>
        public int EncodeSparseRatio = 2;
        public int EncodeSparseSafe = 10;
        public int EncodeMaxDepth = 1000;
        public int DecodeMaxDepth = 1000;
        /// <summary>
        /// An index into InvalidNumberOptions: 0 raises an error, 1 writes the number itself, 2
        /// writes null.
        /// </summary>
        public int EncodeInvalidNumbers;
        public int DecodeInvalidNumbers = 1;
        public int EncodeKeepBuffer = 1;
        public int EncodeNumberPrecision = 14;
        /// <summary>
        /// The array of the last successful encode, reused by the next one while EncodeKeepBuffer
        /// is on; its old contents are overwritten from the start.
        /// </summary>
        public byte[]? Buffer;
    }

    /// <summary>
    /// Carries an error text out of the recursion. Encode and Decode hand it to ConversionFailed,
    /// Option to Raise, whereas other exceptions go to Failed, which puts the exception's type name
    /// in front.
    /// </summary>
    sealed class JsonError(string message) : Exception(message);

    /// <summary>Pushes a new module table (the "cjson" or "cjson.safe" flavour).</summary>
    public static void Push(LuaState state, bool safe)
    {
        var L = state.Handle;
        state.LoadChunk(L, Encoding.UTF8.GetBytes(ModuleSource), "=[cjson]");
        // These two values are the chunk's varargs, closures and null, so their order must match
        // the first line of ModuleSource.
        lua_pushcclosure(L, &Closures, 0);
        lua_pushlightuserdata(L, null);
        if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new LuaException(LuaRuntime.ToStr(L, -1) ?? "cjson");
        // The chunk has returned make. Calling it with the flag leaves the finished module table
        // on top of the stack, which is the result of Push.
        lua_pushboolean(L, safe ? 1 : 0);
        if (lua_pcall(L, 1, 1, 0) != LUA_OK) throw new LuaException(LuaRuntime.ToStr(L, -1) ?? "cjson");
    }

    // Upvalues of every function: the configuration, the raiser metatable, then the safe flag or the option name.
    static Config Cfg(IntPtr L) => LuaRuntime.ToObject<Config>(L, lua_upvalueindex(1))!;

    /// <summary>
    /// Valid for encode and decode alone. In an option closure the third upvalue is the name, a
    /// string, which would read as true here.
    /// </summary>
    static bool Safe(IntPtr L) => lua_toboolean(L, lua_upvalueindex(3)) != 0;

    /// <summary>closures(safe, raiser): a table of encode, decode and the option functions over a new configuration.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Closures(IntPtr L)
    {
        try
        {
            bool safe = lua_toboolean(L, 1) != 0;
            // Fixes the stack layout that Add and the loop below rely on: 1 the safe flag, 2 the
            // raiser metatable, 3 the module table, 4 the configuration.
            lua_settop(L, 2);
            // A size hint: the options, plus encode, decode, new, null, _NAME and _VERSION, the
            // last four being set by the Lua source.
            lua_createtable(L, 0, OptionNames.Length + 6);
            LuaRuntime.PushObject(L, new Config()); // 4
            Add(L, "encode", &Encode, safe);
            Add(L, "decode", &Decode, safe);
            foreach (var name in OptionNames)
            {
                lua_pushvalue(L, 4);
                lua_pushvalue(L, 2);
                LuaState.PushString(L, name);
                lua_pushcclosure(L, &Option, 3);
                lua_setfield(L, 3, name);
            }
            // Drops the configuration from the stack and leaves the module table on top as the
            // result. The closures keep the configuration alive through their first upvalue.
            lua_settop(L, 3);
            // One result means success. The Lua source takes a second one as the error and raises
            // it itself, because this function has no upvalues and so Raise, which needs the
            // raiser metatable, cannot serve it.
            return 1;
        }
        catch (Exception e) { return LuaRuntime.Fail(L, e); }
    }

    /// <summary>
    /// Pushes the three upvalues in the order that Cfg, Raise and Safe read them, then stores the
    /// closure in the module table at index 3. It works only with the stack layout set up in
    /// Closures.
    /// </summary>
    static void Add(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> f, bool safe)
    {
        lua_pushvalue(L, 4);
        lua_pushvalue(L, 2);
        lua_pushboolean(L, safe ? 1 : 0);
        lua_pushcclosure(L, f, 3);
        lua_setfield(L, 3, name);
    }

    /// <summary>
    /// Raises message at the caller, as luaL_error does: "file:line: " of the calling function, then the text. The
    /// error itself is raised by closing a value once this native function has returned.
    /// </summary>
    static int Raise(IntPtr L, string message)
    {
        // Clears whatever a failed call left behind, such as half-built tables, so that the error
        // table sits at index 1 as the calls below expect.
        lua_settop(L, 0);
        lua_createtable(L, 1, 0);
        // Level 1 is the function that called this closure. The position prefix and the message
        // are joined into one string, which becomes element 1 of the table, the value __close
        // passes to error.
        luaL_where(L, 1);
        LuaState.PushString(L, message);
        lua_concat(L, 2);
        lua_rawseti(L, 1, 1);
        lua_pushvalue(L, lua_upvalueindex(2));
        lua_setmetatable(L, 1);
        // Marks the table to be closed. That needs the metatable with __close already set, so this
        // comes last; returning 0 then triggers the close and with it the error.
        lua_toclose(L, 1);
        return 0;
    }

    /// <summary>A failed conversion: raised, or nil and the message in the safe flavour (without a position).</summary>
    static int ConversionFailed(IntPtr L, string message)
    {
        // Only encode and decode may end up here, since Safe reads an upvalue that means something
        // else in the option closures.
        if (!Safe(L)) return Raise(L, message);
        lua_settop(L, 0);
        lua_pushnil(L);
        LuaState.PushString(L, message);
        return 2;
    }

    /// <summary>An unexpected .NET failure: raised in both flavours, naming the exception.</summary>
    static int Failed(IntPtr L, Exception e)
    {
        // The exception object is kept on the state because Lua receives nothing but its text.
        if (e is not LuaException) LuaState.FromPtr(L).PendingException = e;
        return Raise(L, e is LuaException ? e.Message : $"{e.GetType().FullName}: {e.Message}");
    }

    static string BadArgument(int arg, string function, string message) => $"bad argument #{arg} to '{function}' ({message})";

    static string TypeNameForError(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TLIGHTUSERDATA => "light userdata",
        var t => LuaState.TypeName(t),
    };

    // ---------------- options ----------------

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Option(IntPtr L)
    {
        // No .NET exception may leave a method that native code calls, so each entry point turns
        // them into a Lua result. The same holds for Encode and Decode.
        try
        {
            var cfg = Cfg(L);
            var name = LuaRuntime.ToStr(L, lua_upvalueindex(3))!;
            int nargs = lua_gettop(L);
            // With a limit of one, encode_max_depth(5, 6) is reported as bad argument #2;
            // encode_sparse_array complains from argument #4 on.
            int max = name == "encode_sparse_array" ? 3 : 1;
            if (nargs > max) return Raise(L, BadArgument(max + 1, name, "found too many arguments"));
            const int Base = 0; // option argument k is at stack index Base + k
            switch (name)
            {
                case "encode_sparse_array":
                    // The settings are passed by reference and change in place. An absent or nil
                    // argument leaves its setting alone, so calling an option without arguments
                    // just reads it, and encode_sparse_array(nil, 3) changes the ratio only.
                    EnumOption(L, Base, 1, name, ref cfg.EncodeSparseConvert, null);
                    IntegerOption(L, Base, 2, name, ref cfg.EncodeSparseRatio, 0, int.MaxValue);
                    IntegerOption(L, Base, 3, name, ref cfg.EncodeSparseSafe, 0, int.MaxValue);
                    lua_settop(L, 0);
                    PushEnum(L, cfg.EncodeSparseConvert, null);
                    lua_pushinteger(L, cfg.EncodeSparseRatio);
                    lua_pushinteger(L, cfg.EncodeSparseSafe);
                    return 3;
                case "encode_max_depth":
                    return IntegerResult(L, Base, name, ref cfg.EncodeMaxDepth, 1, int.MaxValue);
                case "decode_max_depth":
                    return IntegerResult(L, Base, name, ref cfg.DecodeMaxDepth, 1, int.MaxValue);
                case "encode_number_precision":
                    return IntegerResult(L, Base, name, ref cfg.EncodeNumberPrecision, 1, 14);
                case "encode_keep_buffer":
                    EnumOption(L, Base, 1, name, ref cfg.EncodeKeepBuffer, null);
                    // Switching reuse off also lets go of the array held so far, which may have
                    // grown large with an earlier document.
                    if (cfg.EncodeKeepBuffer == 0) cfg.Buffer = null;
                    return EnumResult(L, cfg.EncodeKeepBuffer, null);
                case "encode_invalid_numbers":
                    EnumOption(L, Base, 1, name, ref cfg.EncodeInvalidNumbers, InvalidNumberOptions);
                    return EnumResult(L, cfg.EncodeInvalidNumbers, InvalidNumberOptions);
                case "decode_invalid_numbers":
                    EnumOption(L, Base, 1, name, ref cfg.DecodeInvalidNumbers, null);
                    return EnumResult(L, cfg.DecodeInvalidNumbers, null);
            }
            return Raise(L, "unknown option " + name);
        }
        catch (JsonError e) { return Raise(L, e.Message); }
        catch (Exception e) { return Failed(L, e); }
    }

    /// <summary>
    /// The position of a word is the setting's stored value, and PushEnum indexes back with it, so
    /// the order must stay as it is.
    /// </summary>
    static readonly string[] BoolOptions = ["off", "on"];
    static readonly string[] InvalidNumberOptions = ["off", "on", "null"];

    static int IntegerResult(IntPtr L, int b, string name, ref int setting, int min, int max)
    {
        IntegerOption(L, b, 1, name, ref setting, min, max);
        lua_settop(L, 0);
        lua_pushinteger(L, setting);
        return 1;
    }

    static int EnumResult(IntPtr L, int setting, string[]? options)
    {
        lua_settop(L, 0);
        PushEnum(L, setting, options);
        return 1;
    }

    static void PushEnum(IntPtr L, int setting, string[]? options)
    {
        // 0 and 1 are answered as false and true even if they were set by word: after
        // encode_invalid_numbers("on") the result is true, while "null", stored as 2, comes back
        // as the string.
        if (setting == 0 || setting == 1) lua_pushboolean(L, setting);
        else LuaState.PushString(L, (options ?? BoolOptions)[setting]);
    }

    static void IntegerOption(IntPtr L, int b, int k, string name, ref int setting, int min, int max)
    {
        int idx = b + k;
        // LUA_TNONE is -1 and LUA_TNIL is 0, so this covers both a missing argument and an
        // explicit nil.
        if (lua_type(L, idx) <= LUA_TNIL) return;
        if (!LuaRuntime.TryInteger(L, idx, out long v))
        {
            if (LuaRuntime.TryNumber(L, idx, out _)) throw new JsonError(BadArgument(k, name, "number has no integer representation"));
            throw new JsonError(BadArgument(k, name, $"number expected, got {TypeNameForError(L, idx)}"));
        }
        int value = unchecked((int)v);
        // the range error always names argument #1, as the original does
        if (!(min <= value && value <= max)) throw new JsonError(BadArgument(1, name, $"expected integer between {min} and {max}"));
        setting = value;
    }

    static void EnumOption(IntPtr L, int b, int k, string name, ref int setting, string[]? options)
    {
        int idx = b + k;
        if (lua_type(L, idx) <= LUA_TNIL) return;
        // A boolean maps straight to 0 or 1, which are "off" and "on" in both word lists.
        if (lua_type(L, idx) == LUA_TBOOLEAN) { setting = lua_toboolean(L, idx); return; }
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw new JsonError(BadArgument(k, name, $"string expected, got {TypeNameForError(L, idx)}"));
        var text = LuaRuntime.ToStr(L, idx)!;
        int found = Array.IndexOf(options ?? BoolOptions, text);
        if (found < 0) throw new JsonError(BadArgument(k, name, $"invalid option '{text}'"));
        setting = found;
    }

    // ---------------- encode ----------------

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Encode(IntPtr L)
    {
        try
        {
            var cfg = Cfg(L);
            // raised even by the safe flavour, as lua-cjson does
            if (lua_gettop(L) != 1) return Raise(L, BadArgument(1, "encode", "expected 1 argument"));
            // Reuses the array of the previous call if there is one; Length starts at 0 either
            // way.
            var buf = new Buffer(cfg.EncodeKeepBuffer != 0 ? cfg.Buffer : null);
            lua_pushvalue(L, 1);
            EncodeValue(L, cfg, 0, ref buf);
            // Stored again after encoding because Append may have replaced the array with a larger
            // one. After an error this is skipped and the configuration keeps the array it had.
            if (cfg.EncodeKeepBuffer != 0) cfg.Buffer = buf.Data;
            lua_settop(L, 0);
            fixed (byte* p = buf.Data) lua_pushlstring(L, p, (nuint)buf.Length);
            return 1;
        }
        catch (JsonError e) { return ConversionFailed(L, e.Message); }
        catch (Exception e) { return Failed(L, e); }
    }

    /// <summary>
    /// Growing output. It is a struct, so it has to be passed by ref: a copy would miss both the
    /// new length and an array replaced by Append.
    /// </summary>
    struct Buffer(byte[]? data)
    {
        public byte[] Data = data ?? new byte[256];
        public int Length;

        public void Append(byte b)
        {
            if (Length == Data.Length) Array.Resize(ref Data, Data.Length * 2);
            Data[Length++] = b;
        }

        /// <summary>
        /// Doubles until the text fits: with 250 bytes used of 256, adding 300 needs 550, so the
        /// array grows to 512 and then to 1024. Doubling relies on the array not being empty, hence
        /// the 256 at the start.
        /// </summary>
        public void Append(ReadOnlySpan<byte> s)
        {
            while (Length + s.Length > Data.Length) Array.Resize(ref Data, Data.Length * 2);
            s.CopyTo(Data.AsSpan(Length));
            Length += s.Length;
        }

        /// <summary>
        /// Keeps the low byte of each char, so it is right for ASCII text only: literals, escapes
        /// and formatted numbers.
        /// </summary>
        public void Append(string ascii)
        {
            foreach (var c in ascii) Append((byte)c);
        }
    }

    static string Unserialisable(IntPtr L, int idx, string reason) =>
        $"Cannot serialise {LuaState.TypeName(lua_type(L, idx))}: {reason}";

    /// <summary>
    /// Encodes the value on top of the stack and leaves it there; the caller pops it. Depth is
    /// passed by value, so it falls back by itself when a nested table is done.
    /// </summary>
    static void EncodeValue(IntPtr L, Config cfg, int depth, ref Buffer buf)
    {
        switch (lua_type(L, -1))
        {
            case LUA_TSTRING:
                AppendString(L, -1, ref buf);
                break;
            case LUA_TNUMBER:
                AppendNumber(L, cfg, -1, ref buf);
                break;
            case LUA_TBOOLEAN:
                buf.Append(lua_toboolean(L, -1) != 0 ? "true" : "false");
                break;
            case LUA_TTABLE:
                depth++;
                // The limit also ends the walk through a table that contains itself: with the
                // default of 1000 it fails as "excessive nesting (1001)". The three slots cover
                // the key and value that lua_next leaves, with one to spare.
                if (depth > cfg.EncodeMaxDepth || lua_checkstack(L, 3) == 0)
                    throw new JsonError($"Cannot serialise, excessive nesting ({depth})");
                int len = ArrayLength(L, cfg);
                if (len > 0) AppendArray(L, cfg, depth, len, ref buf);
                else AppendObject(L, cfg, depth, ref buf);
                break;
            case LUA_TNIL:
                buf.Append("null");
                break;
            // A null light userdata is the module's null value, which decode produces too, so a
            // decoded null survives encoding again.
            case LUA_TLIGHTUSERDATA when lua_touserdata(L, -1) == null:
                buf.Append("null");
                break;
            default:
                throw new JsonError(Unserialisable(L, -1, "type not supported"));
        }
    }

    /// <summary>0: an object (or empty), -1: not an array, &gt;0: the array length.</summary>
    static int ArrayLength(IntPtr L, Config cfg)
    {
        // Walks all keys of the table on top of the stack, tracking the highest index and the
        // number of items; the gap between the two shows how sparse it is.
        int max = 0, items = 0;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (lua_type(L, -2) == LUA_TNUMBER)
            {
                double k = lua_tonumberx(L, -2, null);
                // Accepts whole numbers from 1 up. The first other key, such as 0, 1.5 or a
                // string, settles that the table is written as an object.
                if (k != 0 && Math.Floor(k) == k && k >= 1)
                {
                    if (k > max) max = k > int.MaxValue ? int.MinValue : (int)k;
                    items++;
                    // Pops the value and keeps the key, which lua_next needs to find the following
                    // entry.
                    lua_settop(L, -2);
                    continue;
                }
            }
            // Pops key and value, leaving the table on top again for AppendObject.
            lua_settop(L, -3);
            return -1;
        }
        // With the defaults, keys 1 and 20 give 2 items and a highest index of 20, above both 2 *
        // 2 and 10, so the table is too sparse. Keys 1 and 8 stay an array, since 8 does not
        // exceed 10. A ratio of 0 turns the test off.
        if (cfg.EncodeSparseRatio > 0 && max > unchecked(items * cfg.EncodeSparseRatio) && max > cfg.EncodeSparseSafe)
        {
            if (cfg.EncodeSparseConvert == 0) throw new JsonError(Unserialisable(L, -1, "excessively sparse array"));
            // With conversion switched on, the table is written as an object with its numbers as
            // quoted keys.
            return -1;
        }
        // An empty table gives 0, which EncodeValue treats like an object, so it is written as {}.
        return max;
    }

    static void AppendArray(IntPtr L, Config cfg, int depth, int len, ref Buffer buf)
    {
        buf.Append((byte)'[');
        for (int i = 1; i <= len; i++)
        {
            if (i > 1) buf.Append((byte)',');
            // A gap yields nil, which is encoded as null: {[1]=5, [3]=7} becomes [5,null,7]. The
            // raw read bypasses metamethods.
            lua_rawgeti(L, -1, i);
            EncodeValue(L, cfg, depth, ref buf);
            lua_settop(L, -2);
        }
        buf.Append((byte)']');
    }

    static void AppendObject(IntPtr L, Config cfg, int depth, ref Buffer buf)
    {
        buf.Append((byte)'{');
        bool comma = false;
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            if (comma) buf.Append((byte)','); else comma = true;
            int keyType = lua_type(L, -2);
            // The key's type is tested before it is read as text, because lua_tolstring would turn
            // a number key into a string in place and so confuse lua_next. A table with both 1 and
            // "1" as keys writes the name "1" twice.
            if (keyType == LUA_TNUMBER)
            {
                buf.Append((byte)'"');
                AppendNumber(L, cfg, -2, ref buf);
                buf.Append("\":");
            }
            else if (keyType == LUA_TSTRING)
            {
                AppendString(L, -2, ref buf);
                buf.Append((byte)':');
            }
            else throw new JsonError(Unserialisable(L, -2, "table key must be a number or string"));
            EncodeValue(L, cfg, depth, ref buf);
            lua_settop(L, -2);
        }
        buf.Append((byte)'}');
    }

    static void AppendNumber(IntPtr L, Config cfg, int idx, ref Buffer buf)
    {
        // Lua integers pass through a double as well and are cut to the configured precision:
        // under "%.14g", 1234567890123456 is written as 1.2345678901235e+15.
        double num = lua_tonumberx(L, idx, null);
        bool invalid = double.IsNaN(num) || double.IsInfinity(num);
        if (cfg.EncodeInvalidNumbers == 0)
        {
            if (invalid) throw new JsonError(Unserialisable(L, idx, "must not be NaN or Inf"));
        }
        else if (cfg.EncodeInvalidNumbers == 1)
        {
            // NaN gets a fixed spelling here; an infinity goes on to FormatG.
            if (double.IsNaN(num)) { buf.Append("nan"); return; }
        }
        else if (invalid) { buf.Append("null"); return; }
        buf.Append(CJsonNumbers.FormatG(num, cfg.EncodeNumberPrecision));
    }

    /// <summary>
    /// The replacement text for each byte, or null if the byte is copied as it is. Bytes from 128
    /// up have no entry, so UTF-8 passes through unchanged.
    /// </summary>
    static readonly string?[] Escapes = BuildEscapes();

    static string?[] BuildEscapes()
    {
        var t = new string?[256];
        for (int i = 0; i < 32; i++) t[i] = $"\\u{i:x4}";
        // The short forms replace entries of the loop above, so they have to be set after it.
        t['\b'] = "\\b"; t['\t'] = "\\t"; t['\n'] = "\\n"; t['\f'] = "\\f"; t['\r'] = "\\r";
        t['"'] = "\\\""; t['\\'] = "\\\\"; t['/'] = "\\/"; t[127] = "\\u007f";
        return t;
    }

    static void AppendString(IntPtr L, int idx, ref Buffer buf)
    {
        nuint len;
        var p = lua_tolstring(L, idx, &len);
        buf.Append((byte)'"');
        for (nuint i = 0; i < len; i++)
        {
            var esc = Escapes[p[i]];
            if (esc is null) buf.Append(p[i]);
            else buf.Append(esc);
        }
        buf.Append((byte)'"');
    }

    // ---------------- decode ----------------

    enum Tok { ObjBegin, ObjEnd, ArrBegin, ArrEnd, Colon, Comma, String, Number, Boolean, Null, End, Whitespace, Error, Unknown }

    /// <summary>
    /// Indexed by the value of Tok, so both lists must keep the same order. The names appear in
    /// parse errors.
    /// </summary>
    static readonly string[] TokenNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_COLON", "T_COMMA", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL",
         "T_END", "T_WHITESPACE", "T_ERROR", "T_UNKNOWN"];

    /// <summary>
    /// Classifies a token by its first byte. Punctuation is decided by that alone; Unknown means
    /// NextToken must look further, as for a string, a number or a word.
    /// </summary>
    static readonly Tok[] CharTokens = BuildCharTokens();

    static Tok[] BuildCharTokens()
    {
        var t = new Tok[256];
        Array.Fill(t, Tok.Error);
        // The NUL that ends Parser.Data reads as the end token, which is why the scanner needs no
        // length check of its own.
        t[0] = Tok.End;
        t[' '] = t['\t'] = t['\r'] = t['\n'] = Tok.Whitespace;
        t['{'] = Tok.ObjBegin; t['}'] = Tok.ObjEnd; t['['] = Tok.ArrBegin; t[']'] = Tok.ArrEnd;
        t[':'] = Tok.Colon; t[','] = Tok.Comma;
        foreach (var c in "fiInNt\"+-0123456789") t[c] = Tok.Unknown;
        return t;
    }

    /// <summary>
    /// One scanned token. Index is the zero-based offset where it starts or, for an error, where
    /// scanning stopped. The text of a string is not in here but in Parser.Tmp, where the next
    /// string token overwrites it.
    /// </summary>
    struct Token
    {
        public Tok Type;
        public int Index;
        public string? Error;
        public double Number;
        public bool Boolean;
        public int StringLength; // bytes in the parser's scratch buffer
    }

    sealed class Parser(byte[] data, Config cfg)
    {
        public readonly byte[] Data = data; // NUL-terminated like a C string
        public readonly Config Cfg = cfg;
        public int Ptr;
        public int Depth;
        public byte[] Tmp = new byte[Math.Max(16, data.Length)];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static int Decode(IntPtr L)
    {
        try
        {
            var cfg = Cfg(L);
            // raised even by the safe flavour, as lua-cjson does
            if (lua_gettop(L) != 1) return Raise(L, BadArgument(1, "decode", "expected 1 argument"));
            int t = lua_type(L, 1);
            // lua-cjson's safe flavour runs the check inside a protected call, where the function has no name
            if (t != LUA_TSTRING && t != LUA_TNUMBER)
                return ConversionFailed(L, BadArgument(1, Safe(L) ? "?" : "decode", $"string expected, got {TypeNameForError(L, 1)}"));
            nuint len;
            var p = lua_tolstring(L, 1, &len);
            // The extra byte stays 0 and is the terminator the parser stops at. Working on a copy
            // also allows the Lua string to be dropped from the stack below.
            var data = new byte[(int)len + 1];
            new ReadOnlySpan<byte>(p, (int)len).CopyTo(data);
            // JSON text starts with ASCII characters, so a zero among the first two bytes points
            // to a wider encoding: "[" in little-endian UTF-16 is 5B 00.
            if (len >= 2 && (data[0] == 0 || data[1] == 0)) return ConversionFailed(L, "JSON parser does not support UTF-16 or UTF-32");
            var json = new Parser(data, cfg);
            lua_settop(L, 0);
            var token = NextToken(json);
            ProcessValue(L, json, ref token);
            // Nothing but whitespace may follow the value: "1 2" fails with "Expected the end but
            // found T_NUMBER at character 3".
            token = NextToken(json);
            if (token.Type != Tok.End) ThrowParseError(json, "the end", token);
            return 1;
        }
        catch (JsonError e) { return ConversionFailed(L, e.Message); }
        catch (Exception e) { return Failed(L, e); }
    }

    /// <summary>
    /// Throws in every case; callers rely on that and carry on as if the token had been the
    /// expected one. The position is one-based: "[1,]" gives "Expected value but found T_ARR_END at
    /// character 4".
    /// </summary>
    static void ThrowParseError(Parser json, string expected, in Token token)
    {
        var found = token.Type == Tok.Error ? token.Error : TokenNames[(int)token.Type];
        throw new JsonError($"Expected {expected} but found {found} at character {token.Index + 1}");
    }

    /// <summary>
    /// Enters a container and reserves its Lua stack slots. Ptr is already past the bracket, so it
    /// equals the bracket's one-based position. The parsers lower Depth again at the closing
    /// bracket; after an error the Parser is dropped, so it does not matter there.
    /// </summary>
    static void Descend(IntPtr L, Parser json, int slots)
    {
        json.Depth++;
        if (json.Depth <= json.Cfg.DecodeMaxDepth && lua_checkstack(L, slots) != 0) return;
        throw new JsonError($"Found too many nested data structures ({json.Depth}) at character {json.Ptr}");
    }

    /// <summary>
    /// Pushes exactly one Lua value for the token, reading further tokens if it opens a container.
    /// The value position accepts no other token, so a stray comma or closing bracket ends in the
    /// default case.
    /// </summary>
    static void ProcessValue(IntPtr L, Parser json, ref Token token)
    {
        switch (token.Type)
        {
            case Tok.String:
                fixed (byte* p = json.Tmp) lua_pushlstring(L, p, (nuint)token.StringLength);
                break;
            case Tok.Number:
                lua_pushnumber(L, token.Number);
                break;
            case Tok.Boolean:
                lua_pushboolean(L, token.Boolean ? 1 : 0);
                break;
            case Tok.ObjBegin:
                ParseObject(L, json);
                break;
            case Tok.ArrBegin:
                ParseArray(L, json);
                break;
            case Tok.Null:
                // JSON null becomes a null light userdata, not nil, so an object keeps the key and
                // an array keeps its length.
                lua_pushlightuserdata(L, null);
                break;
            default:
                ThrowParseError(json, "value", token);
                break;
        }
    }

    static void ParseObject(IntPtr L, Parser json)
    {
        // Three slots: the table, a key and its value.
        Descend(L, json, 3);
        lua_createtable(L, 0, 0);
        var token = NextToken(json);
        if (token.Type == Tok.ObjEnd) { json.Depth--; return; }
        while (true)
        {
            if (token.Type != Tok.String) ThrowParseError(json, "object key string", token);
            // The key must be pushed before the next token is read, since a string value would
            // overwrite the scratch buffer.
            fixed (byte* p = json.Tmp) lua_pushlstring(L, p, (nuint)token.StringLength);
            token = NextToken(json);
            if (token.Type != Tok.Colon) ThrowParseError(json, "colon", token);
            token = NextToken(json);
            ProcessValue(L, json, ref token);
            // Pops key and value into the table. If a key occurs twice, the later value replaces
            // the earlier one.
            lua_rawset(L, -3);
            token = NextToken(json);
            if (token.Type == Tok.ObjEnd) { json.Depth--; return; }
            if (token.Type != Tok.Comma) ThrowParseError(json, "comma or object end", token);
            // After a comma another key is required, so {"a":1,} fails with "object key string" as
            // the expected item.
            token = NextToken(json);
        }
    }

    static void ParseArray(IntPtr L, Parser json)
    {
        Descend(L, json, 2);
        lua_createtable(L, 0, 0);
        var token = NextToken(json);
        if (token.Type == Tok.ArrEnd) { json.Depth--; return; }
        for (int i = 1; ; i++)
        {
            ProcessValue(L, json, ref token);
            lua_rawseti(L, -2, i);
            token = NextToken(json);
            if (token.Type == Tok.ArrEnd) { json.Depth--; return; }
            if (token.Type != Tok.Comma) ThrowParseError(json, "comma or array end", token);
            token = NextToken(json);
        }
    }

    /// <summary>
    /// Takes the current Ptr as the position, so inside a string the error points at the offending
    /// escape or at the end of the text, not at the opening quote.
    /// </summary>
    static Token ErrorToken(Parser json, string error) => new() { Type = Tok.Error, Index = json.Ptr, Error = error };

    static bool StartsWith(Parser json, string word)
    {
        var d = json.Data;
        for (int k = 0; k < word.Length; k++)
            if (json.Ptr + k >= d.Length || d[json.Ptr + k] != word[k]) return false;
        return true;
    }

    static bool StartsWithIgnoreCase(byte[] d, int at, string word)
    {
        // Setting bit 0x20 lowers ASCII letters, so word has to be given in lower case.
        for (int k = 0; k < word.Length; k++)
            if (at + k >= d.Length || (d[at + k] | 0x20) != word[k]) return false;
        return true;
    }

    /// <summary>Numbers JSON does not allow: a leading '+', hex, leading zeros, inf and nan.</summary>
    static bool IsInvalidNumber(Parser json)
    {
        var d = json.Data;
        int p = json.Ptr;
        if (d[p] == '+') return true;
        if (d[p] == '-') p++;
        if (d[p] == '0')
        {
            // For "01" and "0x1F" the character after the zero makes the number invalid; "0",
            // "0.5" and "-0" pass.
            int ch2 = d[p + 1 < d.Length ? p + 1 : p];
            return (ch2 | 0x20) == 'x' || (ch2 >= '0' && ch2 <= '9');
        }
        // Digits from 1 to 9 end here as valid. So does a lone "-", which is left to NumberToken
        // to judge.
        if (d[p] <= '9') return false;
        return StartsWithIgnoreCase(d, p, "inf") || StartsWithIgnoreCase(d, p, "nan");
    }

    static Token NextToken(Parser json)
    {
        var d = json.Data;
        Tok type;
        int ch;
        while (true)
        {
            ch = d[json.Ptr];
            type = CharTokens[ch];
            if (type != Tok.Whitespace) break;
            json.Ptr++;
        }
        var token = new Token { Type = type, Index = json.Ptr };
        if (type == Tok.Error) return ErrorToken(json, "invalid token");
        // Ptr stays on the terminator, so asking again gives the end token again.
        if (type == Tok.End) return token;
        if (type != Tok.Unknown) { json.Ptr++; return token; }

        if (ch == '"') return StringToken(json);
        if (ch == '-' || (ch >= '0' && ch <= '9'))
        {
            // With invalid numbers switched off this has to run before NumberToken, which takes
            // whatever Strtod accepts.
            if (json.Cfg.DecodeInvalidNumbers == 0 && IsInvalidNumber(json)) return ErrorToken(json, "invalid number");
            return NumberToken(json);
        }
        // Only the word itself is compared, not what follows: "[truex]" reads true and then fails
        // on the x at character 6.
        if (StartsWith(json, "true")) { json.Ptr += 4; return new Token { Type = Tok.Boolean, Boolean = true, Index = token.Index }; }
        if (StartsWith(json, "false")) { json.Ptr += 5; return new Token { Type = Tok.Boolean, Boolean = false, Index = token.Index }; }
        if (StartsWith(json, "null")) { json.Ptr += 4; return new Token { Type = Tok.Null, Index = token.Index }; }
        // Reached by words such as "inf" and "NaN" and by a leading "+". "null" is tested earlier,
        // so an n that arrives here can only be a nan or an error.
        if (json.Cfg.DecodeInvalidNumbers != 0 && IsInvalidNumber(json)) return NumberToken(json);
        return ErrorToken(json, "invalid token");
    }

    static Token NumberToken(Parser json)
    {
        int start = json.Ptr;
        double v = CJsonNumbers.Strtod(json.Data, start, out int end);
        // Strtod reports no progress when it finds no number, and that is the sole sign of failure
        // checked here.
        if (end == start) return ErrorToken(json, "invalid number");
        json.Ptr = end;
        return new Token { Type = Tok.Number, Number = v, Index = start };
    }

    /// <summary>
    /// Maps the letter after a backslash to its byte. 0 means an unknown escape, and 'u' stands for
    /// itself to tell StringToken that hex digits follow.
    /// </summary>
    static int Escape(byte c) => c switch
    {
        (byte)'"' => '"', (byte)'\\' => '\\', (byte)'/' => '/',
        (byte)'b' => '\b', (byte)'f' => '\f', (byte)'n' => '\n', (byte)'r' => '\r', (byte)'t' => '\t',
        (byte)'u' => 'u',
        _ => 0,
    };

    static Token StringToken(Parser json)
    {
        int start = json.Ptr;
        var d = json.Data;
        json.Ptr++;
        int n = 0;
        while (d[json.Ptr] != '"')
        {
            byte ch = d[json.Ptr];
            // Either the text ran out or it contains a NUL; both end the string without its
            // closing quote.
            if (ch == 0) return ErrorToken(json, "unexpected end of string");
            if (ch == '\\')
            {
                // Reading one byte ahead stays in range, because a backslash is followed at least
                // by the terminator, which Escape rejects.
                int esc = Escape(d[json.Ptr + 1]);
                if (esc == 'u')
                {
                    // AppendUnicodeEscape has already moved Ptr past the whole escape, so the step
                    // at the end of the loop must be skipped.
                    if (AppendUnicodeEscape(json, ref n)) continue;
                    return ErrorToken(json, "invalid unicode escape code");
                }
                if (esc == 0) return ErrorToken(json, "invalid escape code");
                // Steps over the backslash; the common step below then passes the letter.
                json.Ptr++;
                ch = (byte)esc;
            }
            json.Tmp[n++] = ch;
            json.Ptr++;
        }
        json.Ptr++;
        return new Token { Type = Tok.String, StringLength = n, Index = start };
    }

    /// <summary>
    /// Reads four hex digits as a number from 0 to 0xFFFF, or gives -1 if one is missing or not a
    /// hex digit.
    /// </summary>
    static int Hex4(byte[] d, int at)
    {
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            if (at + k >= d.Length) return -1;
            int c = d[at + k];
            int h = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => -1,
            };
            if (h < 0) return -1;
            v = v << 4 | h;
        }
        return v;
    }

    static bool AppendUnicodeEscape(Parser json, ref int n)
    {
        var d = json.Data;
        int escapeLen = 6;
        int codepoint = Hex4(d, json.Ptr + 2);
        if (codepoint < 0) return false;
        // 0xD800 to 0xDFFF are surrogates, meaningful only in pairs. Bit 0x400 marks the low half,
        // which cannot come first, and a high half must be followed directly by an escape from
        // 0xDC00 to 0xDFFF.
        if ((codepoint & 0xF800) == 0xD800)
        {
            if ((codepoint & 0x400) != 0) return false;
            if (json.Ptr + escapeLen + 1 >= d.Length || d[json.Ptr + escapeLen] != '\\' || d[json.Ptr + escapeLen + 1] != 'u') return false;
            int low = Hex4(d, json.Ptr + 2 + escapeLen);
            if (low < 0 || (low & 0xFC00) != 0xDC00) return false;
            codepoint = (((codepoint & 0x3FF) << 10) | (low & 0x3FF)) + 0x10000;
            escapeLen = 12;
        }
        var t = json.Tmp;
        if (codepoint < 0x80) t[n++] = (byte)codepoint;
        else if (codepoint < 0x800)
        {
            // Two bytes carry 5 + 6 bits: 0xE9 becomes C3 A9.
            t[n++] = (byte)(0xC0 | codepoint >> 6);
            t[n++] = (byte)(0x80 | (codepoint & 0x3F));
        }
        else if (codepoint < 0x10000)
        {
            // Three bytes carry 4 + 6 + 6 bits: 0x20AC becomes E2 82 AC.
            t[n++] = (byte)(0xE0 | codepoint >> 12);
            t[n++] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            t[n++] = (byte)(0x80 | (codepoint & 0x3F));
        }
        else
        {
            t[n++] = (byte)(0xF0 | codepoint >> 18);
            t[n++] = (byte)(0x80 | ((codepoint >> 12) & 0x3F));
            t[n++] = (byte)(0x80 | ((codepoint >> 6) & 0x3F));
            t[n++] = (byte)(0x80 | (codepoint & 0x3F));
        }
        json.Ptr += escapeLen;
        return true;
    }
}
