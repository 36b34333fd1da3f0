namespace Qor_EngineUtilities;

/// <summary>
/// The engine's busy-waiting lock for very short critical sections. Not re-entrant, no owner, no fairness:
/// a waiter spins 6, 12, then 15 iterations seven times, then yields its time slice, and repeats.
/// </summary>
public sealed class EngineSpinLock
{
    private const int Free = -1;
    private const int Held = 0;
    private const int YieldAttempt = 10;

    private int state = Free;

    public void Enter()
    {
        var waiter = new ProcessorWaiter();
        Enter(ref waiter);
    }

    internal void Enter<TWaiter>(ref TWaiter waiter) where TWaiter : struct, IBackoffWaiter
    {
        if (TryEnter())
            return;
        int attempt = 1;
        while (true)
        {
            Backoff(ref attempt, ref waiter);
            if (TryEnter())
                return;
            attempt++;
        }
    }

    /// <summary>One attempt; true when this call acquired the lock.</summary>
    public bool TryEnter() => Interlocked.CompareExchange(ref state, Held, Free) == Free;

    /// <summary>Releases the lock, whoever holds it (and also when nobody does).</summary>
    public void Exit() => Volatile.Write(ref state, Free);

    private static void Backoff<TWaiter>(ref int attempt, ref TWaiter waiter) where TWaiter : struct, IBackoffWaiter
    {
        if (attempt == YieldAttempt)
        {
            waiter.Yield();
            attempt -= YieldAttempt;
        }
        else
        {
            waiter.Spin(Math.Min(3 << attempt, 15));
        }
    }

    private struct ProcessorWaiter : IBackoffWaiter
    {
        public readonly void Spin(int iterations) => Thread.SpinWait(iterations);

#pragma warning disable RS0030 // Sleep(0) gives up the time slice in the spin lock's back-off; it waits on nothing.
        public readonly void Yield() => Thread.Sleep(0);
#pragma warning restore RS0030
    }
}

/// <summary>How a waiting <see cref="EngineSpinLock"/> spends one back-off step.</summary>
internal interface IBackoffWaiter
{
    void Spin(int iterations);

    void Yield();
}
