using Engine;

namespace Client.Tests.Shell;

/// <summary>A headless engine of one test, with its own data folder and a record of what it logged.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly List<(LogType Type, string Message)> messages = [];

    public TestEngine(int screenWidth = 1280, int screenHeight = 720, string? contentRoot = null)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight, ContentRoot = contentRoot });
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) => messages.Add((type, message));
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<(LogType Type, string Message)> Messages => messages;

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

    public void Dispose() => Host.Dispose();

    private List<string> Of(LogType type, Func<string, bool>? where) =>
        [.. messages.Where(m => m.Type == type && (where is null || where(m.Message))).Select(m => m.Message)];
}
