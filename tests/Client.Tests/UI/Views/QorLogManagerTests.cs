/*
 * Checks how log messages travel from the logging call into the manager's line list and its error
 * windows. Messages logged from any thread show up in the manager once the main thread has run a
 * frame, so the tests run one before they look. Errors open one window at a time and the rest wait
 * in a pending list until the window is closed or cleared. Capture depends on static debug
 * switches as they stand when the manager is created.
 */
using Client.Tests.Shell;
using Client.UI.Core;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public class QorLogManagerTests
{
    [Fact]
    public void LinesLoggedOnOtherThreadsReachTheLogViewWhole()
    {
        using var engine = new TestEngine();
        var manager = new GameObject("log").AddComponent<QorLogManager>();
        // Four workers write 2000 lines each, far more than one frame's worth, while the main
        // thread logs and runs frames, so writing and reading overlap.
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int n = 0; n < 2000; n++) Debug.Log($"worker {t} line {n}");
        })).ToList();
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive))
        {
            Debug.Log("main");
            engine.Host.RunFrame();
        }
        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(10))));
        // Lines logged after the last frame of the loop are still waiting; this frame takes them
        // in once the workers have ended.
        engine.Host.RunFrame();

        // The list is full but not over its limit, so older lines were dropped. The prefix check
        // on each line would expose text torn or mixed between threads.
        Assert.Equal(QorLogManager.MaxLines, manager.Lines.Count);
        Assert.All(manager.Lines, line => Assert.StartsWith("[Log] ", line));
    }
}

public sealed class LogCaptureTests
{
    /// <summary>
    /// The debug switch is set before the manager is added because it counts at creation. The
    /// camera root must exist too, as windows are attached to it. The caller owns the returned
    /// engine and has to dispose it.
    /// </summary>
    private static (TestEngine Engine, QorLogManager Manager) Capture(bool debug = true)
    {
        var engine = new TestEngine();
        Debug.Logger.WriteToConsole = false;
        Client.Common.DebugSettings.DebugMode = debug;
        var root = new GameObject(UIRoots.UICameraObjectName);
        var manager = new GameObject("log").AddComponent<QorLogManager>();
        return (engine, manager);
    }

    /// <summary>
    /// The filter drops views that the engine has destroyed but whose managed objects are still
    /// around.
    /// </summary>
    private static List<QorLogView> Windows() => [.. EngineObject.FindObjectsOfType<QorLogView>().Where(v => v)];

    [Fact]
    public void ErrorsQueueIntoOneWindowAtATimeAndWarningsNeverOpenOne()
    {
        var (engine, manager) = Capture();
        using var _ = engine;
        Debug.LogWarning("just a warning");
        Debug.Log("a plain line");
        // Logged as an error, yet this text opens no window and does not enter the queue: only
        // "second" and "third" are pending further down.
        Debug.LogError("Shader warning in a thing");
        engine.Host.RunFrame();
        Assert.Empty(Windows());

        Debug.LogError("first");
        Debug.LogError("second");
        Debug.LogError("third");
        engine.Host.RunFrame();
        var window = Assert.Single(Windows());
        Assert.Equal(UIRoots.GetUICameraRoot()!.Transform, window.Transform.Parent);
        Assert.StartsWith("Error\nfirst\n", window.errorTex!.text, StringComparison.Ordinal);
        Assert.Equal(2, manager.pending.Count);

        window.OnClickClipboard();
        Assert.Equal(window.errorTex.text, TarnTools.GetClipboard());

        // Set by hand so that the close handler's reset of the flag can be seen.
        Client.UI.Controls.UICamera.ignoreAllEvents = true;
        window.OnClickClose();
        Assert.False(Client.UI.Controls.UICamera.ignoreAllEvents);
        // Closing does not open the next window at once; the following frame takes "second" from
        // the queue.
        engine.Host.RunFrame();
        var next = Assert.Single(Windows());
        Assert.StartsWith("Error\nsecond\n", next.errorTex!.text, StringComparison.Ordinal);

        // Clearing also throws away "third", which was still queued, so no further window follows.
        next.OnClickClear();
        engine.Host.RunFrame();
        Assert.Empty(Windows());
        Assert.Empty(manager.pending);
        Assert.False(manager.isHanding);
    }

    [Fact]
    public void NothingIsCapturedWithoutTheSwitchesAtCreation()
    {
        var (engine, manager) = Capture(debug: false);
        using var _ = engine;
        // Turning the switch on after creation must change nothing, since the manager has already
        // decided not to capture.
        Client.Common.DebugSettings.DebugMode = true;
        Debug.LogError("not captured");
        engine.Host.RunFrame();
        Assert.Empty(Windows());
        Assert.Empty(manager.pending);
    }
}
