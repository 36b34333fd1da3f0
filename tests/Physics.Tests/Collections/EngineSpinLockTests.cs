/*
 * Checks a spin lock's exclusion, its release and its back-off, mostly on a single thread. The
 * contended case is made repeatable by a recording waiter that notes each wait and then frees the
 * lock itself, so the waiting call can finish without a second thread. One further test uses two
 * real threads to show that increments made under the lock are not lost.
 */
using Qor_EngineUtilities;

namespace Physics.Tests.Collections;

public class EngineSpinLockTests
{
    [Fact]
    public void TryEnterTakesAFreeLockOnlyOnce()
    {
        var spinLock = new EngineSpinLock();
        Assert.True(spinLock.TryEnter());
        Assert.False(spinLock.TryEnter());
        // The second Exit meets a lock that is already free and must leave it free, not upset a
        // later TryEnter.
        spinLock.Exit();
        spinLock.Exit();
        Assert.True(spinLock.TryEnter());
    }

    [Fact]
    public void ExitFromAnotherThreadFreesTheLock()
    {
        var spinLock = new EngineSpinLock();
        spinLock.Enter();
        var other = new Thread(spinLock.Exit);
        other.Start();
        other.Join();
        Assert.True(spinLock.TryEnter());
    }

    [Fact]
    public void AWaiterBacksOffSixTwelveThenFifteenAndYieldsEveryTenthAttempt()
    {
        var spinLock = new EngineSpinLock();
        spinLock.Enter();
        // 25 waits cover two full cycles of ten and the first five steps of a third, which shows
        // that the back-off starts again at 6 after a yield.
        var waiter = new RecordingWaiter(spinLock, releaseAfter: 25);
        spinLock.Enter(ref waiter);

        // The spin doubles from 6 to 12 and is then capped at 15; the tenth attempt yields. One
        // cycle spins 6 + 12 + 7 * 15 = 123 times.
        int[] cycle = [6, 12, 15, 15, 15, 15, 15, 15, 15, RecordingWaiter.YieldMark];
        Assert.Equal(cycle.Concat(cycle).Concat(cycle[..5]), waiter.Waits);
        Assert.Equal(123, cycle.Where(w => w > 0).Sum());
        // The waiter's Exit ended the first hold, and the waiting Enter then took the lock, so it
        // is held again here.
        Assert.False(spinLock.TryEnter());
    }

    [Fact]
    public void LockedIncrementsFromTwoThreadsAreAllKept()
    {
        var spinLock = new EngineSpinLock();
        long counter = 0;
        void Increment()
        {
            for (int i = 0; i < 1_000_000; i++)
            {
                spinLock.Enter();
                counter++;
                spinLock.Exit();
            }
        }
        var threads = new[] { new Thread(Increment), new Thread(Increment) };
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();
        Assert.Equal(2_000_000, counter);
    }

    /// <summary>Records each back-off step and frees the lock once it has seen enough of them.</summary>
    private struct RecordingWaiter(EngineSpinLock spinLock, int releaseAfter) : IBackoffWaiter
    {
        public const int YieldMark = 0;

        public List<int> Waits { get; } = [];

        public readonly void Spin(int iterations) => Record(iterations);

        public readonly void Yield() => Record(YieldMark);

        private readonly void Record(int wait)
        {
            Waits.Add(wait);
            // Freeing the lock from inside a wait lets Enter succeed on its next attempt; with no
            // other thread running, it would otherwise wait forever.
            if (Waits.Count == releaseAfter)
                spinLock.Exit();
        }
    }
}
