using Client.Common;
using Client.Shell;
using Client.Tests.Shell;
using Client.Tracking;
using Engine;
using LocalServer.Tracking;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

[Collection(TrackingCollection.Name)]
public sealed class TrackingInAppTests
{
    [Fact]
    public void TheRootClientsDiagnosticEventsReachTheCollectorInBatchesSessionEventsFirst()
    {
        using var env = new TrackingTestEnv();
        using var collector = new TrackingCollectorServer().Start();
        string domain = AppConstants.ReportServerDomain;
        AppConstants.ReportServerDomain = collector.Authority;
        var scene = new BootScene(s => BootSeams.Tracking = BootSeams.DefaultTracking);
        try
        {
            scene.Engine.RunUntil(() => RumaTracking.Recorded?.IsWoken == true);
            Assert.Equal(collector.EventsUrl, RumaTracking.ReportPostUrl);
            QorPokerClient.ReportHttpDiagnostic("http", "GET", "timeout", "http://api/x", 3100, "0", "Request timeout");
            QorPokerClient.ReportNetworkDiagnostic("tcp", "connect", "fail", "game:14701", "s1", "direct", "", 120, 120, "refused", "", "127.0.0.1", 0);

            Assert.True(scene.Engine.Host.RunUntil(() => collector.Batches.SelectMany(b => b.Events).Count() >= 5, TimeSpan.FromSeconds(30)),
                "no batch reached the collector");
            var names = collector.Batches.SelectMany(b => b.Events.Select(TrackingProbe.Name)).ToList();
            Assert.Contains(RumaTracking.StartSession, names);
            Assert.Contains(TrackingEvents.Startup, names);
            Assert.Contains(TrackingEvents.HttpDiagnostic, names);
            Assert.Contains(TrackingEvents.NetworkDiagnostic, names);
            Assert.Equal(RumaTracking.StartSession, TrackingProbe.Name(collector.Batches[0].Events[0]));
            Assert.All(collector.Batches, b => Assert.Equal(RumaTracking.SdkHeaderValue, b.SdkHeader));
        }
        finally
        {
            if (RumaTracking.Recorded is { } tracking) EngineObject.DestroyImmediate(tracking.GameObject);
            scene.Dispose();
            AppConstants.ReportServerDomain = domain;
        }
    }

    [Fact]
    public void TheRootClientRunsTheAdEventLogAndClosesTheOpenLogFileWhenDestroyed()
    {
        using var env = new TrackingTestEnv();
        var scene = new BootScene(s => BootSeams.Tracking = BootSeams.DefaultTracking);
        try
        {
            scene.Engine.RunUntil(() => QorADLocalLog.Instance != null);
            Assert.Same(scene.Client.GameObject, QorADLocalLog.Instance!.GameObject);
            Assert.True(QorADLocalLog.IsEnabled());
            QorADLocalLog.AddLog("ad shown");
            scene.Engine.RunUntil(() => QorADLocalLog.pendingLines.Count == 0);
            var day = Assert.Single(Directory.GetFiles(QorADLocalLog.logDirectory), f => !f.EndsWith(QorADLocalLog.IndexFileName, StringComparison.Ordinal));
            Assert.EndsWith("\nad shown\n", File.ReadAllText(day));

            LogFileStore.LogDirectory = Util.GetDataDirectory();
            LogFileStore.Write("client.log", "line");
            Assert.Equal("client.log", LogFileStore.OpenFileName);
            EngineObject.DestroyImmediate(scene.Client.GameObject);
            Assert.Null(LogFileStore.OpenFileName);
            Assert.Null(QorADLocalLog.Instance);
        }
        finally
        {
            LogFileStore.CloseFile();
            if (RumaTracking.Recorded is { } tracking) EngineObject.DestroyImmediate(tracking.GameObject);
            scene.Dispose();
        }
    }
}
