namespace Qor_EnginePhysics;

/// <summary>
/// Spreads loops over background worker threads: the index range is cut into tasks of equal length, which the
/// workers claim one by one until none is left. Without workers a loop runs on the calling thread, in order.
/// </summary>
public sealed class WorkerThreadLooper : ParallelLooper, IDisposable
{
    private static readonly TimeSpan waitSlice = TimeSpan.FromSeconds(1);

    private readonly AutoResetEvent loopFinished = new(false);
    private readonly List<LooperWorker> workers = [];
    private readonly object disposeGuard = new();
    private int busyWorkers;
    private int currentBegin;
    private int currentEnd;
    private Action<int>? currentLoopBody;
    private int iterationsPerTask;
    private int taskIndex;
    private int lastTaskIndex;
    private bool disposed;

    ~WorkerThreadLooper()
    {
        Dispose();
    }

    /// <summary>The fewest tasks each worker is given per loop.</summary>
    public int MinimumTasksPerThread { get; set; } = 3;

    /// <summary>The most indices in one task, unless that would give a worker fewer than <see cref="MinimumTasksPerThread"/> tasks.</summary>
    public int MaximumIterationsPerTask { get; set; } = 80;

    public int ThreadCount => workers.Count;

    /// <summary>The index count of each task of the last loop.</summary>
    public int IterationsPerTask => iterationsPerTask;

    /// <summary>The number of tasks of the last loop.</summary>
    public int LastTaskIndex => lastTaskIndex;

    /// <summary>The tasks each worker was meant to take in the last loop.</summary>
    public int TasksPerThread { get; private set; }

    /// <summary>Starts a worker whose thread runs <paramref name="initializer"/> first.</summary>
    public void AddThread(Action? initializer = null) => workers.Add(new LooperWorker(this, initializer));

    /// <summary>Stops and drops the first worker, if any.</summary>
    public void RemoveThread()
    {
        if (workers.Count == 0)
            return;
        LooperWorker worker = workers[0];
        lock (worker.Lock)
        {
            if (!worker.Disposed)
            {
                currentLoopBody = null;
                busyWorkers = 1;
                worker.Signal();
                WaitForLoop();
                worker.Dispose();
            }
        }
        workers.RemoveAt(0);
    }

    /// <summary>Runs <paramref name="body"/>(i) for every i in [startIndex, endIndex) and returns once all have run.</summary>
    public void ForLoop(int startIndex, int endIndex, Action<int> body)
    {
        if (workers.Count == 0)
        {
            for (int i = startIndex; i < endIndex; i++)
                body(i);
            return;
        }
        busyWorkers = workers.Count;
        currentBegin = startIndex;
        currentEnd = endIndex;
        currentLoopBody = body;
        int count = endIndex - startIndex;
        TasksPerThread = Math.Max(MinimumTasksPerThread, MaximumIterationsPerTask == 0 ? 0 : count / MaximumIterationsPerTask);
        int divisor = TasksPerThread * workers.Count;
        iterationsPerTask = Math.Max(1, divisor == 0 ? 0 : count / divisor);
        taskIndex = 0;
        lastTaskIndex = (count + iterationsPerTask - 1) / iterationsPerTask;
        foreach (LooperWorker worker in workers)
        {
            worker.EndIndex = endIndex;
            worker.IterationsPerTask = iterationsPerTask;
            worker.Signal();
        }
        WaitForLoop();
    }

    private void WaitForLoop()
    {
        while (!loopFinished.WaitOne(waitSlice))
        {
        }
    }

    /// <summary>Stops every worker and releases the signal; later calls do nothing.</summary>
    public void Dispose()
    {
        lock (disposeGuard)
        {
            if (disposed)
                return;
            disposed = true;
            while (workers.Count > 0)
                RemoveThread();
            loopFinished.Dispose();
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Runs tasks on a worker's thread until none is left; false when the worker was told to leave.</summary>
    private bool Work()
    {
        Action<int>? body = currentLoopBody;
        if (body is null)
        {
            loopFinished.Set();
            return false;
        }
        while (Volatile.Read(ref lastTaskIndex) >= Volatile.Read(ref taskIndex))
        {
            int task = Interlocked.Increment(ref taskIndex);
            int begin = currentBegin + (task - 1) * iterationsPerTask;
            for (int i = begin, n = 0; n < iterationsPerTask && i < currentEnd; i++, n++)
                body(i);
        }
        if (Interlocked.Decrement(ref busyWorkers) == 0)
            loopFinished.Set();
        return true;
    }

    private sealed class LooperWorker : IDisposable
    {
        private readonly WorkerThreadLooper owner;
        private readonly AutoResetEvent wakeUp = new(false);
        private readonly Action? initializer;
        private Thread? thread;

        public LooperWorker(WorkerThreadLooper owner, Action? initializer)
        {
            this.owner = owner;
            this.initializer = initializer;
            thread = new Thread(Run) { IsBackground = true };
            thread.Start();
        }

        public bool Disposed { get; private set; }

        public object Lock { get; } = new();

        public int EndIndex { get; set; }

        public int IterationsPerTask { get; set; }

        public void Signal() => wakeUp.Set();

        private void Run()
        {
            initializer?.Invoke();
            while (true)
            {
                while (!wakeUp.WaitOne(waitSlice))
                {
                }
                if (!owner.Work())
                    return;
            }
        }

        public void Dispose()
        {
            if (Disposed)
                return;
            Disposed = true;
            thread?.Join(waitSlice);
            thread = null;
            wakeUp.Dispose();
        }
    }
}
