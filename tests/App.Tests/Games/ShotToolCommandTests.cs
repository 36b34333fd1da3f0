/*
 * Drives the app's `--tool` commands from outside and judges each run by its exit code and printed
 * lines: 0 when all went well, 1 when a check finds a mismatch, 2 for a refused command line. Most
 * tests find a table through `Shipped`, pass it or an altered copy to `Tool`, and look for the
 * reported record numbers. `RecordsOf` counts a table's records without the app, so the app's own
 * count is tested too. Altered and generated files go to temporary paths and are deleted in
 * `finally` blocks.
 */
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>The shot tools' headless commands of the app: the check of the shipped tables and the plinko sweep.</summary>
public sealed class ShotToolCommandTests
{
    /// <summary>The hash of the result tables that the single-force sweep files on the app's plinko board.</summary>
    public const string SweepTablesHash = "A71371C0E73CDA57D772E780FB4D6E6A6C1FD50CD0CE514E9D45415DF7101063";

    /// <summary>The shipped tables by file name, each in its game's content folder.</summary>
    private static readonly Dictionary<string, string> shippedTables = new[]
    {
        LocalServer.Rounds.PlinkoRounds.TablePath, LocalServer.Rounds.PinkoRounds.TablePath,
        LocalServer.Rounds.LuckyRounds.TablePath, LocalServer.Rounds.DropBallRounds.TablePath,
    }.ToDictionary(p => Path.GetFileName(p), StringComparer.Ordinal);

    /// <summary>
    /// The name must be the bare file name of one of the four tables; another one throws from the
    /// dictionary.
    /// </summary>
    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "content", shippedTables[name]);

    /// <summary>
    /// Every call gets a new home folder, so two runs within a test share only the files whose
    /// paths they are given.
    /// </summary>
    private static async Task<(int Code, string Output)> Tool(params string[] args)
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-shot-tool-");
        try
        {
            // Awaited here rather than returned as a task: otherwise the `finally` would delete
            // the home folder while the app still runs.
            return await AppProcess.RunHeadless(home.FullName, ["--tool", .. args]);
        }
        finally
        {
            home.Delete(true);
        }
    }

    /// <summary>The records of a shipped table: the list of a plinko or pinko table, the shots of a lucky one, the launches of a drop-ball literal.</summary>
    private static int RecordsOf(string game, string path)
    {
        string text = File.ReadAllText(path);
        // A drop-ball text is cut at every `{{"`, which gives one piece more than there are
        // launches: two launches make three pieces. Any game name other than the two listed is
        // read as a table with a `List`.
        return game switch
        {
            "lucky" => ((JsonArray)JsonNode.Parse(text)!["Results"]!).Sum(g => ((JsonArray)g!["shots"]!).Count),
            "dropball" => text.Split("{{\"").Length - 1,
            _ => ((JsonArray)JsonNode.Parse(text)!["List"]!).Count,
        };
    }

    [Theory]
    [InlineData("plinko", "plinko-shots.json")]
    [InlineData("pinko", "pinko-shots.json")]
    [InlineData("lucky", "lucky-shots.json")]
    [InlineData("dropball", "dropball-shots.txt")]
    public async Task EveryShippedTableReplaysInFull(string game, string table)
    {
        int records = RecordsOf(game, Shipped(table));
        // Without this, an empty table could pass as 0 of 0 records.
        Assert.True(records > 0, $"the shipped {table} holds no record");
        var (code, output) = await Tool("check", game, Shipped(table));
        Assert.True(code == 0, $"the check ended with {code}:\n{output}");
        Assert.Contains($"QorPoker: {records} of {records} records match, 0 mismatch.", output);
    }

    [Theory]
    [InlineData("plinko", "plinko-shots.json", "contactTimes")]
    [InlineData("plinko", "plinko-shots.json", "resultType")]
    [InlineData("pinko", "pinko-shots.json", "resultType")]
    public async Task ATableWithOneAlteredRecordReportsExactlyThatRecord(string game, string table, string member)
    {
        var json = JsonNode.Parse(File.ReadAllText(Shipped(table)))!;
        var list = (JsonArray)json["List"]!;
        // The middle record, so a check that looks only at the first or last one fails. The index
        // counts from 0.
        int altered = list.Count / 2;
        var record = list[altered]!;
        int value = record[member]!.GetValue<int>();
        // A result type wraps within 1 to 11, so 4 becomes 5 and 11 becomes 1; the new value
        // always differs from the old one.
        record[member] = member == "resultType" ? (value % 11) + 1 : value + 1;
        // Game, member and process id keep the files of the theory's rows and of parallel test
        // processes apart.
        string path = Path.Combine(Path.GetTempPath(), $"qorpoker-altered-{game}-{member}-{Environment.ProcessId}.json");
        File.WriteAllText(path, json.ToJsonString());
        try
        {
            var (code, output) = await Tool("check", game, path);
            Assert.True(code == 1, $"the check ended with {code}:\n{output}");
            // The case-sensitive match leaves out the summary line, which writes the word in lower
            // case.
            var mismatches = output.Split('\n').Where(l => l.EndsWith("MISMATCH", StringComparison.Ordinal)).ToList();
            // The report counts from 1: in a list of 5 the altered index is 2 and the line reads
            // "record 3: ". `Assert.Single` fails on no mismatch as well as on several.
            Assert.StartsWith($"record {altered + 1}: ", Assert.Single(mismatches), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A lucky shot taken out of its group and filed alone, last, under the next result: the check reports that
    /// record only. A drop-ball literal whose first key (one launch) names the next zones: the check reports record 1 only.
    /// </summary>
    [Theory]
    [InlineData("lucky", "lucky-shots.json")]
    [InlineData("dropball", "dropball-shots.txt")]
    public async Task ALuckyOrDropBallTableWithOneRecordFiledAmissReportsExactlyThatRecord(string game, string table)
    {
        string text = File.ReadAllText(Shipped(table));
        int expected;
        if (game == "lucky")
        {
            var json = JsonNode.Parse(text)!;
            var groups = (JsonArray)json["Results"]!;
            var from = groups[groups.Count / 2]!;
            var shots = (JsonArray)from["shots"]!;
            var shot = shots[0]!;
            // The shot must leave its array first, because a JSON node has one parent and adding
            // it elsewhere while attached throws.
            shots.RemoveAt(0);
            int result = from["result"]!.GetValue<int>();
            groups.Add(new JsonObject { ["result"] = (result % 11) + 1, ["shots"] = new JsonArray(shot) });
            text = json.ToJsonString();
            // Moving a shot keeps the total, and its new group comes last, so its record number
            // equals the shipped table's count.
            expected = RecordsOf(game, Shipped(table));
        }
        else
        {
            // The first bracketed number is the first entry's key; "[4]" becomes "[5]", and the
            // launches under it stay as they were.
            int open = text.IndexOf('[', StringComparison.Ordinal) + 1;
            int close = text.IndexOf(']', open);
            int key = int.Parse(text[open..close], System.Globalization.CultureInfo.InvariantCulture);
            // The first entry must hold a single launch, or the changed key would misfile several
            // and `Assert.Single` below would fail.
            Assert.DoesNotContain("},{{", text[..text.IndexOf("}}}", StringComparison.Ordinal)]);
            text = text[..open] + (key + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + text[close..];
            expected = 1;
        }
        string path = Path.Combine(Path.GetTempPath(), $"qorpoker-altered-{game}-{Environment.ProcessId}{Path.GetExtension(table)}");
        File.WriteAllText(path, text);
        try
        {
            var (code, output) = await Tool("check", game, path);
            Assert.True(code == 1, $"the check ended with {code}:\n{output}");
            var mismatches = output.Split('\n').Where(l => l.EndsWith("MISMATCH", StringComparison.Ordinal)).ToList();
            Assert.StartsWith($"record {expected}: ", Assert.Single(mismatches), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The shipped lucky and drop-ball tables are what the tools' batches make of their launch files, byte for byte.</summary>
    [Theory]
    [InlineData("lucky-table", "Games/LuckyPlinko/lucky-launches.txt", "lucky-shots.json")]
    [InlineData("dropball-table", "Games/DropBall/launches.csv", "dropball-shots.txt")]
    public async Task TheShippedLuckyAndDropBallTablesAreTheBatchesOfTheirLaunchFiles(string command, string launches, string table)
    {
        string made = Path.Combine(Path.GetTempPath(), $"qorpoker-made-{command}-{Environment.ProcessId}{Path.GetExtension(table)}");
        try
        {
            var (code, output) = await Tool(command, Path.Combine(AppContext.BaseDirectory, "content", launches), made);
            Assert.True(code == 0, $"the batch ended with {code}:\n{output}");
            Assert.Equal(File.ReadAllText(Shipped(table)), File.ReadAllText(made));
        }
        finally
        {
            // `File.Delete` does nothing when the file is missing, so a batch that failed before
            // writing still shows its own assertion.
            File.Delete(made);
        }
    }

    [Fact]
    public async Task ALuckyBatchFilesItsPairsByResultAndTheirCheckFindsAPairFiledUnderAnotherResult()
    {
        var folder = Directory.CreateTempSubdirectory("qorpoker-lucky-table-");
        try
        {
            string launches = Path.Combine(folder.FullName, "launches.txt");
            // Two launches, one to a line, which the check below must count as 2 records.
            File.WriteAllText(launches, "0,-1,0,1,0,0\n0.5,-2,0,-1,0,0\n");
            string grouped = Path.Combine(folder.FullName, "grouped.lua");
            var (code, output) = await Tool("lucky-table", launches, grouped);
            Assert.True(code == 0, $"the batch ended with {code}:\n{output}");
            (code, output) = await Tool("check", "lucky", grouped);
            // The untouched file has to match first, so that the later mismatch can only come from
            // the edit.
            Assert.True(code == 0, $"the check ended with {code}:\n{output}");
            Assert.Contains("QorPoker: 2 of 2 records match, 0 mismatch.", output);

            // The first group's type is moved to a hole that no pair of the file reaches.
            string text = File.ReadAllText(grouped);
            int open = text.IndexOf('[', StringComparison.Ordinal) + 1;
            int close = text.IndexOf(']', open);
            // This holds only while neither launch ends in 11 and the two end in different
            // results: were both in the first group, two records would mismatch instead of one.
            File.WriteAllText(grouped, text[..open] + "11" + text[close..]);
            (code, output) = await Tool("check", "lucky", grouped);
            Assert.True(code == 1, $"the check ended with {code}:\n{output}");
            Assert.StartsWith("record 1: ", Assert.Single(output.Split('\n'), l => l.EndsWith("MISMATCH", StringComparison.Ordinal)), StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// The ball count alone would not notice changed results; the hash pins the content of the
    /// tables, so a change there needs a new `SweepTablesHash`.
    /// </summary>
    [Fact]
    public async Task TheSingleForceSweepFilesTheStoredTables()
    {
        var (code, output) = await Tool("sweep");
        Assert.True(code == 0, $"the sweep ended with {code}:\n{output}");
        Assert.Contains("QorPoker: the sweep launched 52 balls", output);
        Assert.Contains("QorPoker: result tables " + SweepTablesHash, output);
    }

    /// <summary>
    /// The rows cover a check without `--headless` and a table, an unknown game, a replay count of
    /// zero, and a headless tool scene with a screenshot. No x.json is created, as the command line
    /// is to be refused for its form.
    /// </summary>
    [Theory]
    [InlineData("--tool check plinko")]
    [InlineData("--headless --tool check snooker x.json")]
    [InlineData("--headless --tool check plinko x.json --replays 0")]
    [InlineData("--headless --tool plinko --screenshot x.png")]
    public async Task AToolCommandOfAnotherFormGetsItsUsage(string line)
    {
        // Arguments are cut at single spaces, so no row may hold an argument with a space in it.
        string[] args = line.Split(' ');
        var home = Directory.CreateTempSubdirectory("qorpoker-shot-tool-");
        try
        {
            // `Tool` would put its own `--tool` in front and run headless, while these rows bring
            // their own switches, so the process is started directly with its data folder
            // redirected.
            var (code, output) = await AppProcess.Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.FullName }, args);
            Assert.Equal(2, code);
            Assert.Contains("--tool", output);
        }
        finally
        {
            home.Delete(true);
        }
    }
}
