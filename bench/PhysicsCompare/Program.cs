using System.Diagnostics;
using System.Security.Cryptography;
using Physics.Tests.Dynamics;
using Qor_EnginePhysics;

namespace PhysicsCompare;

/// <summary>
/// One round of the ball-drop board for bench/compare-physics.sh: warm-up runs in fresh spaces, each emptied at
/// its end as the game empties a closed board's world, then one timed run of a fresh space and one of a space
/// emptied and built again. It prints one line of figures:
///   variant balls mean-µs p99-µs fresh-bytes/step rebuilt-bytes/step hash warm-up-runs
/// where the bytes are those the thread allocated per step over steps 61 to the last, and the hash is that of
/// every ball's raw state after the timed run, so that two builds can be checked for the same bits.
/// </summary>
/// <remarks>
/// The warm-up is the given number of runs and, unless "fixed" is asked, as many more as the runtime needs to
/// settle: it compiles a hot method again, optimized, only some time after the method's first calls, and every
/// newly compiled method puts that off again, so a board's first second or two runs partly unoptimized code. The
/// warm-up ends with a run during which no method was compiled, once it has lasted two seconds (at most 40 runs),
/// so that both builds are timed at the step of a board that has been running for a while.
/// </remarks>
public static class Program
{
    private const ulong Seed = 0x5EED_B0A2_0000_0001UL;

    /// <summary>The steps of a fresh space before its allocations count.</summary>
    private const int Settled = 60;

    /// <summary>The shortest warm-up that may count as settled, and the most runs it takes.</summary>
    private const double SettlingSeconds = 2;
    private const int MaxWarmUpRuns = 40;

    public static int Main(string[] args)
    {
        string variant = args.Length > 0 ? args[0] : "a";
        int balls = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100;
        int steps = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 600;
        int warmUps = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 2;
        string warmUpMode = args.Length > 4 ? args[4] : "settled";
        if (variant is not ("a" or "b") || balls <= 0 || balls % BallDropBoard.BallSide != 0 || steps <= 60 || warmUps < 0
            || warmUpMode is not ("settled" or "fixed"))
        {
            Console.Error.WriteLine("usage: PhysicsCompare a|b [balls, a multiple of 10] [steps > 60] [warm-up runs] [settled|fixed]");
            return 2;
        }
        bool collide = variant == "a";

        using IDisposable settings = BallDropBoard.WorldSettings();
        int warmUpRuns = 0;
        long warmUpStart = Stopwatch.GetTimestamp();
        for (bool settled = false; warmUpRuns < warmUps || (warmUpMode == "settled" && !settled && warmUpRuns < MaxWarmUpRuns); warmUpRuns++)
        {
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            Space warm = BallDropBoard.CreateSpace();
            BallDropBoard.Build(warm, Seed, collide, balls / BallDropBoard.BallSide);
            for (int step = 0; step < steps; step++)
                warm.Update();
            Empty(warm);
            settled = System.Runtime.JitInfo.GetCompiledMethodCount() == compiled
                && Stopwatch.GetElapsedTime(warmUpStart).TotalSeconds >= SettlingSeconds;
        }

        Space space = BallDropBoard.CreateSpace();
        StageClock? stages = Environment.GetEnvironmentVariable("PHYSICS_COMPARE_STAGES") == "1" ? new StageClock(space) : null;
        List<Entity> bodies = BallDropBoard.Build(space, Seed, collide, balls / BallDropBoard.BallSide);
        var ticks = new long[steps];
        long freshBytes = 0;
        for (int step = 0; step < steps; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            space.Update();
            ticks[step] = Stopwatch.GetTimestamp() - start;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (step >= Settled)
                freshBytes += allocated;
        }
        string hash = Hash(bodies);
        stages?.Report(steps);

        Empty(space);
        BallDropBoard.Build(space, Seed, collide, balls / BallDropBoard.BallSide);
        long rebuiltBytes = 0;
        for (int step = 0; step < steps; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            space.Update();
            if (step >= Settled)
                rebuiltBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        double toMicroseconds = 1e6 / Stopwatch.Frequency;
        double mean = ticks.Sum() * toMicroseconds / steps;
        Array.Sort(ticks);
        double p99 = ticks[(steps * 99 / 100) - 1] * toMicroseconds;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(culture, $"{variant} {balls} {mean:F2} {p99:F2} {(double)freshBytes / (steps - Settled):F1} {(double)rebuiltBytes / (steps - Settled):F1} {hash} {warmUpRuns}"));
        return 0;
    }

    /// <summary>
    /// Removes every body and steps twice, as a board's world goes on stepping once the board closes: the first
    /// step lets the pairs and their solver items go, the second settles the splits their removal queued, so that
    /// everything the board used is back in its pool.
    /// </summary>
    private static void Empty(Space space)
    {
        foreach (Entity body in space.Entities.ToList())
            space.Remove(body);
        space.Update();
        space.Update();
    }

    /// <summary>
    /// The time of each stage of the timed run through the stages' starting and finishing hooks, printed as mean µs
    /// per step to the error stream; set PHYSICS_COMPARE_STAGES=1 to take it (the hooks cost a little time).
    /// </summary>
    private sealed class StageClock
    {
        private readonly List<(string Name, long[] Ticks)> stages = [];

        public StageClock(Space space)
        {
            Add("forces", space.ForceUpdater);
            Add("bounds", space.BoundingBoxUpdater);
            Add("broad", space.BroadPhase);
            Add("narrow", space.NarrowPhase);
            Add("solver", space.Solver);
            Add("position", space.PositionUpdater);
            Add("deactivation", space.DeactivationManager);
        }

        private void Add(string name, ThreadableUpdateStage stage)
        {
            var ticks = new long[2];
            stage.AddStartingHook(() => ticks[1] = Stopwatch.GetTimestamp());
            stage.AddFinishingHook(() => ticks[0] += Stopwatch.GetTimestamp() - ticks[1]);
            stages.Add((name, ticks));
        }

        public void Report(int steps)
        {
            double toMicroseconds = 1e6 / Stopwatch.Frequency / steps;
            Console.Error.WriteLine(string.Join(' ', stages.Select(s => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.Name} {s.Ticks[0] * toMicroseconds:F1}"))));
        }
    }

    private static string Hash(List<Entity> bodies)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> raw = stackalloc byte[8];
        foreach (Entity body in bodies)
        {
            foreach (Qor_EngineUtilities.Fix64 value in (ReadOnlySpan<Qor_EngineUtilities.Fix64>)[
                body.Position.X, body.Position.Y, body.Position.Z,
                body.Orientation.X, body.Orientation.Y, body.Orientation.Z, body.Orientation.W,
                body.LinearVelocity.X, body.LinearVelocity.Y, body.LinearVelocity.Z,
                body.AngularVelocity.X, body.AngularVelocity.Y, body.AngularVelocity.Z])
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(raw, value.RawValue);
                hash.AppendData(raw);
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16];
    }
}
