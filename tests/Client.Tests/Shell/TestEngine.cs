using Engine;

namespace Client.Tests.Shell;

/// <summary>
/// A headless engine of one test, with its own data folder and a record of what it logged on any thread. A log
/// subscriber that threw fails the test when the engine is disposed.
/// </summary>
internal sealed class TestEngine : IDisposable
{
    private readonly List<(LogType Type, string Message)> messages = [];
    private readonly Logger log;

    public TestEngine(int screenWidth = 1280, int screenHeight = 720, string? contentRoot = null, string? dataRoot = null)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight, ContentRoot = contentRoot, DataRoot = dataRoot });
        log = Debug.Logger;
        log.WriteToConsole = false;
        Application.LogMessageReceivedThreaded += (message, _, type) =>
        {
            lock (messages) messages.Add((type, message));
        };
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<(LogType Type, string Message)> Messages
    {
        get { lock (messages) return [.. messages]; }
    }

    public List<string> Warnings(Func<string, bool>? where = null) => Of(LogType.Warning, where);

    public List<string> Errors(Func<string, bool>? where = null) => Of(LogType.Error, where);

    public List<string> Plain(Func<string, bool>? where = null) => Of(LogType.Log, where);

    /// <summary>Longest wall-clock wait, once the frame budget is spent, for work on other threads.</summary>
    public static readonly TimeSpan ThreadedWorkPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames until the condition holds. Frames take no real time here, so a busy machine may not have
    /// finished the work of other threads (loopback requests, file writes) within the frame budget: past it, frames
    /// go on with a pause between them for up to <see cref="ThreadedWorkPatience"/> before the test fails.
    /// </summary>
    public void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames)
            {
                if (waited.Elapsed > ThreadedWorkPatience) break;
                Thread.Sleep(1);
            }
            Host.RunFrame();
        }
        Assert.True(done(), "The condition did not hold within " + maxFrames + " frames and " + ThreadedWorkPatience.TotalSeconds + " s.");
    }

    public void Dispose()
    {
        Host.Dispose();
        Assert.Empty(log.SubscriberFaults);
    }

    private List<string> Of(LogType type, Func<string, bool>? where) =>
        [.. Messages.Where(m => m.Type == type && (where is null || where(m.Message))).Select(m => m.Message)];
}
