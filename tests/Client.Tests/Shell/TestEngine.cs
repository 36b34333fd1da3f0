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

    public TestEngine(int screenWidth = 1280, int screenHeight = 720, string? contentRoot = null)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight, ContentRoot = contentRoot });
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

    /// <summary>Runs frames until the condition holds; fails the test when it does not within the frame budget.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
            Host.RunFrame();
        Assert.True(done(), "The condition did not hold within " + maxFrames + " frames.");
    }

    public void Dispose()
    {
        Host.Dispose();
        Assert.Empty(log.SubscriberFaults);
    }

    private List<string> Of(LogType type, Func<string, bool>? where) =>
        [.. Messages.Where(m => m.Type == type && (where is null || where(m.Message))).Select(m => m.Message)];
}
