using Qor_EnginePhysics;
using Qor_EnginePhysics.BroadPhaseSystems;
using Qor_EnginePhysics.BroadPhaseSystems.Hierarchies;
using Qor_EnginePhysics.BroadPhaseSystems.SortAndSweep;

namespace Physics.Tests.BroadPhaseSystems;

/// <summary>A looper that spreads the loop over the thread pool.</summary>
internal sealed class PoolLooper(int threadCount) : ParallelLooper
{
    public int ThreadCount => threadCount;

    public void ForLoop(int startIndex, int endIndex, Action<int> body) => Parallel.For(startIndex, endIndex, body);
}

internal static class BroadPhases
{
    /// <summary>Every broad phase kind, single-threaded, by name.</summary>
    public static BroadPhase Create(string kind) => kind switch
    {
        "hierarchy" => new BoundingBoxHierarchy(),
        "brute force" => new BruteForceBroadPhase(),
        "axis sweep" => new AxisSweepBroadPhase(),
        "grid" => new GridSweepBroadPhase(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Every broad phase kind on a looper of <paramref name="threads"/> threads.</summary>
    public static BroadPhase Create(string kind, int threads) => kind switch
    {
        "hierarchy" => new BoundingBoxHierarchy(new PoolLooper(threads)),
        "brute force" => new BruteForceBroadPhase(new PoolLooper(threads)),
        "axis sweep" => new AxisSweepBroadPhase(new PoolLooper(threads)),
        "grid" => new GridSweepBroadPhase(new PoolLooper(threads)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static readonly TheoryData<string> Kinds = new() { "hierarchy", "brute force", "axis sweep", "grid" };

    /// <summary>The overlaps as (A, B) texts, in list order.</summary>
    public static string[] Pairs(BroadPhase broadPhase) =>
        broadPhase.Overlaps.Select(o => o.EntryA.Tag + "-" + o.EntryB.Tag).ToArray();

    /// <summary>The overlaps as unordered pairs, sorted, for comparing broad phases whose orders differ.</summary>
    public static string[] PairSet(BroadPhase broadPhase) =>
        broadPhase.Overlaps.Select(o => string.Join("-", new[] { (string)o.EntryA.Tag!, (string)o.EntryB.Tag! }.Order())).Order().ToArray();
}
