/*
 * Checks that a frame runs under the engine's own synchronisation context and that the caller's
 * context is back once the frame returns. A probe component captures the context in its first
 * update and posts to it, while the test steps frames by hand and compares which work ran, when
 * and on which thread.
 */
namespace Engine.Tests;

/// <summary>While a frame runs, the main thread carries the engine's synchronisation context.</summary>
public sealed class MainThreadContextTests : IDisposable
{
    private readonly HeadlessHost host = new();

    private sealed class Probe : Behaviour
    {
        public SynchronizationContext? Seen;
        public readonly List<int> PostedRanOn = [];

        protected override void Update()
        {
            // Later updates return here, so one callback is posted and the list can end with a
            // single thread id.
            if (Seen is not null) return;
            Seen = SynchronizationContext.Current;
            Seen!.Post(_ => PostedRanOn.Add(Environment.CurrentManagedThreadId), null);
        }
    }

    [Fact]
    public void FramesRunUnderTheEnginesContextAndPostedWorkRunsInTheNextFrame()
    {
        var before = SynchronizationContext.Current;
        var probe = new GameObject("probe").AddComponent<Probe>();
        host.RunFrame();
        Assert.IsType<MainThreadSynchronizationContext>(probe.Seen);
        Assert.Same(before, SynchronizationContext.Current);
        Assert.Empty(probe.PostedRanOn);
        host.RunFrame();
        Assert.Equal([Environment.CurrentManagedThreadId], probe.PostedRanOn);

        bool sent = false;
        probe.Seen!.Send(_ => sent = true, null);
        Assert.True(sent);
        Exception? fromOther = null;
        // The exception is recorded inside the thread's own delegate, since one left unhandled
        // there would end the test process.
        var other = new Thread(() => fromOther = Record.Exception(() => probe.Seen.Send(_ => { }, null)));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(20)));
        Assert.IsType<InvalidOperationException>(fromOther);
    }

    public void Dispose() => host.Dispose();
}
