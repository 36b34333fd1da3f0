using Client.Games.Physics;
using Client.Tests.UI.Core;
using Engine;
using Engine.Rendering;
using Vector3 = System.Numerics.Vector3;

namespace Client.Tests.Games.Physics;

/// <summary>
/// The check of the shipped shot tables and the golden sweep in this process, after other boards ran in it, and
/// after a board was destroyed and built again.
/// </summary>
[Collection(MiniGameWorldCollection.Name)]
public sealed class ShotTableCheckTests
{
    /// <summary>The hash of the result tables that the single-force sweep files on the fixture plinko board (the app's test holds the same).</summary>
    public const string SweepTablesHash = "A71371C0E73CDA57D772E780FB4D6E6A6C1FD50CD0CE514E9D45415DF7101063";

    /// <summary>The shipped tables by file name, each in its game's content folder.</summary>
    private static readonly Dictionary<string, string> shippedTables = new[]
    {
        LocalServer.Rounds.PlinkoRounds.TablePath, LocalServer.Rounds.PinkoRounds.TablePath,
        LocalServer.Rounds.LuckyRounds.TablePath, LocalServer.Rounds.DropBallRounds.TablePath,
    }.ToDictionary(p => Path.GetFileName(p), StringComparer.Ordinal);

    private static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", shippedTables[name]);

    private static HeadlessHost Host()
    {
        Texture2D.Decoder ??= new FixturePngDecoder();
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, ContentRoot = UiScene.Fixtures }, 0.02f);
        Debug.Logger.WriteToConsole = false;
        return host;
    }

    [Fact]
    public void TheSweepFilesTheStoredTablesAgainAfterTheBoardWasBuiltAgainAndAfterAnotherBoardRan()
    {
        // Flight times are differences of the engine clock in single precision, so each run starts on a clock
        // at 0: a new engine in the same process, with the same one physics world.
        static (int, string) Sweep(Action<Action>? before = null)
        {
            if (before is not null)
            {
                using var other = Host();
                before(() => other.RunFrame());
            }
            using var host = Host();
            return ShotTableCheck.SingleForceSweep(() => host.RunFrame());
        }
        Assert.Equal((52, SweepTablesHash), Sweep());
        Assert.Equal((52, SweepTablesHash), Sweep());
        var pinko = JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Shipped("pinko-shots.json")));
        pinko.List = pinko.List.Take(3).ToList();
        Assert.Equal((52, SweepTablesHash), Sweep(frame => Assert.All(ShotTableCheck.CheckPinko(pinko, 1, frame), r => Assert.True(r.Passed, r.ToString()))));
    }

    [Fact]
    public void TheShippedTablesReplayInFullAfterOtherBoardsRanInTheProcess()
    {
        using var host = Host();
        void Frame() => host.RunFrame();
        ShotTableCheck.SingleForceSweep(Frame);
        var plinko = ShotTableFiles.FromJson(File.ReadAllText(Shipped("plinko-shots.json")));
        Assert.All(ShotTableCheck.CheckPlinko(plinko, 1, Frame), r => Assert.True(r.Passed, r.ToString()));
        var pinko = JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Shipped("pinko-shots.json")));
        Assert.All(ShotTableCheck.CheckPinko(pinko, 1, Frame), r => Assert.True(r.Passed, r.ToString()));
        Assert.All(ShotTableCheck.CheckPlinko(plinko, 1, Frame), r => Assert.True(r.Passed, r.ToString()));
        // Each check closes its board: nothing of it stays in the process's one world.
        Assert.Empty(MiniGamePhysicsWorld.Instance.GetSpace().Entities);
    }

    private static List<(int, Vector3, Vector3)> LuckyShots() =>
        [.. LocalServer.Rounds.LuckyRounds.Parse(File.ReadAllText(Shipped("lucky-shots.json"))).Select(s => (s.Result, new Vector3(s.Force[0], s.Force[1], s.Force[2]), new Vector3(s.Kick[0], s.Kick[1], s.Kick[2])))];

    private static List<(int, Vector3[])> DropBallLaunches() =>
        [.. LocalServer.Rounds.DropBallRounds.Parse(File.ReadAllText(Shipped("dropball-shots.txt"))).Select(e => (e.Key, e.Launch.Select(v => new Vector3(v[0], v[1], v[2])).ToArray()))];

    [Fact]
    public void TheShippedLuckyAndDropBallTablesReplayInFullAfterOtherBoardsRanInTheProcess()
    {
        using var host = Host();
        void Frame() => host.RunFrame();
        var lucky = LuckyShots();
        var dropBall = DropBallLaunches();
        Assert.NotEmpty(lucky);
        Assert.NotEmpty(dropBall);
        ShotTableCheck.SingleForceSweep(Frame);
        Assert.All(ShotTableCheck.CheckDropBall(dropBall, 0.5f, Frame), r => Assert.True(r.Passed, r.ToString()));
        Assert.All(ShotTableCheck.CheckLucky(lucky, 1f, Frame), r => Assert.True(r.Passed, r.ToString()));
        Assert.All(ShotTableCheck.CheckDropBall(dropBall, 0.5f, Frame), r => Assert.True(r.Passed, r.ToString()));
        // A launch filed under other zones is the one mismatch of its check.
        var moved = dropBall.Select((e, i) => i == 1 ? (e.Item1 + 1, e.Item2) : e).ToList();
        Assert.Equal([2], ShotTableCheck.CheckDropBall(moved, 0.5f, Frame).Where(r => !r.Passed).Select(r => r.Index));
    }

    /// <summary>The argument that makes the test assembly's entry point replay the shipped tables of the four boards.</summary>
    public const string ReplayArgument = "--replay-shipped-tables";

    /// <summary>
    /// Every shipped record of the four boards replayed in this process on a new engine: one line a board, with its
    /// records, the records that landed as recorded, and the first that did not.
    /// </summary>
    internal static string ReplayShippedTables()
    {
        using var host = Host();
        void Frame() => host.RunFrame();
        var plinko = ShotTableFiles.FromJson(File.ReadAllText(Shipped("plinko-shots.json")));
        var pinko = JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Shipped("pinko-shots.json")));
        static string Line(string board, List<RecordCheck> checks) =>
            $"{board} {checks.Count} {checks.Count(c => c.Passed)} {checks.Where(c => !c.Passed).Select(c => c.ToString()).FirstOrDefault()}";
        return string.Join("\n",
            Line("plinko", ShotTableCheck.CheckPlinko(plinko, 1, Frame)),
            Line("pinko", ShotTableCheck.CheckPinko(pinko, 1, Frame)),
            Line("lucky", ShotTableCheck.CheckLucky(LuckyShots(), 1f, Frame)),
            Line("dropball", ShotTableCheck.CheckDropBall(DropBallLaunches(), 0.5f, Frame)));
    }

    /// <summary>In a process where nothing ran before, every shipped record of the four boards lands as recorded.</summary>
    [Fact]
    public async Task AFreshProcessReplaysEveryShippedRecordOfTheFourBoards()
    {
        string report = await global::Physics.Tests.FreshProcess.ReportAsync(typeof(ShotTableCheckTests).Assembly, ReplayArgument);
        var lines = report.Split('\n');
        Assert.Equal(["plinko", "pinko", "lucky", "dropball"], lines.Select(l => l.Split(' ')[0]));
        var sizes = new[]
        {
            ShotTableFiles.FromJson(File.ReadAllText(Shipped("plinko-shots.json"))).List.Count,
            JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Shipped("pinko-shots.json"))).List.Count,
            LuckyShots().Count,
            DropBallLaunches().Count,
        };
        for (int i = 0; i < 4; i++)
        {
            var parts = lines[i].Split(' ', 4);
            Assert.True(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) == sizes[i] && parts[2] == parts[1],
                $"in a fresh process: {lines[i]}");
        }
    }

    /// <summary>
    /// Every shipped record of the four boards lands as recorded after each tool scene was opened and closed beside
    /// the boards: closed in the very frame the next board opens (its release then comes after the board's start) or
    /// a frame before; on a clock at 0 and on one that has run for three days, where a single-precision second has
    /// grown to 1/32 s.
    /// </summary>
    [Theory]
    [InlineData(0d, true)]
    [InlineData(0d, false)]
    [InlineData(263_000d, true)]
    [InlineData(263_000d, false)]
    public void EveryShippedRecordReplaysAfterEachToolSceneClosedBesideTheBoards(double uptime, bool closeInTheBoardsFrame)
    {
        using var host = Host();
        host.SkipTime(uptime);
        void Frame() => host.RunFrame();
        var plinko = ShotTableFiles.FromJson(File.ReadAllText(Shipped("plinko-shots.json")));
        var pinko = JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(Shipped("pinko-shots.json")));
        var lucky = LuckyShots();
        var dropBall = DropBallLaunches();
        foreach (string tool in ShotToolScenes.Names)
        {
            var scene = ShotToolScenes.Build(tool, null);
            host.RunFrames(30);
            EngineObject.Destroy(scene);
            if (!closeInTheBoardsFrame)
                Frame();
            // The board that opens as the tool scene closes is a plinko board, or after the plinko tool scene, whose
            // board is one of a kind, a pinko board.
            Action[] plinkoAndPinko =
            [
                () => Assert.All(ShotTableCheck.CheckPlinko(plinko, 1, Frame), r => Assert.True(r.Passed, $"after the {tool} tool: {r}")),
                () => Assert.All(ShotTableCheck.CheckPinko(pinko, 1, Frame), r => Assert.True(r.Passed, $"after the {tool} tool: {r}")),
            ];
            if (tool == "plinko")
                Array.Reverse(plinkoAndPinko);
            foreach (var check in plinkoAndPinko)
                check();
            Assert.All(ShotTableCheck.CheckLucky(lucky, 1f, Frame), r => Assert.True(r.Passed, $"after the {tool} tool: {r}"));
            Assert.All(ShotTableCheck.CheckDropBall(dropBall, 0.5f, Frame), r => Assert.True(r.Passed, $"after the {tool} tool: {r}"));
            Assert.Empty(MiniGamePhysicsWorld.Instance.EngineStepOwners);
        }
        Assert.True(Time.ScaledSeconds >= uptime);
    }

    /// <summary>
    /// The table makers' check of the written table on the fixture board: a record filed under a result it does not
    /// reach is dropped, the next record of that result takes its place, the records are numbered again, and the
    /// last table checked (each on an engine of its own, as the maker runs it) is the one returned.
    /// </summary>
    [Fact]
    public void ATableMakerWritesItsTableWithoutTheRecordThatDoesNotReplayAndRefillsItsResult()
    {
        var shipped = ShotTableFiles.FromJson(File.ReadAllText(Shipped("plinko-shots.json"))).List;
        var ofOne = shipped.Where(r => r.resultType == 1).Take(2).ToList();
        var ofTwo = shipped.First(r => r.resultType == 2);
        var amiss = ofOne[1] with { resultType = 2 };
        var checkedTables = new List<List<ShotTestDataS>>();
        var (table, dropped, uncovered) = ShotTableCheck.KeepCheckedTable([ofOne[0], amiss, ofOne[1], ofTwo], r => r.resultType, [1, 2], 1,
            (r, id) => r with { dataId = id },
            t =>
            {
                checkedTables.Add(t);
                using var host = Host();
                return ShotTableCheck.CheckPlinko(ShotTableFiles.FromJson(ShotTableFiles.ToJson(new TestListDataClass { List = t })), 1, () => host.RunFrame());
            });
        Assert.Equal([ofOne[0] with { dataId = 1 }, amiss with { dataId = 2 }], checkedTables[0]);
        Assert.Equal([ofOne[0] with { dataId = 1 }, ofTwo with { dataId = 2 }], table);
        Assert.Equal(table, checkedTables[^1]);
        Assert.Equal(2, checkedTables.Count);
        Assert.Equal(1, dropped);
        Assert.Empty(uncovered);
    }

    /// <summary>
    /// The loop of that check with a stand-in check: a record that passed beside a dropped one and fails without it is
    /// dropped in the next check; a result whose every record fails is named as uncovered; a check that fails
    /// everything leaves an empty table.
    /// </summary>
    [Fact]
    public void TheWrittenTableIsCheckedAgainUntilCleanAndAResultThatLosesItsLastRecordIsNamed()
    {
        // (result, name, id): "b" and "x" always fail, "d" only when "b" is not in the table.
        var candidates = new List<(int Result, string Name, int Id)> { (1, "a", 0), (1, "b", 0), (1, "c", 0), (2, "x", 0), (3, "d", 0), (3, "e", 0) };
        var tables = new List<string>();
        List<RecordCheck> Check(List<(int Result, string Name, int Id)> t)
        {
            tables.Add(string.Join(",", t.Select(r => $"{r.Name}{r.Id}")));
            bool withB = t.Any(r => r.Name == "b");
            return [.. t.Select((r, i) => new RecordCheck(i + 1, r.Name, 1, r.Name == "b" || r.Name == "x" || (!withB && r.Name == "d") ? 1 : 0))];
        }
        var (table, dropped, uncovered) = ShotTableCheck.KeepCheckedTable(candidates, r => r.Result, [1, 2, 3], 2, (r, id) => r with { Id = id }, Check);
        Assert.Equal(["a1,b2,x3,d4,e5", "a1,c2,d3,e4", "a1,c2,e3"], tables);
        Assert.Equal("a1,c2,e3", string.Join(",", table.Select(r => $"{r.Name}{r.Id}")));
        Assert.Equal(3, dropped);
        Assert.Equal([2], uncovered);

        var (none, all, lost) = ShotTableCheck.KeepCheckedTable(candidates, r => r.Result, [1, 2, 3], 2, (r, id) => r with { Id = id },
            t => [.. t.Select((r, i) => new RecordCheck(i + 1, r.Name, 0, 1))]);
        Assert.Empty(none);
        Assert.Equal(6, all);
        Assert.Equal([2, 3, 1], lost);
    }
}
