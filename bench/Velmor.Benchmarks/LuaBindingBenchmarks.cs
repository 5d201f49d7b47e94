using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;
using Velmor.Lua;
using Velmor.Lua.Native;
using KLua = KeraLua.Lua;
using NLuaState = NLua.Lua;
using OurFunction = Velmor.Lua.LuaFunction;

// the benchmark's whole script surface
[assembly: LuaExportType(typeof(Velmor.Benchmarks.BenchStatics))]
[assembly: LuaExportType(typeof(Velmor.Benchmarks.BenchObject))]
[assembly: LuaExportType(typeof(System.Numerics.Vector2))]
[assembly: LuaExportType(typeof(System.Numerics.Vector3))]
[assembly: LuaExportType(typeof(Velmor.Color))]

namespace Velmor.Benchmarks;

/// <summary>Static calls from scripts: one integer in, one out.</summary>
public static class BenchStatics
{
    public static long Add(int v) => v + 1;

    // the same number of floats as Vector2, Vector3 and Color, for the value-type cases
    public static double Sum2(float x, float y) => x + y;
    public static double Sum3(float x, float y, float z) => x + y + z;
    public static double Sum4(float r, float g, float b, float a) => r + g + b + a;
}

/// <summary>Instance calls and a property getter from scripts.</summary>
[MoonSharpUserData]
public sealed class BenchObject
{
    public int Value { get; set; } = 7;
    public long Add(int v) => v + 1;
    public System.Numerics.Vector2 Position { get; set; }
    public System.Numerics.Vector3 Position3 { get; set; }
    public Velmor.Color Tint { get; set; }
}

/// <summary>
/// Script-to-C# calls (a) static method, (b) instance method, (c) property getter, each one million times in a Lua
/// loop, and (d) C# calling a script function one million times. Each is measured through our binding, through a
/// raw KeraLua registration (the limit), NLua and MoonSharp. Results are per call. (e) and (f) measure what the VM's
/// limits cost: plain script arithmetic (the instruction hook) and a table per iteration (the capped allocator).
/// </summary>
// Timings of this suite differ between processes by up to 2x: several launches, judged together.
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 2, iterationCount: 6)]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[BenchmarkCategory("LuaBinding")]
public unsafe class LuaBindingBenchmarks
{
    const int N = 1_000_000;

    const string StaticLoop = "local n = ... local s = 0 for i = 1, n do s = s + BenchStatics.Add(i) end return s";
    const string InstanceLoop = "local n = ... local o = obj local s = 0 for i = 1, n do s = s + o:Add(i) end return s";
    const string PropertyLoop = "local n = ... local o = obj local s = 0 for i = 1, n do s = s + o.Value end return s";
    const string Callee = "return function(x) return x + 1 end";
    const string ScriptLoop = "local n = ... local s = 0 for i = 1, n do s = s + i % 7 end return s";
    // (g) value types: a static call with the same floats, making the value, making and assigning it
    const string ValuePrelude = "local n = ... local o = obj local V2, V3, C, B = Velmor.Vector2, Velmor.Vector3, Velmor.Color, BenchStatics ";
    const string Floats2Loop = ValuePrelude + "local s = 0 for i = 1, n do s = s + B.Sum2(i, 2) end return s";
    const string Make2Loop = ValuePrelude + "local v for i = 1, n do v = V2(i, 2) end return 0";
    const string Assign2Loop = ValuePrelude + "for i = 1, n do o.Position = V2(i, 2) end return 0";
    const string Floats3Loop = ValuePrelude + "local s = 0 for i = 1, n do s = s + B.Sum3(i, 2, 3) end return s";
    const string Make3Loop = ValuePrelude + "local v for i = 1, n do v = V3(i, 2, 3) end return 0";
    const string Assign3Loop = ValuePrelude + "for i = 1, n do o.Position3 = V3(i, 2, 3) end return 0";
    const string Floats4Loop = ValuePrelude + "local s = 0 for i = 1, n do s = s + B.Sum4(i, 2, 3, 4) end return s";
    const string Make4Loop = ValuePrelude + "local v for i = 1, n do v = C(i, 2, 3, 4) end return 0";
    const string Assign4Loop = ValuePrelude + "for i = 1, n do o.Tint = C(i, 2, 3, 4) end return 0";
    const string AllocLoop = "local n = ... local t for i = 1, n do t = { i } end return t[1]";

    readonly BenchObject _obj = new();

    LuaState _ours = null!;
    OurFunction _oursStatic = null!, _oursInstance = null!, _oursProperty = null!, _oursCallee = null!;
    OurFunction _oursScript = null!, _oursAlloc = null!;
    OurFunction _floats2 = null!, _make2 = null!, _assign2 = null!, _floats3 = null!, _make3 = null!, _assign3 = null!;
    OurFunction _floats4 = null!, _make4 = null!, _assign4 = null!;

    // the same without the time budget: no instruction hook (the memory cap's allocator stays)
    LuaState _oursFree = null!;
    OurFunction _freeStatic = null!, _freeCallee = null!, _freeScript = null!, _freeAlloc = null!;

    KLua _raw = null!;
    int _rawStatic, _rawInstance, _rawProperty, _rawCallee, _rawScript, _rawAlloc;

    NLuaState _nlua = null!;
    NLua.LuaFunction _nluaStatic = null!, _nluaInstance = null!, _nluaProperty = null!, _nluaCallee = null!;

    Script _moon = null!;
    DynValue _moonStatic = null!, _moonInstance = null!, _moonProperty = null!, _moonCallee = null!;

    [GlobalSetup]
    public void Setup()
    {
        // ours: generated wrappers, the object pushed as its userdata
        _ours = new LuaState();
        _ours.Globals["BenchStatics"] = _ours.Globals.GetTable("Velmor.Benchmarks.BenchStatics");
        _ours.Globals["obj"] = _obj;
        _oursStatic = OursChunk(StaticLoop);
        _oursInstance = OursChunk(InstanceLoop);
        _oursProperty = OursChunk(PropertyLoop);
        _oursCallee = (OurFunction)_ours.DoString(Callee)[0]!;
        _oursScript = OursChunk(ScriptLoop);
        _oursAlloc = OursChunk(AllocLoop);
        _floats2 = OursChunk(Floats2Loop); _make2 = OursChunk(Make2Loop); _assign2 = OursChunk(Assign2Loop);
        _floats3 = OursChunk(Floats3Loop); _make3 = OursChunk(Make3Loop); _assign3 = OursChunk(Assign3Loop);
        _floats4 = OursChunk(Floats4Loop); _make4 = OursChunk(Make4Loop); _assign4 = OursChunk(Assign4Loop);

        _oursFree = new LuaState { TimeBudget = Timeout.InfiniteTimeSpan };
        _oursFree.Globals["BenchStatics"] = _oursFree.Globals.GetTable("Velmor.Benchmarks.BenchStatics");
        _freeStatic = (OurFunction)_oursFree.DoString($"return function(...) {StaticLoop} end")[0]!;
        _freeCallee = (OurFunction)_oursFree.DoString(Callee)[0]!;
        _freeScript = (OurFunction)_oursFree.DoString($"return function(...) {ScriptLoop} end")[0]!;
        _freeAlloc = (OurFunction)_oursFree.DoString($"return function(...) {AllocLoop} end")[0]!;

        SetupRaw();

        _nlua = new NLuaState();
        _nlua.NewTable("BenchStatics");
        _nlua.RegisterFunction("BenchStatics.Add", typeof(BenchStatics).GetMethod(nameof(BenchStatics.Add)));
        _nlua["obj"] = _obj;
        _nluaStatic = (NLua.LuaFunction)_nlua.DoString($"return function(...) {StaticLoop} end")[0];
        _nluaInstance = (NLua.LuaFunction)_nlua.DoString($"return function(...) {InstanceLoop} end")[0];
        _nluaProperty = (NLua.LuaFunction)_nlua.DoString($"return function(...) {PropertyLoop} end")[0];
        _nluaCallee = (NLua.LuaFunction)_nlua.DoString(Callee)[0];

        // every stack computes the same: a baseline that went wrong would be a fast nothing
        foreach (var (raw, ours) in new[] { (_rawStatic, _oursStatic), (_rawInstance, _oursInstance), (_rawProperty, _oursProperty), (_rawScript, _oursScript) })
            if (RawRun(raw, 10) != ours.Invoke<int, long>(10)) throw new InvalidOperationException("the raw binding computes something else");
        foreach (var f in new[] { _floats2, _make2, _assign2, _floats3, _make3, _assign3, _floats4, _make4, _assign4 }) f.Invoke<int, double>(10);
        if (_obj.Tint != new Velmor.Color(10, 2, 3, 4) || _obj.Position != new System.Numerics.Vector2(10, 2)) throw new InvalidOperationException("assignment did not arrive");

        UserData.RegisterType<BenchObject>();
        UserData.RegisterType(typeof(BenchStatics));
        _moon = new Script();
        _moon.Globals["BenchStatics"] = UserData.CreateStatic(typeof(BenchStatics));
        _moon.Globals["obj"] = _obj;
        _moonStatic = _moon.DoString($"return function(...) {StaticLoop} end");
        _moonInstance = _moon.DoString($"return function(...) {InstanceLoop} end");
        _moonProperty = _moon.DoString($"return function(...) {PropertyLoop} end");
        _moonCallee = _moon.DoString(Callee);
    }

    OurFunction OursChunk(string body) => (OurFunction)_ours.DoString($"return function(...) {body} end")[0]!;

    // The limit: the fairest hand-written binding on KeraLua's Lua. Callbacks are plain function pointers (no
    // delegate marshalling), each call crosses into C# once and allocates nothing: the object's methods sit in a
    // table (a method lookup is a table hit), and a property miss reaches one C# function that tells the key apart
    // by comparing it with an interned string kept as its upvalue (no .NET string per call).
    void SetupRaw()
    {
        _raw = new KLua();
        _rawHandle = GCHandle.Alloc(_obj);
        var L = _raw.Handle;

        _raw.NewTable();
        PushRaw(L, &RawAdd, 0);
        _raw.SetField(-2, "Add");
        _raw.SetGlobal("BenchStatics");

        // obj: a userdata holding the object's handle; metatable { __index = methods },
        // methods = { Add = ... } with metatable { __index = getter(upvalues: "Value", the userdata) }
        *(IntPtr*)_raw.NewUserData(IntPtr.Size) = GCHandle.ToIntPtr(_rawHandle);
        _raw.NewTable();                    // the userdata's metatable
        _raw.NewTable();                    // methods
        PushRaw(L, &RawObjectAdd, 0);
        _raw.SetField(-2, "Add");
        _raw.NewTable();                    // the methods' metatable
        _raw.PushString("Value");
        _raw.PushCopy(-5);                  // the userdata
        PushRaw(L, &RawGetter, 2);
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("obj");

        _rawStatic = RawChunk(StaticLoop);
        _rawInstance = RawChunk(InstanceLoop);
        _rawProperty = RawChunk(PropertyLoop);
        _raw.DoString(Callee);
        _rawCallee = _raw.Ref(KeraLua.LuaRegistry.Index);
        _rawScript = RawChunk(ScriptLoop);
        _rawAlloc = RawChunk(AllocLoop);
    }

    GCHandle _rawHandle;
    IntPtr _rawL => _raw.Handle;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);

    static void PushRaw(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> f, int upvalues) => lua_pushcclosure(L, f, upvalues);

    int RawChunk(string body)
    {
        _raw.DoString($"return function(...) {body} end");
        return _raw.Ref(KeraLua.LuaRegistry.Index);
    }

    static BenchObject RawSelf(IntPtr L, int idx) => (BenchObject)GCHandle.FromIntPtr(*(IntPtr*)LuaApi.lua_touserdata(L, idx)).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawAdd(IntPtr L)
    {
        LuaApi.lua_pushinteger(L, BenchStatics.Add((int)LuaApi.lua_tointegerx(L, 1, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawObjectAdd(IntPtr L)
    {
        LuaApi.lua_pushinteger(L, RawSelf(L, 1).Add((int)LuaApi.lua_tointegerx(L, 2, null)));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawGetter(IntPtr L)
    {
        if (LuaApi.lua_rawequal(L, 2, LuaApi.lua_upvalueindex(1)) != 0)
            LuaApi.lua_pushinteger(L, RawSelf(L, LuaApi.lua_upvalueindex(2)).Value);
        else LuaApi.lua_pushnil(L);
        return 1;
    }

    long RawRun(int chunk, int n = N)
    {
        var L = _rawL;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, chunk);
        LuaApi.lua_pushinteger(L, n);
        if (LuaApi.lua_pcall(L, 1, 1, 0) != LuaApi.LUA_OK) throw new InvalidOperationException(_raw.ToString(-1));
        var r = LuaApi.lua_tointegerx(L, -1, null);
        LuaApi.lua_settop(L, -2);
        return r;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _oursFree.Dispose();
        _raw.Dispose();
        _rawHandle.Free();
        _nlua.Dispose();
    }

    // (a) static method
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a static")] public long Ours_Static() => _oursStatic.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a static")] public long OursNoBudget_Static() => _freeStatic.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("a static")] public long Raw_Static() => RawRun(_rawStatic);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a static")] public long NLua_Static() => (long)_nluaStatic.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("a static")] public double MoonSharp_Static() => _moon.Call(_moonStatic, N).Number;

    // (b) instance method
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b instance")] public long Ours_Instance() => _oursInstance.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("b instance")] public long Raw_Instance() => RawRun(_rawInstance);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b instance")] public long NLua_Instance() => (long)_nluaInstance.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b instance")] public double MoonSharp_Instance() => _moon.Call(_moonInstance, N).Number;

    // (c) property getter
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c property")] public long Ours_Property() => _oursProperty.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("c property")] public long Raw_Property() => RawRun(_rawProperty);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c property")] public long NLua_Property() => (long)_nluaProperty.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c property")] public double MoonSharp_Property() => _moon.Call(_moonProperty, N).Number;

    // (d) C# calling a script function with one integer
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d callback")]
    public long Ours_CallScript()
    {
        long s = 0;
        var f = _oursCallee;
        for (int i = 0; i < N; i++) s += f.Invoke<int, long>(i);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d callback")]
    public long OursNoBudget_CallScript()
    {
        long s = 0;
        var f = _freeCallee;
        for (int i = 0; i < N; i++) s += f.Invoke<int, long>(i);
        return s;
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("d callback")]
    public long Raw_CallScript()
    {
        long s = 0;
        var L = _rawL;
        for (int i = 0; i < N; i++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, _rawCallee);
            LuaApi.lua_pushinteger(L, i);
            LuaApi.lua_pcall(L, 1, 1, 0);
            s += LuaApi.lua_tointegerx(L, -1, null);
            LuaApi.lua_settop(L, -2);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d callback")]
    public long NLua_CallScript()
    {
        long s = 0;
        for (int i = 0; i < N; i++) s += (long)_nluaCallee.Call(i)[0];
        return s;
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d callback")]
    public double MoonSharp_CallScript()
    {
        double s = 0;
        for (int i = 0; i < N; i++) s += _moon.Call(_moonCallee, i).Number;
        return s;
    }

    // (e) script code only: what the instruction hook of the time budget costs
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("e script only")] public long Ours_Script() => _oursScript.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("e script only")] public long OursNoBudget_Script() => _freeScript.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("e script only")] public long Raw_Script() => RawRun(_rawScript);

    // (f) a table per iteration: what the capped allocator costs against the library's own
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("f allocation")] public long Ours_Alloc() => _oursAlloc.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("f allocation")] public long OursNoBudget_Alloc() => _freeAlloc.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("f allocation")] public long Raw_Alloc() => RawRun(_rawAlloc);

    // (g) value types from scripts: making one and assigning it, against a static call with as many floats
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("g vector2")] public double Ours_Floats2() => _floats2.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("g vector2")] public double Ours_MakeVector2() => _make2.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("g vector2")] public double Ours_AssignVector2() => _assign2.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("h vector3")] public double Ours_Floats3() => _floats3.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("h vector3")] public double Ours_MakeVector3() => _make3.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("h vector3")] public double Ours_AssignVector3() => _assign3.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("i color")] public double Ours_Floats4() => _floats4.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("i color")] public double Ours_MakeColor() => _make4.Invoke<int, double>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("i color")] public double Ours_AssignColor() => _assign4.Invoke<int, double>(N);
}
