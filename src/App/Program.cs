using System.Globalization;
using Client.Net;
using Client.Platform;
using Client.Shell;
using Engine;
using Engine.RaylibHost;
using Engine.RaylibHost.Fonts;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;
using LocalServer;

namespace App;

public static class Program
{
    const string Usage = "usage: QorPoker [--headless] [--frames N] [--screenshot FILE.png] [--reference | --ui-sample]";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Texture2D.Decoder = new RaylibImageDecoder();
        var engineOptions = new EngineOptions
        {
            DataRoot = DefaultDataRoot(),
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        };
        using var servers = StartLocalServers(engineOptions.ContentRoot);
        return options.Headless ? RunHeadless(engineOptions, options.Frames) : RunWindow(engineOptions, options);
    }

    static int RunWindow(EngineOptions engineOptions, Options options)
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
        using (window)
        using (var host = window.CreateHost(engineOptions))
        {
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                host.RequestQuit();
            };
            if (options.Reference) ReferenceScene.Build(engineOptions.ContentRoot!);
            else if (options.UiSample) UiSampleScene.Build();
            else StartClient();
            // The screenshot is of the last frame of the run.
            if (options.Screenshot is { } shot && options.Frames == 1) window.Renderer.CaptureNextFrame(shot);
            int run = window.Run(host, options.Frames, n =>
            {
                if (options.Screenshot is { } path && n == options.Frames - 1) window.Renderer.CaptureNextFrame(path);
            });
            Console.WriteLine($"QorPoker: ran {run} frames in the window.");
        }
        return 0;
    }

    static int RunHeadless(EngineOptions engineOptions, int? frames)
    {
        // The render step runs without a GPU, so that camera and before-render hooks behave as in the window.
        using var host = new EngineHost(engineOptions, new SystemClock(), renderer: new HeadlessRenderer());
        // Glyphs rasterise without a display, so text measures as it does in the window.
        host.Context.Fonts = new RaylibFontRasterizer();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        StartClient();
        int run = host.Run(frames ?? int.MaxValue);
        Console.WriteLine($"QorPoker: ran {run} frames headless.");
        return 0;
    }

    /// <summary>Puts the packaged read-only data in place and loads the first scene, which starts the client.</summary>
    static void StartClient()
    {
        AppPackage.InstallReadOnlyData();
        FirstScene.Load();
    }

    /// <summary>The loopback stand-ins of the game's servers, with the app's server locations pointed at them.</summary>
    static LocalServers StartLocalServers(string contentRoot)
    {
        var servers = LocalServers.Start(NetSettings.DefaultPacketKey, contentRoot);
        AppConstants.ServerDomain = servers.HotUpdate.Authority;
        AppConstants.ReportServerDomain = servers.Tracking.Authority;
        NetSettings.GameServerPort = servers.Game.Port;
        NetSettings.HttpApiPort = servers.Api.Port;
        return servers;
    }

    static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "QorPoker");
    }

    internal readonly record struct Options(bool Headless, int? Frames, string? Screenshot = null, bool Reference = false, bool UiSample = false);

    internal static bool TryParse(string[] args, out Options options, out string error)
    {
        bool headless = false;
        bool reference = false;
        bool uiSample = false;
        int? frames = null;
        string? screenshot = null;
        options = default;
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--reference":
                    reference = true;
                    break;
                case "--ui-sample":
                    uiSample = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a whole number of frames above 0.";
                        return false;
                    }
                    frames = n;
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
        if (reference && uiSample)
        {
            error = "--reference and --ui-sample each choose the scene: give one of them.";
            return false;
        }
        options = new Options(headless, frames, screenshot, reference, uiSample);
        return true;
    }
}
