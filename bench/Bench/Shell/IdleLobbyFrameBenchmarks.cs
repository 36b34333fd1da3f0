using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Client.UI.Views;
using Engine;
using Engine.RaylibHost.Fonts;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;
using LocalServer;
using LocalServer.Collect;
using Pym;
using Qor_Dorn_SDK;
using AppProgram = App.Program;

namespace Bench.Shell;

/// <summary>
/// One frame of the idle lobby, booted as the app boots it headless (its loopback servers in the process, a fixed
/// frame step), after the lobby opened and 600 frames more. The allocated column is the whole process's.
/// </summary>
[MemoryDiagnoser]
public class IdleLobbyFrameBenchmarks
{
    private IdleLobby lobby = null!;

    [GlobalSetup]
    public void Setup()
    {
        lobby = IdleLobby.Boot(timedJobSeconds: null);
        lobby.Host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => lobby.Dispose();

    [Benchmark]
    public bool IdleFrame() => lobby.Host.RunFrame();
}

/// <summary>
/// One frame of the idle lobby with its timed jobs due every <see cref="TimedJobSeconds"/> s of the lobby's clock (a
/// collector report with its latency probe, and a tracking round with its server-time check, every 60 frames), the
/// collector not paused. The allocated column is the whole process's; the figure columns are measured in this
/// process over <see cref="MeasuredFrames"/> frames after a warm-up: the main thread's bytes per frame beside the
/// whole process's, and how many reports and server-time checks reached the servers in the window (the frames
/// run back to back, so the replies of the window's last jobs may come after it, as those of the warm-up's last
/// ones come in it).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(TimedJobColumns))]
public class IdleLobbyTimedJobsFrameBenchmarks
{
    public const int TimedJobSeconds = 2;

    /// <summary>
    /// Frames before the figures' window: the one-off costs on the lobby's clock fall in them, the collector's fuller
    /// risk reading 90 s after its start above all, which grows the report's buffer once by some 30 KB.
    /// </summary>
    private const int WarmUpFrames = 3600;

    private const int MeasuredFrames = 1800;

    private static Figures? measured;
    private static readonly Lock gate = new();

    private IdleLobby lobby = null!;

    [GlobalSetup]
    public void Setup()
    {
        lobby = IdleLobby.Boot(TimedJobSeconds);
        lobby.Host.RunFrames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => lobby.Dispose();

    [Benchmark]
    public bool IdleFrameWithTimedJobs() => lobby.Host.RunFrame();

    private sealed record Figures(double MainBytesPerFrame, double ProcessBytesPerFrame, int Reports, int ServerTimeChecks);

    private static Figures FiguresOf()
    {
        lock (gate)
            return measured ??= Measure();
    }

    private static Figures Measure()
    {
        using var lobby = IdleLobby.Boot(TimedJobSeconds);
        var host = lobby.Host;
        host.RunFrames(WarmUpFrames);
        int reports = lobby.Servers.Collector.Received(ReportChannel.Normal).Count;
        int checks = lobby.Servers.Tracking.HealthChecks;
        long main = GC.GetAllocatedBytesForCurrentThread();
        long all = GC.GetTotalAllocatedBytes(true);
        host.RunFrames(MeasuredFrames);
        all = GC.GetTotalAllocatedBytes(true) - all;
        main = GC.GetAllocatedBytesForCurrentThread() - main;
        return new Figures(main / (double)MeasuredFrames, all / (double)MeasuredFrames,
            lobby.Servers.Collector.Received(ReportChannel.Normal).Count - reports, lobby.Servers.Tracking.HealthChecks - checks);
    }

    private sealed class TimedJobColumns : ManualConfig
    {
        public TimedJobColumns()
        {
            AddColumn(
                new BenchFigureColumn("Main-thread B/frame", () => FiguresOf().MainBytesPerFrame.ToString("F1", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Process B/frame", () => FiguresOf().ProcessBytesPerFrame.ToString("F1", CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Reports", () => FiguresOf().Reports.ToString(CultureInfo.InvariantCulture)),
                new BenchFigureColumn("Server-time checks", () => FiguresOf().ServerTimeChecks.ToString(CultureInfo.InvariantCulture)));
        }
    }
}

/// <summary>The lobby booted headless in this process with its loopback servers, until its panel is open.</summary>
internal sealed class IdleLobby : IDisposable
{
    private readonly DirectoryInfo home;

    private IdleLobby(DirectoryInfo home, LocalServers servers, HeadlessHost host)
    {
        this.home = home;
        Servers = servers;
        Host = host;
    }

    public LocalServers Servers { get; }

    public HeadlessHost Host { get; }

    /// <summary>Boots the lobby; with <paramref name="timedJobSeconds"/> the collector's report and the tracking's round come that often.</summary>
    public static IdleLobby Boot(int? timedJobSeconds)
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-idle-bench-");
        Texture2D.Decoder = new RaylibImageDecoder();
        var options = new EngineOptions
        {
            DataRoot = home.FullName,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            ScreenWidth = 1280,
            ScreenHeight = 720,
        };
        var servers = AppProgram.StartLocalServers(options.ContentRoot);
        options = options with { TrustedRoots = [servers.Certificates.Authority] };
        var host = new HeadlessHost(options, 1f / 30f, renderer: new HeadlessRenderer());
        host.Context.Fonts = new RaylibFontRasterizer();
        if (timedJobSeconds is int seconds)
        {
            PymCollecterMgr.SetReportInterval(seconds);
            RumaTracking.SetReportBatchIntervalSeconds(seconds);
        }
        if (!AppProgram.StartClient(false, "", ""))
            throw new InvalidOperationException("The client did not start.");
        if (!host.RunUntil(() => PanelManager.getInstance().GetPanel("UI/LobbyPanel") is not null, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("The lobby did not open.");
        return new IdleLobby(home, servers, host);
    }

    public void Dispose()
    {
        Host.Dispose();
        Servers.Dispose();
        home.Delete(true);
    }
}
