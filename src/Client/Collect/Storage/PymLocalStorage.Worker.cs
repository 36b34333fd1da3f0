using System.Collections.Concurrent;
using Engine;
using T = Pym.PymTexts.Storage;

namespace Pym;

public static partial class PymLocalStorage
{
    /// <summary>
    /// The service's main-thread end: the engine calls it every frame, and it hands the results of finished jobs
    /// to their callbacks; when the app quits it stops the worker.
    /// </summary>
    public sealed class PymLocalStorageDispatcher : Behaviour
    {
        protected override void Update() => DrainMainThreadQueue();

        protected override void OnApplicationQuit() => ShutdownWorker();
    }

    /// <summary>Runs <paramref name="work"/> on the worker and hands its value to <paramref name="onComplete"/> on the main thread.</summary>
    internal static void RunIo<TValue>(Func<TValue>? work, Action<TValue>? onComplete)
    {
        if (work is null)
        {
            onComplete?.Invoke(default!);
            return;
        }
        var holder = new ResultHolder<TValue>(default!);
        EnqueueIo(T.OperationDefault, 0, () => holder.Value = work(), Deliver(holder, onComplete));
    }

    internal static void EnqueueIo(Action workerAction, Action? mainThreadCallback)
        => EnqueueIo(T.OperationDefault, 0, workerAction, mainThreadCallback);

    /// <summary>Queues a job for the worker; when the worker is unavailable the request is answered as not run.</summary>
    internal static void EnqueueIo(string operationName, long bytesHint, Action workerAction, Action? mainThreadCallback)
    {
        EnsureInfrastructure();
        var s = S;
        if (string.IsNullOrEmpty(operationName)) operationName = T.OperationDefault;
        var queue = s.ioQueue;
        if (queue is not null && !s.quitting && s.workerRunning)
        {
            if (DebugMode && VerboseIoLogging)
            {
                int depth;
                try { depth = queue.Count + 1; }
                catch (ObjectDisposedException) { depth = -1; }
                if (depth > QueueDepthWarnThreshold)
                    LogWarn(T.QueueDepthWarning + depth + T.QueueDepthOperation + operationName + T.QueueDepthBytes + bytesHint);
            }
            var job = new IoJob
            {
                OperationName = operationName,
                BytesHint = bytesHint,
                EnqueuedAtTicks = s.timestamp(),
                WorkerAction = workerAction,
                MainThreadCallback = mainThreadCallback,
            };
            try
            {
                queue.Add(job);
                return;
            }
            catch (InvalidOperationException)
            {
                // Adding was completed meanwhile: the worker is shutting down.
            }
        }
        RejectIoWhenWorkerUnavailable(operationName, mainThreadCallback);
    }

    private static void RejectIoWhenWorkerUnavailable(string operationName, Action? mainThreadCallback)
    {
        var s = S;
        if (string.IsNullOrEmpty(operationName)) operationName = T.OperationDefault;
        LogWarn(T.WorkerUnavailable + operationName + T.WorkerUnavailableQuitting + FormatBool(s.quitting) + T.WorkerUnavailableEnd);
        lock (s.metricsLock)
        {
            s.metrics.TotalOperations += 1;
            s.metrics.FailedOperations += 1;
            s.metrics.LastOperationName = operationName;
        }
        InvokeMainThreadCallback(mainThreadCallback);
    }

    private static void InvokeMainThreadCallback(Action? callback)
    {
        if (callback is null) return;
        if (IsMainThread()) callback();
        else PostToMainThread(callback);
    }

    /// <summary>Starts the dispatcher and the worker once the service is warmed up; nothing while it quits.</summary>
    private static void EnsureInfrastructure()
    {
        var s = S;
        if (s.quitting) return;
        if (!s.pathsWarmed || s.mainThreadId < 1)
        {
            LogError(T.NotWarmedInfrastructure);
            return;
        }
        // Scene objects are made on the main thread only; the dispatcher is made by the warm-up there.
        if (!EngineObject.Exists(s.dispatcher) && IsMainThread())
        {
            var host = new GameObject(T.DispatcherObjectName) { HideFlags = HideFlags.HideAndDontSave };
            EngineObject.DontDestroyOnLoad(host);
            s.dispatcher = host.AddComponent<PymLocalStorageDispatcher>();
        }
        lock (s.workerLock)
        {
            if (s.workerThread is not null && s.workerRunning) return;
            var queue = new BlockingCollection<IoJob>(new ConcurrentQueue<IoJob>());
            var context = EngineContext.Current;
            s.ioQueue = queue;
            s.workerRunning = true;
            s.workerThread = new Thread(() => WorkerLoop(context, s, queue))
            {
                IsBackground = true,
                Name = T.WorkerThreadName,
                Priority = ThreadPriority.BelowNormal,
            };
            s.workerThread.Start();
        }
    }

    /// <summary>Runs the jobs of one queue in order until its adding is completed, or the service stops the worker.</summary>
    private static void WorkerLoop(EngineContext context, State s, BlockingCollection<IoJob> queue)
    {
        EngineContext.Current = context;
        try
        {
            foreach (var job in queue.GetConsumingEnumerable())
            {
                // A stopped worker drops the jobs left; so does a worker whose queue was replaced by a restart.
                if (!s.workerRunning || !ReferenceEquals(s.ioQueue, queue)) return;
                double queueWaitMs = ElapsedMsSince(job.EnqueuedAtTicks);
                long started = s.timestamp();
                bool success = true;
                try
                {
                    job.WorkerAction?.Invoke();
                }
                catch (Exception e)
                {
                    LogWarn(T.WorkerActionFailed + FormatException(e));
                    success = false;
                }
                double workerMs = (s.timestamp() - started) * 1000.0 / s.timestampFrequency;
                RecordIoMetrics(job.OperationName, queueWaitMs, workerMs, success, job.BytesHint);
                if (job.MainThreadCallback is not null) PostToMainThread(job.MainThreadCallback);
            }
        }
        catch (Exception e)
        {
            if (s.workerRunning) LogWarn(T.WorkerLoopFailed + FormatException(e));
        }
    }

    /// <summary>Milliseconds since a timestamp of the service's source; 0 for a timestamp never taken.</summary>
    internal static double ElapsedMsSince(long startTicks)
    {
        if (startTicks < 1) return 0;
        var s = S;
        return (s.timestamp() - startTicks) * 1000.0 / s.timestampFrequency;
    }

    private static bool IsMainThread()
    {
        int main = S.mainThreadId;
        return main >= 1 && Environment.CurrentManagedThreadId == main;
    }

    internal static void PostToMainThread(Action? action)
    {
        if (action is null) return;
        var s = S;
        lock (s.mainQueueLock) s.mainThreadQueue.Enqueue(action);
    }

    /// <summary>Gives a result to a callback at once on the main thread (or before there is a dispatcher), else through the queue.</summary>
    private static void PostOrInvokeCallback(Action<StorageIoResult>? callback, StorageIoResult result)
    {
        if (callback is null) return;
        if (IsMainThread() || !EngineObject.Exists(S.dispatcher))
        {
            try { callback(result); }
            catch (Exception e) { LogWarn(T.CallbackFailed + FormatException(e)); }
            return;
        }
        PostToMainThread(() => callback(result));
    }

    /// <summary>
    /// Runs the callbacks waiting for the main thread, in order, until the frame's budget is spent (at least one per
    /// call; all of them when the budget is 0 or less). A callback that throws is logged and the drain goes on.
    /// </summary>
    internal static void DrainMainThreadQueue()
    {
        var s = S;
        double budget = MainThreadCallbackBudgetMs;
        long start = budget > 0 ? s.timestamp() : 0;
        while (true)
        {
            Action action;
            lock (s.mainQueueLock)
            {
                if (!s.mainThreadQueue.TryDequeue(out action!)) return;
            }
            try { action(); }
            catch (Exception e) { LogWarn(T.CallbackFailed + FormatException(e)); }
            if (budget > 0 && (s.timestamp() - start) * 1000.0 / s.timestampFrequency >= budget) return;
        }
    }

    /// <summary>
    /// Stops the worker when the app quits: no new jobs, at most 500 ms for the worker to end; the jobs still queued
    /// are dropped without their callbacks. Requests are refused until the next warm-up.
    /// </summary>
    public static void ShutdownWorker()
    {
        var s = S;
        s.quitting = true;
        s.workerRunning = false;
        var queue = s.ioQueue;
        try { queue?.CompleteAdding(); }
        catch (ObjectDisposedException) { }
        var thread = s.workerThread;
        try
        {
            if (thread is { IsAlive: true } && thread != Thread.CurrentThread) thread.Join(ShutdownWaitMs);
        }
        catch (ThreadStateException) { }
        lock (s.workerLock)
        {
            s.workerThread = null;
            s.ioQueue = null;
        }
    }

    /// <summary>How many callbacks wait for the main thread; for tests.</summary>
    internal static int MainThreadQueueCount
    {
        get
        {
            var s = S;
            lock (s.mainQueueLock) return s.mainThreadQueue.Count;
        }
    }
}
