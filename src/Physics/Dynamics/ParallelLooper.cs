namespace Qor_EnginePhysics;

/// <summary>Spreads a loop over worker threads.</summary>
public interface ParallelLooper
{
    /// <summary>Runs <paramref name="body"/>(i) for every i in [start, end) and returns when all calls have returned.</summary>
    void ForLoop(int startIndex, int endIndex, Action<int> body);

    int ThreadCount { get; }
}
