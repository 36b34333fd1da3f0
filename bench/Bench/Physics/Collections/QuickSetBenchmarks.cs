using BenchmarkDotNet.Attributes;
using Qor_EngineUtilities;

namespace Bench.Physics.Collections;

/// <summary>A quick set filled, probed and emptied on warmed pools, the way the mesh manifold uses it per update.</summary>
[MemoryDiagnoser]
public class QuickSetBenchmarks
{
    private const int N = 32;
    private readonly ArrayBufferPool<int> elements = new();
    private readonly ArrayBufferPool<int> tables = new();

    [Benchmark(OperationsPerInvoke = N)]
    public int AddContainsFastRemove()
    {
        var set = new QuickSet<int>(elements, tables, 5, 3);
        for (int i = 0; i < N; i++)
            set.Add(i * 7);
        int found = 0;
        for (int i = 0; i < N; i++)
        {
            if (set.Contains(i * 7))
                found++;
        }
        for (int i = 0; i < N; i++)
            set.FastRemove(i * 7);
        set.Dispose();
        return found;
    }
}
