using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Client.UI.Core;
using Engine;
using Vector3 = System.Numerics.Vector3;

namespace Client.Games.Physics;

/// <summary>The outcome of one record of a checked table: its replays that gave the record's outcome and those that did not.</summary>
public readonly record struct RecordCheck(int Index, string Record, int Matched, int Mismatched)
{
    public bool Passed => Mismatched == 0 && Matched > 0;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"record {Index}: {Record}: {Matched} matching, {Mismatched} mismatching replays: {(Passed ? "match" : "MISMATCH")}");
}

/// <summary>
/// The check of recorded shots: a table replayed on its board by the board's own tool in the running engine,
/// record by record. The caller runs the engine's frames (one fixed step each) through <c>frame</c>.
/// </summary>
public static class ShotTableCheck
{
    public const string PlinkoBoardPath = "Games/Plinko/PlinkoBoard";
    public const string PinkoBoardPath = "Games/Pinko/PinkoBoard";
    public const string LuckyBoardPath = "Games/LuckyPlinko/LuckyPlinkoBoard";
    public const string DropBallBoardPath = "Games/DropBall/DropBallBoard";

    /// <summary>Frames a check may run per record before it is given up.</summary>
    private const int FramesPerRecordLimit = 5000;

    /// <summary>Opens a board template under a new UI root and runs its first frame; throws when the content has no such board.</summary>
    public static GameObject OpenBoard(string path, Action frame)
    {
        var template = Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"The content has no board \"{path}\".");
        var root = TarnTools.CreateUiRoot(false);
        EngineObject.Instantiate(template, root.Transform, false);
        frame();
        return root.GameObject;
    }

    private static void RunUntil(Func<bool> done, Action frame, int limit)
    {
        for (int i = 0; i < limit && !done(); i++)
            frame();
    }

    private static void Close(GameObject scene, GameObject tool, Action frame)
    {
        EngineObject.Destroy(tool);
        EngineObject.Destroy(scene);
        frame();
    }

    /// <summary>The JSON texts of the tool's result tables (the lost-ball table too) in table order, hashed: what a sweep filed, as bits.</summary>
    public static string HashResultTables(PlinkoBallTestManager tool)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (key, table) in tool.Tables())
        {
            if (key < 100)
                continue;
            hash.AppendData(Encoding.UTF8.GetBytes(key.ToString(CultureInfo.InvariantCulture)));
            hash.AppendData(Encoding.UTF8.GetBytes(ShotTableFiles.ToJson(new TestListDataClass { List = table })));
        }
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    /// <summary>
    /// The plinko tool's single-force sweep with its defaults on a plinko board opened for it, then the 15 s wait:
    /// the balls launched and the hash of the result tables they were filed into.
    /// </summary>
    public static (int Launched, string Hash) SingleForceSweep(Action frame)
    {
        var scene = OpenBoard(PlinkoBoardPath, frame);
        var tool = new GameObject("PlinkoTool").AddComponent<PlinkoBallTestManager>();
        frame();
        var sweep = tool.StartRoutine(tool.SingleForceSweep());
        RunUntil(() => sweep.IsDone, frame, FramesPerRecordLimit);
        for (int i = 0; i < (int)MathF.Round(15f / Time.FixedDeltaTime); i++)
            frame();
        var result = (tool.ballIdCounter, HashResultTables(tool));
        Close(scene, tool.GameObject, frame);
        return result;
    }

    /// <summary>Replays a plinko table <paramref name="replays"/> times per record with the tool's check of every record.</summary>
    public static List<RecordCheck> CheckPlinko(TestListDataClass table, int replays, Action frame)
    {
        var scene = OpenBoard(PlinkoBoardPath, frame);
        var tool = new GameObject("PlinkoTool").AddComponent<PlinkoBallTestManager>();
        frame();
        tool.CheckList = table;
        tool.shotLimitCount = Math.Max(1, replays);
        var check = tool.StartRoutine(tool.CheckEveryRecord());
        RunUntil(() => check.IsDone, frame, FramesPerRecordLimit * Math.Max(1, table.List.Count));
        var outcomes = new List<RecordCheck>(table.List.Count);
        for (int i = 0; i < table.List.Count; i++)
        {
            // A replay that was never launched or never reported counts against its record.
            var (matched, _) = tool.ReplayTally.GetValueOrDefault(i + 1);
            outcomes.Add(new RecordCheck(i + 1, PlinkoBallTestManager.RecordText(table.List[i]), matched, tool.shotLimitCount - matched));
        }
        Close(scene, tool.GameObject, frame);
        return outcomes;
    }

    /// <summary>Replays a pinko table with the pinko tool's check.</summary>
    public static List<RecordCheck> CheckPinko(Pinko.TestListDataClass table, int replays, Action frame)
    {
        var scene = OpenBoard(PinkoBoardPath, frame);
        var tool = new GameObject("PinkoTool").AddComponent<PinkoBallTestManager>();
        frame();
        tool.CheckList = table;
        tool.shotLimitCount = replays;
        var check = tool.StartRoutine(tool.CheckEveryRecord());
        RunUntil(() => check.IsDone, frame, FramesPerRecordLimit * Math.Max(1, table.List.Count));
        var outcomes = new List<RecordCheck>(table.List.Count);
        for (int i = 0; i < table.List.Count; i++)
        {
            // The pinko check moves on at a record's first mismatch and recycles its replays still in flight.
            var (matched, mismatched) = tool.ReplayTally.GetValueOrDefault(i + 1);
            outcomes.Add(new RecordCheck(i + 1, PinkoBallTestManager.RecordText(table.List[i]), matched, mismatched));
        }
        Close(scene, tool.GameObject, frame);
        return outcomes;
    }

    /// <summary>
    /// The table a table maker writes, checked as written: up to <paramref name="perResult"/> candidates of each
    /// result (in the order of <paramref name="results"/>, then of the candidates), numbered 1… by
    /// <paramref name="numbered"/>, and handed as a whole to <paramref name="checkWritten"/>, which checks the table
    /// the way a check of its file does. A record that fails is dropped and the next candidate of its result takes its
    /// place; the table is checked again until a check of it is clean, or no record is left. Returns the clean table
    /// the records dropped from it, and the results that lost their last record on the way.
    /// </summary>
    public static (List<T> Table, int Dropped, List<int> Uncovered) KeepCheckedTable<T>(IReadOnlyList<T> candidates, Func<T, int> resultOf,
        IReadOnlyList<int> results, int perResult, Func<T, int, T> numbered, Func<List<T>, List<RecordCheck>> checkWritten)
    {
        var pools = results.Distinct().Select(r => (Result: r, Pool: candidates.Where(c => resultOf(c) == r).ToList())).ToList();
        var uncovered = new List<int>();
        int dropped = 0;
        while (true)
        {
            var picked = pools.SelectMany(p => p.Pool.Take(perResult).Select(c => (p.Pool, Record: c))).ToList();
            var table = picked.Select((p, i) => numbered(p.Record, i + 1)).ToList();
            if (table.Count == 0)
                return (table, dropped, uncovered);
            var checks = checkWritten(table);
            if (checks.Count != table.Count)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"The check of {table.Count} records gave {checks.Count} outcomes."));
            bool clean = true;
            for (int i = 0; i < checks.Count; i++)
            {
                if (checks[i].Passed)
                    continue;
                clean = false;
                dropped++;
                picked[i].Pool.Remove(picked[i].Record);
            }
            if (clean)
                return (table, dropped, uncovered);
            foreach (var (result, pool) in pools)
                if (pool.Count == 0 && !uncovered.Contains(result) && candidates.Any(c => resultOf(c) == result))
                    uncovered.Add(result);
        }
    }

    /// <summary>The launch test tool of the lucky board, set up beside it on its ball.</summary>
    public static (GameObject Scene, LuckyPlinkoBallTestManager Tool) OpenLucky(Action frame)
    {
        var scene = OpenBoard(LuckyBoardPath, frame);
        var board = scene.GetComponentInChildren<LuckyPlinkoBallManager>() ?? throw new InvalidOperationException("The lucky board has no manager.");
        var tool = new GameObject("LuckyTool").AddComponent<LuckyPlinkoBallTestManager>();
        tool.ball = board.ball;
        tool.launchConfigFile = "";
        frame();
        return (scene, tool);
    }

    /// <summary>Replays a lucky grouped-results text: every pair with the launch test tool's batch, each compared with the result type it is filed under.</summary>
    public static List<RecordCheck> CheckLucky(string groupedText, float speedSliderValue, Action frame) =>
        CheckLucky([.. LuckyPlinkoBallTestManager.ReadGrouped(groupedText).Select(e => (e.ResultType, e.Force, e.Kick))], speedSliderValue, frame);

    /// <summary>Replays lucky shots (a launch force and a centre kick each) with the launch test tool's batch, each compared with the result type it is filed under.</summary>
    public static List<RecordCheck> CheckLucky(IReadOnlyList<(int ResultType, Vector3 Force, Vector3 Kick)> entries, float speedSliderValue, Action frame)
    {
        var (scene, tool) = OpenLucky(frame);
        tool.saveToFile = false;
        tool.printToConsole = false;
        tool.LaunchPairs.Clear();
        foreach (var e in entries)
            tool.LaunchPairs.Add((e.Force, e.Kick));
        tool.testIterations = tool.LaunchPairs.Count;
        tool.physicsStepsPerFrame = LuckyPlinkoBallTestManager.StepsOf(speedSliderValue);
        tool.StartDataTest();
        RunUntil(() => !tool.isRunning, frame, FramesPerRecordLimit * Math.Max(1, entries.Count));
        var outcomes = new List<RecordCheck>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var landed = tool.TestResults.Where(r => r.testIndex == i).Select(r => (int?)r.rewardResultType).FirstOrDefault();
            string text = string.Create(CultureInfo.InvariantCulture,
                $"force {LuckyPlinkoBallTestManager.VectorText(e.Force)} kick {LuckyPlinkoBallTestManager.VectorText(e.Kick)} filed under {e.ResultType}, landed {(landed is { } l ? l.ToString(CultureInfo.InvariantCulture) : "nowhere")}");
            outcomes.Add(landed == e.ResultType ? new RecordCheck(i + 1, text, 1, 0) : new RecordCheck(i + 1, text, 0, 1));
        }
        Close(scene, tool.GameObject, frame);
        return outcomes;
    }

    /// <summary>The drop-ball board of the content, opened in the scene; its reports and console lines are off.</summary>
    public static DropBallShotManager OpenDropBall(Action frame)
    {
        var template = Resources.Load<GameObject>(DropBallBoardPath) ?? throw new InvalidOperationException($"The content has no board \"{DropBallBoardPath}\".");
        var board = EngineObject.Instantiate(template).GetComponent<DropBallShotManager>() ?? throw new InvalidOperationException("The drop-ball board has no manager.");
        board.printToConsole = false;
        board.saveToFile = false;
        frame();
        return board;
    }

    /// <summary>The launch text of the drop-ball batch: nine numbers a launch, invariant and exact.</summary>
    public static string DropBallLaunchText(IEnumerable<Vector3[]> launches) =>
        string.Join("\n", launches.Select(l => string.Join(",", l.Take(3).SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(f => f.ToString(CultureInfo.InvariantCulture)))));

    /// <summary>
    /// Replays drop-ball launches (an impulse per ball each) with the board's batch at <paramref name="speedSliderValue"/>,
    /// each compared with the zone key it is filed under; a launch whose balls came to rest on a border is kept by no
    /// batch and is a mismatch.
    /// </summary>
    public static List<RecordCheck> CheckDropBall(IReadOnlyList<(int Key, Vector3[] Launch)> entries, float speedSliderValue, Action frame)
    {
        var board = OpenDropBall(frame);
        board.StartDataTest(DropBallLaunchText(entries.Select(e => e.Launch)), speedSliderValue);
        RunUntil(() => !board.testing, frame, FramesPerRecordLimit * Math.Max(1, entries.Count));
        var outcomes = new List<RecordCheck>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var (key, launch) = entries[i];
            int? landed = board.results.Where(r => r.testIndex == i).Select(r => (int?)DropBallShotManager.ShotKey(r.ballFinalPositions)).FirstOrDefault();
            string text = string.Create(CultureInfo.InvariantCulture,
                $"impulses {string.Join(" ", launch.Select(LuckyPlinkoBallTestManager.VectorText))} filed under {key}, rest in {(landed is { } l ? l.ToString(CultureInfo.InvariantCulture) : "no kept zones")}");
            outcomes.Add(landed == key ? new RecordCheck(i + 1, text, 1, 0) : new RecordCheck(i + 1, text, 0, 1));
        }
        EngineObject.Destroy(board.GameObject);
        frame();
        return outcomes;
    }

    /// <summary>A drop-ball batch over launches: the shot table literal of the kept results (empty when none was kept).</summary>
    public static string RunDropBallBatch(IEnumerable<Vector3[]> launches, float speedSliderValue, Action frame)
    {
        var board = OpenDropBall(frame);
        board.StartDataTest(DropBallLaunchText(launches), speedSliderValue);
        RunUntil(() => !board.testing, frame, FramesPerRecordLimit * Math.Max(1, board.launches.Count));
        string text = board.LastShotTable ?? "";
        EngineObject.Destroy(board.GameObject);
        frame();
        return text;
    }

    /// <summary>A lucky batch over pairs: the grouped-results text of what each pair gave.</summary>
    public static string RunLuckyBatch(IEnumerable<(Vector3 Force, Vector3 Kick)> pairs, float speedSliderValue, Action frame)
    {
        var (scene, tool) = OpenLucky(frame);
        tool.saveToFile = false;
        tool.LaunchPairs.Clear();
        tool.LaunchPairs.AddRange(pairs);
        tool.testIterations = tool.LaunchPairs.Count;
        tool.physicsStepsPerFrame = LuckyPlinkoBallTestManager.StepsOf(speedSliderValue);
        tool.StartDataTest();
        RunUntil(() => !tool.isRunning, frame, FramesPerRecordLimit * Math.Max(1, tool.LaunchPairs.Count));
        string text = LuckyPlinkoBallTestManager.GroupedText(tool.TestResults);
        Close(scene, tool.GameObject, frame);
        return text;
    }
}
