/*
 * Checks the logger behind Debug: filtering, what subscribers receive, and logging from several
 * threads or engines. LogMessageReceived hands lines from other threads to subscribers on the main
 * thread when a frame runs, while the Threaded event does not wait for a frame. Tests that use the
 * first event from workers therefore run a frame after joining them, before they assert.
 */
namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void ErrorsOnlyFilterAndSwitchOff()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // An Error filter lets errors and exceptions through and drops plain messages and
        // warnings.
        Debug.Logger.FilterLogType = LogType.Error;
        Debug.Log("plain");
        Debug.LogWarning("warn");
        Debug.LogError("bad");
        Debug.LogException(new InvalidOperationException("thrown"));
        Assert.Equal([LogType.Error, LogType.Exception], log.Entries.Select(e => e.Type));

        // Switching the logger off silences even errors, so the count stays at two.
        Debug.Logger.Enabled = false;
        Debug.LogError("silenced");
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void MessageEventGetsTextStackAndKind()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Debug.Log("hello");
        var (message, stack, type) = Assert.Single(log.Entries);
        Assert.Equal("hello", message);
        Assert.Equal(LogType.Log, type);
        // The stack must lead back to the code that logged, here this test method.
        Assert.Contains(nameof(MessageEventGetsTextStackAndKind), stack);
    }
}

public class LogThreadTests
{
    /// <summary>
    /// Five threads with 5000 lines each make 25000 worker lines to account for.
    /// </summary>
    private const int Threads = 5;
    private const int LinesPerThread = 5000;

    [Fact]
    public void LinesOfFiveThreadsReachTheMainThreadSubscribersOnceAndInOrderWhileFramesRun()
    {
        using var host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        int mainThread = Environment.CurrentManagedThreadId;
        // Not thread-safe on purpose: the main-thread event must never call it from two threads.
        var received = new List<(int Thread, string Message, string Stack)>();
        var threaded = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Application.LogMessageReceived += (message, stack, _) => received.Add((Environment.CurrentManagedThreadId, message, stack));
        Application.LogMessageReceivedThreaded += (message, _, _) => threaded.Enqueue(message);

        // The prefix t{t}: tells the workers apart, and its first letter separates them from the
        // main: lines. The running number lets the test detect lost, doubled or reordered lines.
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int n = 0; n < LinesPerThread; n++) Debug.Log($"t{t}:{n}");
        }) { Name = $"logger {t}" }).ToList();
        workers.ForEach(w => w.Start());

        int frames = 0;
        // Bounds the loop, so a worker that hangs leads to a failed Join below and not to an
        // endless test.
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (workers.Any(w => w.IsAlive) && DateTime.UtcNow < deadline)
        {
            Debug.Log($"main:{frames++}");
            host.RunFrame();
        }
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));
        // Workers may log after the last frame of the loop; this frame, run once they have ended,
        // delivers what is still waiting.
        host.RunFrame();

        Assert.All(received, r => Assert.Equal(mainThread, r.Thread));
        var fromWorkers = received.Where(r => r.Message.StartsWith('t')).ToList();
        Assert.Equal(Threads * LinesPerThread, fromWorkers.Count);
        for (int t = 0; t < Threads; t++)
        {
            var own = fromWorkers.Where(r => r.Message.StartsWith($"t{t}:", StringComparison.Ordinal)).ToList();
            // Order is guaranteed within one thread. Lines of different threads may interleave, so
            // each thread is checked by itself.
            Assert.Equal(Enumerable.Range(0, LinesPerThread).Select(n => $"t{t}:{n}"), own.Select(r => r.Message));
            // A line from another thread has a stack that opens with a note of its origin,
            // including the thread's name.
            Assert.All(own, r => Assert.StartsWith($"(logged on thread ", r.Stack));
            Assert.Contains($"logger {t})", own[0].Stack);
        }
        Assert.Equal(Enumerable.Range(0, frames).Select(n => $"main:{n}"), received.Where(r => r.Message.StartsWith('m')).Select(r => r.Message));
        Assert.Equal(Threads * LinesPerThread + frames, threaded.Count);
        Assert.Empty(Debug.Logger.SubscriberFaults);
    }

    [Fact]
    public void ThreadsStartedByEachOfTwoEnginesLogIntoTheirOwnEngine()
    {
        // Holds the three threads until the last one is started, by which time both engines exist,
        // so all of them log while the second engine is current.
        using var together = new Barrier(3);
        var a = new HeadlessHost();
        // Debug.Logger gives the logger of the current engine, so it is kept here before the
        // second host takes that place.
        var logA = Debug.Logger;
        var linesA = new System.Collections.Concurrent.ConcurrentQueue<string>();
        logA.WriteToConsole = false;
        logA.MessageReceivedThreaded += (m, _, _) => linesA.Enqueue(m);
        var threadA = Start(() => Debug.Log("from a"));

        var b = new HeadlessHost();
        var logB = Debug.Logger;
        var linesB = new System.Collections.Concurrent.ConcurrentQueue<string>();
        logB.WriteToConsole = false;
        logB.MessageReceivedThreaded += (m, _, _) => linesB.Enqueue(m);
        var threadB = Start(() => Debug.Log("from b"));
        var detached = new Thread(() => { together.SignalAndWait(TimeSpan.FromSeconds(10)); Debug.Log("from nowhere"); });
        // UnsafeStart does not pass on the execution context, unlike Start, so this thread belongs
        // to no engine.
        detached.UnsafeStart();

        Assert.NotSame(logA, logB);
        Assert.True(threadA.Join(TimeSpan.FromSeconds(10)) && threadB.Join(TimeSpan.FromSeconds(10)) && detached.Join(TimeSpan.FromSeconds(10)));

        // A thread carries the engine that was current where it was started, whichever engine is current later;
        // one started without the execution context logs into neither.
        Assert.Equal(["from a"], linesA);
        Assert.Equal(["from b"], linesB);
        b.Dispose();
        a.Dispose();

        Thread Start(Action log)
        {
            var thread = new Thread(() => { together.SignalAndWait(TimeSpan.FromSeconds(10)); log(); });
            thread.Start();
            return thread;
        }
    }

    [Fact]
    public void ASubscriberThatThrowsIsRecordedOnceAndTheOthersStillGetEveryMessage()
    {
        using var host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        var got = new List<string>();
        // Subscribed ahead of the collecting handler, so its exception would cut that one off if
        // the logger did not catch faults per subscriber.
        Application.LogMessageReceived += (_, _, _) => throw new InvalidOperationException("subscriber fault");
        Application.LogMessageReceived += (m, _, _) => got.Add(m);
        Application.LogMessageReceivedThreaded += (_, _, _) => throw new FormatException("threaded fault");

        Debug.Log("one");
        var worker = new Thread(() => Debug.Log("two"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        host.RunFrame();

        Assert.Equal(["one", "two"], got);
        // Both handlers throw for "one" and again for "two", yet each fault is listed once.
        // Sorting the names keeps the check independent of which was recorded first.
        Assert.Equal(
            ["FormatException", "InvalidOperationException"],
            Debug.Logger.SubscriberFaults.Select(e => e.GetType().Name).Order());
    }
}
