using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Games.Physics;
using Engine;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;
using LocalServer.Rounds;

namespace App;

/// <summary>
/// The headless commands of the ball-drop boards' shot tools (<c>--headless --tool …</c>): the check of a recorded
/// table, the plinko single-force sweep, and the regeneration of the tables the local round service hands out.
/// Each runs the board of the app's content in a headless engine whose frames are one 0.02 s fixed step.
/// </summary>
internal sealed class ShotToolCommands(TextWriter output, TextWriter error)
{
    public const string Option = "--tool";

    public const string Usage = """
        usage: QorPoker [--headless] --tool plinko|pinko|lucky [--frames N] [--screenshot FILE.png] [--window WxH] [--check FILE]
                               open a tool scene: the board, its tool and a debug view of the tool's controls
                               (--check FILE: the plinko tool checks that table at once)
               QorPoker --headless --tool COMMAND …
          check plinko|pinko|lucky|dropball FILE [--replays N]
                               replay a recorded table (a plinko or pinko JSON table, a lucky table or grouped-results
                               file, a drop-ball shot table) and print each record's outcome; the exit code is the
                               number of mismatching records
          sweep                the plinko single-force sweep on the app's board; prints the hash of its result tables
          plinko-table FILE [--per-result N] [--replays N]
                               the plinko automatic run; its checked result tables, N records of each (default 10),
                               go to FILE as one JSON table, checked again as written (with the check's replays)
          pinko-table FILE [--per-result N] [--replays N]
                               the pinko single pass; N records of each result (default 10) go to FILE, checked as written
          lucky-table LAUNCHES FILE
                               a lucky batch over a launch file (six numbers a line); the grouped results go to FILE
                               (FILE.json: the round service's lucky table)
          dropball-table LAUNCHES FILE
                               a drop-ball batch over a launch file (nine numbers a line); its shot table goes to FILE
        """;

    private const float FrameStep = 0.02f;

    /// <summary>The most rounds the automatic run of the regeneration may take.</summary>
    private const int MaxAutoRunFrames = 4_000_000;

    public static bool Handles(string[] args) => Array.IndexOf(args, Option) >= 0;

    public int Run(string[] args)
    {
        int at = Array.IndexOf(args, Option);
        var rest = args[(at + 1)..];
        if (rest.Length > 0 && ShotToolScenes.Names.Contains(rest[0], StringComparer.Ordinal))
            return RunScene(args[..at].Contains("--headless"), rest[0], [.. args[..at], .. rest[1..]]);
        if (!args[..at].Contains("--headless") || rest.Length == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }
        int replays = 1, perResult = 10;
        var words = new List<string>();
        for (int i = 0; i < rest.Length; i++)
        {
            switch (rest[i])
            {
                case "--replays" when i + 1 < rest.Length && int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out replays) && replays > 0:
                    i++;
                    break;
                case "--per-result" when i + 1 < rest.Length && int.TryParse(rest[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out perResult) && perResult > 0:
                    i++;
                    break;
                case "--replays" or "--per-result":
                    error.WriteLine($"QorPoker: {rest[i]} needs a whole number above 0.");
                    error.WriteLine(Usage);
                    return 2;
                default:
                    words.Add(rest[i]);
                    break;
            }
        }
        Texture2D.Decoder ??= new RaylibImageDecoder();
        // The tools run in a data folder of their own, so that no stored request or counter of the user's app reaches them.
        var options = new EngineOptions
        {
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            ScreenWidth = 1280,
            ScreenHeight = 720,
        };
        toolOptions = options;
        using var host = OpenEngine();
        void Frame() => host.RunFrame();
        try
        {
            return words switch
            {
                ["check", "plinko", var file] => Report(ShotTableCheck.CheckPlinko(ShotTableFiles.FromJson(File.ReadAllText(file)), replays, Frame)),
                ["check", "pinko", var file] => Report(ShotTableCheck.CheckPinko(JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(file)), replays, Frame)),
                ["check", "lucky", var file] => Report(CheckLucky(File.ReadAllText(file), Frame)),
                ["check", "dropball", var file] => Report(ShotTableCheck.CheckDropBall(
                    [.. DropBallRounds.Parse(File.ReadAllText(file)).Select(e => (e.Key, e.Launch.Select(Vector).ToArray()))], DropBallSpeed, Frame)),
                ["dropball-table", var launches, var file] => DropBallTable(launches, file, Frame),
                ["sweep"] => Sweep(Frame),
                ["plinko-table", var file] => PlinkoTable(file, perResult, replays, Frame),
                ["pinko-table", var file] => PinkoTable(file, perResult, replays, Frame),
                ["lucky-table", var launches, var file] => LuckyTable(launches, file, Frame),
                _ => Unknown(),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            error.WriteLine("QorPoker: " + e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Opens a tool scene in the window (or headless, for <c>--frames N</c> frames of one fixed step), with the
    /// options <c>--frames N</c>, <c>--screenshot FILE.png</c> (window, with --frames), <c>--window WxH</c> and
    /// <c>--check FILE</c> (the plinko scene checks that table at once).
    /// </summary>
    private int RunScene(bool headless, string name, string[] args)
    {
        int? frames = null;
        string? screenshot = null, check = null;
        int width = 1280, height = 720;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length && args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase):
                    screenshot = args[++i];
                    break;
                case "--check" when i + 1 < args.Length && name == "plinko":
                    check = args[++i];
                    break;
                case "--window" when i + 1 < args.Length && args[i + 1].Split('x') is [var w, var h]
                    && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out width) && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out height)
                    && width is >= 320 and <= 8192 && height is >= 320 and <= 8192:
                    i++;
                    break;
                default:
                    error.WriteLine($"QorPoker: the tool scene does not take \"{args[i]}\" here.");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        if ((headless && (frames is null || screenshot is not null)) || (screenshot is not null && frames is null))
        {
            error.WriteLine("QorPoker: a tool scene runs headless for --frames N, and takes a screenshot in the window with --frames N.");
            error.WriteLine(Usage);
            return 2;
        }
        Texture2D.Decoder ??= new RaylibImageDecoder();
        var options = new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"), ScreenWidth = width, ScreenHeight = height };
        if (headless)
        {
            using var headlessHost = new HeadlessHost(options, FrameStep);
            ShotToolScenes.Build(name, check);
            int ran = headlessHost.RunFrames(frames!.Value);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QorPoker: the {name} tool scene ran {ran} frames headless."));
            return 0;
        }
        Engine.RaylibHost.RaylibWindow window;
        try
        {
            window = Engine.RaylibHost.RaylibWindow.Open(options.ProductName, width, height);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"QorPoker: {e.Message}");
            return 1;
        }
        var clock = screenshot is null ? null : new ManualClock();
        using (window)
        using (var host = window.CreateHost(options, clock))
        {
            ShotToolScenes.Build(name, check);
            if (screenshot is not null && frames == 1)
                window.Renderer.CaptureNextFrame(screenshot);
            int run = window.Run(host, frames, n =>
            {
                if (screenshot is not null && n == frames - 1)
                    window.Renderer.CaptureNextFrame(screenshot);
            }, clock);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QorPoker: the {name} tool scene ran {run} frames in the window."));
        }
        return 0;
    }

    private EngineOptions? toolOptions;

    /// <summary>A headless engine of the tools' options, its clock at 0, whose warnings and errors go to the error stream.</summary>
    private HeadlessHost OpenEngine()
    {
        var host = new HeadlessHost(toolOptions, FrameStep);
        Debug.Logger.WriteToConsole = false;
        Application.LogMessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Warning)
                error.WriteLine(message);
        };
        return host;
    }

    /// <summary>
    /// A check run as a check command's process runs it: on an engine of its own, whose clock starts at 0 (flight
    /// times are differences of that clock), with nothing of the runs before it.
    /// </summary>
    private List<RecordCheck> CheckOnFreshEngine(Func<Action, List<RecordCheck>> check)
    {
        using var fresh = OpenEngine();
        return check(() => fresh.RunFrame());
    }

    private int Unknown()
    {
        error.WriteLine(Usage);
        return 2;
    }

    private int Report(List<RecordCheck> outcomes)
    {
        int failed = 0;
        foreach (var o in outcomes)
        {
            output.WriteLine(o.ToString());
            if (!o.Passed)
                failed++;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QorPoker: {outcomes.Count - failed} of {outcomes.Count} records match, {failed} mismatch."));
        return failed;
    }

    private static (GameObject Scene, PlinkoBallTestManager Tool) OpenPlinko(Action frame)
    {
        var scene = ShotTableCheck.OpenBoard(ShotTableCheck.PlinkoBoardPath, frame);
        var tool = new GameObject("PlinkoTool").AddComponent<PlinkoBallTestManager>();
        frame();
        return (scene, tool);
    }

    private int Sweep(Action frame)
    {
        var (launched, hash) = ShotTableCheck.SingleForceSweep(frame);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QorPoker: the sweep launched {launched} balls."));
        output.WriteLine("QorPoker: result tables " + hash);
        return 0;
    }

    private int PlinkoTable(string file, int perResult, int replays, Action frame)
    {
        var (scene, tool) = OpenPlinko(frame);
        tool.shotInterval = 0.1f;
        PlinkoBallTestManager.isAutoRunData = true;
        if (!tool.BeginAutoRun())
            return 2;
        for (int i = 0; i < MaxAutoRunFrames && !tool.AutoRunEnded; i++)
            frame();
        if (!tool.AutoRunEnded)
        {
            error.WriteLine("QorPoker: the automatic run did not end.");
            return 1;
        }
        var candidates = new TestListDataClass();
        for (int r = 1; r <= 17; r++)
        {
            string path = Path.Combine(Application.PersistentDataPath, PlinkoBallTestManager.ResultTableName(1, r));
            if (File.Exists(path))
                candidates.List.AddRange(ShotTableFiles.FromJson(File.ReadAllText(path)).List);
        }
        EngineObject.Destroy(tool.GameObject);
        EngineObject.Destroy(scene);
        frame();
        // The run's check replayed each record beside the sweeps' balls; the table keeps only records that also
        // replay on a board built again, alone, until a whole pass over the kept records finds no mismatch.
        var kept = candidates.List;
        for (int pass = 0; pass < 4; pass++)
        {
            var checks = ShotTableCheck.CheckPlinko(new TestListDataClass { List = kept }, 3, frame);
            var passed = kept.Where((_, i) => checks[i].Passed).ToList();
            bool stable = passed.Count == kept.Count;
            kept = passed;
            if (stable)
                break;
        }
        // The table is checked again as its file reads, alone on a fresh engine, as a check of the file replays it;
        // a record that does not replay there gives its place to the next replayable record of its result.
        var (table, dropped, uncovered) = ShotTableCheck.KeepCheckedTable(kept, x => x.resultType, [.. Enumerable.Range(1, 17)], perResult,
            (x, id) => x with { dataId = id },
            t => CheckOnFreshEngine(f => ShotTableCheck.CheckPlinko(ShotTableFiles.FromJson(ShotTableFiles.ToJson(new TestListDataClass { List = t })), replays, f)));
        ReportUncovered("plinko", uncovered);
        if (table.Count == 0)
        {
            error.WriteLine("QorPoker: no plinko record replays; nothing is written.");
            return 1;
        }
        ShotTableFiles.Write(file, ShotTableFiles.ToJson(new TestListDataClass { List = table }), ShotTableFiles.PlainUtf8);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"QorPoker: {table.Count} plinko records ({kept.Count} replayable of {candidates.List.Count} checked, {dropped} dropped in the check of the written table) written to {Path.GetFullPath(file)}."));
        return 0;
    }

    /// <summary>Says which results lost their last record in the check of the written table, so that the table holds none of them.</summary>
    private void ReportUncovered(string game, List<int> uncovered)
    {
        foreach (int r in uncovered)
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QorPoker: result {r} lost its last {game} record in the check of the written table; the table holds none of it."));
    }

    private int PinkoTable(string file, int perResult, int replays, Action frame)
    {
        var scene = ShotTableCheck.OpenBoard(ShotTableCheck.PinkoBoardPath, frame);
        var tool = new GameObject("PinkoTool").AddComponent<PinkoBallTestManager>();
        frame();
        var landed = new List<Client.Games.Physics.Pinko.ShotTestDataS>();
        tool.StartSinglePass();
        // The sweeps' flushes write the landings into the persistent folder; what landed after the last flush is still in the tables.
        int frames = 0;
        while (!tool.StageDoneFlags[4] && frames++ < MaxAutoRunFrames)
        {
            frame();
        }
        for (int i = 0; i < (int)(25f / FrameStep); i++)
            frame();
        foreach (var path in Directory.GetFiles(Application.PersistentDataPath, "PinkoResult_*.json").Order(StringComparer.Ordinal))
            landed.AddRange(JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(File.ReadAllText(path)).List);
        foreach (var (key, shots) in tool.Tables())
            if (key >= 100)
                landed.AddRange(shots);
        EngineObject.Destroy(tool.GameObject);
        EngineObject.Destroy(scene);
        frame();
        var candidates = landed.Where(x => x.durationTime is >= 1f and <= 15f).ToList();
        // The table is checked as its file reads, alone on a fresh engine; a record that does not replay there gives
        // its place to the next landing of its result.
        var (table, dropped, uncovered) = ShotTableCheck.KeepCheckedTable(candidates, x => x.resultType, [.. Enumerable.Range(1, 11)], perResult,
            (x, id) => x with { dataId = id },
            t => CheckOnFreshEngine(f => ShotTableCheck.CheckPinko(JsonUtility.FromJson<Client.Games.Physics.Pinko.TestListDataClass>(
                JsonUtility.ToJson(new Client.Games.Physics.Pinko.TestListDataClass { List = t })), replays, f)));
        ReportUncovered("pinko", uncovered);
        if (table.Count == 0)
        {
            error.WriteLine("QorPoker: no pinko record replays; nothing is written.");
            return 1;
        }
        ShotTableFiles.Write(file, JsonUtility.ToJson(new Client.Games.Physics.Pinko.TestListDataClass { List = table }), ShotTableFiles.PlainUtf8);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QorPoker: {table.Count} pinko records ({dropped} dropped in the check of the written table) written to {Path.GetFullPath(file)}."));
        return 0;
    }

    /// <summary>The slider value of the drop-ball batch, as the lobby's board fires its launches: 10 world steps an engine physics step.</summary>
    private const float DropBallSpeed = 0.5f;

    private static System.Numerics.Vector3 Vector(float[] v) => new(v[0], v[1], v[2]);

    /// <summary>A lucky table is either the round service's JSON table or the launch test tool's grouped-results file.</summary>
    private static List<RecordCheck> CheckLucky(string text, Action frame)
    {
        if (!IsJsonTable(text))
            return ShotTableCheck.CheckLucky(text, 1f, frame);
        return ShotTableCheck.CheckLucky([.. LuckyRounds.Parse(text).Select(s => (s.Result, Vector(s.Force), Vector(s.Kick)))], 1f, frame);
    }

    private static bool IsJsonTable(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonObject table && table.ContainsKey("Results");
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The round service's lucky table of a batch's results: <c>{"Results":[{"result":r,"shots":[[fx,fy,fz,kx,ky,kz],…]},…]}</c>, results ascending.</summary>
    private static string LuckyRoundTable(string groupedText)
    {
        var groups = new JsonArray();
        foreach (var group in LuckyPlinkoBallTestManager.ReadGrouped(groupedText).GroupBy(e => e.ResultType).OrderBy(g => g.Key))
        {
            var shots = new JsonArray();
            foreach (var (_, f, k, _) in group)
                shots.Add(new JsonArray(f.X, f.Y, f.Z, k.X, k.Y, k.Z));
            groups.Add(new JsonObject { ["result"] = group.Key, ["shots"] = shots });
        }
        return new JsonObject { ["Results"] = groups }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private int DropBallTable(string launchFile, string file, Action frame)
    {
        var launches = new List<System.Numerics.Vector3[]>();
        foreach (var line in File.ReadLines(launchFile))
        {
            var f = line.Split(',');
            var v = new float[9];
            if (f.Length < 9 || !Enumerable.Range(0, 9).All(i => float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])))
                continue;
            launches.Add([new(v[0], v[1], v[2]), new(v[3], v[4], v[5]), new(v[6], v[7], v[8])]);
        }
        string table = ShotTableCheck.RunDropBallBatch(launches, DropBallSpeed, frame);
        if (table.Length == 0)
        {
            error.WriteLine("QorPoker: no launch of the drop-ball batch was kept; nothing is written.");
            return 1;
        }
        ShotTableFiles.Write(file, table, ShotTableFiles.PlainUtf8);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"QorPoker: the drop-ball shot table of {launches.Count} launches was written to {Path.GetFullPath(file)}."));
        return 0;
    }

    private int LuckyTable(string launches, string file, Action frame)
    {
        var pairs = new List<(System.Numerics.Vector3, System.Numerics.Vector3)>();
        foreach (var line in File.ReadLines(launches))
        {
            var f = line.Split(',');
            if (f.Length < 6)
                continue;
            var v = new float[6];
            bool ok = true;
            for (int i = 0; i < 6 && ok; i++)
                ok = float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
            if (ok)
                pairs.Add((new(v[0], v[1], v[2]), new(v[3], v[4], v[5])));
        }
        string text = ShotTableCheck.RunLuckyBatch(pairs, 1f, frame);
        // A .json file is the round service's table of the results; any other name gets the grouped-results file.
        if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            text = LuckyRoundTable(text);
        ShotTableFiles.Write(file, text, ShotTableFiles.PlainUtf8);
        output.WriteLine($"QorPoker: the lucky grouped results were written to {Path.GetFullPath(file)}.");
        return 0;
    }
}
