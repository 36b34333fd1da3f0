using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalServer.Rounds;

/// <summary>
/// The plinko table of the round service: a request <c>{"game":"plinko","count":n}</c> (1 … <see cref="MaxCount"/>)
/// (1 when it names none) is answered with n shots drawn from the board's shot table <c>Games/Plinko/plinko-shots.json</c>, each
/// <c>{"point":p,"force":f,"dir":d,"strength":s,"signature":"contacts_result","reward":r}</c>. Fault switches: the
/// table missing (every request gets an error reply) and one shot of the next answer with a wrong signature.
/// </summary>
public sealed class PlinkoRounds
{
    public const string Game = "plinko";

    /// <summary>The content path of the shot table, a list <c>{"List":[record, …]}</c> of the board's shot records.</summary>
    public const string TablePath = "Games/Plinko/plinko-shots.json";

    /// <summary>The most shots one request gets.</summary>
    public const int MaxCount = 100;

    /// <summary>Between the contact count and the result type of a signature, as the board writes it.</summary>
    public const string SignatureSeparator = "_";

    private readonly List<Record> records;
    private readonly Lock gate = new();
    private bool noTable;
    private bool wrongSignatureOnce;

    private readonly string game;
    private readonly Func<int, int> reward;

    private PlinkoRounds(string game, List<Record> records, Func<int, int> reward)
    {
        this.game = game;
        this.records = records;
        this.reward = reward;
    }

    /// <summary>One shot of the table: its launch and the outcome it gives on the board.</summary>
    public readonly record struct Record(int Point, int Force, int Dir, int Strength, int Contacts, int Result);

    /// <summary>The records read from the table.</summary>
    public IReadOnlyList<Record> Records => records;

    /// <summary>While set, the service answers as if it had no table for the game.</summary>
    public bool NoTable
    {
        get { lock (gate) return noTable; }
        set { lock (gate) noTable = value; }
    }

    /// <summary>While set, the next answer carries one shot whose signature names another result; then it clears.</summary>
    public bool WrongSignatureOnce
    {
        get { lock (gate) return wrongSignatureOnce; }
        set { lock (gate) wrongSignatureOnce = value; }
    }

    /// <summary>Adds the table of <paramref name="contentRoot"/> to the service and returns it for its switches.</summary>
    public static PlinkoRounds Register(RoundService rounds, string contentRoot) => Register(rounds, contentRoot, Game, TablePath, Reward);

    /// <summary>Adds a ball-drop board's table of this form under <paramref name="game"/>.</summary>
    internal static PlinkoRounds Register(RoundService rounds, string contentRoot, string game, string tablePath, Func<int, int> reward)
    {
        var table = new PlinkoRounds(game, Read(Path.Combine(contentRoot, tablePath)), reward);
        rounds.Add(game, table.Draw);
        return table;
    }

    /// <summary>The reward the stand-in pays for a result: more for the outer holes.</summary>
    public static int Reward(int result) => result <= 0 ? 0 : 10 + (5 * Math.Abs(9 - result));

    public static string Signature(int contacts, int result) =>
        string.Create(CultureInfo.InvariantCulture, $"{contacts}{SignatureSeparator}{result}");

    private static List<Record> Read(string path)
    {
        if (!File.Exists(path))
            return [];
        var list = JsonNode.Parse(File.ReadAllText(path))?["List"] as JsonArray ?? [];
        var read = new List<Record>(list.Count);
        foreach (var node in list)
        {
            if (node is not JsonObject o)
                continue;
            read.Add(new Record(Int(o, "shotMachineId"), Int(o, "shotForce"), Int(o, "efForceDir"), Int(o, "efForceStrength"),
                Int(o, "contactTimes"), Int(o, "resultType")));
        }
        return read;
    }

    private static int Int(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue(out int i) ? i : 0;

    private JsonObject Draw(JsonObject request, Random random)
    {
        bool wrong;
        lock (gate)
        {
            if (noTable || records.Count == 0)
                return new JsonObject { ["game"] = game, ["error"] = $"no table for the game \"{game}\"" };
            wrong = wrongSignatureOnce;
            wrongSignatureOnce = false;
        }
        int count = 1;
        if (request["count"] is { } given && !(given is JsonValue c && c.TryGetValue(out count)))
            count = 0;
        if (count < 1 || count > MaxCount)
            return new JsonObject { ["game"] = game, ["error"] = $"the count is 1 to {MaxCount}" };
        var shots = new JsonArray();
        int wrongAt = wrong ? random.Next(count) : -1;
        for (int i = 0; i < count; i++)
        {
            var r = records[random.Next(records.Count)];
            int result = i == wrongAt ? (r.Result % 17) + 1 : r.Result;
            shots.Add(new JsonObject
            {
                ["point"] = r.Point, ["force"] = r.Force, ["dir"] = r.Dir, ["strength"] = r.Strength,
                ["signature"] = Signature(r.Contacts, result), ["reward"] = reward(r.Result),
            });
        }
        return new JsonObject { ["game"] = game, ["shots"] = shots };
    }
}
