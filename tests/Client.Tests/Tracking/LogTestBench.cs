using Client.Common;
using Client.Tests.Shell;
using LocalServer.Logs;
using HttpClient = Client.Net.HttpClient;

namespace Client.Tests.Tracking;

/// <summary>A headless engine with the log server stand-in, the HTTP client's deliveries recorded.</summary>
internal sealed class LogTestBench : IDisposable
{
    private readonly List<(string Id, string Text)> replies = [];

    public LogTestBench()
    {
        HttpClient.getInstance().textHandler += (id, text) =>
        {
            lock (replies) replies.Add((id, (string)text));
        };
    }

    public TestEngine Engine { get; } = new();

    public LogUploadServer Server { get; } = new LogUploadServer().Start();

    public string UploadUrl => Server.BaseUrl + LogUploadServer.UploadPath;

    public string DataFolder => Util.GetDataDirectory();

    public IReadOnlyList<(string Id, string Text)> Replies
    {
        get { lock (replies) return [.. replies]; }
    }

    /// <summary>Runs frames, delivering the HTTP client's messages, until the condition holds.</summary>
    public void RunUntil(Func<bool> done) => Engine.RunUntil(() =>
    {
        HttpClient.getInstance().releaseMessage();
        return done();
    }, 20000);

    /// <summary>Runs that many frames, delivering the HTTP client's messages.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Host.RunFrame();
            HttpClient.getInstance().releaseMessage();
        }
    }

    public void Dispose()
    {
        Server.Dispose();
        Engine.Dispose();
    }
}
