using System.Globalization;
using System.Net.Sockets;
using Client.Net;
using Engine;
using LocalServer;

namespace App;

public static class Program
{
    const string Usage = "usage: QorPoker [--headless] [--frames N]";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (!options.Headless) Console.WriteLine("QorPoker: no window host in this build; running headless.");
        return RunHeadless(options.Frames);
    }

    static int RunHeadless(int? frames)
    {
        var engineOptions = new EngineOptions
        {
            DataRoot = DefaultDataRoot(),
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
        };
        using var servers = StartLocalServers();
        using var host = new EngineHost(engineOptions, new SystemClock());
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            host.RequestQuit();
        };
        int run = host.Run(frames ?? int.MaxValue);
        Console.WriteLine($"QorPoker: ran {run} frames headless.");
        return 0;
    }

    /// <summary>The loopback stand-ins of the game's servers; the app runs on without them when a port is taken.</summary>
    static LocalServers? StartLocalServers()
    {
        try
        {
            return LocalServers.Start(NetSettings.DefaultPacketKey);
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"QorPoker: the local servers did not start: {e.Message}");
            return null;
        }
    }

    static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "QorPoker");
    }

    internal readonly record struct Options(bool Headless, int? Frames);

    internal static bool TryParse(string[] args, out Options options, out string error)
    {
        bool headless = false;
        int? frames = null;
        options = default;
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a whole number of frames above 0.";
                        return false;
                    }
                    frames = n;
                    break;
                default:
                    error = $"unknown option \"{args[i]}\".";
                    return false;
            }
        }
        options = new Options(headless, frames);
        return true;
    }
}
