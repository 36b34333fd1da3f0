/*
 * Checks the root client: its start-up with SDK kits, its modules, pause and resume, teardown, and
 * the static methods that report events. The first class mostly builds a BootScene with fake kits
 * and recording modules, steps engine frames until a state or time is reached and then reads what
 * the fakes recorded. The second class calls the static report methods with a fake tracker in
 * BootSeams and parses the JSON it received. Time moves only as frames are run, so the order of
 * frames and calls matters in these tests.
 */
using System.Globalization;
using System.Text.Json;
using Client.Common;
using Client.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Tests.Shell;

public sealed class QorPokerClientTests
{
    [Fact]
    public void StartUpSetsTheEngineAndStartsTheKitsOneAfterAnotherBeforeTheFirstTick()
    {
        using var boot = new BootScene();

        boot.RunUntilState(AppState.AppRun);

        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        // Without the debug switch only errors pass the engine's log filter, and no log capture is
        // created.
        Assert.Equal(LogType.Error, Debug.Logger.FilterLogType);
        Assert.Null(boot.Client.LogManager);
        Assert.Equal(4, boot.KitStarts.Count);
        for (int i = 1; i < boot.KitStarts.Count; i++)
        {
            float pause = boot.KitStarts[i] - boot.KitStarts[i - 1];
            // A wait can only end on a frame, so the upper bound of 0.3 seconds is widened by one
            // frame step. Four kits give three such pauses.
            Assert.InRange(pause, 0.1f, 0.3f + boot.Engine.Host.FrameStep);
        }
        // The first tick is recognised by the step name inside its JSON; it must come after the
        // last kit has started and had its pause.
        var firstTick = boot.Tracking.Events.First(e => e.Json?.Contains("\"step\":\"" + StartupSteps.Startup + "\"") == true);
        Assert.True(firstTick.SdkReady);
        Assert.True(firstTick.Time >= boot.KitStarts[^1] + 0.1f);
    }

    [Fact]
    public void TheDebugSwitchKeepsEveryLogLevelAndAddsTheLogCapture()
    {
        using var boot = new BootScene(prepare: _ => DebugSettings.DebugMode = true);

        // Three frames are enough, because the filter and the capture are set up at the beginning
        // and do not wait for the kits.
        boot.Engine.Host.RunFrames(3);

        Assert.Equal(LogType.Log, Debug.Logger.FilterLogType);
        Assert.NotNull(boot.Client.LogManager);
    }

    [Fact]
    public void AKitThatFailsIsReportedAndTheOthersStillStart()
    {
        var starts = new List<float>();
        // The failing kit sits in the middle, so the third one only starts if the sequence
        // survives the failure.
        using var boot = new BootScene(kits: [new FakeKit(starts), new FakeKit(starts, fail: true), new FakeKit(starts)]);

        boot.RunUntilState(AppState.AppRun);

        // The failing kit records its start too, so the count covers all three.
        Assert.Equal(3, starts.Count);
        Assert.True(boot.Client.SdkReady);
        Assert.Contains(boot.Tracking.StartupSteps(), s => s.Step == StartupSteps.SdkKit && s.Detail == StartupSteps.Failure);
        Assert.Single(boot.Engine.Errors(m => m.Contains("kit failed")));
    }

    [Fact]
    public void TheWatchdogReportsASlowStartOnlyWhenStartUpIsNotThroughAfterTenSeconds()
    {
        // The quick scene is disposed at the end of this block, so the two boots never overlap.
        using (var quick = new BootScene())
        {
            quick.RunSeconds(11f);
            Assert.DoesNotContain(quick.Tracking.Events, e => e.Name == TrackingEvents.SlowStart);
        }

        var starts = new List<float>();
        // Forty kits have 39 pauses between them; near the upper bound of 0.3 seconds each, these
        // take about 11.7 seconds, which is past the ten-second limit.
        var kits = Enumerable.Range(0, 40).Select(_ => (ISdkKit)new FakeKit(starts)).ToArray();
        using var slow = new BootScene(kits: kits, random: new MaxRandom());
        // The checks at 9.5 and 10.5 seconds bracket the limit, so a watchdog that fires too early
        // fails as well as one that stays silent.
        slow.RunSeconds(9.5f);
        Assert.DoesNotContain(slow.Tracking.Events, e => e.Name == TrackingEvents.SlowStart);
        slow.RunSeconds(1f);
        Assert.Single(slow.Tracking.Events, e => e.Name == TrackingEvents.SlowStart);
        // No startup tick yet at 10.5 seconds, which confirms that the boot really was still under
        // way when the report was sent.
        Assert.DoesNotContain(slow.Tracking.StartupSteps(), s => s.Step == StartupSteps.Startup);
    }

    [Fact]
    public void PauseAndResumeReachTheScriptsAsEvents()
    {
        var calls = new List<string>();
        var lua = new RecordingModule(ModuleNames.Lua, calls);
        var kits = new[] { new FakeKit([]) };
        using var boot = new BootScene(kits: kits, modules: () => [lua]);
        boot.RunUntilState(AppState.AppRun);
        var host = boot.Engine.Host;

        var graphics = (Engine.Rendering.RecordedGraphicsCommands)host.Context.Graphics;
        host.SetPaused(true);
        // A repeated pause must not send a second event or clear the screen again, though the kits
        // are told of both calls.
        host.SetPaused(true);
        Assert.Single(lua.NetworkEvents);
        Assert.Equal(ClientEventIds.Pause, lua.NetworkEvents[0].Id);
        // The pause clears the render target (depth and colour, to transparent black), flushes and resets the state, once.
        Assert.Equal(
            [new(Engine.Rendering.GraphicsCommandKind.Clear, true, true, Color.Clear), new(Engine.Rendering.GraphicsCommandKind.Flush), new(Engine.Rendering.GraphicsCommandKind.InvalidateState)],
            graphics.Commands);
        float pausedAt = float.Parse(lua.NetworkEvents[0].Text, CultureInfo.InvariantCulture);
        // No frame has run since the pause, so the clock has not moved and the time sent in the
        // event can be compared exactly.
        Assert.Equal(Time.RealtimeSinceStartup, pausedAt);

        host.RunFrames(30);
        float resumedAt = Time.RealtimeSinceStartup;
        host.SetPaused(false);
        host.RunFrame();
        // The resume event is held back: the first frame after the resume sends nothing, the
        // second one does.
        Assert.Single(lua.NetworkEvents);
        host.RunFrame();

        Assert.Equal(2, lua.NetworkEvents.Count);
        Assert.Equal(ClientEventIds.Resume, lua.NetworkEvents[1].Id);
        // The text is the length of the pause up to the resume call, so the two frames of delay
        // are not counted in it.
        Assert.Equal(resumedAt - pausedAt, float.Parse(lua.NetworkEvents[1].Text, CultureInfo.InvariantCulture), 4);
        Assert.Equal([true, true, false], kits[0].Pauses);
        // Still the three commands of the pause; resuming adds none.
        Assert.Equal(3, graphics.Commands.Count);
    }

    [Fact]
    public void AResumeWithoutAPauseSendsNoResumeEvent()
    {
        var lua = new RecordingModule(ModuleNames.Lua, []);
        using var boot = new BootScene(modules: () => [lua]);
        boot.RunUntilState(AppState.AppRun);

        boot.Engine.Host.SetPaused(false);
        // Five frames are more than the two a real resume event needs, so a late one would be
        // caught.
        boot.Engine.Host.RunFrames(5);

        Assert.Empty(lua.NetworkEvents);
    }

    [Fact]
    public void AddModuleRefusesASecondModuleOfTheSameName()
    {
        using var boot = new BootScene();
        var first = new RecordingModule("M", []);

        Assert.True(boot.Client.AddModule(first));
        Assert.False(boot.Client.AddModule(new RecordingModule("M", [])));

        Assert.Same(first, boot.Client.GetModule("M"));
        Assert.Same(first, boot.Client.GetModule<RecordingModule>("M"));
        Assert.Equal(1, boot.Client.ModuleCount());
        // The refusal is also logged, as one error that contains the module's name.
        Assert.Single(boot.Engine.Errors(m => m.Contains("M")));

        boot.Client.RemoveModule("M");
        // Unlike Remove on the registry, removing a module through the client disposes it.
        Assert.True(first.Disposed);
        Assert.False(boot.Client.HasModule("M"));
    }

    [Fact]
    public void DestroyingTheRootObjectDisposesTheModulesAndReleasesTheKits()
    {
        var kit = new FakeKit([]);
        var module = new RecordingModule("M", []);
        using var boot = new BootScene(kits: [kit], modules: () => [module]);
        boot.RunUntilState(AppState.AppRun);

        EngineObject.Destroy(boot.Client.GameObject);
        // Destroy takes effect only when a frame runs, so the teardown can't be checked before
        // this.
        boot.Engine.Host.RunFrame();

        Assert.True(module.Disposed);
        Assert.True(kit.Released);
        Assert.Equal(1, boot.Network.Disconnects);
        Assert.Null(boot.Current);
    }

    [Fact]
    public void TheLoadingProgressReachesTheLoadingViewWhenOneListens()
    {
        using var engine = new TestEngine();
        // Without a listener the call must do nothing, and its text is not replayed to one that is
        // attached later.
        QorPokerClient.SetLoadingText("no listener", 0.5f);
        var received = new List<string>();
        QorPokerClient.UpdateProgress = (info, progress, isDownload, size, speed) => received.Add($"{info}|{progress}|{isDownload}|{size}|{speed}");

        QorPokerClient.SetLoadingText("loading", 0.5f);
        QorPokerClient.UpdateLoadingProgress("download", 0.25f, true, "3 MB", "1 MB/s");

        // SetLoadingText passes false for the download flag and leaves size and speed empty, which
        // gives the two bare separators at the end of the first entry.
        Assert.Equal(["loading|0.5|False||", "download|0.25|True|3 MB|1 MB/s"], received);
    }

    [Fact]
    public void TheFatalErrorDialogOnlyOffersQuittingAndStopsTheRoutines()
    {
        using var engine = new TestEngine();
        // The flag starts as true and is cleared whenever the routine resumes, so it survives the
        // two frames only if the dialog has stopped the routine.
        bool stopped = true;
        RoutineHost.StartRoutine(Forever(() => stopped = false));

        QorPokerClient.ShowFatalError("broken");
        engine.Host.RunFrames(2);

        var dialog = QorTipsManager.Instance.Current!;
        Assert.Equal("broken", dialog.Content);
        Assert.Equal(QorTipsManager.DefaultFirstButtonText, dialog.okText);
        Assert.True(stopped);
        // Cancelling quits as well, so the dialog offers no way back into the app.
        QorTipsManager.Instance.Current!.OnCancel();
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// The first yield lets StartRoutine return before onResume has been called; from then on each
    /// resume calls it once.
    /// </summary>
    private static System.Collections.IEnumerator Forever(Action onResume)
    {
        yield return null;
        while (true)
        {
            onResume();
            yield return null;
        }
    }
}

public sealed class ReportHookTests
{
    /// <summary>
    /// Single makes the test fail both when the event was not sent and when it was sent more than
    /// once.
    /// </summary>
    private static JsonElement Json(FakeTracking tracking, string name) =>
        JsonDocument.Parse(tracking.Events.Single(e => e.Name == name).Json!).RootElement;

    [Fact]
    public void StartupEventsAreSentOnlyOnceTrackingHasStartedAndWithAStep()
    {
        using var boot = new BootScene();
        // Tracking starts with the first frame, so an event reported before that does not reach
        // the tracker.
        QorPokerClient.ReportStartupEvent("early", "begin", "");
        Assert.Empty(boot.Tracking.Events);

        boot.Engine.Host.RunFrame();
        // Drops the events of the start-up itself, so that the one reported below is the only
        // startup event left.
        boot.Tracking.Events.Clear();
        // An empty step is refused; if it were sent, Json would find two startup events and throw.
        QorPokerClient.ReportStartupEvent("", "begin", "");
        QorPokerClient.ReportStartupEvent("later", "begin", "x");

        var json = Json(boot.Tracking, TrackingEvents.Startup);
        Assert.Equal(["step", "detail", "ms", "extra"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal("later", json.GetProperty("step").GetString());
        // Milliseconds are rounded with halves going to the even number, so 0.0625 seconds, or
        // 62.5 ms, would be reported as 62.
        Assert.Equal((int)Math.Round(Time.RealtimeSinceStartup * 1000.0, MidpointRounding.ToEven), json.GetProperty("ms").GetInt32());
    }

    [Fact]
    public void AnHttpErrorTextIsCutTo256Characters()
    {
        using var engine = new TestEngine();
        var tracking = new FakeTracking();
        BootSeams.Tracking = tracking;
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        QorPokerClient.ReportHttpDiagnostic("http", "GET", "fail", "http://127.0.0.1/x", 1500, "500", new string('e', 300));

        var json = Json(tracking, TrackingEvents.HttpDiagnostic);
        // The comparison covers the order of the properties as well as their names.
        Assert.Equal(["source", "method", "detail", "url", "ms", "status", "extra", "network"], json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(new string('e', 256), json.GetProperty("extra").GetString());
        Assert.Equal(1500, json.GetProperty("ms").GetInt32());
        Assert.Equal("ReachableViaCarrierDataNetwork", json.GetProperty("network").GetString());
    }

    /// <summary>
    /// The result is looked at first, then the error name, the status and the stage. A known error
    /// name decides alone, status 503 without a name gives "http", and an unknown name gives
    /// "connect-failed" while connecting but "other" while resolving. A result other than ok or
    /// fail gets an empty class, even with the name TimedOut.
    /// </summary>
    [Theory]
    [InlineData("ok", "", "", 0L, "ok")]
    [InlineData("ok", "DohFallback", "", 0L, "ok-after-fallback")]
    [InlineData("fail", "TimedOut", "", 0L, "timeout")]
    [InlineData("fail", "HostNotFound", "", 0L, "dns")]
    [InlineData("fail", "ConnectionRefused", "", 0L, "refused")]
    [InlineData("fail", "", "", 503L, "http")]
    [InlineData("fail", "SslHandshake", "", 0L, "tls")]
    [InlineData("fail", "Weird", "connecting", 0L, "connect-failed")]
    [InlineData("fail", "Weird", "resolving", 0L, "other")]
    [InlineData("timeout", "TimedOut", "connecting", 0L, "")]
    public void NetworkDiagnosticsAreClassifiedFromTheResultAndTheErrorName(string result, string errorName, string stage, long status, string expected)
    {
        using var engine = new TestEngine();
        var tracking = new FakeTracking();
        BootSeams.Tracking = tracking;

        QorPokerClient.ReportNetworkDiagnostic("tcp", "final", result, "127.0.0.1:1", "s1", "fallback", stage, 10, 5, errorName, new string('d', 300), "127.0.0.1", status);

        var json = Json(tracking, TrackingEvents.NetworkDiagnostic);
        Assert.Equal(expected, json.GetProperty("class").GetString());
        // The stage is passed on only for ok and fail, so the "timeout" case loses its
        // "connecting".
        Assert.Equal(result is "ok" or "fail" ? stage : "", json.GetProperty("fallback_stage").GetString());
        Assert.Equal(256, json.GetProperty("extra").GetString()!.Length);
    }

    [Fact]
    public void WithoutANetworkAFailureIsClassedAsNoNetworkUnlessCancelled()
    {
        using var engine = new TestEngine();
        var tracking = new FakeTracking();
        BootSeams.Tracking = tracking;
        Application.InternetReachability = NetworkReachability.NotReachable;

        // With a network TimedOut would be classed as "timeout"; the missing network takes
        // precedence over it, but not over a cancellation.
        QorPokerClient.ReportNetworkDiagnostic("tcp", "final", "fail", "e", "s", "r", "", 0, 0, "TimedOut", "", "", 0);
        QorPokerClient.ReportNetworkDiagnostic("tcp", "final", "fail", "e", "s", "r", "", 0, 0, "Cancelled", "", "", 0);

        Assert.Equal(["no-network", "cancelled"], tracking.Events.Select(e => JsonDocument.Parse(e.Json!).RootElement.GetProperty("class").GetString()));
    }

    [Fact]
    public void AFailingTrackerIsLoggedAsAWarningAndNeverThrows()
    {
        using var engine = new TestEngine();
        BootSeams.Tracking = new ThrowingTracking();

        QorPokerClient.ReportTrackingEvent("e", "");
        QorPokerClient.ReportHttpDiagnostic("s", "m", "c", "u", 0, "", "");

        // One warning for each call; an exception that escaped would already have ended the test
        // at the first report.
        Assert.Equal(2, engine.Warnings(m => m.Contains("tracker down")).Count);
    }

    private sealed class ThrowingTracking : ITrackingSeam
    {
        public void Init(string reportUrl, Action ready)
        {
        }

        /// <summary>
        /// Throws on the path the report methods use, while the other members do nothing.
        /// </summary>
        public void ReportEvent(string eventName, string? json) => throw new InvalidOperationException("tracker down");

        public void AddAdLocalLog(GameObject root)
        {
        }

        public void CloseLogFile()
        {
        }
    }
}
