using System.Globalization;
using Engine;

namespace Client.Native;

/// <summary>
/// Hands work from any thread to the main thread: posted actions run there in posting order, at most
/// <see cref="MaxActionsPerFrame"/> a frame, so a burst of SDK callbacks is spread over several frames. It is a
/// component on a scene object of its own that survives scene loads; after that object is destroyed the next
/// <see cref="Instance"/> call makes a new dispatcher, and what was still queued in the old one is dropped.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    /// <summary>The most actions run in one frame.</summary>
    public const int MaxActionsPerFrame = 3;

    /// <summary>The name of the dispatcher's scene object.</summary>
    public const string ObjectName = "MainThreadDispatcher";

    public const string ActionFailedFormat = "A main-thread action failed: {0}";

    private static readonly ContextLocal<MainThreadDispatcher?> instance = new();
    private static readonly object instanceLock = new();

    // Also the lock of every access to itself.
    private readonly Queue<Action> queue = new();

    /// <summary>Actions waiting to run.</summary>
    public int Pending
    {
        get
        {
            lock (queue)
                return queue.Count;
        }
    }

    /// <summary>
    /// The single dispatcher, made when there is none. Only the main thread can make it: a first call from
    /// another thread yields none.
    /// </summary>
    public static MainThreadDispatcher? Instance()
    {
        var current = instance.Value;
        if (Exists(current))
            return current;
        lock (instanceLock)
        {
            if (!Exists(instance.Value))
                CreateInstance();
        }
        return Exists(instance.Value) ? instance.Value : null;
    }

    /// <summary>Queues an action for the main thread; a null action is ignored. Safe from any thread.</summary>
    public void Enqueue(Action? action)
    {
        if (action is null)
            return;
        lock (queue)
            queue.Enqueue(action);
    }

    protected override void Update()
    {
        for (int i = 0; i < MaxActionsPerFrame; i++)
        {
            Action next;
            lock (queue)
            {
                if (!queue.TryDequeue(out next!))
                    return;
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, ActionFailedFormat, e));
            }
        }
    }

    protected override void OnDestroy()
    {
        lock (instanceLock)
        {
            if (ReferenceEquals(instance.Value, this))
                instance.Value = null;
        }
    }

    // A failure here leaves the instance as it was, without a log line: the caller's posting reports it.
    private static void CreateInstance()
    {
        try
        {
            if (!Application.IsMainThread)
                return;
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            instance.Value = go.AddComponent<MainThreadDispatcher>();
        }
        catch (Exception)
        {
            // Swallowed on purpose; see above.
        }
    }
}
