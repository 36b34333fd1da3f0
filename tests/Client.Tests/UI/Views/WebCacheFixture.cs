using Client.Shell;
using Client.Tests.Shell;
using Client.Tests.UI.Core;
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using LocalServer.Http;
using Scripting;

namespace Client.Tests.UI.Ext;

/// <summary>
/// A headless engine with the script host, whose download functions record what reaches them, the root client
/// object that hosts the transfers (its boot does not run), and the file host on an ephemeral loopback port.
/// Each fixture keeps its cache files in a folder of its own under the persistent-data folder.
/// </summary>
internal sealed class WebCacheFixture : IDisposable
{
    private const string Recorder = """
        reports = {}
        textures = {}
        function OnTextDownload(id, code, text) reports[#reports + 1] = 'text|' .. id .. '|' .. code .. '|' .. tostring(text) end
        function OnTextureDownload(id, code, texture)
          reports[#reports + 1] = 'texture|' .. id .. '|' .. code .. '|' .. tostring(texture ~= nil)
          textures[id] = texture
        end
        """;

    static WebCacheFixture() => Texture2D.Decoder ??= new FixturePngDecoder();

    public WebCacheFixture(string extraScript = "")
    {
        Scripts.Start(Recorder + extraScript);
        Client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        Client.Enabled = false;
        Folder = Path.Combine(Application.PersistentDataPath, "webcache-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public ScriptHostFixture Scripts { get; } = new();

    public TestEngine Engine => Scripts.Engine;

    public FileHostServer Files { get; } = new FileHostServer().Start();

    public QorPokerClient Client { get; }

    /// <summary>This fixture's cache folder, inside the persistent-data folder.</summary>
    public string Folder { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public string Url(string path) => Files.Url(path);

    /// <summary>What reached the download functions, as "text|id|code|text" and "texture|id|code|has texture".</summary>
    public List<string> Reports
    {
        get
        {
            using var reports = Scripts.Lua.GetGlobal<LuaTable>("reports");
            return [.. Enumerable.Range(1, reports.Length).Select(reports.Get<string>)];
        }
    }

    public Texture2D? TextureOf(string key) => Scripts.Eval<Texture2D?>($"textures[{Quote(key)}]");

    public void Frames(int count = 1) => Engine.Host.RunFrames(count);

    /// <summary>Runs frames until the condition holds, failing after ten seconds of real time.</summary>
    public void RunUntil(Func<bool> done) => Assert.True(Engine.Host.RunUntil(done, TimeSpan.FromSeconds(10)), "The condition did not hold in time.");

    /// <summary>Runs frames until <paramref name="count"/> reports arrived, then a few more to show that no other comes.</summary>
    public List<string> RunUntilReports(int count)
    {
        RunUntil(() => Reports.Count >= count);
        Frames(5);
        return Reports;
    }

    public UITexture NewWidget(string name = "texture") => new GameObject(name).AddComponent<UITexture>();

    public static string Quote(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    public void Dispose()
    {
        Files.Dispose();
        Scripts.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
            // A file a test left open; the folder goes with the test run's data folder.
        }
    }
}
