using Client.Common;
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
        if (DefaultDataRoot() is not { } dataRoot)
        {
            Console.Error.WriteLine("QorPoker: there is no folder for the app's data: neither XDG_DATA_HOME nor HOME names a whole path. Set XDG_DATA_HOME to a folder that can be written.");
            return 1;
        }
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
    internal static bool StartClient(bool debug, string lobbySample, string lobbyGame)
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
    internal static LocalServers StartLocalServers(string contentRoot)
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

    /// <summary>
    /// The app's data folder: QorPoker under XDG_DATA_HOME, else under the home folder's .local/share, whether or not
    /// it exists yet; null when neither names a whole path, so that the data never lands under the working folder.
    /// </summary>
    internal static string? DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, "QorPoker");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.IsPathFullyQualified(home) ? Path.Combine(home, ".local", "share", "QorPoker") : null;
    }

    internal readonly record struct Options(bool Headless, int? Frames, string? Screenshot = null, bool Reference = false, bool UiSample = false, bool Debug = false,
        RuntimePlatform Platform = RuntimePlatform.Desktop, bool EffectsSample = false, bool OpenPopup = false, float? FrameStep = null,
        string LobbySample = "",
        string LobbyGame = "", (int Width, int Height)? Window = null, bool ShowHelp = false, bool BoardSample = false, string? ReplayPointer = null, string? MapSample = null,
        string? GameMap = null);

    /// <summary>The options table that --help prints.</summary>
    internal static string HelpText() => StartOptions.HelpText();

    /// <summary>Reads the start options; false with one line of reason for an option or a combination the app cannot honour.</summary>
    internal static bool TryParse(string[] args, out Options options, out string error) => StartOptions.TryParse(args, out options, out error);
}
