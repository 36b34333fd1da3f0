/*
 * Tests the queue that carries actions from any thread to the main thread, using a test engine
 * whose frames are run by hand. Actions go in through Enqueue and run in posting order when a
 * frame runs, a limited number per frame, so the tests record what ran, and in which frame, and
 * compare it after running enough frames. The dispatcher lives on a game object and is fetched
 * through Instance, which must first be called on the main thread.
 */
using Client.Native;
using Client.Tests.Shell;
using Engine;

namespace Client.Tests.Native.Ads;

public sealed class MainThreadDispatcherTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void FiveActionsRunThreeInTheNextFrameAndTwoInTheOneAfterInPostingOrder()
    {
        var dispatcher = MainThreadDispatcher.Instance()!;
        var ran = new List<(int Action, int Frame)>();
        for (int i = 1; i <= 5; i++)
        {
            // A for loop has one variable for all its rounds; without this copy each action would
            // record its final value, 6.
            int n = i;
            dispatcher.Enqueue(() => ran.Add((n, Time.FrameCount)));
        }
        // A null action is accepted but not queued, so the count stays at five.
        dispatcher.Enqueue(null);
        Assert.Equal(5, dispatcher.Pending);

        engine.Host.RunFrame();
        engine.Host.RunFrame();

        int first = ran[0].Frame;
        // Frames are compared with that of the first action, because the engine's absolute count
        // does not matter here.
        Assert.Equal([(1, first), (2, first), (3, first), (4, first + 1), (5, first + 1)], ran);
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void AFailingActionIsLoggedOnceAndTheNextRunsInTheSameFrame()
    {
        var dispatcher = MainThreadDispatcher.Instance()!;
        int? nextFrame = null;
        int? failedFrame = null;
        dispatcher.Enqueue(() =>
        {
            failedFrame = Time.FrameCount;
            throw new InvalidOperationException("broken action");
        });
        // Two actions fit within one frame's limit, so only an exception that stopped the queue
        // could delay this one.
        dispatcher.Enqueue(() => nextFrame = Time.FrameCount);

        engine.Host.RunFrame();

        Assert.NotNull(failedFrame);
        Assert.Equal(failedFrame, nextFrame);
        var error = Assert.Single(engine.Errors());
        Assert.StartsWith("A main-thread action failed: ", error, StringComparison.Ordinal);
        Assert.Contains("broken action", error, StringComparison.Ordinal);
    }

    [Fact]
    public void AnActionPostedByAnActionRunsAfterThoseAlreadyQueued()
    {
        var dispatcher = MainThreadDispatcher.Instance()!;
        var ran = new List<string>();
        dispatcher.Enqueue(() =>
        {
            ran.Add("a");
            // When "a" runs, "d" is already waiting for the next frame, so the new action lands
            // behind it instead of joining the current frame.
            dispatcher.Enqueue(() => ran.Add("posted by a"));
        });
        dispatcher.Enqueue(() => ran.Add("b"));
        dispatcher.Enqueue(() => ran.Add("c"));
        dispatcher.Enqueue(() => ran.Add("d"));

        engine.Host.RunFrames(3);

        Assert.Equal(["a", "b", "c", "d", "posted by a"], ran);
    }

    [Fact]
    public void TheDispatcherExistsOnceAndIsMadeAgainEmptyAfterItsObjectIsDestroyed()
    {
        var first = MainThreadDispatcher.Instance()!;
        Assert.Same(first, MainThreadDispatcher.Instance());
        bool oldActionRan = false;
        first.Enqueue(() => oldActionRan = true);

        // The old action is still queued here. No frame runs before the next Instance call, so the
        // replacement must be made at once and must not inherit that action.
        EngineObject.DestroyImmediate(first.GameObject);
        var second = MainThreadDispatcher.Instance();

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(0, second.Pending);
        engine.Host.RunFrames(2);
        Assert.False(oldActionRan);
    }

    [Fact]
    public void AFirstInstanceCallOnAnotherThreadYieldsNoDispatcher()
    {
        MainThreadDispatcher? made = null;
        var other = new Thread(() => made = MainThreadDispatcher.Instance());
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(30)));

        Assert.Null(made);
        // The refused call must not leave an object behind, and it must not stop the main thread
        // from making the dispatcher afterwards.
        Assert.Null(GameObject.Find(MainThreadDispatcher.ObjectName));
        Assert.NotNull(MainThreadDispatcher.Instance());
    }

    [Fact]
    public void FourThreadsPostingAThousandActionsEachLoseNoneAndKeepEachThreadsOrder()
    {
        var dispatcher = MainThreadDispatcher.Instance()!;
        const int PerThread = 1000;
        var ran = new List<(int Thread, int Index)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                int index = i;
                // The list needs no lock: the actions add to it only while the main thread runs
                // frames, after the four threads have ended.
                dispatcher.Enqueue(() => ran.Add((t, index)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));

        // At three actions a frame, 4000 / 3 rounds down to 1333 frames and leaves one action; the
        // extra two frames cover it.
        engine.Host.RunFrames(4 * PerThread / MainThreadDispatcher.MaxActionsPerFrame + 2);

        Assert.Equal(4 * PerThread, ran.Count);
        // How the threads interleave is not fixed, so order is checked for each thread by itself.
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, PerThread), ran.Where(r => r.Thread == t).Select(r => r.Index));
    }
}
