using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Scripting;
using Scripting.Binding;
using Scripting.Native;

namespace Bench.Scripting;

/// <summary>
/// The Lua -> C# call shapes against their raw floors, alternately in one process: each of
/// <see cref="Rounds"/> rounds runs a Lua loop of <see cref="Loop"/> bound calls, then the same loop of raw
/// C function calls (see <see cref="ScriptCallBenchmarks"/>), so that both see the same machine. The
/// columns give the median time per call of each and the median of the rounds' ratios (the goal is at
/// most 1.5); the benchmark itself times the bound loop alone.
/// </summary>
[Config(typeof(FloorColumns))]
public class ScriptCallFloorBenchmarks
{
    private const int Rounds = 9;
    private const int Loop = 1_000_000;

    private static readonly (string Shape, string Bound, string Raw)[] shapes =
    [
        ("method, 0 numbers", "for i = 1, n do t:M0() end", "for i = 1, n do RawM0(t) end"),
        ("method, 1 number", "for i = 1, n do t:M1(1) end", "for i = 1, n do RawM1(t, 1) end"),
        ("method, 4 numbers", "for i = 1, n do t:M4(1, 2, 3, 4) end", "for i = 1, n do RawM4(t, 1, 2, 3, 4) end"),
        ("property get", "local s = 0 for i = 1, n do s = s + t.value end return s", "local s = 0 for i = 1, n do s = s + RawGet(t) end return s"),
    ];

    private static Dictionary<string, Figures>? measured;
    private static readonly Lock gate = new();

    private Loops loops = null!;

    [ParamsSource(nameof(Shapes))]
    public string Shape { get; set; } = "";

    public static IEnumerable<string> Shapes => shapes.Select(s => s.Shape);

    private int shapeIndex;

    [GlobalSetup]
    public void Setup()
    {
        loops = new Loops(Loop / 100);
        shapeIndex = Array.FindIndex(shapes, s => s.Shape == Shape);
    }

    [GlobalCleanup]
    public void Cleanup() => loops.Dispose();

    [Benchmark(OperationsPerInvoke = Loop / 100)]
    public bool Bound() => loops.Bound[shapeIndex].Call(ScriptErrorMode.Raise);

    private static Figures FiguresOf(string shape)
    {
        lock (gate)
            return (measured ??= Measure())[shape];
    }

    private static Dictionary<string, Figures> Measure()
    {
        using var loops = new Loops(Loop);
        var bound = shapes.Select(_ => new List<double>()).ToArray();
        var raw = shapes.Select(_ => new List<double>()).ToArray();
        // The first round warms the loops up (traces, tiered code) and is not counted.
        for (int round = 0; round <= Rounds; round++)
            for (int k = 0; k < shapes.Length; k++)
            {
                double b = Time(loops.Bound[k]), r = Time(loops.Raw[k]);
                if (round == 0) continue;
                bound[k].Add(b);
                raw[k].Add(r);
            }
        return shapes.Select((s, k) => (s.Shape, Figures: new Figures(
                Median(bound[k]), Median(raw[k]), Median(bound[k].Zip(raw[k], (b, r) => b / r).ToList()))))
            .ToDictionary(p => p.Shape, p => p.Figures);
    }

    private static double Time(LuaFunction loop)
    {
        long start = Stopwatch.GetTimestamp();
        loop.Call(ScriptErrorMode.Raise);
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / Loop;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private sealed record Figures(double BoundNs, double RawNs, double Ratio);

    public sealed class Target
    {
        public double Sum;
        public double Value { get; set; }
        public void M0() => Sum++;
        public void M1(double a) => Sum += a;
        public void M4(double a, double b, double c, double d) => Sum += a + b + c + d;
    }

    /// <summary>A state with the bound class and the raw functions, and a bound and a raw loop per shape.</summary>
    private sealed class Loops : IDisposable
    {
        private readonly LuaState state = new();

        public Loops(int calls)
        {
            var b = new ScriptBindings();
            b.Class<Target>("Target")
                .Method("M0", (Target t) => t.M0())
                .Method("M1", (Target t, double a) => t.M1(a))
                .Method("M4", (Target t, double a, double c, double d, double e) => t.M4(a, c, d, e))
                .Property("value", t => t.Value, (t, v) => t.Value = v);
            state.Install(b);
            state.SetGlobal("target", new Target());
            CallFloor.Register(state);
            var source = new System.Text.StringBuilder($"local t, n = target, {calls}\n");
            for (int k = 0; k < shapes.Length; k++)
                source.Append(CultureInfo.InvariantCulture, $"function bound{k}() {shapes[k].Bound} end\nfunction raw{k}() {shapes[k].Raw} end\n");
            state.DoString(source.ToString(), "floor", ScriptErrorMode.Raise);
            Bound = shapes.Select((_, k) => state.GetFunction("bound" + k)!).ToArray();
            Raw = shapes.Select((_, k) => state.GetFunction("raw" + k)!).ToArray();
        }

        public LuaFunction[] Bound { get; }

        public LuaFunction[] Raw { get; }

        public void Dispose() => state.Dispose();
    }

    private sealed class FloorColumns : ManualConfig
    {
        public FloorColumns()
        {
            AddColumn(
                ShapeColumn("Bound ns (alternating)", f => f.BoundNs.ToString("F1", CultureInfo.InvariantCulture)),
                ShapeColumn("Floor ns (alternating)", f => f.RawNs.ToString("F1", CultureInfo.InvariantCulture)),
                ShapeColumn("Ratio to floor", f => f.Ratio.ToString("F2", CultureInfo.InvariantCulture)));
        }
    }

    private static BenchFigureColumn ShapeColumn(string name, Func<Figures, string> format) =>
        new(name, name + ", bound and raw loops run in turn in this process", c => format(FiguresOf((string)c.Parameters["Shape"])));
}
