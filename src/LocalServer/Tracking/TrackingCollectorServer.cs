using System.Globalization;
using System.Text.Json.Nodes;
using LocalServer.Http;

namespace LocalServer.Tracking;

/// <summary>How the collector answers a batch post.</summary>
public enum CollectorAnswer
{
    /// <summary>200 OK: the batch is accepted.</summary>
    Ok,

    /// <summary>413 Payload Too Large.</summary>
    TooLarge,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>No answer at all: the connection stays open and silent.</summary>
    NoAnswer,

    /// <summary>The connection is closed without an answer.</summary>
    Close,
}

/// <summary>What the health route's date header carries.</summary>
public enum CollectorDate
{
    /// <summary>The collector's clock plus <see cref="TrackingCollectorServer.DateOffset"/>, as an HTTP date.</summary>
    Offset,

    /// <summary>No date header.</summary>
    Missing,

    /// <summary>A date header that is not a date.</summary>
    Unparseable,
}

/// <summary>One batch post as the collector received it.</summary>
public sealed record CollectedBatch(string Body, string? SdkHeader, string? ContentType, DateTimeOffset ReceivedAt)
{
    /// <summary>The body's JSON array of event records.</summary>
    public JsonArray Events => JsonNode.Parse(Body)?.AsArray() ?? [];
}

/// <summary>One post of user properties as the collector received it.</summary>
public sealed record CollectedUserProperties(string Body, string UserId, string Query, string? SdkHeader, DateTimeOffset ReceivedAt)
{
    /// <summary>The body's JSON object of user properties.</summary>
    public JsonObject Properties => JsonNode.Parse(Body)?.AsObject() ?? [];
}

/// <summary>
/// A loopback stand-in for the tracking collector: it records every batch posted to
/// <see cref="EventsPath"/> and answers as <see cref="Answer"/> says, and answers a GET of
/// <see cref="HealthPath"/> with a date header as <see cref="Date"/> says. A post to the events path
/// whose query holds the user-properties flag 1 and a user id carries user properties instead: it is
/// recorded apart and answered as <see cref="UserPropertiesAnswer"/> says. HTTP/1.1, one request per
/// connection.
/// </summary>
public sealed class TrackingCollectorServer : LoopbackHttpServer
{
    /// <summary>Where the batches are posted: the collector's address under the "ruma" server path.</summary>
    public const string EventsPath = "/ruma/events";

    /// <summary>The route that answers with the server's date.</summary>
    public const string HealthPath = "/ruma/healthy";

    /// <summary>The request header that every batch of the SDK carries.</summary>
    public const string SdkHeaderName = "X-Ruma-Sdk";

    public const string UnparseableDate = "not a date";

    /// <summary>The query parameter that marks a user-properties post.</summary>
    public const string UserPropertiesFlagParameter = "user_properties";

    /// <summary>The query parameter with the user id of a user-properties post.</summary>
    public const string UserIdParameter = "user_id";

    private readonly List<CollectedUserProperties> userProperties = [];

    private readonly List<CollectedBatch> batches = [];
    private readonly Queue<CollectorAnswer> nextAnswers = new();
    private int healthChecks;
    private int oversized;

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public TrackingCollectorServer(int port = 0) : base(port) { }

    /// <summary>Raised for every batch received, on a pool thread, before it is answered.</summary>
    public event Action<CollectedBatch>? BatchReceived;

    /// <summary>The address batches are posted to.</summary>
    public string EventsUrl => "http://" + Authority + EventsPath;

    /// <summary>How batches are answered, after the one-off answers of <see cref="AnswerNext"/>.</summary>
    public CollectorAnswer Answer { get; set; }

    /// <summary>The largest batch body, in bytes, that is taken in (0: any); a larger one is answered 413 without being recorded.</summary>
    public int MaxBodyBytes { get; set; }

    /// <summary>How many batch posts were refused for their size.</summary>
    public int OversizedCount => Volatile.Read(ref oversized);

    /// <summary>Answers the next batches so, one answer each, before <see cref="Answer"/> applies again.</summary>
    public void AnswerNext(params CollectorAnswer[] answers)
    {
        lock (nextAnswers)
            foreach (var answer in answers)
                nextAnswers.Enqueue(answer);
    }

    public CollectorDate Date { get; set; }

    /// <summary>How user-properties posts are answered: <see cref="CollectorAnswer.Ok"/>, <see cref="CollectorAnswer.ServerError"/> or <see cref="CollectorAnswer.NoAnswer"/>.</summary>
    public CollectorAnswer UserPropertiesAnswer { get; set; }

    /// <summary>Raised for every user-properties post received, on a pool thread, before it is answered.</summary>
    public event Action<CollectedUserProperties>? UserPropertiesReceived;

    /// <summary>The user-properties posts received so far, in arrival order.</summary>
    public IReadOnlyList<CollectedUserProperties> UserProperties
    {
        get
        {
            lock (userProperties)
                return [.. userProperties];
        }
    }

    /// <summary>How far the health route's date is ahead of the collector's clock.</summary>
    public TimeSpan DateOffset { get; set; }

    /// <summary>The collector's clock; the system clock unless a test shares another with the client.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The batches received so far, in arrival order.</summary>
    public IReadOnlyList<CollectedBatch> Batches
    {
        get
        {
            lock (batches)
                return [.. batches];
        }
    }

    public int BatchCount
    {
        get
        {
            lock (batches)
                return batches.Count;
        }
    }

    /// <summary>Health requests received so far.</summary>
    public int HealthChecks => Volatile.Read(ref healthChecks);

    public TrackingCollectorServer Start()
    {
        Listen();
        return this;
    }

    private protected override async Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        if (request.Path == HealthPath && request.Method is "GET" or "HEAD")
        {
            Interlocked.Increment(ref healthChecks);
            return HealthAnswer();
        }
        if (request.Path != EventsPath)
            return HttpApiServer.Answer.Text(404, "not found");
        if (request.Method != "POST")
            return HttpApiServer.Answer.Text(405, "batches are posted");
        var query = QueryOf(request.Query);
        if (query.TryGetValue(UserPropertiesFlagParameter, out var flag) && flag == "1")
            return await UserPropertiesAnswerAsync(request, query, token);
        if (MaxBodyBytes > 0 && request.Body.Length > MaxBodyBytes)
        {
            Interlocked.Increment(ref oversized);
            return HttpApiServer.Answer.Text(413, "batch too large");
        }
        var batch = new CollectedBatch(request.BodyText, request.Header(SdkHeaderName), request.Header("Content-Type"), Clock.GetUtcNow());
        lock (batches)
            batches.Add(batch);
        BatchReceived?.Invoke(batch);
        CollectorAnswer reply;
        lock (nextAnswers)
            reply = nextAnswers.TryDequeue(out var next) ? next : Answer;
        switch (reply)
        {
            case CollectorAnswer.TooLarge:
                return HttpApiServer.Answer.Text(413, "batch too large");
            case CollectorAnswer.ServerError:
                return HttpApiServer.Answer.Text(500, "server error");
            case CollectorAnswer.NoAnswer:
                await Task.Delay(Timeout.Infinite, token);
                return null;
            case CollectorAnswer.Close:
                return null;
            default:
                return HttpApiServer.Answer.Text(200, "ok");
        }
    }

    private async Task<HttpApiServer.Answer?> UserPropertiesAnswerAsync(HttpApiRequest request, Dictionary<string, string> query, CancellationToken token)
    {
        if (!query.TryGetValue(UserIdParameter, out var userId) || !long.TryParse(userId, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            return HttpApiServer.Answer.Text(400, "user properties need a user id");
        var post = new CollectedUserProperties(request.BodyText, userId, request.Query, request.Header(SdkHeaderName), Clock.GetUtcNow());
        lock (userProperties)
            userProperties.Add(post);
        UserPropertiesReceived?.Invoke(post);
        switch (UserPropertiesAnswer)
        {
            case CollectorAnswer.ServerError:
                return HttpApiServer.Answer.Text(500, "server error");
            case CollectorAnswer.NoAnswer:
                await Task.Delay(Timeout.Infinite, token);
                return null;
            default:
                return HttpApiServer.Answer.Text(200, "ok");
        }
    }

    /// <summary>The query's parameters by name (the last one of a name wins), values unescaped.</summary>
    private static Dictionary<string, string> QueryOf(string query)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = part.Split('=', 2);
            map[Uri.UnescapeDataString(pair[0])] = pair.Length > 1 ? Uri.UnescapeDataString(pair[1]) : "";
        }
        return map;
    }

    private HttpApiServer.Answer HealthAnswer()
    {
        var headers = new List<(string, string)> { ("Content-Type", "text/plain; charset=utf-8") };
        switch (Date)
        {
            case CollectorDate.Offset:
                headers.Add(("Date", (Clock.GetUtcNow() + DateOffset).ToString("R", CultureInfo.InvariantCulture)));
                break;
            case CollectorDate.Unparseable:
                headers.Add(("Date", UnparseableDate));
                break;
        }
        return new HttpApiServer.Answer(200, "ok"u8.ToArray(), [.. headers]);
    }
}
