using Client.Net;
using Client.Shell;
using Engine;
using LocalServer.Http;
using Scripting;
using HttpClient = Client.Net.HttpClient;

namespace Client.Tests.Net;

public sealed class HttpBindingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HttpApiServer server = new HttpApiServer().Start();
    private readonly LuaState lua = new();

    public HttpBindingTests()
    {
        Debug.Logger.WriteToConsole = false;
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("port", server.Port);
    }

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
        server.Dispose();
    }

    private T Eval<T>(string expression)
    {
        lua.DoString("__result = " + expression, "test", ScriptErrorMode.Raise);
        return lua.GetGlobal<T>("__result");
    }

    [Fact]
    public void RequestsAreBuiltWithThreeFourOrFiveArgumentsAndTakeTextOrNumbers()
    {
        lua.DoString("""
            r3 = HttpRequest.New('a', 'h.test', 'p')
            r4 = HttpRequest.New('b', 'h.test', 8080, 'p')
            r5 = HttpRequest.New('c', 'https', 'h.test', 443, 'p')
            r3:addArgument('uid', 123456789)
            r3:addArgument('rate', 0.25)
            r3:addArgument('name', 'x&y')
            r4.path = 'q'
            """, "test", ScriptErrorMode.Raise);

        Assert.Equal("http://h.test:80/p", lua.GetGlobal<HttpRequest>("r3").BaseUrl);
        Assert.Equal("http://h.test:8080/q", lua.GetGlobal<HttpRequest>("r4").BaseUrl);
        Assert.Equal("https://h.test:443/p", lua.GetGlobal<HttpRequest>("r5").BaseUrl);
        Assert.Equal("uid=123456789&rate=0.25&name=x&y", lua.GetGlobal<HttpRequest>("r3").ArgumentText());
        Assert.Equal((3, "x&y", "a"), (Eval<int>("r3.arguments.Count"), Eval<string>("r3.arguments:Get('name')"), Eval<string>("r3.id")));
        foreach (var call in new[] { "r3:addArgument('uid', 1)", "HttpRequest.New('a', 'h')", "r3:addArgument('k', true)" })
            Assert.Throws<ScriptException>(() => lua.DoString(call, "test", ScriptErrorMode.Raise));
    }

    [Fact]
    public void ScriptReceivesAnswersThroughItsSubscribedHandlers()
    {
        lua.DoString("""
            answers = {}
            local client = HttpClient.New()
            client.textHandler:Add(function(id, text) answers[id] = text end)
            client.bytesHandler:Add(function(id, bytes) answers[id] = #bytes end)
            local get = HttpRequest.New('get', '127.0.0.1', port, 'text')
            get:addArgument('uid', 42)
            client:get(get)
            local post = HttpRequest.New('post', '127.0.0.1', port, 'multipart')
            post:addArgument('a', '1')
            client:post(post)
            client:post('raw', 'http://127.0.0.1:' .. port .. '/raw', 'a\0b')
            client:get('missing', 'http://127.0.0.1:' .. port .. '/missing')
            theClient = client
            """, "test", ScriptErrorMode.Raise);

        Assert.True(host.RunUntil(() =>
        {
            lua.DoString("theClient:releaseMessage()", "test", ScriptErrorMode.Raise);
            return Eval<bool>("answers.get ~= nil and answers.post ~= nil and answers.raw ~= nil and answers.error_missing ~= nil");
        }, TimeSpan.FromSeconds(10)));

        Assert.Equal(HttpApiServer.TextBody, Eval<string>("answers.get"));
        Assert.Equal("a=1", Eval<string>("answers.post"));
        Assert.Equal(3, Eval<int>("answers.raw"));
        Assert.StartsWith(HttpClient.ErrorTextPrefix, Eval<string>("answers.error_missing"));
        Assert.Contains(server.Requests, r => r.Target == "/text?uid=42");
    }

    [Fact]
    public void DiagnosisIsReachableFromScripts()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;

        lua.DoString("NetworkDiagnosis.StartNetworkDiagnosis(function(json) result = json end)", "test", ScriptErrorMode.Raise);

        Assert.False(Eval<bool>("NetworkDiagnosis.IsConnectedNetwork()"));
        Assert.StartsWith("{\"network\":\"NotReachable\"", lua.GetGlobal<string>("result"));
        Assert.Throws<ScriptException>(() => lua.DoString("NetworkDiagnosis.StartNetworkDiagnosis(nil)", "test", ScriptErrorMode.Raise));
    }
}
