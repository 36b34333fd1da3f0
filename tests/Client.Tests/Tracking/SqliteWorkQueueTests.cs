using Qor_SQLiteStore;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public class SqliteWorkQueueTests
{
    [Fact]
    public void PostedActionsRunInOrderOnTheWorkerThread()
    {
        using var queue = new SqliteWorkQueue();
        var seen = new List<(int, int)>();
        for (int i = 1; i <= 3; i++)
        {
            int n = i;
            queue.Post(() => seen.Add((n, Environment.CurrentManagedThreadId)), null);
        }
        int worker = queue.RunAndWait(() => Environment.CurrentManagedThreadId);

        Assert.Equal([1, 2, 3], seen.Select(s => s.Item1));
        Assert.All(seen, s => Assert.Equal(worker, s.Item2));
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
    }

    [Fact]
    public void AFailingWaitGivesTheCallerTheSameExceptionAndTheWorkerGoesOn()
    {
        using var queue = new SqliteWorkQueue();
        var failure = new FormatException("bad row");

        var thrown = Assert.Throws<FormatException>(() => queue.RunAndWait<int>(() => throw failure));

        Assert.Same(failure, thrown);
        Assert.Equal(7L, queue.RunAndWait(() => 7L));
    }

    [Fact]
    public void AWaitOnAStuckWorkerFailsLoudlyInsteadOfHanging()
    {
        using var release = new ManualResetEventSlim();
        using var queue = new SqliteWorkQueue(TimeSpan.FromSeconds(5), waitTimeout: TimeSpan.FromMilliseconds(50));
        // The worker is held until the test lets it go, so the wait below cannot be served in time.
        queue.Post(() => release.Wait(TimeSpan.FromSeconds(30)), null);

        var thrown = Assert.Throws<TimeoutException>(() => queue.RunAndWait(() => 1));

        Assert.Contains("SQLite worker", thrown.Message);
        release.Set();
        Assert.Equal(2, queue.RunAndWait(() => 2));
    }

    [Fact]
    public void ANestedWaitOnTheWorkerRunsInline()
    {
        using var queue = new SqliteWorkQueue();
        var result = queue.RunAndWait(() => queue.RunAndWait(() => "inner") + " outer");
        Assert.Equal("inner outer", result);
    }

    [Fact]
    public void AfterDisposeWaitsRaiseAndFireAndForgetWorkIsDropped()
    {
        var queue = new SqliteWorkQueue();
        queue.Dispose();
        bool ran = false;

        Assert.Throws<ObjectDisposedException>(() => queue.RunAndWait(() => true));
        queue.RunOrPost(() => ran = true);
        // Disposal joined the worker, so nothing dropped here can still run.
        Assert.False(ran);
    }

    [Fact]
    public void DisposeWhileALongActionRunsReturnsAfterTheJoinTimeoutWithOneWarning()
    {
        using var env = new TrackingTestEnv();
        var queue = new SqliteWorkQueue(TimeSpan.FromMilliseconds(20));
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        queue.Post(() => release.Wait(TimeSpan.FromSeconds(30)), null);
        queue.Post(finished.Set, null);

        queue.Dispose();

        // Disposal gave up waiting while the long action still held the worker.
        Assert.False(finished.IsSet);
        Assert.Equal(["SQLite worker: still busy " + SqliteWorkQueue.JoinTimeoutMs + " ms after disposal; not waiting longer"], env.Warnings);
        release.Set();
        Assert.True(finished.Wait(5000), "queued work still runs after disposal");
    }

    [Fact]
    public void AFailingFireAndForgetActionIsLoggedWithMessageAndStack()
    {
        using var env = new TrackingTestEnv();
        using (var queue = new SqliteWorkQueue())
        {
            queue.Post(() => throw new InvalidOperationException("lost write"), null);
            queue.RunAndWait(() => { });
        }
        var error = Assert.Single(env.Errors);
        Assert.Contains("lost write", error);
        Assert.Contains(nameof(AFailingFireAndForgetActionIsLoggedWithMessageAndStack), error);
    }
}
