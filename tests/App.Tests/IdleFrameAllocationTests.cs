using Client.UI.Views;
using Engine;
using Engine.RaylibHost.Fonts;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;
using LocalServer;
using Pym;
using Qor_Dorn_SDK;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>The lobby's in-process runs keep the app's process-wide settings (server addresses, debug switches) to themselves.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessAppCollection
{
    public const string Name = "The app booted in the test's process";
}

/// <summary>The lobby booted in the test's process as the app boots it headless, with its loopback servers and a fixed frame step.</summary>
[Collection(InProcessAppCollection.Name)]
public sealed class IdleFrameAllocationTests(ITestOutputHelper output)
{
    /// <summary>Frames after the lobby opened before the measured window: first-time costs (the collector's warm-up, the first sends) fall in them.</summary>
    private const int WarmUpFrames = 600;

    /// <summary>
    /// Frames in a row, and the least real time they span, that the warm-up ends with, none of them allocating on
    /// the main thread: what the boot asked the servers for has come back by then, however slowly the machine answered.
    /// </summary>
    private const int QuietFrames = 300;

    private static readonly TimeSpan quietSpan = TimeSpan.FromSeconds(2);

    private const int MeasuredFrames = 300;

    private static readonly TimeSpan warmUpLimit = TimeSpan.FromMinutes(2);

    [Fact]
    public void AnIdleLobbyFrameAllocatesNothingOnTheMainThread()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-idle-frame-");
        try
        {
            // The collector's report and the tracking flush come every so many seconds and send what they gathered:
            // that is work, not an idle frame, so their clocks are set past the end of the run.
            using var lobby = Lobby.Boot(home, jobSeconds: 3600);
            var host = lobby.Host;
            // So does the collector's reading of the device (the battery, once a minute), whose turn would fall in the
            // window or not by how long the boot took: the collector rests from here on.
            PymCollecterMgr.Pause();
            WarmUp(host);

            // Nothing but the frames runs between the readings: an assertion's own costs would count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long allBefore = GC.GetTotalAllocatedBytes(true);
            int ran = host.RunFrames(MeasuredFrames);
            long all = GC.GetTotalAllocatedBytes(true) - allBefore;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(MeasuredFrames, ran);

            output.WriteLine($"main thread {allocated / (double)MeasuredFrames:F1} B a frame, whole process {all / (double)MeasuredFrames:F1} B a frame");
            Assert.True(allocated == 0, $"{MeasuredFrames} idle lobby frames allocated {allocated} B on the main thread");
        }
        finally
        {
            home.Delete(true);
        }
    }

    /// <summary>Seconds of the lobby's clock between the collector's reports, and between the tracking's rounds, in the timed-jobs run.</summary>
    private const int TimedJobSeconds = 2;

    /// <summary>
    /// Frames after the lobby opened before the timed-jobs run's window may start: the one-off costs that come on
    /// the lobby's clock fall in them (the collector's fuller risk reading comes 90 s after its start and makes the
    /// report's buffer grow once), and enough reports, probes and server-time checks run for each of their routine
    /// objects, requests and buffers to be in place for the next.
    /// </summary>
    private const int TimedJobsWarmUpFrames = 3600;

    /// <summary>
    /// Real time given to each frame of the timed-jobs window: a report cycle of 60 frames then spans a second or
    /// more, far longer than a report, its probe and a server-time check take to come back on a loaded machine. Run
    /// back to back, a cycle would last some tens of milliseconds, and a reply slowed by the load would let the next
    /// report start while the last one still waits for its answer, which no player's lobby does (its 60 frames take
    /// two seconds).
    /// </summary>
    private static readonly TimeSpan timedJobsFramePause = TimeSpan.FromMilliseconds(16);

    [Fact]
    public void AnIdleLobbyFrameWithItsTimedJobsAllocatesNothingOnTheMainThread()
    {
        var home = Directory.CreateTempSubdirectory("qorpoker-idle-jobs-");
        try
        {
            // A collector's report with its latency probe, and a tracking round with its server-time check, every
            // 60 frames; the collector samples the device on its own timers as it does in the app.
            using var lobby = Lobby.Boot(home, TimedJobSeconds);
            var host = lobby.Host;
            var servers = lobby.Servers;
            // Each frame's bytes and the methods compiled in it, kept in place so that a failure can say which
            // frames allocated and whether the runtime compiled anything then.
            var frameBytes = new long[MeasuredFrames];
            var frameCompiled = new long[MeasuredFrames];
            WarmUp(host, TimedJobsWarmUpFrames);

            int reports = servers.Collector.ReportCount;
            int checks = servers.Tracking.HealthChecks;
            long compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long allBefore = GC.GetTotalAllocatedBytes(true);
            int ran = 0;
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long frameStart = GC.GetAllocatedBytesForCurrentThread();
                long compiledStart = System.Runtime.JitInfo.GetCompiledMethodCount();
                if (host.RunFrame()) ran++;
                frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - frameStart;
                frameCompiled[i] = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledStart;
                Thread.Sleep(timedJobsFramePause);
            }
            long all = GC.GetTotalAllocatedBytes(true) - allBefore;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            long compiledInWindow = System.Runtime.JitInfo.GetCompiledMethodCount() - compiledBefore;
            reports = servers.Collector.ReportCount - reports;
            checks = servers.Tracking.HealthChecks - checks;
            Assert.Equal(MeasuredFrames, ran);

            output.WriteLine($"main thread {allocated / (double)MeasuredFrames:F1} B a frame, whole process {all / (double)MeasuredFrames:F1} B a frame; {reports} reports, {checks} server-time checks");
            // The window spans five report cycles: the jobs did run in it.
            Assert.True(reports >= 2 && checks >= 2, $"the window saw {reports} reports and {checks} server-time checks");
            Assert.True(allocated == 0, $"{MeasuredFrames} idle lobby frames with their timed jobs allocated {allocated} B on the main thread "
                + $"({compiledInWindow} methods compiled in the window); frames that allocated (index: bytes, methods compiled): "
                + string.Join(", ", Enumerable.Range(0, MeasuredFrames).Where(i => frameBytes[i] != 0).Select(i => $"{i}: {frameBytes[i]} B, {frameCompiled[i]}")));
        }
        finally
        {
            home.Delete(true);
        }
    }

    /// <summary>The lobby booted as the app boots it headless, with its loopback servers, open and its first frames run.</summary>
    private sealed class Lobby(LocalServers servers, HeadlessHost host) : IDisposable
    {
        public LocalServers Servers { get; } = servers;

        public HeadlessHost Host { get; } = host;

        /// <summary>Boots the lobby in <paramref name="home"/> with the collector's report and the tracking's round every <paramref name="jobSeconds"/> s of its clock.</summary>
        public static Lobby Boot(DirectoryInfo home, int jobSeconds)
        {
            Texture2D.Decoder = new RaylibImageDecoder();
            var options = new EngineOptions
            {
                DataRoot = home.FullName,
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
                ScreenWidth = 1280,
                ScreenHeight = 720,
            };
            var servers = Program.StartLocalServers(options.ContentRoot);
            options = options with { TrustedRoots = [servers.Certificates.Authority] };
            var host = new HeadlessHost(options, 1f / 30f, renderer: new HeadlessRenderer());
            var lobby = new Lobby(servers, host);
            try
            {
                host.Context.Fonts = new RaylibFontRasterizer();
                PymCollecterMgr.SetReportInterval(jobSeconds);
                RumaTracking.SetReportBatchIntervalSeconds(jobSeconds);
                Assert.True(Program.StartClient(false, "", ""));
                Assert.True(host.RunUntil(() => PanelManager.getInstance().GetPanel("UI/LobbyPanel") is not null, TimeSpan.FromSeconds(60)), "the lobby did not open");
                return lobby;
            }
            catch
            {
                lobby.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            Host.Dispose();
            Servers.Dispose();
        }
    }

    /// <summary>
    /// Runs <paramref name="warmUpFrames"/> frames, then frames until <see cref="QuietFrames"/> in a row, over <see cref="quietSpan"/> at
    /// least, allocated nothing on the main thread and compiled no method in the whole process, giving the other
    /// threads the processor between frames so that late replies arrive in the warm-up. The runtime recompiles hot
    /// methods in tiers long after they first ran, and a recompiled frame method can allocate once: the window starts
    /// only once that has settled. A frame that allocates every time never lets it end: it fails at <see cref="warmUpLimit"/>.
    /// </summary>
    private static void WarmUp(HeadlessHost host, int warmUpFrames = WarmUpFrames)
    {
        var limit = DateTime.UtcNow + warmUpLimit;
        int run = 0, quiet = 0;
        long lastAllocation = 0;
        int lastAllocationRun = -1;
        var quietSince = DateTime.UtcNow;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (run < warmUpFrames || quiet < QuietFrames || DateTime.UtcNow - quietSince < quietSpan)
        {
            // The check makes its message only when it fails: a text made every frame would be the thread's own allocation.
            if (DateTime.UtcNow >= limit)
                Assert.Fail($"the idle lobby never ran {QuietFrames} frames in a row without allocating on the main thread or compiling; the last frame that allocated took {lastAllocation} B");
            // Once the first frames are over, and after any frame that allocated, a collection leaves this thread no
            // half-used allocation block: a collection that the servers' threads start during the measured frames
            // would count that block's unused room as allocated here. The quiet frames then follow the collection,
            // and what its finalizers hand to the main thread falls in them.
            if (run == warmUpFrames || (run > warmUpFrames && lastAllocationRun == run - 1))
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                quiet = 0;
                quietSince = DateTime.UtcNow;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(host.RunFrame(), "the app quit in the warm-up");
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            long compiledNow = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (allocated == 0 && compiledNow == compiled) quiet++;
            else
            {
                quiet = 0;
                quietSince = DateTime.UtcNow;
                if (allocated != 0)
                {
                    lastAllocation = allocated;
                    lastAllocationRun = run;
                }
            }
            compiled = compiledNow;
            run++;
            Thread.Sleep(1);
        }
    }
}
