/*
 * Runs each primitive from one thread, so the figures hold the cost of locking without any
 * waiting. What a benchmark takes it also gives back, which lets the fields serve call after call.
 */
using BenchmarkDotNet.Attributes;
using Qor_EngineUtilities;

namespace Bench.Physics.Collections;

/// <summary>The uncontended cost of the locks, the locked deque and the object pool.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int N = 256;
    private readonly EngineSpinLock spinLock = new();
    private readonly LockedDeque<object> deque = new(N);
    private readonly LockingObjectPool<PackedList<int>> objects = new(N);
    private readonly object item = new();

    [Benchmark(OperationsPerInvoke = N)]
    public int SpinLockEnterExit()
    {
        int counter = 0;
        for (int i = 0; i < N; i++)
        {
            spinLock.Enter();
            counter++;
            spinLock.Exit();
        }
        return counter;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int LockedDequeEnqueueDequeue()
    {
        for (int i = 0; i < N; i++)
            deque.Enqueue(item);
        int taken = 0;
        // The loop ends on a failed take, so 256 items need 257 attempts and the deque is left
        // empty.
        while (deque.TryDequeueFirst(out _))
            taken++;
        return taken;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public int LockingObjectPoolTakeReturn()
    {
        int total = 0;
        for (int i = 0; i < N; i++)
        {
            var list = objects.Take();
            // The list goes back unfilled, so the total stays 0.
            total += list.Count;
            objects.Return(list);
        }
        return total;
    }
}
