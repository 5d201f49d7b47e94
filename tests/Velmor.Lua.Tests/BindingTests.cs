/*
 * Runs short Lua scripts against C# fixture types and checks what crosses the border in both
 * directions: values, overload choice, errors, object lifetime and allocations. The theories feed
 * rows of script text through Eval, which puts a line of local class names in front and hands back
 * the first result; the facts mostly call DoString on the same state themselves. xUnit builds a
 * new instance of the class for each row or fact, so Lua globals and caches start afresh, while
 * static members of the C# fixtures live on in the process.
 */
using System.Numerics;
using Velmor.Lua.Tests.Fixtures;

namespace Velmor.Lua.Tests;

public class BindingTests : IDisposable
{
    /// <summary>
    /// Functions, userdata and caches a test creates belong to this state, so it has to stay open
    /// until the test's last assertion; xUnit then calls Dispose.
    /// </summary>
    readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    object? Eval(string code) => _lua.DoString("local Dog, Animal, Counter, Mood = Velmor.Lua.Tests.Fixtures.Dog, Velmor.Lua.Tests.Fixtures.Animal, Velmor.Lua.Tests.Fixtures.Counter, Velmor.Lua.Tests.Fixtures.Mood\n" + code, "test")[0];

    /// <summary>
    /// Lua integers arrive as long and floats as double, so numbers are written as 9L or 12.0. The
    /// Counter row assigns the static Value before adding, which makes its result independent of
    /// what ran earlier: 5 + 2 + 1 + 1 = 9. Twice(4611686018427387903) is 2^63 - 2, too large for a
    /// double to hold exactly. Reverse gives the bytes 255, b, 0, a; a lone 255 is not valid UTF-8
    /// and shows as U+FFFD in a C# string, so the following row counts the four bytes inside Lua.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        // constructors, overloads by count and Lua type
        { "return Dog('rex').Name", "rex" },
        { "return Dog.New().Name", "animal" },
        { "return Dog():Pick(1)", "int" },
        { "return Dog():Pick(1.5)", "double" },
        { "return Dog():Pick(2.0)", "int" },
        { "return Dog():Pick('x')", "string" },
        { "return Dog():Pick(Dog())", "dog" },
        { "return Dog():Pick(1, 2)", "two" },
        { "return Dog():Pick(Velmor.Vector3(1, 2, 3))", "vector" },
        // properties, fields, inheritance, virtual calls
        { "local d = Dog('a'); d.Name = 'b'; d.Legs = 3; return d:Describe()", "b with 3 legs" },
        { "return Dog():Speak()", "woof" },
        { "return Animal():Speak()", "..." },
        { "return Velmor.Lua.Tests.Fixtures.Square():Label() .. ', ' .. Velmor.Lua.Tests.Fixtures.Square().Kind", "square method, square property" },
        // after its first method call an object looks its methods up in its own cache: every member still works
        { "local d = Dog('a'); d:Speak(); d.Name = 'b'; d.Legs = 3; return d:Describe() .. d.Legs .. d:Speak() .. d.Name", "b with 3 legs3woofb" },
        { "local a, b = Dog('a'), Dog('b'); a:Speak(); b:Speak(); return a:Describe() .. ', ' .. b:Describe()", "a with 4 legs, b with 4 legs" },
        { "local d = Dog(); d:Speak(); return Dog.Identity(d) == d and d:Pick(d)", "dog" },
        // properties read through the cache: each object its own, inherited, names Lua does not intern, twice each
        { "local a, b = Dog('a'), Dog('b'); a:Speak(); b:Speak(); return a.Name .. b.Name .. a.Name .. b.Legs .. a.Legs", "aba44" },
        { "local s = Velmor.Lua.Tests.Fixtures.Square(); s:Label(); return s.Kind .. ', ' .. s.Kind", "square property, square property" },
        { "local d = Dog(); d:Speak(); local k = 'NameLongerThanAny' .. 'StringThatLuaInterns'; d[k] = 'x'; return d.NameLongerThanAnyStringThatLuaInterns .. d[k] .. d[k]", "xxx" },
        { "local d = Dog(); d:Speak(); return d.Name .. tostring(d.Mood) .. d.Name", "animal0animal" },
        // a method takes exactly its parameters: more are dropped, a missing one arrives as nil
        { "local d = Dog(); return d:Bark(2, 'more', 'than', 'it', 'takes') .. d:Speak(1)", "2woof" },
        // statics, constants, enums
        { "Counter.Value = 5; Counter.Add(2); return Counter.Add(1, 1)", 9L },
        { "return Counter.Label .. Counter.Limit", "counter99" },
        { "return Mood.Angry + Mood.Sleepy", 10L },
        { "local d = Dog(); d.Mood = Mood.Sleepy; return d.Mood", 7L },
        { "return Dog.Created ~= nil", true },
        { "return Dog.Twice(2, 'more', 'than', 'it', 'takes')", 4L },
        { "return Velmor.Lua.Tests.Fixtures.Wide.Ten(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10)", "0123456789" },
        // optional, params, out parameters
        { "return Dog.Optional(1)", 11L },
        { "return Dog.Optional(1, 2)", 3L },
        { "return Dog.Sum(1, 2, 3, 4)", 10L },
        { "return Dog.Sum()", 0L },
        { "local ok, half = Dog.TryHalf(9); return tostring(ok) .. half", "false4" },
        // 64-bit integers are exact; null is nil
        { "return Dog.Twice(4611686018427387903)", 9223372036854775806L },
        { "return Dog.Big", long.MaxValue },
        { "return math.type(Dog.Twice(3))", "integer" },
        { "return Dog.Echo(nil) == nil and Dog.Nobody() == nil", true },
        { "return Dog.Identity(3.5)", 3.5 },
        // byte[] is a binary-safe string
        { "return Dog.Reverse('a\\0b\\255')", "\uFFFDb\0a" },
        { "return #Dog.Reverse('a\\0b\\255')", 4L },
        // delegates from functions, events
        { "return Dog.CallTwice(function(x) return x * 3 end, 2)", 18L },
        { "local d = Dog(); d.Transform = function(v) return v + 100 end; return d:ApplyTransform(1)", 101L },
        { "local d, n = Dog(), 0; local f = function(t) n = n + t end; d:add_Barked(f); d:Bark(2); d:Bark(3); d:remove_Barked(f); d:Bark(50); return n", 5L },
        { "local d = Dog(); local f = function(v) return v end; d.Transform = f; return d.Transform == f", true },
        // lists and arrays: 1-based, length, iteration, writes
        { "local d = Dog(); return #d.Tags .. d.Tags[1] .. d.Tags[2] .. tostring(d.Tags[3])", "2abnil" },
        { "local d = Dog(); d.Tags:Add('c'); d.Tags[1] = 'z'; local s = ''; for i, v in ipairs(d.Tags) do s = s .. i .. v end; return s", "1z2b3c" },
        { "local d = Dog(); local s = 0; for _, v in pairs(d.Numbers) do s = s + v end; return s + d.Numbers.Length", 63L },
        { "local d = Dog(); d.Numbers = {1, 2}; return d.Numbers[2] + #d.Numbers", 4L },
        // identity: one object, one Lua value
        { "local d = Dog(); d.Tags:Add('x'); return d.Tags == d.Tags", true },
        { "local d = Dog(); local t = {}; t[d] = 1; return t[Dog.Identity(d)]", 1L },
        // value types: copies with arithmetic
        { "local v = Velmor.Vector3(1, 2, 3) + Velmor.Vector3(1, 1, 1) * 2; return v.X + v.Y + v.Z", 12.0 },
        { "return Velmor.Vector3(1, 2, 3) == Velmor.Vector3(1, 2, 3)", true },
        { "return (-Velmor.Vector3(1, 0, 0)).X", -1.0 },
        { "return Velmor.Vector3.Dot(Velmor.Vector3(1, 2, 3), Velmor.Vector3.One)", 6.0 },
        { "return Velmor.Vector3(3, 4, 0):Length()", 5.0 },
        { "local d = Dog(); local p = d.Position; p.X = 9; return d.Position.X", 0.0 },
        { "local d = Dog(); d:Move(Velmor.Vector3(1, 0, 0)); d:Move(Velmor.Vector3(1, 0, 0)); return d.Position.X", 2.0 },
        { "return Velmor.Vector3.UnitZ.Z + Velmor.Vector2(1, 2).Y", 3.0 },
        { "return tostring(Velmor.Vector2(1, 2))", new Vector2(1, 2).ToString() },
    };

    /// <summary>
    /// Expected is compared as a boxed object, so a script that returns a float where an integer is
    /// due is not hidden by a numeric conversion in the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsSeeCSharpAsExpected(string code, object? expected) => Assert.Equal(expected, Eval(code));

    public static TheoryData<string, string> ErrorCases => new()
    {
        { "Dog():Pick({})", "test:2: no overload of 'Pick' takes (table)" },
        { "Dog.Twice('x')", "test:2: bad argument #1 to 'Twice' (integer expected, got string)" },
        { "Dog.Twice(1.5)", "test:2: bad argument #1 to 'Twice' (integer expected, got number)" },
        { "local d = Dog(); d.Speak(3)", "test:2: calling 'Speak' on bad self (Dog expected, got number)" },
        { "Dog.Speak()", "test:2: field or property 'Speak' does not exist on Velmor.Lua.Tests.Fixtures.Dog" },
        { "Dog().Speak()", "test:2: calling 'Speak' on bad self (Dog expected, got nil)" },
        { "local d = Dog(); d:Speak(); d.Bark()", "test:2: calling 'Bark' on bad self (Dog expected, got nil)" },
        { "local d = Dog(); d:Bark()", "test:2: bad argument #1 to 'Bark' (integer expected, got nil)" },
        { "local d = Dog(); d:Speak(); d.Bark(Velmor.Lua.Tests.Fixtures.Square(), 1)", "test:2: calling 'Bark' on bad self (Dog expected, got Square)" },
        { "Dog.Fail('boom')", "test:2: System.InvalidOperationException: boom" },
        { "return Dog().Nope", "test:2: field or property 'Nope' does not exist on Velmor.Lua.Tests.Fixtures.Dog" },
        { "local d = Dog(); d:Speak(); return d.Nope", "test:2: field or property 'Nope' does not exist on Velmor.Lua.Tests.Fixtures.Dog" },
        { "return Dog().Broken", "test:2: System.InvalidOperationException: broken" },
        { "local d = Dog(); d:Speak(); return d.Broken", "test:2: System.InvalidOperationException: broken" },
        { "local d = Dog(); d:Speak(); d.Name = 3", "test:2: bad argument #1 to 'Name' (string expected, got number)" },
        { "local d = Dog(); d:Speak(); d.Speak = 1", "test:2: field or property 'Speak' cannot be set on Velmor.Lua.Tests.Fixtures.Dog" },
        { "Dog().Name = 3", "test:2: bad argument #1 to 'Name' (string expected, got number)" },
        { "Dog().Tags[5] = 'x'", "test:2: index 5 out of range (1 to 3)" },
        { "return Dog().Tags[1.5]", "test:2: bad argument #1 to 'index' (integer expected, got number)" },
        { "return Dog().Tags.Nope", "test:2: field or property 'Nope' does not exist on list" },
        { "Dog().Tags.Nope = 1", "test:2: field or property 'Nope' cannot be set on list" },
        { "return Velmor.Vector3(1, 2, 3) + 'x'", "test:2: no overload of 'Vector3 +' takes (Vector3, string)" },
        { "return Dog.CallTwice(function(x) error('inner') end, 1)", "inner" },
        // a member takes exactly its parameters: a missing one arrives as nil
        { "Dog.Twice()", "test:2: bad argument #1 to 'Twice' (integer expected, got nil)" },
        { "Velmor.Lua.Tests.Fixtures.Wide.Ten(0, 1, 2, 3, 4, 5, 6, 7, 8)", "test:2: bad argument #10 to 'Ten' (integer expected, got nil)" },
        { "return Counter.Nope", "test:2: field or property 'Nope' does not exist on Velmor.Lua.Tests.Fixtures.Counter" },
        { "Counter.Nope = 1", "test:2: field or property 'Nope' cannot be set on Velmor.Lua.Tests.Fixtures.Counter" },
        { "Counter.Value = 'x'", "test:2: bad argument #1 to 'Value' (integer expected, got string)" },
        { "return Velmor.Vector3(1, 2, 3).Nope", "test:2: field or property 'Nope' does not exist on Velmor.Vector3" },
        // a value-type property takes a value of its type only; the others reach the plain setter's checks
        { "Dog().Offset = Velmor.Vector3(1, 2, 3)", "test:2: bad argument #1 to 'Offset' (Vector2 expected, got Vector3)" },
        { "local d = Dog(); d:Speak(); d.Tint = 1", "test:2: bad argument #1 to 'Tint' (Color expected, got number)" },
        { "Dog().Position = nil", "test:2: bad argument #1 to 'Position' (Vector3 expected, got nil)" },
        { "Dog().Offset = Dog()", "test:2: bad argument #1 to 'Offset' (Vector2 expected, got Dog)" },
        // inside a function: the line of the call, a tail call too
        { "local function f()\n  return Dog.Twice('x')\nend\nf()", "test:3: bad argument #1 to 'Twice' (integer expected, got string)" },
        { "local function f(d)\n  return d.Nope\nend\nf(Dog())", "test:3: field or property 'Nope' does not exist on Velmor.Lua.Tests.Fixtures.Dog" },
    };

    /// <summary>
    /// Assert.Throws accepts exactly LuaException, so a raw .NET exception leaking out of the
    /// binding fails the row even if its text matches.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorCases))]
    public void ErrorsReachTheScriptAtTheCallingLine(string code, string expected)
    {
        var e = Assert.Throws<LuaException>(() => Eval(code));
        // A substring is enough here because some rows give only part of the message, such as
        // "inner", which a script function raises while C# is calling it.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ExceptionFromCSharpKeepsTypeMessageAndTraceback()
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString("local function f() Velmor.Lua.Tests.Fixtures.Dog.Fail('deep') end\nf()", "chunk"));
        Assert.Equal("chunk:1: System.InvalidOperationException: deep", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        // f is called as a plain statement, not in tail position, so its frame is still on the
        // stack when the traceback is taken.
        Assert.Contains("in local 'f'", e.LuaTraceback);
    }

    /// <summary>
    /// Here pcall itself calls Fail, so no Lua line made the call and the message has no
    /// "chunk:line:" prefix. Wrapping Fail in a Lua function would bring the prefix back and break
    /// the comparison.
    /// </summary>
    [Fact]
    public void ScriptsCanCatchBindingErrorsWithPcall()
    {
        var r = _lua.DoString("local ok, e = pcall(Velmor.Lua.Tests.Fixtures.Dog.Fail, 'x'); return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal("System.InvalidOperationException: x", r[1]);
    }

    // with a method called, the object's userdata holds its own method cache, which refers back to it
    [Theory]
    [InlineData("held = d")]
    [InlineData("held = d; d:Speak()")]
    public void SameObjectIsSameValueAndCollectingReleasesIt(string hold)
    {
        // Counts are compared with this starting value, so the test does not depend on how many
        // objects the state already holds.
        int baseline = _lua.LiveObjectCount;
        // The Dog is created in a method of its own so that no local of this frame refers to it;
        // in an unoptimised build such a local would keep it alive until the method ends.
        var weak = Push(baseline, hold);
        // The hold snippets assign held without declaring it, which makes it a Lua global and the
        // script's remaining reference to the object.
        _lua.DoString("held = nil");
        _lua.Collect();
        // Two collectors have to cooperate: Lua must drop its userdata before .NET can free the
        // Dog, and finalizers may leave work for the next Lua pass. The loop alternates them and
        // stops after five rounds, so a real leak fails the assertion below instead of hanging the
        // test.
        for (int i = 0; i < 5 && weak.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            _lua.Collect();
        }
        Assert.False(weak.IsAlive);
        // A dead weak reference shows that the Dog is gone; the count shows that the state's own
        // record of it went too.
        Assert.Equal(baseline, _lua.LiveObjectCount);
    }

    /// <summary>
    /// Passes one Dog into Lua twice, checks that the same reference comes back, and returns only a
    /// weak reference, so the strong ones end with this frame.
    /// </summary>
    WeakReference Push(int baseline, string hold)
    {
        var dog = new Dog("held");
        // The hold text becomes the body of the function, for example "held = d; return d".
        // Disposing the function on return keeps it from adding a live reference to the caller's
        // count.
        using var f = _lua.DoString($"return function(d) {hold}; return d end")[0] as LuaFunction;
        var back = f!.Call(dog);
        Assert.Same(dog, back[0]);
        Assert.Same(dog, f.Call(dog)[0]);
        // Two calls add one entry, not two: the second crossing has to find the userdata made by
        // the first.
        Assert.Equal(baseline + 1, _lua.LiveObjectCount);
        return new WeakReference(dog);
    }

    /// <summary>
    /// Mixes raised errors with garbage collection on both sides, since a handle or buffer freed
    /// too early would tend to show as a crash, not as a wrong value. Each pass of the Lua loop
    /// provokes three kinds of failure: an exception thrown in C#, an argument that cannot be
    /// converted, and a missing member. With n = 200 the script also collects four times per call,
    /// at 50, 100, 150 and 200.
    /// </summary>
    [Fact]
    public void ErrorsInALoopWithCollectionsKeepTheProcessAlive()
    {
        using var f = (LuaFunction)_lua.DoString("""
            return function(n)
              local caught = 0
              for i = 1, n do
                local ok = pcall(Velmor.Lua.Tests.Fixtures.Dog.Fail, 'e' .. i)
                if not ok then caught = caught + 1 end
                ok = pcall(Velmor.Lua.Tests.Fixtures.Dog.Twice, {})
                if not ok then caught = caught + 1 end
                local d = Velmor.Lua.Tests.Fixtures.Dog('x' .. i)
                ok = pcall(function() return d.Missing end)
                if not ok then caught = caught + 1 end
                if i % 50 == 0 then collectgarbage() end
              end
              return caught
            end
            """)[0]!;
        long total = 0;
        for (int round = 0; round < 20; round++)
        {
            total += f.Invoke<int, long>(200);
            GC.Collect();
            _lua.Collect();
        }
        // 20 rounds of 200 passes with 3 caught errors make 12000; a smaller total means that some
        // failure did not reach pcall.
        Assert.Equal(20 * 200 * 3, total);
    }

    // Value types cross as copies inside their userdata: making one and assigning it costs the script's VM, not .NET.
    public static TheoryData<string> ValueLoops => new()
    {
        "local v for i = 1, n do v = Velmor.Vector2(i, 2) end",
        "local v for i = 1, n do v = Velmor.Vector3.New(i, 2, 3) end",
        "local v for i = 1, n do v = Velmor.Color(i, 0.5, 0, 1) end",
        "for i = 1, n do d.Offset = Velmor.Vector2(i, 2) end",
        "for i = 1, n do d.Position = Velmor.Vector3(i, 2, 3) end",
        "for i = 1, n do cached.Tint = Velmor.Color(i, 0.5, 0, 1) end",
        "local s = 0 for i = 1, n do d.Offset = Velmor.Vector2(i, 2) s = s + d.Offset.X end",
    };

    /// <summary>
    /// The loop text becomes the body of a function of n and uses d and cached as upvalues. Speak()
    /// has been called on cached but not on d, so the rows cover property assignment both with and
    /// without the object's own cache.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueLoops))]
    public void MakingAndAssigningValueTypesAllocatesNothing(string loop)
    {
        // the dogs are made once: making an object takes its handle, which is not what is measured here
        var run = (LuaFunction)_lua.DoString("local d, cached = Velmor.Lua.Tests.Fixtures.Dog(), Velmor.Lua.Tests.Fixtures.Dog() cached:Speak() "
            + "return function(n) " + loop + " end", "test")[0]!;
        run.Invoke<int, long>(2000); // warm: wrappers compiled, caches filled, the VM's heap grown
        // With 20000 passes, even one allocation per pass would stand out clearly, and the
        // expected figure is exactly zero, with no tolerance.
        Assert.Equal(0, Allocations.Of(() => run.Invoke<int, long>(20000)));
    }

    // The constructors that only store their floats are made natively when given exactly that many numbers; the
    // others and every other call go to C#: both must make what C# makes.
    public static TheoryData<string, object> ValueConstructors => new()
    {
        { "Velmor.Vector2(1.5, -2)", new Vector2(1.5f, -2) },
        { "Velmor.Vector2.New(3, 4)", new Vector2(3, 4) },
        { "Velmor.Vector2(5)", new Vector2(5) },
        { "Velmor.Vector2('1.5', '2')", new Vector2(1.5f, 2) },
        { "Velmor.Vector2(0.1, 1e40)", new Vector2(0.1f, float.PositiveInfinity) },
        { "Velmor.Vector3(1, 2, 3)", new Vector3(1, 2, 3) },
        { "Velmor.Vector3(Velmor.Vector2(1, 2), 3)", new Vector3(1, 2, 3) },
        { "Velmor.Vector4(1, 2, 3, 4)", new Vector4(1, 2, 3, 4) },
        { "Velmor.Color(0.25, 0.5, 0.75, 0.5)", new Velmor.Color(0.25f, 0.5f, 0.75f, 0.5f) },
        { "Velmor.Color(0.25, 0.5, 0.75)", new Velmor.Color(0.25f, 0.5f, 0.75f) },
        { "Velmor.Color(-1, 2.5, 1e40, 0)", new Velmor.Color(-1, 2.5f, float.PositiveInfinity, 0) },
        { "Velmor.Color.New(0.5, '0.25', 1, 1)", new Velmor.Color(0.5f, 0.25f, 1, 1) },
        { "Velmor.Quaternion(1, 2, 3, 4)", new Quaternion(1, 2, 3, 4) },
        { "Velmor.Quaternion(Velmor.Vector3(1, 2, 3), 4)", new Quaternion(1, 2, 3, 4) },
    };

    /// <summary>
    /// The C# constructor supplies the expected value, so both sides have to narrow numbers alike:
    /// 0.1 becomes 0.1f, and 1e40, beyond the range of float, becomes positive infinity. Numeric
    /// strings such as '1.5' count as numbers. Boxed structs are equal only if their types match as
    /// well, so a Vector3 cannot pass for a Vector4.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueConstructors))]
    public void ValueConstructorsMakeWhatCSharpMakes(string make, object expected) => Assert.Equal(expected, Eval("return " + make));

    /// <summary>
    /// The whole message is compared here. With a fitting number of arguments the error names the
    /// bad one, as for 'x' in second place; with three numbers for Vector2 no constructor fits and
    /// the types are listed. Surplus arguments are therefore not dropped as they are in a call to
    /// Dog.Twice.
    /// </summary>
    [Theory]
    [InlineData("Velmor.Vector2(1, 'x')", "test:2: bad argument #2 to 'Vector2' (number expected, got string)")]
    [InlineData("Velmor.Vector2(1, 2, 3)", "test:2: no overload of 'Vector2' takes (number, number, number)")]
    [InlineData("Velmor.Color(1, 2, 3, {})", "test:2: bad argument #4 to 'Color' (number expected, got table)")]
    public void ValueConstructorsRefuseWhatCSharpRefuses(string make, string error) =>
        Assert.Equal(error, Assert.Throws<LuaException>(() => Eval("return " + make)).Message);

    // A class table's metatable is open to scripts (typeof reads it): its functions called with anything at all
    // raise or answer, and the VM goes on.
    [Theory]
    [InlineData("getmetatable(Dog).__call()")]
    [InlineData("getmetatable(Velmor.Vector2).__call()")]
    [InlineData("getmetatable(Velmor.Color).__call(nil, 'x')")]
    [InlineData("getmetatable(Dog).__index()")]
    [InlineData("getmetatable(Dog).__index(1, 'Twice')")]
    [InlineData("getmetatable(Counter).__index(nil, 'Value')")]
    [InlineData("getmetatable(Counter).__newindex()")]
    [InlineData("getmetatable(Counter).__newindex(nil, 'Value')")]
    [InlineData("Dog.New(Dog.New, Dog.New)")]
    public void ClassTableMetamethodsCalledOddlyDoNotHarmTheVm(string call)
    {
        // The outcome of pcall is ignored on purpose, because raising and answering are both
        // allowed; Eval itself must simply return.
        Eval("return pcall(function() " + call + " end)");
        // An ordinary call on the same state shows that stack and class tables still work after
        // the odd one.
        Assert.Equal(4L, Eval("return Dog.Twice(2)"));
    }

    /// <summary>
    /// Eval returns the very Dog the script filled, so its properties are read in C# without
    /// passing through Lua's getters. The three-number Color is expected with an alpha of 1.
    /// </summary>
    [Fact]
    public void ValuesAssignedFromScriptsArriveAsMade()
    {
        var dog = (Dog)Eval("local d = Dog() d.Offset = Velmor.Vector2(3, 4) d.Tint = Velmor.Color(1, 0.5, 0) return d")!;
        Assert.Equal((new Vector2(3, 4), new Velmor.Color(1, 0.5f, 0, 1)), (dog.Offset, dog.Tint));
    }

    // An object's value-type property is set from the value's bytes by the native side: whatever made the value
    // (native or C# constructor, a getter's copy, a change in place), the setter gets exactly its floats.
    public static TheoryData<string, Vector2, Vector3, Velmor.Color> Assignments => new()
    {
        { "d.Offset = V2(3, -4.25) d.Position = V3(0.1, 1e-45, -1e38) d.Tint = C(1, 0.5, 0, 0.25)",
            new Vector2(3, -4.25f), new Vector3(0.1f, 1e-45f, -1e38f), new Velmor.Color(1, 0.5f, 0, 0.25f) },
        { "d:Speak() d.Offset = V2(5) d.Position = V3(V2(1, 2), 3) d.Tint = C(0.2, 0.4, 0.6)",
            new Vector2(5), new Vector3(1, 2, 3), new Velmor.Color(0.2f, 0.4f, 0.6f) },
        { "local o = Dog() o.Offset = V2(7, 8) o.Tint = C.Red d.Offset = o.Offset d.Tint = o.Tint local v = V3(1, 2, 3) v.Y = 9 d.Position = v",
            new Vector2(7, 8), new Vector3(1, 9, 3), Velmor.Color.Red },
        { "d.Position = V3(1, 2, 3) + V3(0.5, 0.5, 0.5) d.Offset = -V2(1, 2)",
            new Vector2(-1, -2), new Vector3(1.5f, 2.5f, 3.5f), default },
    };

    /// <summary>
    /// The comparison is exact, with no tolerance. In the first row 1e-45 is the smallest positive
    /// float, which would be lost if tiny values were flushed to zero. In the third, v.Y = 9
    /// changes the value in place, so (1, 9, 3) has to arrive. The last row never sets Tint and
    /// expects its default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Assignments))]
    public void ValueSettersGetExactlyTheFloats(string assign, Vector2 offset, Vector3 position, Velmor.Color tint)
    {
        // The short names are locals of the script, and Lua needs no separator between statements,
        // so a row's text can stand directly between the declarations and the return.
        var dog = (Dog)Eval("local V2, V3, C = Velmor.Vector2, Velmor.Vector3, Velmor.Color local d = Dog() " + assign + " return d")!;
        Assert.Equal((offset, position, tint), (dog.Offset, dog.Position, dog.Tint));
    }
}
