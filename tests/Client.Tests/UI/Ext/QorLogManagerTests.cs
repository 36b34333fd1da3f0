/*
 * Four threads log 2000 lines each while this thread logs and runs frames; the view must end up
 * full, with each line whole.
 */
using Client.Tests.Shell;
using Client.UI.Ext;
using Engine;

namespace Client.Tests.UI.Ext;

public class QorLogManagerTests
{
    [Fact]
    public void LinesLoggedOnOtherThreadsReachTheLogViewWhole()
    {
        using var engine = new TestEngine();
        var manager = new GameObject("log").AddComponent<QorLogManager>();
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
        // One more frame takes in what the workers logged after the loop's last frame.
        engine.Host.RunFrame();

        Assert.Equal(QorLogManager.MaxLines, manager.Lines.Count);
        Assert.All(manager.Lines, line => Assert.StartsWith("[Log] ", line));
    }
}
