using Client.Shell;
using Client.Tests.Shell;
using LocalServer.Http;
using Scripting;
using HttpClient = Client.Net.HttpClient;

namespace Client.Tests.Net;

/// <summary>HTTP results reaching the scripts through the net module.</summary>
public sealed class HttpScriptTests : IDisposable
{
    private readonly HttpApiServer server = new HttpApiServer().Start();
    private readonly string content = Directory.CreateTempSubdirectory("qorpoker-scripts-").FullName;

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(content, true);
    }

    [Fact]
    public void SampleScriptsGetAndPostThroughTheStandInAndLogTheAnswers()
    {
        CopyAppContent();
        File.WriteAllText(Path.Combine(content, "Lua", "Common", "ServerConfig.lua"),
            $"return {{ api = {{ host = '127.0.0.1', port = {server.Port} }} }}");
        using var engine = new TestEngine(contentRoot: content);
        // The scripts come from the content folder in place of the downloaded bundles.
        var assets = new ScriptAssets();
        foreach (var file in Directory.GetFiles(Path.Combine(content, "Lua"), "*.lua", SearchOption.AllDirectories))
            assets.Scripts[Path.GetRelativePath(content, file).Replace('\\', '/')] = File.ReadAllText(file);
        BootSeams.Update = assets;
        var lua = new LuaModule();
        var net = new NetModule();
        var owner = new OneModuleOwner(lua);
        try
        {
            Assert.True(lua.Initialize(owner));
            Assert.True(net.Initialize(owner));

            Assert.True(engine.Host.RunUntil(() =>
            {
                BootSeams.Network.ReleaseMessage();
                return engine.Plain(m => m.StartsWith("HTTP answer", StringComparison.Ordinal)).Count == 2;
            }, TimeSpan.FromSeconds(10)));

            Assert.Equal(["HTTP answer sample.get: " + HttpApiServer.TextBody, "HTTP answer sample.post: player=guest&score=1200"],
                engine.Plain(m => m.StartsWith("HTTP answer", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
            Assert.Contains(server.Requests, r => r.Target == "/text?launch=1");
            Assert.Empty(engine.Errors());
            Assert.Empty(engine.Warnings(m => m.Contains("HTTP", StringComparison.Ordinal)));
        }
        finally
        {
            net.Dispose();
            lua.Dispose();
        }
    }

    [Fact]
    public void BytesArriveAsAByteStringAndAnHttpErrorPrecedesTheDetectionResult()
    {
        using var f = new ScriptHostFixture();
        var lua = f.Start("""
            calls = {}
            function OnHttpResponse(id, payload) calls[#calls + 1] = id .. '=' .. type(payload) .. ':' .. #payload end
            function OnNetworkEvent(a, b, c) calls[#calls + 1] = tostring(a) .. '(' .. tostring(b) .. ', ' .. tostring(c) .. ')' end
            """);
        var net = new NetModule();
        try
        {
            Assert.True(net.Initialize(new OneModuleOwner(lua)));
            var http = HttpClient.getInstance();
            http.Enqueue(new Client.Net.HttpMessage("bin", [0, 1, 0]));
            http.Enqueue(new Client.Net.HttpMessage("txt", "abcd"));
            http.releaseMessage();
            http.detectionHandler!("{\"action\":\"1\"}");
            http.errorHandler!("req", "broken");
            net.OnUpdate(0, 0);
            net.OnUpdate(0, 0);

            using var calls = f.Lua.GetGlobal<LuaTable>("calls");
            Assert.Equal(["bin=string:3", "txt=string:4", "60005(req, broken)", "60006(0, {\"action\":\"1\"})"],
                Enumerable.Range(1, calls.Length).Select(calls.Get<string>));
        }
        finally
        {
            net.Dispose();
        }
    }

    /// <summary>Copies the app's content, the sample scripts among it, into this test's content folder.</summary>
    private void CopyAppContent()
    {
        string source = global::Tests.Shared.SourceTree.Content;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
