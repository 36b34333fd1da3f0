using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Physics.Tests.Dynamics;
using Qor_EnginePhysics;

namespace Bench.Physics.Dynamics;

/// <summary>
/// Parameterless space updates of the ball-drop board with the world's settings: 600 steps of a freshly built
/// board after a warm-up run of the same 600 steps in the same space. Variant a lets the balls collide with one
/// another; variant b puts them in one group whose members never pair. Besides the mean that the benchmark
/// measures, the summary times each of 600 steps on its own (in the host process, after a warm-up run) and reports the 99th percentile, the bytes the
/// thread allocated per step over steps 61 to 600, and the contact constraints in the solver and their iterations per step.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class BallDropBoardBenchmarks
{
    private const int Steps = 600;

    /// <summary>The first steps of a board, whose allocations the bytes per step leave out.</summary>
    private const int SettledSteps = 60;
    private const ulong Seed = 0x5EED_B0A2_0000_0001UL;

    private static readonly Dictionary<bool, Figures> measured = [];

    private Space space = null!;
    private IDisposable settings = null!;

    [Params(true, false)]
    public bool BallsCollide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        settings = BallDropBoard.WorldSettings();
        space = BallDropBoard.CreateSpace();
        Rebuild();
        RunBoard();
    }

    [GlobalCleanup]
    public void Cleanup() => settings.Dispose();

    /// <summary>The board taken down and built again in the same space, with one step to let its pairs go.</summary>
    [IterationSetup]
    public void Rebuild()
    {
        foreach (Entity body in space.Entities.ToList())
            space.Remove(body);
        space.Update();
        BallDropBoard.Build(space, Seed, BallsCollide);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void RunBoard()
    {
        for (int step = 0; step < Steps; step++)
            space.Update();
    }

    /// <summary>The figures of a variant, measured once in this process after a warm-up run.</summary>
    private static Figures FiguresOf(bool ballsCollide)
    {
        lock (measured)
        {
            if (!measured.TryGetValue(ballsCollide, out Figures? figures))
            {
                var run = new BallDropBoardBenchmarks { BallsCollide = ballsCollide };
                run.Setup();
                figures = run.Measure();
                run.Cleanup();
                measured[ballsCollide] = figures;
            }
            return figures;
        }
    }

    private Figures Measure()
    {
        Rebuild();
        var ticks = new long[Steps];
        long iterations = 0, constraints = 0, bytes = 0;
        for (int step = 0; step < Steps; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            space.Update();
            ticks[step] = Stopwatch.GetTimestamp() - start;
            if (step >= SettledSteps)
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (SolverUpdateable item in space.Solver.SolverUpdateables)
            {
                if (item is ContactConstraintBase)
                {
                    constraints++;
                    iterations += item.SolverSettings.CurrentIterations;
                }
            }
        }
        Array.Sort(ticks);
        double p99 = ticks[(Steps * 99 / 100) - 1] * 1e6 / Stopwatch.Frequency;
        return new Figures(p99, (double)bytes / (Steps - SettledSteps), (double)constraints / Steps, (double)iterations / Steps);
    }

    private sealed record Figures(double P99Microseconds, double BytesPerStep, double ContactConstraintsPerStep, double IterationsPerStep);

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(
                FigureColumn("P99 µs/step", f => f.P99Microseconds.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Bytes/step", f => f.BytesPerStep.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Constraints/step", f => f.ContactConstraintsPerStep.ToString("F1", CultureInfo.InvariantCulture)),
                FigureColumn("Iterations/step", f => f.IterationsPerStep.ToString("F1", CultureInfo.InvariantCulture)));
        }
    }

    private static BenchFigureColumn FigureColumn(string name, Func<Figures, string> format) =>
        new(name, name + " of the 600 measured steps", c => format(FiguresOf((bool)c.Parameters["BallsCollide"])));
}
