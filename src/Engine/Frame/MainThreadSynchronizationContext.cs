namespace Engine;

/// <summary>
/// The synchronisation context of an engine's main thread, current while the host runs a frame: work posted to
/// it (an <c>await</c> continuation captured in a frame callback, say) runs on the main thread at the start of
/// the next frame. Code that has to know whether it runs on the engine's main thread can look for this type.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly EngineContext context;
    private readonly int threadId;

    internal MainThreadSynchronizationContext(EngineContext context, int threadId)
    {
        this.context = context;
        this.threadId = threadId;
    }

    /// <summary>True when this is the context of <paramref name="engine"/>.</summary>
    internal bool Serves(EngineContext engine) => ReferenceEquals(context, engine);

    internal bool RunsOn(int thread) => threadId == thread;

    /// <summary>Queues the work for the main thread's next frame.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        context.Post(() => d(state));
    }

    /// <summary>Runs the work at once on the main thread; other threads post it instead (<see cref="Post"/>).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId != threadId)
            throw new InvalidOperationException("Send runs only on the engine's main thread; other threads post their work.");
        d(state);
    }

    public override SynchronizationContext CreateCopy() => this;
}
