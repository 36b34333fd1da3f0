using static Pym.PymLocalStorage;
using T = Pym.PymTexts.Storage;

namespace Client.Tests.Collect.Storage;

[Collection(StorageCollection.Name)]
public sealed class JobModelTests : StorageFixture
{
    [Fact]
    public void BadArgumentsAnswerBeforeTheCallReturnsAndQueueNothing()
    {
        WarmUp();
        var before = GetMetricsSnapshot();
        var cases = new (string Name, Action<Action<StorageIoResult>> Call, string Expected)[]
        {
            ("delete file", cb => DeleteFileAbsolute("", cb), T.MissingAbsolutePath),
            ("text write", cb => WriteAbsolute("", "text", cb), T.MissingAbsolutePath),
            ("byte write, no path", cb => WriteAbsolute("", [1], cb), T.MissingTarget),
            ("byte write, no bytes", cb => WriteAbsolute("/tmp/x", (byte[])null!, cb), T.MissingTarget),
            ("relative write, no bytes", cb => Write("x.bin", (byte[])null!, cb), T.MissingBytes),
            ("relative write, no path", cb => Write("", [1], cb), T.MissingRelativePath),
            ("ensure directory", cb => EnsureDirectoryAbsolute("", cb), T.MissingDirectory),
            ("delete directory", cb => DeleteDirectoryAbsolute("", cb), T.MissingDirectory),
        };
        foreach (var (name, call, expected) in cases)
        {
            StorageIoResult? result = null;
            call(r => result = r);
            Assert.True(result is not null, name + " answered later");
            Assert.False(result!.Value.Success, name);
            Assert.Equal(expected, result.Value.Message);
        }
        Assert.Equal(before, GetMetricsSnapshot());
        Assert.Equal(0, MainThreadQueueCount);
    }

    [Fact]
    public void ADeletionAfterShutdownAnswersInsideTheCallAndIsCountedAsFailed()
    {
        WarmUp();
        ShutdownWorker();
        ResetMetrics();
        StorageIoResult? result = null;
        DeleteFileAbsolute(Path.Combine(PersistentRoot, "gone.txt"), r => result = r);
        Assert.Equal(StorageIoResult.Failed(T.NotExecuted), result);
        var m = GetMetricsSnapshot();
        Assert.Equal(1, m.TotalOperations);
        Assert.Equal(1, m.FailedOperations);
        Assert.Equal(T.OperationDeleteFile, m.LastOperationName);
        Assert.Contains(Warnings, w => w.StartsWith(T.WorkerUnavailable, StringComparison.Ordinal));
    }

    [Fact]
    public void TheDrainStopsOnceTheFrameBudgetIsSpent()
    {
        WarmUp();
        var clock = UseManualClock();
        var ran = new List<int>();
        for (int i = 1; i <= 3; i++)
        {
            int n = i;
            PostToMainThread(() =>
            {
                clock.Advance(3);
                ran.Add(n);
            });
        }
        DrainMainThreadQueue();
        Assert.Equal([1, 2], ran);
        DrainMainThreadQueue();
        Assert.Equal([1, 2, 3], ran);

        // Without a budget the whole queue goes at once.
        MainThreadCallbackBudgetMs = 0;
        for (int i = 0; i < 5; i++) PostToMainThread(() => clock.Advance(3));
        DrainMainThreadQueue();
        Assert.Equal(0, MainThreadQueueCount);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheNextStillRunsInTheSameFrame()
    {
        WarmUp();
        // The budget is measured on the service's clock; here the callbacks take no time.
        UseManualClock();
        bool second = false;
        PostToMainThread(() => throw new InvalidOperationException("callback broke"));
        PostToMainThread(() => second = true);
        DrainMainThreadQueue();
        Assert.True(second);
        Assert.Contains(Warnings, w => w.StartsWith(T.CallbackFailed, StringComparison.Ordinal) && w.Contains("callback broke"));
    }

    [Fact]
    public void AJobWhoseActionThrowsStillDeliversItsCallbackAndCountsAsFailed()
    {
        WarmUp();
        ResetMetrics();
        bool delivered = false;
        EnqueueIo("broken", 0, () => throw new IOException("disk gone"), () => delivered = true);
        RunUntil(() => delivered, "the callback");
        Assert.Equal(1, GetMetricsSnapshot().FailedOperations);
        Assert.Contains(Warnings, w => w.StartsWith(T.WorkerActionFailed, StringComparison.Ordinal) && w.Contains("IOException: disk gone"));

        // A value job reports its initial value.
        StorageSpaceSnapshot? snapshot = null;
        RunIo<StorageSpaceSnapshot>(() => throw new IOException("no volume"), s => snapshot = s);
        RunUntil(() => snapshot is not null, "the value job");
        Assert.Equal(default(StorageSpaceSnapshot), snapshot);
    }

    [Fact]
    public void PausingWritesAfterAWriteWasQueuedMakesItFailAndLeavesTheFileAlone()
    {
        WarmUp();
        string path = Path.Combine(PersistentRoot, "kept.txt");
        File.WriteAllText(path, "old");
        using var gate = new ManualResetEventSlim();
        EnqueueIo(() => gate.Wait(TimeSpan.FromSeconds(20)), null);
        StorageIoResult? result = null;
        WriteAbsolute(path, "new", r => result = r);
        PauseWrites();
        gate.Set();
        RunUntil(() => result is not null, "the write");
        Assert.Equal(StorageIoResult.Failed(T.WritesDisabled), result);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(TempFilesBelow(PersistentRoot));

        // While paused, a new write fails at once; resuming lets the next one through.
        StorageIoResult? refused = null;
        WriteAbsolute(path, "newer", r => refused = r);
        Assert.Equal(StorageIoResult.Failed(T.WritesDisabled), refused);
        ResumeWrites();
        Assert.True(WriteAndWait(path, "newest"u8.ToArray()).Success);
        Assert.Equal("newest", File.ReadAllText(path));
    }

    [Fact]
    public void WarmingUpAfterShutdownStartsANewWorker()
    {
        WarmUp();
        ShutdownWorker();
        WarmUp();
        string path = Path.Combine(PersistentRoot, "after.txt");
        Assert.Equal(StorageIoResult.Succeeded(""), WriteAndWait(path, [1, 2, 3]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void JobsRunOneAtATimeInQueueOrderOnOneBackgroundThreadOfBelowNormalPriority()
    {
        WarmUp();
        int mainThread = Environment.CurrentManagedThreadId;
        var order = new List<int>();
        var threads = new HashSet<(int Id, bool Background, ThreadPriority Priority, string? Name)>();
        int running = 0, overlapped = 0;
        for (int i = 0; i < 40; i++)
        {
            int n = i;
            EnqueueIo(() =>
            {
                if (Interlocked.Increment(ref running) > 1) overlapped++;
                var t = Thread.CurrentThread;
                lock (threads) threads.Add((t.ManagedThreadId, t.IsBackground, t.Priority, t.Name));
                order.Add(n);
                Interlocked.Decrement(ref running);
            }, null);
        }

        // The file system is touched on the worker only: the write's stream is opened and written there.
        ScriptedStream? stream = null;
        int openedOn = 0;
        SetWriteStreamOpener(p =>
        {
            openedOn = Environment.CurrentManagedThreadId;
            return stream = ScriptedStream.Open(p);
        });
        WriteAndWait(Path.Combine(PersistentRoot, "sub", "order.bin"), new byte[100_000]);

        Assert.Equal(Enumerable.Range(0, 40), order);
        Assert.Equal(0, overlapped);
        var worker = Assert.Single(threads);
        Assert.NotEqual(mainThread, worker.Id);
        Assert.True(worker.Background);
        Assert.Equal(ThreadPriority.BelowNormal, worker.Priority);
        Assert.Equal(T.WorkerThreadName, worker.Name);
        Assert.Equal(worker.Id, openedOn);
        Assert.Equal(worker.Id, stream!.WriterThread);
    }

    [Fact]
    public void TheDispatcherIsAHiddenObjectThatSurvivesSceneLoadsAndDrainsEveryFrame()
    {
        WarmUp();
        var dispatcher = Assert.Single(Engine.EngineObject.FindObjectsOfType<PymLocalStorageDispatcher>(includeInactive: true));
        Assert.Equal(T.DispatcherObjectName, dispatcher.GameObject.Name);
        Assert.True(dispatcher.GameObject.IsPersistent);
        Assert.Equal(Engine.HideFlags.HideAndDontSave, dispatcher.GameObject.HideFlags);

        bool ran = false;
        PostToMainThread(() => ran = true);
        Host.RunFrame();
        Assert.True(ran);

        // Quitting the app stops the worker: later requests are refused.
        Host.Shutdown();
        StorageIoResult? result = null;
        DeleteFileAbsolute(Path.Combine(PersistentRoot, "x"), r => result = r);
        Assert.Equal(StorageIoResult.Failed(T.NotExecuted), result);
    }
}
