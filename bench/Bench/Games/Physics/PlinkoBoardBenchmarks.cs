using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Client.Games.Physics;
using Client.Tests.Games.Physics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Bench.Games.Physics;

/// <summary>
/// Fixed steps of the fixture plinko board (181 pegs, walls, 17 holes, the pool of 100 balls) with 0, 10, 50 or
/// 100 balls launched one every other step: the world's step with the bridges' transform writes and the contact
/// handlers inside it. Run it beside <c>BallDropBoardBenchmarks</c> in one run to compare with the ball-drop board.
/// The summary adds the 99th percentile of single steps, the bytes the thread allocated per step and the trace
/// hash of the run (after the warm-up run), which for 100 balls must equal the functional test's.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class PlinkoBoardBenchmarks
{
    private static readonly Dictionary<int, Figures> measured = [];

    private HeadlessHost host = null!;
    private PlinkoBallManager board = null!;
    private List<KeshPhysicsBaseEntity> bridges = null!;
    private TimedStep timer = null!;

    [Params(0, 10, 50, 100)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Texture2D.Decoder ??= new SheetSizeDecoder();
        host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = BenchContent.Root() }, 0.02f);
        global::Engine.Debug.Logger.WriteToConsole = false;
        var root = TarnTools.CreateUiRoot(false);
        var template = Resources.Load<GameObject>("Games/Plinko/PlinkoBoard") ?? throw new InvalidOperationException("no board template");
        var go = EngineObject.Instantiate(template, root.Transform, false);
        board = go.GetComponent<PlinkoBallManager>()!;
        host.RunFrame();
        bridges = [.. go.GetComponentsInChildren<KeshPhysicsBaseEntity>()];
        // The board's own step is replaced by one that times the same call.
        board.Enabled = false;
        timer = new GameObject("timer").AddComponent<TimedStep>();
        host.RunFrame();
        RunScenario();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineObject.Destroy(board.GameObject);
        host.RunFrame();
        host.Dispose();
    }

    [Benchmark]
    public void RunScenario() => PlinkoFlightScenario.Run(board, bridges, Balls, _ => host.RunFrame(), hash: false);

    /// <summary>Steps the world once per fixed step, timing each step and the bytes it allocated.</summary>
    private sealed class TimedStep : Behaviour
    {
        public readonly List<long> Ticks = new(1000);
        public long Bytes;
        public bool Recording;

        protected override void FixedUpdate()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            MiniGamePhysicsWorld.Instance.Update();
            long took = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!Recording)
                return;
            Ticks.Add(took);
            Bytes += allocated;
        }
    }

    private static Figures FiguresOf(int balls)
    {
        lock (measured)
        {
            if (!measured.TryGetValue(balls, out Figures? figures))
            {
                var run = new PlinkoBoardBenchmarks { Balls = balls };
                run.Setup();
                figures = run.Measure();
                run.Cleanup();
                measured[balls] = figures;
            }
            return figures;
        }
    }

    private Figures Measure()
    {
        timer.Ticks.Clear();
        timer.Bytes = 0;
        timer.Recording = true;
        string hash = PlinkoFlightScenario.Run(board, bridges, Balls, _ => host.RunFrame());
        timer.Recording = false;
        var ticks = timer.Ticks.ToArray();
        Array.Sort(ticks);
        double mean = ticks.Average() * 1e6 / Stopwatch.Frequency;
        double p99 = ticks[Math.Max(0, (ticks.Length * 99 / 100) - 1)] * 1e6 / Stopwatch.Frequency;
        return new Figures(mean, p99, (double)timer.Bytes / ticks.Length, hash[..16]);
    }

    private sealed record Figures(double MeanMicroseconds, double P99Microseconds, double BytesPerStep, string Trace);

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(
                FigureColumn("Step mean µs", f => f.MeanMicroseconds.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("P99 µs/step", f => f.P99Microseconds.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Bytes/step", f => f.BytesPerStep.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Trace", f => f.Trace));
        }
    }

    private static BenchFigureColumn FigureColumn(string name, Func<Figures, string> format) =>
        new(name, name + " of the world steps of one run, timed one by one", c => format(FiguresOf((int)c.Parameters["Balls"])));
}
