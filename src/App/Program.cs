using Client.Common;
using System.Globalization;
using Client.Net;
using Client.Platform;
using Client.Shell;
using Client.UI.Views;
using Engine;
using Engine.RaylibHost;
using Engine.RaylibHost.Fonts;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;
using LocalServer;
using LocalServer.Collect;

namespace App;

public static class Program
{
    /// <summary>The options table that --help prints.</summary>
    internal const string Help = """
        usage: QorPoker [options]

        Without options the client starts in a window: the splash, the start-up and update, then the lobby.

          -h, --help               print this table and end
          --headless               run without a window (the frame loop, scripts and servers as in the window)
          --frames N               end after N frames (N above 0)
          --frame-step SECONDS     with --headless: move the clock by this much per frame (above 0, at most 1)
          --screenshot FILE.png    with --frames N, in the window: save the picture of the last frame
          --window WxH             the window's size in pixels, e.g. 800x600 (default 1280x720)
          --debug                  keep every log line, not only the errors, and print them
          --platform desktop|android|editor
                                   the platform kind the client believes it runs on (default desktop; editor, with
                                   --debug, also turns on the block-puzzle game's developer keys)
          --lobby-sample NAME      open one of the lobby's samples at start: {0}
          --lobby-game NAME        open a game of the lobby at start, by its name
          --reference              show the renderer's reference scene instead of the client
          --ui-sample              show the UI toolkit's sample scene instead of the client
          --open-popup             with --ui-sample: open its popup list at start
          --effects-sample         show the effects sample scene instead of the client
          --board-sample           show the block-puzzle board scene instead of the client
          --map-sample tiled|scrollable
                                   show one of the block-puzzle level maps instead of the client
          --game-map tiled|scrollable
                                   with --lobby-game: switch the opened block-puzzle game to its map screen
          --replay-pointer FILE    in the window: replay the mouse from FILE, one line per change:
                                   FRAME X Y DOWN (window pixels from the bottom left; DOWN 1 or 0)
          --tool plinko|pinko|lucky|COMMAND …
                                   a ball-drop board's shot tool: its test scene, or with --headless a command
                                   (check, sweep, plinko-table, pinko-table, lucky-table, dropball-table); --tool alone lists them

        Escape goes back one level in the lobby and ends the app from the lobby itself.
        """;

    /// <summary>The smallest window the app opens.</summary>
    private const int MinWindowSide = 320;

    /// <summary>The largest window side the option takes.</summary>
    private const int MaxWindowSide = 8192;

    public static int Main(string[] args)
    {
        if (args is ["--generate-blockpuzzle-content", ..])
        {
            if (args is not [_, var folder] || string.IsNullOrWhiteSpace(folder))
            {
                Console.Error.WriteLine("usage: QorPoker --generate-blockpuzzle-content FOLDER");
                return 2;
            }
            BlockPuzzleContent.Generate(folder);
            Console.WriteLine($"Block-puzzle content written to {Path.GetFullPath(folder)}.");
            return 0;
        }
        if (ShotToolCommands.Handles(args))
            return new ShotToolCommands(Console.Out, Console.Error).Run(args);
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"QorPoker: {error} See --help.");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HelpText());
            return 0;
        }
        Texture2D.Decoder = new RaylibImageDecoder();
        string dataRoot = DefaultDataRoot();
        var engineOptions = new EngineOptions
        {
            DataRoot = dataRoot,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Platform = options.Platform,
            ScreenWidth = options.Window?.Width ?? 1280,
            ScreenHeight = options.Window?.Height ?? 720,
        };
        if (DataFolder.FindProblem(dataRoot) is { } problem)
        {
            Console.Error.WriteLine($"QorPoker: {problem}. Set XDG_DATA_HOME to a folder that can be written.");
            return 1;
        }
        using var servers = StartLocalServers(engineOptions.ContentRoot);
        // The embedded servers' certificates come from their own development authority.
        engineOptions = engineOptions with { TrustedRoots = [servers.Certificates.Authority] };
        return options.Headless ? RunHeadless(engineOptions, options, servers) : RunWindow(engineOptions, options);
    }

    private static int RunWindow(EngineOptions engineOptions, Options options)
    {
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(engineOptions.ProductName, engineOptions.ScreenWidth, engineOptions.ScreenHeight);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"QorPoker: {e.Message} Run with --headless to go without a window.");
            return 1;
        }
        // A run that ends in a screenshot steps its clock by frame, not by the wall: the picture of frame N shows the
        // same moment of the scene however slowly the machine drew the frames before it.
        var frameClock = options.Screenshot is null ? null : new ManualClock();
        PointerReplay? replay = null;
        if (options.ReplayPointer is { } script)
        {
            try
            {
                replay = PointerReplay.Read(script, window.Input);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"QorPoker: the pointer script {script} cannot be read: {e.Message}");
                window.Dispose();
                return 2;
            }
        }
        using (window)
        using (var host = window.CreateHost(engineOptions, frameClock, replay))
        {
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestQuit();
            };
            if (options.Reference) ReferenceScene.Build(engineOptions.ContentRoot!);
            else if (options.UiSample) UiSampleScene.Build(options.OpenPopup);
            else if (options.EffectsSample) EffectsSampleScene.Build();
            else if (options.BoardSample) BoardSampleScene.Build();
            else if (options.MapSample is { } mapKind) MapSampleScene.Build(mapKind);
            else if (!StartClient(options.Debug, options.LobbySample, options.LobbyGame)) return 1;
            if (options.GameMap is { } gameMap) GameMapStart.Add(gameMap);
            // The screenshot is of the last frame of the run.
            if (options.Screenshot is { } shot && options.Frames == 1) window.Renderer.CaptureNextFrame(shot);
            int run = window.Run(host, options.Frames, n =>
            {
                if (options.Screenshot is { } path && n == options.Frames - 1) window.Renderer.CaptureNextFrame(path);
            }, frameClock);
            Console.WriteLine($"QorPoker: ran {run} frames in the window.");
        }
        return 0;
    }

    private static int RunHeadless(EngineOptions engineOptions, Options options, LocalServers servers)
    {
        // The render step runs without a GPU, so that camera and before-render hooks behave as in the window. With a
        // frame step the clock moves by that many seconds per frame instead of with the wall.
        using EngineHost host = options.FrameStep is { } step
            ? new HeadlessHost(engineOptions, step, renderer: new HeadlessRenderer())
            : new EngineHost(engineOptions, new SystemClock(), renderer: new HeadlessRenderer());
        // Glyphs rasterise without a display, so text measures as it does in the window.
        host.Context.Fonts = new RaylibFontRasterizer();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        if (!StartClient(options.Debug, options.LobbySample, options.LobbyGame)) return 1;
        if (options.GameMap is { } gameMap) GameMapStart.Add(gameMap);
        int run = host.Run(options.Frames ?? int.MaxValue);
        Console.WriteLine($"QorPoker: ran {run} frames headless.");
        Console.WriteLine($"QorPoker: the data collector kept {servers.Collector.Received(ReportChannel.Normal).Count} reports"
            + $" and {servers.Collector.Received(ReportChannel.QuickDebug).Count} quick-debug reports.");
        Console.WriteLine($"QorPoker: the data collector kept {servers.Collector.ReceivedErrors.Count} error reports.");
        return 0;
    }

    /// <summary>
    /// Puts the packaged read-only data in place and loads the first scene, which starts the client, with the
    /// app's status line beside it. False, after one line saying why, when the data cannot be put in place.
    /// </summary>
    private static bool StartClient(bool debug, string lobbySample, string lobbyGame)
    {
        // The client reads the switch when it initialises: without it the log keeps errors only.
        DebugSettings.DebugMode = debug;
        DebugSettings.LobbySample = lobbySample;
        DebugSettings.LobbyGame = lobbyGame;
        try
        {
            AppPackage.InstallReadOnlyData();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"QorPoker: the packaged data could not be put in {Application.StreamingAssetsPath}: {e.Message}");
            return false;
        }
        // The phone's platform side is simulated; its answers come from the scenario file in the data folder.
        SimPlatform.Install(SimScenario.Load());
        FirstScene.Load();
        BootStatus.Add(Console.WriteLine);
        return true;
    }

    /// <summary>The loopback stand-ins of the game's servers, with the app's server locations pointed at them.</summary>
    private static LocalServers StartLocalServers(string contentRoot)
    {
        var servers = LocalServers.Start(NetSettings.DefaultPacketKey, contentRoot);
        AppConstants.ServerDomain = servers.HotUpdate.Authority;
        AppConstants.ReportServerDomain = servers.Tracking.Authority;
        AppConstants.CollectServerDomain = servers.Collector.Authority;
        NetSettings.GameServerPort = servers.Game.Port;
        NetSettings.HttpApiPort = servers.Api.Port;
        NetSettings.FileHostUrl = servers.Files.BaseUrl;
        NetSettings.PushServerUrl = servers.Push.BaseUrl;
        Client.Native.NativeSettings.SocialPictureUrlPrefix = servers.Social.PictureUrlPrefix;
        Client.Native.NativeSettings.SocialPictureUrlSuffix = LocalServer.Social.SocialServer.PictureUrlSuffix;
        Pym.PymCollectSettings.ReportUrl = servers.Collector.ReportUrl;
        Pym.PymCollectSettings.PingUrls = servers.Collector.PingUrls;
        NetSettings.AdLogUrlFormat = servers.Logs.AdLogUrlFormat;
        NetSettings.DohProviderUrl1 = servers.Doh1.QueryUrl;
        NetSettings.DohProviderUrl2 = servers.Doh2.QueryUrl;
        UpdateNoticeSettings.ProductionBaseUrl = servers.Notice.BaseUrl;
        UpdateNoticeSettings.TestBaseUrl = servers.Notice.BaseUrl;
        return servers;
    }

    private static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "QorPoker");
    }

    internal readonly record struct Options(bool Headless, int? Frames, string? Screenshot = null, bool Reference = false, bool UiSample = false, bool Debug = false,
        RuntimePlatform Platform = RuntimePlatform.Desktop, bool EffectsSample = false, bool OpenPopup = false, float? FrameStep = null,
        string LobbySample = "",
        string LobbyGame = "", (int Width, int Height)? Window = null, bool ShowHelp = false, bool BoardSample = false, string? ReplayPointer = null, string? MapSample = null,
        string? GameMap = null);

    /// <summary>The options table with the lobby's sample names filled in.</summary>
    internal static string HelpText() =>
        string.Format(CultureInfo.InvariantCulture, Help, string.Join(", ", DebugSettings.LobbySampleNames)).TrimEnd();

    internal static bool TryParse(string[] args, out Options options, out string error)
    {
        bool headless = false;
        bool reference = false;
        bool uiSample = false;
        bool openPopup = false;
        bool effectsSample = false;
        bool boardSample = false;
        string? mapSample = null;
        string? gameMap = null;
        string? replayPointer = null;
        bool debug = false;
        var platform = RuntimePlatform.Desktop;
        int? frames = null;
        float? frameStep = null;
        string? screenshot = null;
        string lobbySample = "";
        string lobbyGame = "";
        (int, int)? window = null;
        options = default;
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--help" or "-h":
                    options = new Options(false, null, ShowHelp: true);
                    return true;
                case "--window":
                    if (i + 1 >= args.Length || ParseWindow(args[++i]) is not { } size)
                    {
                        error = $"--window needs the window's size as WIDTHxHEIGHT, each {MinWindowSide} to {MaxWindowSide} pixels (e.g. 800x600).";
                        return false;
                    }
                    window = size;
                    break;
                case "--reference":
                    reference = true;
                    break;
                case "--ui-sample":
                    uiSample = true;
                    break;
                case "--open-popup":
                    openPopup = true;
                    break;
                case "--effects-sample":
                    effectsSample = true;
                    break;
                case "--board-sample":
                    boardSample = true;
                    break;
                case "--map-sample":
                    mapSample = i + 1 < args.Length ? args[++i] : "";
                    if (!MapSampleScene.Kinds.Contains(mapSample, StringComparer.Ordinal))
                    {
                        error = "--map-sample needs " + string.Join(" or ", MapSampleScene.Kinds) + ".";
                        return false;
                    }
                    break;
                case "--game-map":
                    gameMap = i + 1 < args.Length ? args[++i] : "";
                    if (!GameMapStart.Kinds.Contains(gameMap, StringComparer.Ordinal))
                    {
                        error = "--game-map needs " + string.Join(" or ", GameMapStart.Kinds) + ".";
                        return false;
                    }
                    break;
                case "--replay-pointer":
                    replayPointer = i + 1 < args.Length ? args[++i] : "";
                    if (string.IsNullOrWhiteSpace(replayPointer))
                    {
                        error = "--replay-pointer needs the file of pointer states to replay.";
                        return false;
                    }
                    break;
                case "--debug":
                    debug = true;
                    break;
                case "--lobby-sample":
                    lobbySample = i + 1 < args.Length ? args[++i] : "";
                    if (!DebugSettings.LobbySampleNames.Contains(lobbySample, StringComparer.Ordinal))
                    {
                        error = "--lobby-sample needs one of " + string.Join(", ", DebugSettings.LobbySampleNames) + ".";
                        return false;
                    }
                    break;
                case "--lobby-game":
                    lobbyGame = i + 1 < args.Length ? args[++i] : "";
                    if (!DebugSettings.IsLobbyGameName(lobbyGame))
                    {
                        error = "--lobby-game needs the name of a game of the lobby (lower-case letters and digits).";
                        return false;
                    }
                    break;
                case "--platform":
                    switch (i + 1 < args.Length ? args[++i] : "")
                    {
                        case "desktop":
                            platform = RuntimePlatform.Desktop;
                            break;
                        case "android":
                            platform = RuntimePlatform.Android;
                            break;
                        case "editor":
                            platform = RuntimePlatform.Editor;
                            break;
                        default:
                            error = "--platform needs desktop, android or editor.";
                            return false;
                    }
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a whole number of frames above 0.";
                        return false;
                    }
                    frames = n;
                    break;
                case "--frame-step":
                    if (i + 1 >= args.Length || !float.TryParse(args[++i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                        || !(seconds > 0f) || seconds > 1f)
                    {
                        error = "--frame-step needs the seconds of one frame, above 0 and at most 1.";
                        return false;
                    }
                    frameStep = seconds;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Length || !args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot needs the path of a .png file.";
                        return false;
                    }
                    screenshot = args[++i];
                    break;
                default:
                    error = $"unknown option \"{args[i]}\".";
                    return false;
            }
        }
        if (screenshot is not null && (headless || frames is null))
        {
            error = "--screenshot needs the window and --frames N: it captures the last frame.";
            return false;
        }
        if ((reference ? 1 : 0) + (uiSample ? 1 : 0) + (effectsSample ? 1 : 0) + (boardSample ? 1 : 0) + (mapSample is null ? 0 : 1) > 1)
        {
            error = "--reference, --ui-sample, --effects-sample, --board-sample and --map-sample each choose the scene: give one of them.";
            return false;
        }
        if (replayPointer is not null && headless)
        {
            error = "--replay-pointer replays the window's mouse: give it without --headless.";
            return false;
        }
        if (openPopup && !uiSample)
        {
            error = "--open-popup opens the popup list of the UI sample: give it with --ui-sample.";
            return false;
        }
        if (window is not null && headless)
        {
            error = "--window sizes the window: give it without --headless.";
            return false;
        }
        if (frameStep is not null && !headless)
        {
            error = "--frame-step needs --headless.";
            return false;
        }
        if (lobbySample.Length > 0 && (reference || uiSample || effectsSample || boardSample || mapSample is not null))
        {
            error = "--lobby-sample opens a sample in the client's lobby: give it without another scene.";
            return false;
        }
        if (lobbyGame.Length > 0 && (reference || uiSample || effectsSample || lobbySample.Length > 0))
        {
            error = "--lobby-game opens a game from the client's lobby: give it without another scene or sample.";
            return false;
        }
        if (gameMap is not null && lobbyGame.Length == 0)
        {
            error = "--game-map shows the map of a game opened with --lobby-game: give both.";
            return false;
        }
        options = new Options(headless, frames, screenshot, reference, uiSample, debug, platform, effectsSample, openPopup, frameStep, lobbySample, lobbyGame, window,
            BoardSample: boardSample, ReplayPointer: replayPointer, MapSample: mapSample, GameMap: gameMap);
        return true;
    }

    /// <summary>WIDTHxHEIGHT in pixels, each side within the window limits; null for anything else.</summary>
    private static (int, int)? ParseWindow(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return null;
        return w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide ? (w, h) : null;
    }
}
