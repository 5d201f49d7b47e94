using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using MoonSharp.Interpreter;
using Velmor.Lua;
using KLua = KeraLua.Lua;
using KLuaFunction = KeraLua.LuaFunction;
using NLuaState = NLua.Lua;
using OurFunction = Velmor.Lua.LuaFunction;

// the benchmark's whole script surface
[assembly: LuaExportType(typeof(Velmor.Benchmarks.BenchStatics))]
[assembly: LuaExportType(typeof(Velmor.Benchmarks.BenchObject))]

namespace Velmor.Benchmarks;

/// <summary>Static calls from scripts: one integer in, one out.</summary>
public static class BenchStatics
{
    public static long Add(int v) => v + 1;
}

/// <summary>Instance calls and a property getter from scripts.</summary>
[MoonSharpUserData]
public sealed class BenchObject
{
    public int Value { get; set; } = 7;
    public long Add(int v) => v + 1;
}

/// <summary>
/// Script-to-C# calls (a) static method, (b) instance method, (c) property getter, each one million times in a Lua
/// loop, and (d) C# calling a script function one million times. Each is measured through our binding, through a
/// raw KeraLua registration (the limit), NLua and MoonSharp. Results are per call. (e) and (f) measure what the VM's
/// limits cost: plain script arithmetic (the instruction hook) and a table per iteration (the capped allocator).
/// </summary>
[MemoryDiagnoser]
[BenchmarkCategory("LuaBinding")]
public class LuaBindingBenchmarks
{
    const int N = 1_000_000;

    const string StaticLoop = "local n = ... local s = 0 for i = 1, n do s = s + BenchStatics.Add(i) end return s";
    const string InstanceLoop = "local n = ... local o = obj local s = 0 for i = 1, n do s = s + o:Add(i) end return s";
    const string PropertyLoop = "local n = ... local o = obj local s = 0 for i = 1, n do s = s + o.Value end return s";
    const string Callee = "return function(x) return x + 1 end";
    const string ScriptLoop = "local n = ... local s = 0 for i = 1, n do s = s + i % 7 end return s";
    const string AllocLoop = "local n = ... local t for i = 1, n do t = { i } end return t[1]";

    readonly BenchObject _obj = new();

    LuaState _ours = null!;
    OurFunction _oursStatic = null!, _oursInstance = null!, _oursProperty = null!, _oursCallee = null!;
    OurFunction _oursScript = null!, _oursAlloc = null!;

    // the same without the time budget: no instruction hook (the memory cap's allocator stays)
    LuaState _oursFree = null!;
    OurFunction _freeStatic = null!, _freeCallee = null!, _freeScript = null!, _freeAlloc = null!;

    KLua _raw = null!;
    readonly List<KLuaFunction> _rawKeepAlive = [];
    int _rawStatic, _rawInstance, _rawProperty, _rawCallee, _rawScript, _rawAlloc;
    static BenchObject? s_rawObject;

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

    // The limit: functions registered through KeraLua and a hand-written userdata with a metatable.
    void SetupRaw()
    {
        _raw = new KLua();
        s_rawObject = _obj;
        _raw.NewTable();
        PushRaw(RawAdd);
        _raw.SetField(-2, "Add");
        _raw.SetGlobal("BenchStatics");

        _raw.NewUserData(IntPtr.Size);
        _raw.NewTable();
        PushRaw(RawIndex);
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("obj");
        PushRaw(RawObjectAdd);
        _rawMethodRef = _raw.Ref(KeraLua.LuaRegistry.Index);

        _rawStatic = RawChunk(StaticLoop);
        _rawInstance = RawChunk(InstanceLoop);
        _rawProperty = RawChunk(PropertyLoop);
        _raw.DoString(Callee);
        _rawCallee = _raw.Ref(KeraLua.LuaRegistry.Index);
        _rawScript = RawChunk(ScriptLoop);
        _rawAlloc = RawChunk(AllocLoop);
    }

    static int _rawMethodRef;

    void PushRaw(KLuaFunction f)
    {
        _rawKeepAlive.Add(f);
        _raw.PushCFunction(f);
    }

    int RawChunk(string body)
    {
        _raw.DoString($"return function(...) {body} end");
        return _raw.Ref(KeraLua.LuaRegistry.Index);
    }

    static int RawAdd(IntPtr L)
    {
        var l = KLua.FromIntPtr(L);
        l.PushInteger(l.ToInteger(1) + 1);
        return 1;
    }

    static int RawIndex(IntPtr L)
    {
        var l = KLua.FromIntPtr(L);
        var key = l.ToString(2, false);
        if (key == "Value") l.PushInteger(s_rawObject!.Value);
        else if (key == "Add") l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawMethodRef);
        else l.PushNil();
        return 1;
    }

    static int RawObjectAdd(IntPtr L)
    {
        var l = KLua.FromIntPtr(L);
        l.PushInteger(s_rawObject!.Add((int)l.ToInteger(2)));
        return 1;
    }

    long RawRun(int chunk)
    {
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, chunk);
        _raw.PushInteger(N);
        _raw.PCall(1, 1, 0);
        var r = _raw.ToInteger(-1);
        _raw.Pop(1);
        return r;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _oursFree.Dispose();
        _raw.Dispose();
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
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b instance")] public long Raw_Instance() => RawRun(_rawInstance);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b instance")] public long NLua_Instance() => (long)_nluaInstance.Call(N)[0];
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("b instance")] public double MoonSharp_Instance() => _moon.Call(_moonInstance, N).Number;

    // (c) property getter
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c property")] public long Ours_Property() => _oursProperty.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("c property")] public long Raw_Property() => RawRun(_rawProperty);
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

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("d callback")]
    public long Raw_CallScript()
    {
        long s = 0;
        var l = _raw;
        for (int i = 0; i < N; i++)
        {
            l.RawGetInteger(KeraLua.LuaRegistry.Index, _rawCallee);
            l.PushInteger(i);
            l.PCall(1, 1, 0);
            s += l.ToInteger(-1);
            l.Pop(1);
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
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("e script only")] public long Raw_Script() => RawRun(_rawScript);

    // (f) a table per iteration: what the capped allocator costs against the library's own
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("f allocation")] public long Ours_Alloc() => _oursAlloc.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("f allocation")] public long OursNoBudget_Alloc() => _freeAlloc.Invoke<int, long>(N);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("f allocation")] public long Raw_Alloc() => RawRun(_rawAlloc);
}
