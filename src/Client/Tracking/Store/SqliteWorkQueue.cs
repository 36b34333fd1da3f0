using Client.Platform;
using Qor_Dorn_SDK;

namespace Qor_SQLiteStore;

/// <summary>
/// The tracking SDK's one database thread. Work runs one item at a time in the order it was
/// posted; callers either go on at once or block until their work has run and take its result.
/// </summary>
public class SqliteWorkQueue : IDisposable
{
    public const int JoinTimeoutMs = 1200;

    /// <summary>How long a caller of <see cref="RunAndWait{T}"/> waits for its work before failing loudly.</summary>
    public const int WaitTimeoutMs = 60_000;

    private const string ThreadName = "RumaSqliteWorker";

    private readonly Queue<(Action Action, Action<Exception>? OnError)> queue = new();
    private readonly Thread workerThread;
    private readonly TimeSpan joinTimeout;
    private readonly TimeSpan waitTimeout;
    private bool disposed;

    public SqliteWorkQueue() : this(TimeSpan.FromMilliseconds(JoinTimeoutMs))
    {
    }

    /// <param name="joinTimeout">How long disposal waits for the worker; tests shorten it.</param>
    /// <param name="waitTimeout">How long <see cref="RunAndWait{T}"/> waits for its work; <see cref="WaitTimeoutMs"/> when not given.</param>
    internal SqliteWorkQueue(TimeSpan joinTimeout, TimeSpan? waitTimeout = null)
    {
        this.joinTimeout = joinTimeout;
        this.waitTimeout = waitTimeout ?? TimeSpan.FromMilliseconds(WaitTimeoutMs);
        workerThread = new Thread(WorkerLoop) { IsBackground = true, Name = ThreadName };
        workerThread.Start();
    }

    private bool OnWorker => Thread.CurrentThread == workerThread;

    /// <summary>Queues the action. After disposal an action with an error callback raises, one without is dropped.</summary>
    public void Post(Action action, Action<Exception>? errorCallback)
    {
        lock (queue)
        {
            if (disposed)
            {
                if (errorCallback != null) throw new ObjectDisposedException(ThreadName);
                return;
            }
            queue.Enqueue((action, errorCallback));
            Monitor.Pulse(queue);
        }
    }

    /// <summary>Runs the action at once on the worker (a failure is logged), or queues it from any other thread.</summary>
    public void RunOrPost(Action? action)
    {
        if (action == null) return;
        if (!OnWorker)
        {
            Post(action, null);
            return;
        }
        try
        {
            action();
        }
        catch (Exception e)
        {
            LogFailure(e);
        }
    }

    /// <summary>Runs the function on the worker and returns its result; its failure is raised in the caller as it was raised.</summary>
    public T? RunAndWait<T>(Func<T>? function)
    {
        if (function == null) return default;
        if (OnWorker) return function();
        var completion = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => completion.TrySetResult(function()), e => completion.TrySetException(e));
        if (Task.WaitAny([completion.Task], waitTimeout) < 0)
            throw new TimeoutException($"SQLite worker: the work waited for did not run within {waitTimeout.TotalMilliseconds} ms; the worker is stuck or waits on its caller");
#pragma warning disable RS0030 // the task has completed: this rethrows its failure as it was raised, without waiting.
        return completion.Task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public void RunAndWait(Action? action)
    {
        if (action == null) return;
        RunAndWait(() =>
        {
            action();
            return true;
        });
    }

    /// <summary>Does nothing: posted work always runs.</summary>
    public void Flush()
    {
    }

    /// <summary>Stops the worker once the queued work has run; waits for it at most <see cref="JoinTimeoutMs"/> (or the time-out given).</summary>
    public virtual void Dispose()
    {
        lock (queue)
        {
            disposed = true;
            Monitor.PulseAll(queue);
        }
        if (OnWorker) return;
        if (!workerThread.Join(joinTimeout))
            RumaSdkLog.Warn("SQLite worker: still busy " + JoinTimeoutMs + " ms after disposal; not waiting longer");
    }

    private void WorkerLoop()
    {
        bool attached = false;
        try
        {
            if (PlatformVm.AttachCurrentThread() != 0)
                throw new InvalidOperationException("SQLite worker: cannot attach to the platform VM");
            attached = true;
            while (true)
            {
                (Action Action, Action<Exception>? OnError) item;
                lock (queue)
                {
                    while (queue.Count == 0)
                    {
                        if (disposed) return;
                        Monitor.Wait(queue);
                    }
                    item = queue.Dequeue();
                }
                try
                {
                    item.Action();
                }
                catch (Exception e) when (item.OnError != null)
                {
                    item.OnError(e);
                }
                catch (Exception e)
                {
                    LogFailure(e);
                }
            }
        }
        catch (Exception fatal)
        {
            FailPending(fatal);
        }
        finally
        {
            if (attached) PlatformVm.DetachCurrentThread();
        }
    }

    private void FailPending(Exception fatal)
    {
        lock (queue)
        {
            disposed = true;
            while (queue.Count > 0)
            {
                var onError = queue.Dequeue().OnError;
                try
                {
                    onError?.Invoke(fatal);
                }
                catch (Exception e)
                {
                    LogFailure(e);
                }
            }
        }
        RumaSdkLog.Error("SQLite worker stopped: " + fatal.Message);
    }

    private static void LogFailure(Exception e) => RumaSdkLog.Error("SQLite worker: action failed: " + e.Message + "\n" + e.StackTrace);
}
