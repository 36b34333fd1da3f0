using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Client.Games.Physics;
using Client.Tests.Games.Physics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Qor_EnginePhysics;

namespace Bench.Games.Physics;

/// <summary>
/// The fixture pinko board with 40 balls in flight (one launched every other step through the scripts' entry,
/// with its sounds, names and landing records), timed step by step alternately with the fixture plinko board's
/// 100-ball scenario in the same run. The columns give the pinko mean and 99th percentile per fixed step, its
/// bytes per step over all steps and over the steps without a landing, the plinko mean and the ratio of the
/// means (the goal is at most 0.6).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PinkoColumns))]
public class PinkoBoardBenchmarks
{
    private const int Rounds = 5;
    private const int Balls = 40;
    private const int Steps = 300;

    private static PinkoFigures? measured;
    private static readonly Lock gate = new();

    private Boards boards = null!;

    [GlobalSetup]
    public void Setup() => boards = new Boards();

    [GlobalCleanup]
    public void Cleanup() => boards.Dispose();

    [Benchmark]
    public int FortyBalls() => boards.RunPinko(null);

    internal static PinkoFigures FiguresOf()
    {
        lock (gate)
            return measured ??= Measure();
    }

    private static PinkoFigures Measure()
    {
        var pinko = new List<Boards.Step>();
        var plinko = new List<double>();
        using var boards = new Boards();
        boards.RunPinko(null);
        boards.RunPlinko(null);
        for (int round = 0; round < Rounds; round++)
        {
            boards.RunPinko(pinko);
            boards.RunPlinko(plinko);
        }
        var sorted = pinko.Select(s => s.Microseconds).Order().ToArray();
        double mean = sorted.Average();
        double p99 = sorted[(sorted.Length * 99 / 100) - 1];
        var quiet = pinko.Where(s => !s.Landed).ToArray();
        double plinkoMean = plinko.Average();
        return new PinkoFigures(mean, p99, pinko.Average(s => (double)s.Bytes), quiet.Length == 0 ? 0 : quiet.Average(s => (double)s.Bytes), plinkoMean, mean / plinkoMean);
    }

    internal sealed record PinkoFigures(double Mean, double P99, double Bytes, double QuietBytes, double PlinkoMean, double Ratio);

    /// <summary>Both boards in headless engines of their own; each run builds its board again.</summary>
    private sealed class Boards : IDisposable
    {
        public readonly record struct Step(double Microseconds, long Bytes, bool Landed);

        private int landings;

        public Boards() => Texture2D.Decoder ??= new SheetSizeDecoder();

        private void Landed(string id, object? payload) => landings++;

        public int RunPinko(List<Step>? steps)
        {
            using var host = Host();
            // The landing event is the engine's own: it is subscribed in each engine.
            PinkoBallManager.onBallDownOver += Landed;
            var root = TarnTools.CreateUiRoot(false);
            var board = EngineObject.Instantiate(Resources.Load<GameObject>("Games/Pinko/PinkoBoard")!, root.Transform, false).GetComponent<PinkoBallManager>()!;
            host.RunFrame();
            board.SetCurGameBallNum(Balls);
            board.Enabled = false;
            var timer = new GameObject("timer").AddComponent<TimedStep>();
            for (int i = 0; i < Steps; i++)
            {
                if (i % 2 == 0 && i / 2 < Balls)
                {
                    int n = i / 2;
                    board.ShotPinkoBallWithParam(board.shotPosList[n % 5], 2 + (n % 4), 1 + (n % 2), n % 5, "0_1", 10);
                }
                int before = landings;
                host.RunFrame();
                if (steps is not null && timer.Last is { } t)
                    steps.Add(new Step(t.Microseconds, t.Bytes, landings != before));
            }
            EngineObject.Destroy(board.GameObject);
            host.RunFrame();
            PinkoBallManager.onBallDownOver -= Landed;
            return landings;
        }

        public void RunPlinko(List<double>? microseconds)
        {
            using var host = Host();
            var root = TarnTools.CreateUiRoot(false);
            var go = EngineObject.Instantiate(Resources.Load<GameObject>("Games/Plinko/PlinkoBoard")!, root.Transform, false);
            var board = go.GetComponent<PlinkoBallManager>()!;
            host.RunFrame();
            var bridges = go.GetComponentsInChildren<KeshPhysicsBaseEntity>().ToList();
            board.Enabled = false;
            var timer = new GameObject("timer").AddComponent<TimedStep>();
            PlinkoFlightScenario.Run(board, bridges, 100, _ =>
            {
                host.RunFrame();
                if (microseconds is not null && timer.Last is { } t)
                    microseconds.Add(t.Microseconds);
            }, hash: false);
            EngineObject.Destroy(go);
            host.RunFrame();
        }

        private static HeadlessHost Host()
        {
            var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = BenchContent.Root() }, 0.02f);
            global::Engine.Debug.Logger.WriteToConsole = false;
            // Every frame is one fixed step of the board.
            MiniGamePhysicsConstants.EngineStep = 0.02f;
            return host;
        }

        public void Dispose() { }
    }

    /// <summary>Steps the world once per fixed step, timing the step and the bytes it allocated.</summary>
    private sealed class TimedStep : Behaviour
    {
        public (double Microseconds, long Bytes)? Last;

        protected override void FixedUpdate()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            MiniGamePhysicsWorld.Instance.Update();
            long took = Stopwatch.GetTimestamp() - start;
            Last = (took * 1e6 / Stopwatch.Frequency, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    private sealed class PinkoColumns : ManualConfig
    {
        public PinkoColumns()
        {
            AddColumn(
                new BenchFigureColumn("Pinko mean µs", () => FiguresOf().Mean.ToString("F1", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Pinko p99 µs", () => FiguresOf().P99.ToString("F1", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Bytes/step", () => FiguresOf().Bytes.ToString("F1", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Bytes/quiet step", () => FiguresOf().QuietBytes.ToString("F1", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Plinko-100 mean µs", () => FiguresOf().PlinkoMean.ToString("F1", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Ratio", () => FiguresOf().Ratio.ToString("F2", CultureInfo.InvariantCulture)));
        }
    }
}

/// <summary>
/// The drop-ball batch of the golden trace (the 20 launches of the fixture file at 10 world steps an engine
/// physics step) in a headless host driven frame by frame: world steps per second over the whole batch and the
/// bytes per world step over the frames that only step (after the first launch; the results and their texts are
/// made between the launches). The goal is at least 20 000 world steps per second and 0 bytes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(DropColumns))]
public class DropBallBatchBenchmarks
{
    private static DropFigures? measured;
    private static readonly Lock gate = new();

    [Benchmark]
    public int Batch() => Run(null);

    private static int Run(List<(long Ticks, long Bytes, int Steps)>? frames)
    {
        Texture2D.Decoder ??= new SheetSizeDecoder();
        using var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = BenchContent.Root() }, 0.02f);
        global::Engine.Debug.Logger.WriteToConsole = false;
        var board = EngineObject.Instantiate(Resources.Load<GameObject>("Games/DropBall/DropBallBoard")!).GetComponent<DropBallShotManager>()!;
        board.printToConsole = false;
        board.saveToFile = false;
        board.launchConfigFile = Path.Combine(BenchContent.Root(), "Games", "DropBall", "launches.csv");
        host.RunFrame();
        var counter = new StepCounter();
        var space = MiniGamePhysicsWorld.Instance.GetSpace();
        space.Add(counter);
        board.StartDataTest("", 0.5f);
        int frame = 0;
        while (board.testing && frame++ < 5000)
        {
            int before = counter.Steps;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            frames?.Add((Stopwatch.GetTimestamp() - start, GC.GetAllocatedBytesForCurrentThread() - bytes, counter.Steps - before));
        }
        space.Remove(counter);
        foreach (string file in board.WrittenFiles)
            File.Delete(file);
        EngineObject.Destroy(board.GameObject);
        host.RunFrame();
        return counter.Steps;
    }

    internal static DropFigures FiguresOf()
    {
        lock (gate)
        {
            if (measured is not null)
                return measured;
            Run(null);
            var frames = new List<(long Ticks, long Bytes, int Steps)>();
            Run(frames);
            long ticks = frames.Sum(f => f.Ticks);
            int steps = frames.Sum(f => f.Steps);
            var stepping = frames.Skip(1).Where(f => f.Steps == 11).ToArray();
            return measured = new DropFigures(steps / (ticks / (double)Stopwatch.Frequency),
                stepping.Sum(f => (double)f.Bytes) / stepping.Sum(f => f.Steps), steps);
        }
    }

    internal sealed record DropFigures(double StepsPerSecond, double BytesPerStep, int Steps);

    private sealed class StepCounter : SpaceUpdateable, IEndOfTimeStepUpdateable
    {
        public int Steps;

        public void Update(Qor_EngineUtilities.Fix64 dt) => Steps++;
    }

    private sealed class DropColumns : ManualConfig
    {
        public DropColumns()
        {
            AddColumn(
                new BenchFigureColumn("World steps/s", () => FiguresOf().StepsPerSecond.ToString("F0", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Bytes/world step", () => FiguresOf().BytesPerStep.ToString("F2", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("World steps", () => FiguresOf().Steps.ToString(CultureInfo.InvariantCulture)));
        }
    }
}
