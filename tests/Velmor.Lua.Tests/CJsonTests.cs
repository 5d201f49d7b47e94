/*
 * Runs Lua snippets against the cjson and cjson.safe modules and compares the answers with
 * recorded text. The constructor opens both modules, registers them for require and defines a
 * global Lua function, run, which executes a snippet under pcall and folds status and results into
 * one tab-separated string. The two theories fetch run and pass it their rows, one with error
 * positions stripped and one with them kept. The facts go through DoString instead, where exact
 * .NET values, raw bytes, coroutines or the LuaException itself matter.
 */
namespace Velmor.Lua.Tests;

/// <summary>
/// The JSON library against lua-cjson 2.1.0: every expected result below is what the real library (on Lua 5.4)
/// answered for the same code, as "ok&lt;TAB&gt;results" with strings shown by %q and error positions left out.
/// </summary>
public class CJsonTests : IDisposable
{
    /// <summary>
    /// Holds the opened modules and the global run, both of which the constructor must put in place
    /// before a test body starts.
    /// </summary>
    readonly LuaState _lua = new();

    /// <summary>
    /// The order matters: the script at the end calls require for both names as soon as it runs, so
    /// both modules have to be registered by then.
    /// </summary>
    public CJsonTests()
    {
        _lua.OpenLibrary("cjson");
        _lua.SetLoadedModule("cjson");
        _lua.OpenLibrary("cjson.safe");
        _lua.SetLoadedModule("cjson.safe");
        // A snippet is loaded as a separate chunk and cannot see run's locals, so cjson and safe
        // are set as globals. If it does not compile, load returns nil and pcall reports an
        // attempt to call a nil value, which is how a typo in a row shows up. table.pack records
        // the count, so nil results are still printed. The gsub pattern needs the opening quote
        // and so removes a position only at the start of a string; the parentheses around it drop
        // gsub's second result.
        _lua.DoString("""
            local modules = { require("cjson"), require("cjson.safe") }
            function run(code, keepPosition)
              -- fresh instances, so option changes of one case do not leak into the next
              cjson, safe = modules[1].new(), modules[2].new()
              local function show(v)
                if type(v) == "string" then return string.format("%q", v) end
                if v == cjson.null then return "null" end
                return tostring(v)
              end
              local r = table.pack(pcall(load(code, "=case")))
              local parts = {}
              for k = 1, r.n do parts[#parts + 1] = show(r[k]) end
              local shown = table.concat(parts, "\t")
              if keepPosition then return shown end
              return (shown:gsub('"case:%d+: ', '"'))
            end
            """);
    }

    /// <summary>
    /// xUnit calls this after each row or fact, so the modules of one test are closed with their
    /// state before the next test builds its own.
    /// </summary>
    public void Dispose() => _lua.Dispose();

    public static TheoryData<string, string> Cases => new()
    {
        { "return cjson.encode({})", "true	\"{}\"" },
        { "return cjson.encode({1, 2, 3})", "true	\"[1,2,3]\"" },
        { "return cjson.encode({a = 1})", "true	\"{\\\"a\\\":1}\"" },
        { "return cjson.encode({[1] = 1, [2] = 2, [4] = 4})", "true	\"[1,2,null,4]\"" },
        { "return cjson.encode({[1] = \"a\", [1000] = \"b\"})", "false	\"Cannot serialise table: excessively sparse array\"" },
        { "cjson.encode_sparse_array(true) return cjson.encode({[1] = \"a\", [1000] = \"b\"})", "true	\"{\\\"1\\\":\\\"a\\\",\\\"1000\\\":\\\"b\\\"}\"" },
        { "return cjson.encode({[3] = true})", "true	\"[null,null,true]\"" },
        { "return cjson.encode({[11] = true})", "false	\"Cannot serialise table: excessively sparse array\"" },
        { "return cjson.encode({[0] = 1})", "true	\"{\\\"0\\\":1}\"" },
        { "return cjson.encode({[1.5] = 1})", "true	\"{\\\"1.5\\\":1}\"" },
        { "return cjson.encode(0.1)", "true	\"0.1\"" },
        { "return cjson.encode(1/3)", "true	\"0.33333333333333\"" },
        { "return cjson.encode(100)", "true	\"100\"" },
        { "return cjson.encode(2^53)", "true	\"9.007199254741e+15\"" },
        { "return cjson.encode(123456789012345)", "true	\"1.2345678901234e+14\"" },
        { "return cjson.encode(1e15)", "true	\"1e+15\"" },
        { "return cjson.encode(1e14)", "true	\"1e+14\"" },
        { "return cjson.encode(1e-5)", "true	\"1e-05\"" },
        { "return cjson.encode(0.0001)", "true	\"0.0001\"" },
        { "return cjson.encode(-0.0)", "true	\"-0\"" },
        { "return cjson.encode(3.14159265358979)", "true	\"3.1415926535898\"" },
        { "return cjson.encode(9.99999999999995)", "true	\"10\"" },
        { "return cjson.encode(0.5e-300)", "true	\"5e-301\"" },
        { "cjson.encode_number_precision(3) return cjson.encode(2/3)", "true	\"0.667\"" },
        { "cjson.encode_number_precision(1) return cjson.encode({2.5, 3.5, 0.25})", "true	\"[2,4,0.2]\"" },
        { "return cjson.encode(1/0)", "false	\"Cannot serialise number: must not be NaN or Inf\"" },
        { "return cjson.encode(0/0)", "false	\"Cannot serialise number: must not be NaN or Inf\"" },
        { "cjson.encode_invalid_numbers(true) return cjson.encode({1/0, -1/0, 0/0})", "true	\"[inf,-inf,nan]\"" },
        { "cjson.encode_invalid_numbers(\"null\") return cjson.encode({1/0})", "true	\"[null]\"" },
        { "return cjson.encode(print)", "false	\"Cannot serialise function: type not supported\"" },
        { "return cjson.encode({f = print})", "false	\"Cannot serialise function: type not supported\"" },
        { "return cjson.encode({[true] = 1})", "false	\"Cannot serialise boolean: table key must be a number or string\"" },
        { "return cjson.encode(cjson.null)", "true	\"null\"" },
        { "return cjson.encode({cjson.null, false, true})", "true	\"[null,false,true]\"" },
        { "return cjson.encode()", "false	\"bad argument #1 to 'encode' (expected 1 argument)\"" },
        { "return cjson.encode(1, 2)", "false	\"bad argument #1 to 'encode' (expected 1 argument)\"" },
        { "local t = {} for i = 1, 1001 do t = {t} end return cjson.encode(t)", "false	\"Cannot serialise, excessive nesting (1001)\"" },
        { "cjson.encode_max_depth(2) return cjson.encode({{{1}}})", "false	\"Cannot serialise, excessive nesting (3)\"" },
        { "local a = {} a[1] = a return cjson.encode(a)", "false	\"Cannot serialise, excessive nesting (1001)\"" },
        { "return cjson.encode({[10] = 1})", "true	\"[null,null,null,null,null,null,null,null,null,1]\"" },
        { "return cjson.encode({[2^40] = 1})", "true	\"{\\\"1099511627776\\\":1}\"" },
        { "return cjson.decode('{\"a\":[1,2,{\"b\":null}],\"c\":\"x\"}').a[3].b == cjson.null", "true	true" },
        { "return math.type(cjson.decode('1'))", "true	\"float\"" },
        { "return cjson.decode('  [1, 2.5e3, -0.5, 1E2]  ')[2]", "true	2500.0" },
        { "return cjson.decode('\"\\\\u00e9\\\\ud83d\\\\ude00\\\\/\\\\b\"')", "true	\"é😀/\\8\"" },
        { "return cjson.decode('')", "false	\"Expected value but found T_END at character 1\"" },
        { "return cjson.decode('   ')", "false	\"Expected value but found T_END at character 4\"" },
        { "return cjson.decode('[1,2')", "false	\"Expected comma or array end but found T_END at character 5\"" },
        { "return cjson.decode('[1,]')", "false	\"Expected value but found T_ARR_END at character 4\"" },
        { "return cjson.decode('{\"a\" 1}')", "false	\"Expected colon but found T_NUMBER at character 6\"" },
        { "return cjson.decode('{1:2}')", "false	\"Expected object key string but found T_NUMBER at character 2\"" },
        { "return cjson.decode('{\"a\":1,}')", "false	\"Expected object key string but found T_OBJ_END at character 8\"" },
        { "return cjson.decode('[1] x')", "false	\"Expected the end but found invalid token at character 5\"" },
        { "return cjson.decode('\"abc')", "false	\"Expected value but found unexpected end of string at character 5\"" },
        { "return cjson.decode('\"\\\\q\"')", "false	\"Expected value but found invalid escape code at character 2\"" },
        { "return cjson.decode('\"\\\\ud800\"')", "false	\"Expected value but found invalid unicode escape code at character 2\"" },
        { "return cjson.decode('\"\\\\u12\"')", "false	\"Expected value but found invalid unicode escape code at character 2\"" },
        { "return cjson.decode('tru')", "false	\"Expected value but found invalid token at character 1\"" },
        { "return cjson.decode('nul')", "false	\"Expected value but found invalid token at character 1\"" },
        { "return cjson.decode('-')", "false	\"Expected value but found invalid number at character 1\"" },
        { "return cjson.decode('.5')", "false	\"Expected value but found invalid token at character 1\"" },
        { "return cjson.decode('0x10')", "true	16.0" },
        { "return cjson.decode('+5')", "true	5.0" },
        { "return cjson.decode('007')", "true	7.0" },
        { "return cjson.decode('Infinity')", "true	inf" },
        { "return cjson.decode('-inf')", "true	-inf" },
        { "return tostring(cjson.decode('nan'))", "true	\"nan\"" },
        { "cjson.decode_invalid_numbers(false) return cjson.decode('0x10')", "false	\"Expected value but found invalid number at character 1\"" },
        { "cjson.decode_invalid_numbers(false) return cjson.decode('[Infinity]')", "false	\"Expected value but found invalid token at character 2\"" },
        { "cjson.decode_invalid_numbers(false) return cjson.decode('-007')", "false	\"Expected value but found invalid number at character 1\"" },
        { "return cjson.decode('1.5e')", "false	\"Expected the end but found invalid token at character 4\"" },
        { "return cjson.decode('\\0a')", "false	\"JSON parser does not support UTF-16 or UTF-32\"" },
        { "return cjson.decode('a\\0')", "false	\"JSON parser does not support UTF-16 or UTF-32\"" },
        { "return cjson.decode(123)", "true	123.0" },
        { "return cjson.decode({})", "false	\"bad argument #1 to 'decode' (string expected, got table)\"" },
        { "return cjson.decode()", "false	\"bad argument #1 to 'decode' (expected 1 argument)\"" },
        { "return cjson.decode(string.rep('[', 1001) .. string.rep(']', 1001))", "false	\"Found too many nested data structures (1001) at character 1001\"" },
        { "cjson.decode_max_depth(3) return cjson.decode('[[[[1]]]]')", "false	\"Found too many nested data structures (4) at character 4\"" },
        { "return cjson.decode('{\"a\":1,\"a\":2}').a", "true	2.0" },
        { "return cjson.decode('[]') ~= nil and next(cjson.decode('[]')) == nil", "true	true" },
        { "return cjson.decode('\\t\\n\\r [true,false,null]')[2]", "true	false" },
        { "return cjson.decode('\\f1')", "false	\"Expected value but found invalid token at character 1\"" },
        { "return cjson.decode('1 \\v')", "false	\"Expected the end but found invalid token at character 3\"" },
        { "return cjson.decode('\"a\\tb\"')", "true	\"a\\9b\"" },
        { "return cjson.decode('\"\\\\u0000\"'):byte(1)", "true	0" },
        { "return cjson.decode('1e400')", "true	inf" },
        { "return cjson.decode('-1e-400')", "true	-0.0" },
        { "return select('#', cjson.encode_sparse_array())", "true	3" },
        { "return cjson.encode_sparse_array(nil, 3, 5)", "true	false	3	5" },
        { "return cjson.encode_sparse_array(\"on\")", "true	true	2	10" },
        { "return cjson.encode_sparse_array(\"yes\")", "false	\"bad argument #1 to 'encode_sparse_array' (invalid option 'yes')\"" },
        { "return cjson.encode_sparse_array(true, -1)", "false	\"bad argument #1 to 'encode_sparse_array' (expected integer between 0 and 2147483647)\"" },
        { "return cjson.encode_sparse_array(true, 1.5)", "false	\"bad argument #2 to 'encode_sparse_array' (number has no integer representation)\"" },
        { "return cjson.encode_sparse_array(true, \"x\")", "false	\"bad argument #2 to 'encode_sparse_array' (number expected, got string)\"" },
        { "return cjson.encode_sparse_array(true, 2, 10, 4)", "false	\"bad argument #4 to 'encode_sparse_array' (found too many arguments)\"" },
        { "return cjson.encode_max_depth()", "true	1000" },
        { "return cjson.encode_max_depth(0)", "false	\"bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)\"" },
        { "return cjson.encode_number_precision(15)", "false	\"bad argument #1 to 'encode_number_precision' (expected integer between 1 and 14)\"" },
        { "return cjson.encode_number_precision(14)", "true	14" },
        { "return cjson.encode_keep_buffer()", "true	true" },
        { "return cjson.encode_keep_buffer(false)", "true	false" },
        { "return cjson.encode_invalid_numbers()", "true	false" },
        { "return cjson.encode_invalid_numbers(\"null\")", "true	\"null\"" },
        { "return cjson.encode_invalid_numbers(\"on\")", "true	true" },
        { "return cjson.encode_invalid_numbers(1)", "false	\"bad argument #1 to 'encode_invalid_numbers' (invalid option '1')\"" },
        { "return cjson.decode_invalid_numbers()", "true	true" },
        { "return cjson.decode_invalid_numbers(\"null\")", "false	\"bad argument #1 to 'decode_invalid_numbers' (invalid option 'null')\"" },
        { "return cjson.decode_max_depth(5, 6)", "false	\"bad argument #2 to 'decode_max_depth' (found too many arguments)\"" },
        { "return cjson.decode_max_depth({})", "false	\"bad argument #1 to 'decode_max_depth' (number expected, got table)\"" },
        { "return cjson._NAME .. \" \" .. cjson._VERSION", "true	\"cjson 2.1.0\"" },
        { "local c = cjson.new() c.encode_number_precision(2) return c.encode(1/3) .. cjson.encode(1/3)", "true	\"0.330.33333333333333\"" },
        { "return safe.encode(print)", "true	nil	\"Cannot serialise function: type not supported\"" },
        { "return safe.decode('[1,')", "true	nil	\"Expected value but found T_END at character 4\"" },
        { "return safe.decode('[1]')[1]", "true	1.0" },
        { "return safe.encode({1})", "true	\"[1]\"" },
        { "return safe.encode_max_depth(0)", "false	\"bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)\"" },
        { "return safe.new().decode('x')", "true	nil	\"Expected value but found invalid token at character 1\"" },
        { "return safe.null == cjson.null", "true	true" },
        { "return cjson.encode({1, 2, nil, 4})", "true	\"[1,2,null,4]\"" },
        { "return cjson.encode(\"\")", "true	\"\\\"\\\"\"" },
        { "return cjson.encode(-123.456)", "true	\"-123.456\"" },
        { "return cjson.encode(1e300 * 10)", "true	\"1e+301\"" },
        { "return cjson.encode(5e-324)", "true	\"4.9406564584125e-324\"" },
        { "return cjson.encode(1.7976931348623157e308)", "true	\"1.7976931348623e+308\"" },
        { "return cjson.encode(0.1 + 0.2)", "true	\"0.3\"" },
        { "return cjson.encode(123456789012345678)", "true	\"1.2345678901235e+17\"" },
        { "return cjson.encode(-1e-7)", "true	\"-1e-07\"" },
        { "return cjson.decode('\"\\\\ud83d\\\\u0041\"')", "false	\"Expected value but found invalid unicode escape code at character 2\"" },
        { "return cjson.decode('\"\\\\udc00\"')", "false	\"Expected value but found invalid unicode escape code at character 2\"" },
        { "return cjson.decode('[1 2]')", "false	\"Expected comma or array end but found T_NUMBER at character 4\"" },
        { "return cjson.decode('{\"a\":}')", "false	\"Expected value but found T_OBJ_END at character 6\"" },
        { "return cjson.decode(']')", "false	\"Expected value but found T_ARR_END at character 1\"" },
        { "return cjson.decode('Nul')", "false	\"Expected value but found invalid token at character 1\"" },
        { "return cjson.decode('infinity')", "true	inf" },
        { "return cjson.decode('0x')", "false	\"Expected the end but found invalid token at character 2\"" },
        { "return cjson.decode('1.')", "true	1.0" },
        { "return cjson.decode('-0')", "true	-0.0" },
    };

    /// <summary>
    /// The text includes the pcall status, so one comparison covers whether the call raised, how
    /// many values it returned and what they were. The safe module reports a failed encode or
    /// decode as "true", nil and the message, whereas a bad option value still raises and gives
    /// "false".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AnswersLikeLuaCjson(string code, string expected)
    {
        // The lookup finds the global that the constructor defined. The handle is disposed at the
        // end of the test, before the state it belongs to.
        using var run = _lua.GetFunction("run")!;
        // run joins its results into a single string, so the first element is the whole answer.
        Assert.Equal(expected, run.Call(code)[0]);
    }

    public static TheoryData<string, string> Positions => new()
    {
        // lua-cjson raises from C at the caller's line, so a call in tail position keeps it too
        { "return cjson.decode('x')", "false	\"case:1: Expected value but found invalid token at character 1\"" },
        { "local function f(s)\n  return cjson.decode(s)\nend\nlocal v = f('[')", "false	\"case:2: Expected value but found T_END at character 2\"" },
        { "local function f(v)\n\n  return cjson.encode(v)\nend\nreturn f(print)", "false	\"case:3: Cannot serialise function: type not supported\"" },
        { "return safe.decode()", "false	\"case:1: bad argument #1 to 'decode' (expected 1 argument)\"" },
        { "return safe.encode(1, 2)", "false	\"case:1: bad argument #1 to 'encode' (expected 1 argument)\"" },
        { "local t = { cjson.encode_max_depth(0) }", "false	\"case:1: bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)\"" },
        { "return cjson.new().decode_max_depth(1, 2)", "false	\"case:1: bad argument #2 to 'decode_max_depth' (found too many arguments)\"" },
        // called by pcall itself there is no calling line, and the safe flavour's messages never carry one
        { "return pcall(cjson.decode, 'x')", "true	false	\"Expected value but found invalid token at character 1\"" },
        { "return safe.decode({})", "true	nil	\"bad argument #1 to '?' (string expected, got table)\"" },
        { "return safe.decode(false)", "true	nil	\"bad argument #1 to '?' (string expected, got boolean)\"" },
    };

    /// <summary>
    /// Covers what the other theory cannot see, since there the leading position is cut off before
    /// the comparison and a wrong line number would pass unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Positions))]
    public void ErrorsNameTheCallersLineLikeLuaCjson(string code, string expected)
    {
        using var run = _lua.GetFunction("run")!;
        // The second argument, true, makes run return before its gsub, so a leading "case:1: "
        // stays in the text.
        Assert.Equal(expected, run.Call(code, true)[0]);
    }

    /// <summary>
    /// Each pass decodes an unfinished array such as "[1", so all 2000 calls have to fail. The
    /// coroutine then catches an encode error, yields its message and is resumed to decode "[7]",
    /// which checks that a raise leaves a coroutine able to yield and continue. The final decode
    /// checks the main thread again.
    /// </summary>
    [Fact]
    public void AnErrorRaisedInAHandlerLeavesTheModuleWorking()
    {
        // The raise happens after the native function has returned: the VM and the module go on as before.
        var r = _lua.DoString("""
            local cjson = require("cjson")
            local fails = 0
            for i = 1, 2000 do
              if not pcall(function() return cjson.decode("[" .. i) end) then fails = fails + 1 end
            end
            local co = coroutine.wrap(function() local ok, e = pcall(cjson.encode, print) coroutine.yield(e) return cjson.decode("[7]")[1] end)
            return fails, co(), co(), cjson.decode('{"k":2}').k
            """);
        // The count is a Lua integer and arrives as long, whereas 7.0 and 2.0 come from JSON and
        // are doubles. The message has no position because pcall called encode directly.
        Assert.Equal(new object?[] { 2000L, "Cannot serialise function: type not supported", 7.0, 2.0 }, r);
    }

    /// <summary>
    /// The C# raw string leaves the backslashes to Lua, so \1, \31, \127 and \128 are single bytes
    /// given in decimal. The encoder escapes the slash and byte 127 as well as the quote, the
    /// backslash and the control characters; bytes from 128 up are copied unchanged.
    /// </summary>
    [Fact]
    public void EscapesControlCharactersAndPassesOtherBytesThrough()
    {
        var r = (string)_lua.DoString("""return require("cjson").encode("a\"b\\c/d\n\1\31\127\128")""")[0]!;
        // Byte 128 on its own is not valid UTF-8, so it appears as U+FFFD once the result has
        // become a C# string.
        Assert.Equal("\"a\\\"b\\\\c\\/d\\n\\u0001\\u001f\\u007f\uFFFD\"", r);
        // This comparison runs inside Lua, because U+FFFD would look the same for different
        // invalid bytes; only there can 128 and 255 be told apart.
        Assert.Equal(true, _lua.DoString("""return require("cjson").encode("\128\255") == '"\128\255"'""")[0]);
    }

    /// <summary>
    /// Checks the route by which an uncaught error leaves the state as a LuaException. The chunk is
    /// called "json" and encode is called on its second line, so the message must begin with
    /// "json:2:"; comparing it whole also keeps a traceback from slipping in.
    /// </summary>
    [Fact]
    public void ErrorsCarryTheCallersPosition()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local cjson = require('cjson')\nlocal s = cjson.encode(print)", "json"));
        Assert.Equal("json:2: Cannot serialise function: type not supported", e.Message);
    }

    /// <summary>
    /// The names resolve through what the constructor registered. The two modules must be distinct
    /// tables that share one null value, so that a null decoded by either can be compared with the
    /// other's.
    /// </summary>
    [Fact]
    public void RequireFindsBothFlavoursWithoutFiles()
    {
        // In the last expression, comparing with nil uses only the first result of b.decode; the
        // error message that follows it is dropped. The same input given to a.decode would raise
        // and end the script.
        var r = _lua.DoString("""
            local a, b = require("cjson"), require("cjson.safe")
            return a ~= b, a.null == b.null, a.decode('{"k":[true]}').k[1], b.decode("{") == nil
            """);
        Assert.Equal(new object?[] { true, true, true, true }, r);
    }
}
