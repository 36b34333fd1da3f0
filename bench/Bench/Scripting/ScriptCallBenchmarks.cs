using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Scripting;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaApi;

namespace Bench.Scripting;

/// <summary>
/// The crossing costs of the script binding: C# into Lua, Lua into C# (timed inside a Lua loop of
/// <see cref="Loop"/> calls, so the figures are per call), strings both ways, pushing a known host object,
/// and what holding the collector costs: the release and hold that every call into Lua and every host
/// function called from Lua make, by the collector's threshold and, as on builds where it is not found,
/// by stopping and restarting the collector.
/// The "raw C function" rows are the floor of each Lua -> C# shape: an unmanaged function registered
/// straight through the C API that reads the same arguments and returns the same result, with no
/// binding layer in between. Each bound shape shares a category with its floor, which is that category's
/// baseline, so the ratio column reads each bound call against its floor from the same run.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ScriptCallBenchmarks
{
    private const int Loop = 10_000;

    private LuaState state = null!;
    private LuaState stoppingState = null!;
    private LuaFunction empty = null!;
    private LuaFunction[] methodLoops = null!;
    private LuaFunction stringLoop = null!;
    private LuaFunction propertyLoop = null!;
    private LuaFunction getterLoop = null!;
    private LuaFunction[] rawLoops = null!;
    private LuaFunction rawStringLoop = null!;
    private LuaFunction rawPropertyLoop = null!;
    private LuaFunction rawGetterLoop = null!;
    private Target target = null!;

    public sealed class Target
    {
        public double Sum;
        public double Value { get; set; }
        public void M0() => Sum++;
        public void M1(double a) => Sum += a;
        public void M2(double a, double b) => Sum += a + b;
        public void M3(double a, double b, double c) => Sum += a + b + c;
        public void M4(double a, double b, double c, double d) => Sum += a + b + c + d;
        public string Echo(string s) => s;
    }

    [GlobalSetup]
    public void Setup()
    {
        state = new LuaState();
        stoppingState = new LuaState(findThreshold: false);
        var b = new ScriptBindings();
        b.Class<Target>("Target")
            .Method("M0", (Target t) => t.M0())
            .Method("M1", (Target t, double a) => t.M1(a))
            .Method("M2", (Target t, double a, double c) => t.M2(a, c))
            .Method("M3", (Target t, double a, double c, double d) => t.M3(a, c, d))
            .Method("M4", (Target t, double a, double c, double d, double e) => t.M4(a, c, d, e))
            .Method("Echo", (Target t, string s) => t.Echo(s))
            .Property("value", t => t.Value, (t, v) => t.Value = v);
        state.Install(b);
        target = new Target();
        state.SetGlobal("target", target);
        CallFloor.Register(state);
        state.DoString($$"""
            function empty() end
            local t, n = target, {{Loop}}
            function m0() for i = 1, n do t:M0() end end
            function m1() for i = 1, n do t:M1(1) end end
            function m2() for i = 1, n do t:M2(1, 2) end end
            function m3() for i = 1, n do t:M3(1, 2, 3) end end
            function m4() for i = 1, n do t:M4(1, 2, 3, 4) end end
            function echo() local s = 'a short text' for i = 1, n do s = t:Echo(s) end end
            function setvalue() for i = 1, n do t.value = i end end
            function getvalue() local s = 0 for i = 1, n do s = s + t.value end return s end
            function raw0() for i = 1, n do RawM0(t) end end
            function raw1() for i = 1, n do RawM1(t, 1) end end
            function raw2() for i = 1, n do RawM2(t, 1, 2) end end
            function raw3() for i = 1, n do RawM3(t, 1, 2, 3) end end
            function raw4() for i = 1, n do RawM4(t, 1, 2, 3, 4) end end
            function rawecho() local s = 'a short text' for i = 1, n do s = RawEcho(t, s) end end
            function rawsetvalue() for i = 1, n do RawSet(t, i) end end
            function rawgetvalue() local s = 0 for i = 1, n do s = s + RawGet(t) end return s end
            """, "bench", ScriptErrorMode.Raise);
        rawLoops = new[] { "raw0", "raw1", "raw2", "raw3", "raw4" }.Select(n => state.GetFunction(n)!).ToArray();
        rawStringLoop = state.GetFunction("rawecho")!;
        rawPropertyLoop = state.GetFunction("rawsetvalue")!;
        rawGetterLoop = state.GetFunction("rawgetvalue")!;
        empty = state.GetFunction("empty")!;
        methodLoops = new[] { "m0", "m1", "m2", "m3", "m4" }.Select(n => state.GetFunction(n)!).ToArray();
        stringLoop = state.GetFunction("echo")!;
        propertyLoop = state.GetFunction("setvalue")!;
        getterLoop = state.GetFunction("getvalue")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        state.Dispose();
        stoppingState.Dispose();
    }

    [BenchmarkCategory("host")]
    [Benchmark(Description = "C# -> Lua: empty function")]
    public bool EmptyCall() => empty.Call(ScriptErrorMode.Report);

    [BenchmarkCategory("host")]
    [Benchmark(Description = "C# -> Lua: global by name, two numbers")]
    public bool GlobalCall() => state.CallGlobal("empty", ScriptErrorMode.Report, 0.016, 0.016);

    [BenchmarkCategory("method")]
    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua -> C#: instance method")]
    [Arguments(0)]
    [Arguments(1)]
    [Arguments(2)]
    [Arguments(3)]
    [Arguments(4)]
    public bool MethodCall(int numbers) => methodLoops[numbers].Call(ScriptErrorMode.Raise);

    [BenchmarkCategory("string")]
    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua -> C# -> Lua: string round trip")]
    public bool StringRoundTrip() => stringLoop.Call(ScriptErrorMode.Raise);

    [BenchmarkCategory("property set")]
    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua -> C#: property set")]
    public bool PropertySet() => propertyLoop.Call(ScriptErrorMode.Raise);

    [BenchmarkCategory("property get")]
    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua -> C#: property get")]
    public bool PropertyGet() => getterLoop.Call(ScriptErrorMode.Raise);

    [BenchmarkCategory("host")]
    [Benchmark(Description = "Collector: release and hold by threshold")]
    public void ReleaseAndHold()
    {
        state.ReleaseCollector();
        state.HoldCollector();
    }

    [BenchmarkCategory("host")]
    [Benchmark(Description = "Collector: release and hold by stopping")]
    public void ReleaseAndHoldByStopping()
    {
        stoppingState.ReleaseCollector();
        stoppingState.HoldCollector();
    }

    [BenchmarkCategory("host")]
    [Benchmark(Description = "C# -> Lua: push a known host object")]
    public void PushKnownObject()
    {
        var L = state.CurrentL;
        state.PushObject(L, target);
        lua_settop(L, -2);
    }

    [BenchmarkCategory("method")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua -> raw C function: method shape")]
    [Arguments(0)]
    [Arguments(1)]
    [Arguments(2)]
    [Arguments(3)]
    [Arguments(4)]
    public bool RawMethodCall(int numbers) => rawLoops[numbers].Call(ScriptErrorMode.Raise);

    [BenchmarkCategory("string")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua -> raw C function: string round trip")]
    public bool RawStringRoundTrip() => rawStringLoop.Call(ScriptErrorMode.Raise);

    [BenchmarkCategory("property set")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua -> raw C function: property set")]
    public bool RawPropertySet() => rawPropertyLoop.Call(ScriptErrorMode.Raise);

    [BenchmarkCategory("property get")]
    [Benchmark(Baseline = true, OperationsPerInvoke = Loop, Description = "Lua -> raw C function: property get")]
    public bool RawPropertyGet() => rawGetterLoop.Call(ScriptErrorMode.Raise);
}
