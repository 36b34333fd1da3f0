using LocalServer.Http;

namespace LocalServer.Logs;

/// <summary>One posted analytics document and the content type it came with.</summary>
public sealed record PostedDocument(string Body, string? ContentType);

/// <summary>
/// A loopback stand-in for an analytics endpoint: it records every document posted to
/// <see cref="EventsPath"/> and answers 200, or 500 while <see cref="Fail"/> is set.
/// </summary>
public sealed class AnalyticsEndpointServer : LoopbackHttpServer
{
    public const string EventsPath = "/analytics/events";

    private readonly List<PostedDocument> documents = [];

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public AnalyticsEndpointServer(int port = 0) : base(port) { }

    /// <summary>While set, every post is recorded and answered 500.</summary>
    public bool Fail { get; set; }

    public string EventsUrl => $"http://127.0.0.1:{Port}{EventsPath}";

    /// <summary>The documents posted so far, in arrival order, failed ones included.</summary>
    public IReadOnlyList<PostedDocument> Documents
    {
        get
        {
            lock (documents)
                return [.. documents];
        }
    }

    public AnalyticsEndpointServer Start()
    {
        Listen();
        return this;
    }

    private protected override Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        if (request.Path != EventsPath)
            return Task.FromResult<HttpApiServer.Answer?>(HttpApiServer.Answer.Text(404, "not found"));
        if (request.Method != "POST")
            return Task.FromResult<HttpApiServer.Answer?>(HttpApiServer.Answer.Text(405, "events are posted"));
        lock (documents)
            documents.Add(new PostedDocument(request.BodyText, request.Header("Content-Type")));
        return Task.FromResult<HttpApiServer.Answer?>(Fail ? HttpApiServer.Answer.Text(500, "server error") : HttpApiServer.Answer.Text(200, "ok"));
    }
}
