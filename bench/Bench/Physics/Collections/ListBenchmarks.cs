/*
 * Times an add and a removal per operation on two list types whose storage outlives a call: one
 * list is a field, the other is rebuilt over a pool.
 */
using BenchmarkDotNet.Attributes;
using Qor_EngineUtilities;

namespace Bench.Physics.Collections;

/// <summary>Fill-and-drain rounds of the engine lists once their storage is warmed up.</summary>
[MemoryDiagnoser]
public class ListBenchmarks
{
    private const int N = 256;
    private readonly PackedList<int> packed = new(N);
    private readonly ArrayBufferPool<int> pool = new();

    [Benchmark(OperationsPerInvoke = N)]
    public int PackedListAddFastRemoveAt()
    {
        for (int i = 0; i < N; i++)
            packed.Add(i);
        int sum = 0;
        while (packed.Count > 0)
        {
            // Reading slot 0 before removing it counts each item once, so the sum is 0 + 1 + ... +
            // 255 = 32640.
            sum += packed.Elements[0];
            packed.FastRemoveAt(0);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int QuickListThroughAPool()
    {
        var list = new QuickList<int>(pool, 5);
        for (int i = 0; i < N; i++)
            list.Add(i);
        int sum = 0;
        foreach (int item in list)
            sum += item;
        list.Dispose();
        return sum;
    }
}
