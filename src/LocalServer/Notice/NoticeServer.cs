using System.Net;
using System.Security.Cryptography;
using System.Text;
using LocalServer.Http;

namespace LocalServer.Notice;

/// <summary>How the notice stand-in answers a request.</summary>
public enum NoticeFault
{
    /// <summary>The signed request gets the content as an update-notice reply.</summary>
    None,

    /// <summary>Every connection is closed as soon as it is accepted.</summary>
    RefuseConnection,

    /// <summary>The request is read and never answered.</summary>
    Stall,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>200 with a body that is not JSON.</summary>
    NotJson,

    /// <summary>200 with a reply whose error code is not zero.</summary>
    ErrorCode,

    /// <summary>200 with a successful reply that carries no data.</summary>
    NoData,
}

/// <summary>
/// A loopback stand-in for the update-notice service: a GET at the production or the test path carrying the
/// channel id, a nonce, the Unix time and the app version, signed with the key of that path's set. A correctly
/// signed request gets <see cref="Content"/> (the reply's data object) wrapped in a reply with error code 0;
/// a wrong signature gets a non-zero error code.
/// </summary>
public sealed class NoticeServer : LoopbackHttpServer
{
    public const string ProductionPath = "/notice/app_update";
    public const string TestPath = "/notice-test/app_update";
    public const string ProductionKey = "qorpoker-notice-key";
    public const string TestKey = "qorpoker-notice-test-key";

    // The request's wire form, as the service reads it.
    public const string ChannelKey = "channel_id";
    public const string NonceKey = "nonce";
    public const string TimeKey = "timestamp";
    public const string VersionKey = "version";
    public const string SignatureKey = "sign";
    public const char Separator = '&';

    public const int BadSignatureCode = 1001;
    public const int FaultCode = 2001;

    /// <summary>The data object of the reply: a notice for every app version that says a newer app is out.</summary>
    public const string DefaultContent = """
        {"force_update":0,"target_versions":[],"versions":[],"announcements_list":[{"id":1,"title":"A new version is out","content":"The new version brings new tables.\\nUpdate it from the store.","link":"","order":1,"force_update":0,"is_force":0,"target_versions":[],"versions":[]}]}
        """;

    private readonly List<string> queries = [];

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public NoticeServer(int port = 0) : base(port) { }

    /// <summary>The JSON text of the reply's data object.</summary>
    public string Content { get; set; } = DefaultContent;

    public NoticeFault Fault { get; set; }

    public string BaseUrl => "http://" + Authority;

    /// <summary>The query texts received so far, in arrival order.</summary>
    public IReadOnlyList<string> Queries
    {
        get
        {
            lock (queries)
                return [.. queries];
        }
    }

    public NoticeServer Start()
    {
        Listen();
        return this;
    }

    private protected override bool DropsConnections => Fault == NoticeFault.RefuseConnection;

    private protected override async Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        string? key = request.Path switch
        {
            ProductionPath => ProductionKey,
            TestPath => TestKey,
            _ => null,
        };
        if (key is null)
            return HttpApiServer.Answer.Text(404, "not found");
        if (request.Method != "GET")
            return HttpApiServer.Answer.Text(405, "notices are fetched with GET");
        lock (queries)
            queries.Add(request.Query);
        switch (Fault)
        {
            case NoticeFault.Stall:
                await Task.Delay(Timeout.Infinite, token);
                return null;
            case NoticeFault.ServerError:
                return HttpApiServer.Answer.Text(500, "server error");
            case NoticeFault.NotJson:
                return HttpApiServer.Answer.Text(200, "<html>maintenance</html>");
            case NoticeFault.ErrorCode:
                return Json($$"""{"errorCode":{{FaultCode}},"errorMsg":"notice service unavailable"}""");
            case NoticeFault.NoData:
                return Json("""{"errorCode":0,"errorMsg":""}""");
        }
        if (!SignatureHolds(request.Query, key))
            return Json($$"""{"errorCode":{{BadSignatureCode}},"errorMsg":"bad signature"}""");
        return Json($$"""{"errorCode":0,"errorMsg":"","data":{{Content}}}""");
    }

    private static HttpApiServer.Answer Json(string text) =>
        new(200, Encoding.UTF8.GetBytes(text), [("Content-Type", "application/json; charset=utf-8")]);

    /// <summary>
    /// Whether the query carries the four values and a signature equal to the MD5 (lower-case hex) of the values
    /// sorted by key name, joined with the separator, followed by the separator and the key.
    /// </summary>
    public static bool SignatureHolds(string query, string key)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split(Separator, StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
                return false;
            if (!values.TryAdd(pair[..eq], WebUtility.UrlDecode(pair[(eq + 1)..])))
                return false;
        }
        if (!values.TryGetValue(SignatureKey, out var signature))
            return false;
        string[] names = [ChannelKey, NonceKey, TimeKey, VersionKey];
        if (values.Count != names.Length + 1 || names.Any(n => !values.ContainsKey(n)))
            return false;
        var sorted = names.Order(StringComparer.Ordinal).Select(n => values[n]);
        string text = string.Join(Separator, sorted) + Separator + key;
        string expected = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(signature));
    }
}
