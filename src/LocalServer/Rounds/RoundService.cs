using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalServer.Tcp;

namespace LocalServer.Rounds;

/// <summary>
/// The mini games' round service on the TCP game server: a request frame under <see cref="RequestId"/> whose body
/// is UTF-8 JSON <c>{"game":name, …}</c> is answered under <see cref="ReplyId"/> with the answer of that game's
/// table, or with <c>{"game":name,"error":text}</c> when the service has no table for it or the request is not
/// JSON. A request that carries a number as <c>request</c> gets it back in its answer (errors too), so that a client
/// with several requests out matches each answer to its own. The ids come from <c>Rounds/rounds.json</c> of the
/// content folder, which the scripts read too.
/// </summary>
public sealed class RoundService
{
    /// <summary>The content path of the table of message ids.</summary>
    public const string IdsPath = "Rounds/rounds.json";

    private readonly Dictionary<string, Func<JsonObject, Random, JsonObject>> games = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Random random;

    public RoundService(ushort requestId, ushort replyId, int seed = 1)
    {
        RequestId = requestId;
        ReplyId = replyId;
        random = new Random(seed);
    }

    public ushort RequestId { get; }

    public ushort ReplyId { get; }

    /// <summary>The service of a content folder, with the ids of its table.</summary>
    public static RoundService FromContent(string contentRoot, int seed = 1)
    {
        var ids = JsonNode.Parse(File.ReadAllText(Path.Combine(contentRoot, IdsPath)))!.AsObject();
        return new RoundService((ushort)ids["request"]!.GetValue<int>(), (ushort)ids["reply"]!.GetValue<int>(), seed);
    }

    /// <summary>Answers requests for <paramref name="game"/> with what <paramref name="draw"/> makes of the request,
    /// drawing from the service's seeded generator; the answer gets the member <c>game</c> if it has none.</summary>
    public void Add(string game, Func<JsonObject, Random, JsonObject> draw)
    {
        lock (gate)
            games[game] = draw;
    }

    /// <summary>Starts answering the round requests that reach <paramref name="server"/>.</summary>
    public void Attach(TcpGameServer server) => server.Answer(RequestId, frame => [Answer(frame)]);

    /// <summary>The member of a request that its answer echoes.</summary>
    public const string RequestNumber = "request";

    /// <summary>The reply frame to one request frame.</summary>
    public GameFrame Answer(GameFrame request)
    {
        JsonObject reply = Reply(request.Body);
        return new GameFrame(ReplyId, request.Seq, request.Encrypted, request.Extra, Encoding.UTF8.GetBytes(reply.ToJsonString()));
    }

    private JsonObject Reply(byte[] body)
    {
        JsonObject reply = Draw(body, out JsonObject? query);
        // Only a number is echoed: it names the request on the client's side and nothing else travels back.
        if (query?[RequestNumber] is JsonValue number && number.GetValueKind() == System.Text.Json.JsonValueKind.Number)
            reply[RequestNumber] = number.DeepClone();
        return reply;
    }

    private JsonObject Draw(byte[] body, out JsonObject? request)
    {
        request = null;
        JsonObject query;
        try
        {
            query = JsonNode.Parse(body) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException)
        {
            return new JsonObject { ["game"] = "", ["error"] = "the request is not a JSON object" };
        }
        request = query;
        string game = query["game"] is JsonValue name && name.TryGetValue(out string? text) ? text : "";
        Func<JsonObject, Random, JsonObject>? draw;
        lock (gate)
            games.TryGetValue(game, out draw);
        if (draw == null)
            return new JsonObject { ["game"] = game, ["error"] = $"no table for the game \"{game}\"" };
        JsonObject answer;
        lock (gate)
            answer = draw(query, random);
        if (!answer.ContainsKey("game"))
            answer.Insert(0, "game", game);
        return answer;
    }
}
