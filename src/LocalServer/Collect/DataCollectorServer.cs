using LocalServer.Http;

namespace LocalServer.Collect;

/// <summary>How the data collector answers a ping.</summary>
public enum PingAnswer
{
    /// <summary>204 No Content.</summary>
    NoContent,

    /// <summary>The connection is closed without an answer.</summary>
    Refuse,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>No answer until the server stops.</summary>
    Stall,
}

/// <summary>
/// A loopback stand-in for the data-collection server: a GET of <see cref="PingPath"/> answers as
/// <see cref="Ping"/> says, and report posts to <see cref="ReportPath"/> are counted and accepted.
/// </summary>
public sealed class DataCollectorServer : LoopbackHttpServer
{
    public const string PingPath = "/collect/ping";

    public const string ReportPath = "/collect/report";

    private int pings;
    private int reports;

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public DataCollectorServer(int port = 0) : base(port) { }

    public PingAnswer Ping { get; set; }

    /// <summary>Pings received so far, whatever their answer.</summary>
    public int PingCount => Volatile.Read(ref pings);

    public int ReportCount => Volatile.Read(ref reports);

    /// <summary>The three ping addresses of this server (<c>?n=1</c> to <c>?n=3</c>).</summary>
    public IReadOnlyList<string> PingUrls => [PingUrl(1), PingUrl(2), PingUrl(3)];

    public string PingUrl(int n) => "http://" + Authority + PingPath + "?n=" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string ReportUrl => "http://" + Authority + ReportPath;

    public DataCollectorServer Start()
    {
        Listen();
        return this;
    }

    private protected override async Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        if (request.Path == PingPath && request.Method is "GET" or "HEAD")
        {
            Interlocked.Increment(ref pings);
            switch (Ping)
            {
                case PingAnswer.Refuse:
                    return null;
                case PingAnswer.ServerError:
                    return HttpApiServer.Answer.Text(500, "server error");
                case PingAnswer.Stall:
                    await Task.Delay(Timeout.Infinite, token);
                    return null;
                default:
                    return new HttpApiServer.Answer(204, [], []);
            }
        }
        if (request.Path == ReportPath)
        {
            if (request.Method != "POST") return HttpApiServer.Answer.Text(405, "reports are posted");
            Interlocked.Increment(ref reports);
            return HttpApiServer.Answer.Text(200, "ok");
        }
        return HttpApiServer.Answer.Text(404, "not found");
    }
}
