using Client.Common;
using Client.Native;
using Client.Shell;
using Client.Tests.Net;
using Client.Tests.Shell;
using Engine;
using LocalServer.Http;
using WebRequest = Engine.WebRequest;

namespace Client.Tests.Native;

public sealed class SupportTicketTests : IDisposable
{
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);

    private readonly NativeFixture f = new();
    private readonly HttpApiServer server = new HttpApiServer().Start();
    private readonly List<(int Status, string Body, string Error)> answers = [];

    public void Dispose()
    {
        f.Dispose();
        server.Dispose();
    }

    private string Url => server.BaseUrl + HttpApiServer.SupportTicketPath;

    [Theory]
    [InlineData(SupportTicketMode.NotFound, 404)]
    [InlineData(SupportTicketMode.Error, 500)]
    [InlineData(SupportTicketMode.Answer, 201)]
    public void AnyAnswerWithAStatusGivesTheStatusTheBodyAndTheDefaultErrorType(SupportTicketMode mode, int status)
    {
        server.SupportTicketMode = mode;
        server.SupportTicketStatus = status;
        server.SupportTicketBody = "b";

        Send("""{"text":"help"}""");

        Assert.Equal([(status, "b", SdkResults.DefaultText)], answers);
    }

    [Fact]
    public void ARefusedPortOrAClosedConnectionGivesStatusZeroAndTheNetworkError()
    {
        Send("{}", $"http://127.0.0.1:{TransportTests.ClosedPort()}/support");
        server.SupportTicketMode = SupportTicketMode.Refuse;
        Send("{}");

        Assert.Equal([(0, "", SDKUtils.NetworkErrorText), (0, "", SDKUtils.NetworkErrorText)], answers);
    }

    [Fact]
    public void AnUrlThatIsNoRequestGivesTheRequestError()
    {
        Send("{}", "not a url");

        Assert.Equal([(0, SdkResults.DefaultText, SDKUtils.RequestErrorText)], answers);
    }

    [Theory]
    [InlineData("""{"text":"grüße 你好"}""")]
    [InlineData(null)]
    public void TheRequestCarriesTheMethodTheHeaderTheUtf8BodyAndTheTimeOut(string? json)
    {
        WebRequest? sent = null;

        RoutineHost.StartRoutine(SDKUtils.SupportTicketRequest(Url, json, (s, b, e) => answers.Add((s, b, e)), r => sent = r));
        Assert.True(f.Engine.Host.RunUntil(() => answers.Count == 1, patience));

        var request = Assert.Single(server.Requests);
        Assert.Equal((SDKUtils.SupportTicketMethod, HttpApiServer.SupportTicketPath), (request.Method, request.Path));
        Assert.Equal(SDKUtils.SupportTicketHeaderValue, request.Header(SDKUtils.SupportTicketHeaderName));
        Assert.Equal(json ?? SdkResults.DefaultText, request.BodyText);
        Assert.Equal(30, sent!.Timeout);
    }

    [Fact]
    public void ARoutineStoppedEarlyReleasesItsRequest()
    {
        server.SupportTicketMode = SupportTicketMode.Stall;
        WebRequest? sent = null;

        var routine = RoutineHost.StartRoutine(SDKUtils.SupportTicketRequest(Url, "{}", (s, b, e) => answers.Add((s, b, e)), r => sent = r));
        Assert.True(f.Engine.Host.RunUntil(() => server.Requests.Count == 1, patience));
        RoutineHost.Instance.StopRoutine(routine);

        Assert.True(sent!.IsDone);
        Assert.Equal(WebRequestErrors.Aborted, sent.Error);
        f.Frames(2);
        Assert.Empty(answers);
    }

    private void Send(string json, string? url = null)
    {
        int before = answers.Count;
        SDKUtils.RequestGameSupportTicket(url ?? Url, json, (s, b, e) => answers.Add((s, b, e)));
        Assert.True(f.Engine.Host.RunUntil(() => answers.Count > before, patience));
    }
}

public sealed class SupportTicketScriptTests
{
    [Fact]
    public void AScriptGetsTheAnswerWithAndWithoutItsSelfTable()
    {
        using var scripts = new ScriptHostFixture();
        using var server = new HttpApiServer().Start();
        string url = server.BaseUrl + HttpApiServer.SupportTicketPath;
        var client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        client.Enabled = false;
        server.SupportTicketBody = "done";
        scripts.Start($$"""
            panel = { name = "panel" }
            function Main()
              SDKUtils.RequestGameSupportTicket("{{url}}", '{"a":1}', panel, function(self, status, body, err) panel.got = self.name .. " " .. status .. " " .. body end)
              SDKUtils.RequestGameSupportTicket("{{url}}", nil, function(status, body, err) plain = status .. " " .. body .. " [" .. err .. "]" end)
            end
            """);

        Assert.True(scripts.Engine.Host.RunUntil(() => scripts.Eval<bool>("panel.got ~= nil and plain ~= nil"), TimeSpan.FromSeconds(30)));

        Assert.Equal("panel 200 done", scripts.Eval<string>("panel.got"));
        Assert.Equal("200 done []", scripts.Eval<string>("plain"));
    }
}
