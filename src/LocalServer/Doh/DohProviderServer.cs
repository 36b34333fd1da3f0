using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using LocalServer.Http;

namespace LocalServer.Doh;

/// <summary>One record of the stand-in's table: its owner name, type (1 A, 28 AAAA, 5 CNAME), TTL (none: left out) and data.</summary>
public sealed record DohRecord(string Name, int Type, int? Ttl, string Data);

/// <summary>How a provider stand-in answers a query.</summary>
public enum DohFault
{
    None,
    /// <summary>Closes each connection as soon as it is accepted.</summary>
    Refuse,
    /// <summary>Never answers.</summary>
    Stall,
    /// <summary>Answers after <see cref="DohProviderServer.LateDelay"/>.</summary>
    Late,
    ServerError,
    NotJson,
    /// <summary>Answers with a non-zero response status (2, a server failure).</summary>
    Status,
    Truncated,
    /// <summary>Answers with a question of another name and type than the one asked.</summary>
    OtherQuestion,
    Redirect,
}

/// <summary>
/// A loopback DNS-over-HTTPS provider: answers GET queries (<c>name</c> and <c>type</c> parameters) in the JSON
/// answer format (Status, TC, Question, Answer) from a table the test or the app sets. Speaks TLS only.
/// </summary>
public sealed class DohProviderServer : LoopbackHttpServer
{
    public const string QueryPath = "/dns-query";
    public const string MediaType = "application/dns-json";
    public const int ServerFailure = 2;

    private readonly Lock gate = new();
    private readonly List<HttpApiRequest> queries = [];
    private List<DohRecord> records = [];

    public DohProviderServer() : base(0) { }

    public DohFault Fault { get; set; }

    public TimeSpan LateDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Record types whose queries are answered with a 500 whatever the fault.</summary>
    public IReadOnlySet<int> FailedTypes { get; set; } = new HashSet<int>();

    /// <summary>The query URL, to which the client appends its parameters ("https://127.0.0.1:port/dns-query").</summary>
    public string QueryUrl => $"https://127.0.0.1:{TlsPort}{QueryPath}";

    /// <summary>Every query read, in arrival order.</summary>
    public IReadOnlyList<HttpApiRequest> Queries
    {
        get
        {
            lock (gate)
                return [.. queries];
        }
    }

    /// <summary>The table the answers come from; replaced as a whole.</summary>
    public IReadOnlyList<DohRecord> Records
    {
        get
        {
            lock (gate)
                return records;
        }
        set
        {
            lock (gate)
                records = [.. value];
        }
    }

    public DohProviderServer Start(X509Certificate2 certificate)
    {
        ListenTls(certificate);
        return this;
    }

    private protected override bool DropsConnections => Fault == DohFault.Refuse;

    private protected override async Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        lock (gate)
            queries.Add(request);
        if (request.Path != QueryPath || request.Method != "GET")
            return HttpApiServer.Answer.Text(404, "not found");
        var parameters = ReadQuery(request.Query);
        if (!parameters.TryGetValue("name", out var name) || !parameters.TryGetValue("type", out var typeText) || !int.TryParse(typeText, out int type))
            return HttpApiServer.Answer.Text(400, "name and type are expected");
        if (FailedTypes.Contains(type))
            return HttpApiServer.Answer.Text(500, "server error");
        switch (Fault)
        {
            case DohFault.Stall:
                await Task.Delay(Timeout.Infinite, token);
                return null;
            case DohFault.Late:
                await Task.Delay(LateDelay, token);
                break;
            case DohFault.ServerError:
                return HttpApiServer.Answer.Text(500, "server error");
            case DohFault.NotJson:
                return Json("<html>not json</html>");
            case DohFault.Redirect:
                return new HttpApiServer.Answer(302, [], [("Location", QueryUrl)]);
        }
        return Json(Answer(name, type).ToJsonString());
    }

    private JsonObject Answer(string name, int type)
    {
        bool otherQuestion = Fault == DohFault.OtherQuestion;
        var answer = new JsonObject
        {
            ["Status"] = Fault == DohFault.Status ? ServerFailure : 0,
            ["TC"] = Fault == DohFault.Truncated,
            ["Question"] = new JsonArray(new JsonObject
            {
                ["name"] = otherQuestion ? "other." + name : name,
                ["type"] = otherQuestion ? (type == 1 ? 28 : 1) : type,
            }),
        };
        // The records of the name, following its aliases, as a resolver would list them.
        var list = new JsonArray();
        string owner = Bare(name);
        var table = Records;
        for (int links = 0; links < 16; links++)
        {
            var alias = table.FirstOrDefault(r => r.Type == 5 && Bare(r.Name) == owner);
            if (alias is null)
                break;
            list.Add(Record(alias));
            owner = Bare(alias.Data);
        }
        foreach (var record in table.Where(r => r.Type == type && Bare(r.Name) == owner))
            list.Add(Record(record));
        if (list.Count > 0)
            answer["Answer"] = list;
        return answer;
    }

    private static JsonObject Record(DohRecord record)
    {
        var json = new JsonObject { ["name"] = record.Name, ["type"] = record.Type };
        if (record.Ttl is { } ttl)
            json["TTL"] = ttl;
        json["data"] = record.Data;
        return json;
    }

    private static string Bare(string name) => name.TrimEnd('.').ToLowerInvariant();

    private static HttpApiServer.Answer Json(string text) =>
        new(200, Encoding.UTF8.GetBytes(text), [("Content-Type", MediaType)]);

    private static Dictionary<string, string> ReadQuery(string query)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            result[Uri.UnescapeDataString(parts[0])] = parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : "";
        }
        return result;
    }
}
