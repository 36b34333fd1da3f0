using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Client.Games.Physics;
using Client.UI.Core;
using Engine;
using Physics.Tests.Dynamics;
using Vector3 = System.Numerics.Vector3;

namespace Bench.Games.Physics;

/// <summary>
/// The break on the content's billiards table: 15 balls racked, the cue ball fired at the apex with the first-shot
/// flag (tangency off), then a second shot without it (tangency on), each run until the table finishes the shot.
/// A fixed step is what the engine runs for the table in one physics step: the world step with its contact
/// handlers and the bridges' transform writes, the stop check, and the cue ball's line-target follow. The benchmark
/// measures one whole break; the columns time each fixed step on its own, in this process, alternately with runs
/// of the ball-drop board with colliding balls (600 steps), and report the billiards mean and 99th percentile, the
/// board's mean, their ratio (the goal is at most 0.5), the steps to each finish and the bytes the thread allocated
/// per step, both over all steps and over the steps that raised no event (whose payloads allocate).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class BilliardBreakBenchmarks
{
    private const int Rounds = 5;
    private const int DropSteps = 600;
    private const ulong DropSeed = 0x5EED_B0A2_0000_0001UL;
    private const int StepLimit = 6000;

    private static Figures? measured;
    private static readonly Lock gate = new();

    private Table table = null!;

    [GlobalSetup]
    public void Setup() => table = new Table();

    [GlobalCleanup]
    public void Cleanup() => table.Dispose();

    [IterationSetup]
    public void Rebuild() => table.Rebuild();

    [Benchmark]
    public int Break() => table.Break(null);

    private static Figures FiguresOf()
    {
        lock (gate)
            return measured ??= Measure();
    }

    private static Figures Measure()
    {
        var billiards = new List<double>();
        var drop = new List<double>();
        long bytes = 0, quietBytes = 0, quietSteps = 0;
        var finishes = new List<int>();
        using (var table = new Table())
        {
            // One warm-up of each before the measured rounds.
            table.Rebuild();
            table.Break(null);
            RunDrop(null);
            for (int round = 0; round < Rounds; round++)
            {
                table.Rebuild();
                var steps = new List<Table.StepFigure>();
                table.Break(steps);
                finishes.AddRange(table.Finishes);
                foreach (var s in steps)
                {
                    billiards.Add(s.Microseconds);
                    bytes += s.Bytes;
                    if (!s.RaisedEvent)
                    {
                        quietBytes += s.Bytes;
                        quietSteps++;
                    }
                }
                RunDrop(drop);
            }
        }
        billiards.Sort();
        double mean = billiards.Average();
        double p99 = billiards[(billiards.Count * 99 / 100) - 1];
        double dropMean = drop.Average();
        return new Figures(mean, p99, dropMean, mean / dropMean, string.Join("/", finishes.Take(2)),
            (double)bytes / billiards.Count, quietSteps == 0 ? 0 : (double)quietBytes / quietSteps);
    }

    /// <summary>The ball-drop board with colliding balls, 600 steps timed one by one after its own build.</summary>
    private static void RunDrop(List<double>? microseconds)
    {
        using var settings = BallDropBoard.WorldSettings();
        var space = BallDropBoard.CreateSpace();
        BallDropBoard.Build(space, DropSeed, true);
        for (int step = 0; step < DropSteps; step++)
        {
            long start = Stopwatch.GetTimestamp();
            space.Update();
            microseconds?.Add((Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency);
        }
    }

    /// <summary>The content's table in a headless engine, rebuilt for each break.</summary>
    private sealed class Table : IDisposable
    {
        private readonly HeadlessHost host;
        private readonly UIPanel uiRoot;
        private QorBilliardManager manager = null!;
        private QorBilliardMainBall cue = null!;
        private bool raised;

        public Table()
        {
            global::Engine.Rendering.Texture2D.Decoder ??= new SheetSizeDecoder(white: true);
            host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = BenchContent.Root() }, 0.01f);
            global::Engine.Debug.Logger.WriteToConsole = false;
            uiRoot = TarnTools.CreateUiRoot(false);
            QorBilliardManager.onBallMoveFinish += Raised;
            QorBilliardManager.onBallGoal += Raised;
            QorBilliardManager.onFirstColliderBall += Raised;
        }

        public readonly record struct StepFigure(double Microseconds, long Bytes, bool RaisedEvent);

        /// <summary>The steps to the finish of the break and of the second shot of the last run.</summary>
        public List<int> Finishes { get; } = [];

        private void Raised(string id, object? payload) => raised = true;

        public void Rebuild()
        {
            if (manager)
            {
                EngineObject.Destroy(manager.GameObject);
                host.RunFrame();
            }
            var template = Resources.Load<GameObject>("Games/Billiards/BilliardTable") ?? throw new InvalidOperationException("no table template");
            manager = EngineObject.Instantiate(template, uiRoot.Transform, false).GetComponent<QorBilliardManager>()!;
            cue = manager.GetComponentInChildren<QorBilliardMainBall>()!;
            host.RunFrame();
            var balls = new List<GameObject>();
            int id = 1;
            for (int row = 0; row < 5; row++)
            {
                for (int j = 0; j <= row; j++)
                {
                    var ball = manager.GetBallObject(new Vector3(150f + (row * 24.5f * 0.8660254f), (j - (row * 0.5f)) * 24.5f, 0f), Vector3.Zero)!;
                    ball.GetComponent<QorBilliardBall>()!.SetIDInfo(id++);
                    balls.Add(ball);
                }
            }
            cue.Transform.LocalPosition = new Vector3(-250f, 0f, 0f);
            host.RunFrame();
            foreach (var ball in balls)
                manager.OpenBallPhysics(ball);
            manager.OpenBallPhysics(cue.GameObject);
        }

        /// <summary>The break and a second shot, each stepped to its finish; returns the steps taken.</summary>
        public int Break(List<StepFigure>? figures)
        {
            Finishes.Clear();
            cue.AddForce(2.5f, new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 0f), 1, true);
            int steps = Run(figures);
            cue.AddForce(1.5f, Vector3.Normalize(new Vector3(1f, 0.2f, 0f)), new Vector3(1f, 0f, 0f), -1, false);
            return steps + Run(figures);
        }

        private int Run(List<StepFigure>? figures)
        {
            int steps = 0;
            while (manager.isRunning && steps < StepLimit)
            {
                raised = false;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                manager.Step();
                cue.Follow();
                long ticks = Stopwatch.GetTimestamp() - start;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                figures?.Add(new StepFigure(ticks * 1e6 / Stopwatch.Frequency, bytes, raised));
                steps++;
            }
            Finishes.Add(steps);
            return steps;
        }

        public void Dispose()
        {
            QorBilliardManager.onBallMoveFinish -= Raised;
            QorBilliardManager.onBallGoal -= Raised;
            QorBilliardManager.onFirstColliderBall -= Raised;
            if (manager)
                EngineObject.Destroy(manager.GameObject);
            host.RunFrame();
            host.Dispose();
        }
    }

    private sealed record Figures(double MeanMicroseconds, double P99Microseconds, double DropMeanMicroseconds, double Ratio,
        string StepsToFinish, double BytesPerStep, double QuietBytesPerStep);

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(
                FigureColumn("Mean µs/step", f => f.MeanMicroseconds.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("P99 µs/step", f => f.P99Microseconds.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Drop board µs/step", f => f.DropMeanMicroseconds.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Ratio", f => f.Ratio.ToString("F3", CultureInfo.InvariantCulture)),
                FigureColumn("Steps to finish", f => f.StepsToFinish),
                FigureColumn("Bytes/step", f => f.BytesPerStep.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Bytes/quiet step", f => f.QuietBytesPerStep.ToString("F1", CultureInfo.InvariantCulture)));
        }
    }

    private static BenchFigureColumn FigureColumn(string name, Func<Figures, string> format) =>
        new(name, name + " of the measured breaks", c => format(FiguresOf()));
}
