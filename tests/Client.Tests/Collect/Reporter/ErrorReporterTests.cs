using Client.Shell;
using Client.Update;
using Engine;
using LocalServer.Collect;
using Pym;
using Scripting;
using E = Pym.PymTexts.Reporter;

namespace Client.Tests.Collect.Reporter;

/// <summary>The reporter's state is process-wide, so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReporterCollection
{
    public const string Name = "PymReporter";
}

[Collection(ReporterCollection.Name)]
public sealed class ErrorReporterTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly DataCollectorServer server = new DataCollectorServer().Start();
    private readonly StringWriter standardOutput = new();
    private float realtime = 1000f;

    public ErrorReporterTests()
    {
        host = new HeadlessHost(frameStep: 1f / 60f);
        PymReporter.ResetForTests();
        Debug.Logger.WriteToConsole = false;
        Debug.Logger.StandardOutput = standardOutput;
    }

    public void Dispose()
    {
        PymReporter.ResetForTests();
        host.Dispose();
        server.Dispose();
    }

    private void Start(int id = 10006, string? url = null)
    {
        PymReporter.Init(id, url ?? server.ErrorReportUrl);
        PymReporter.realtime = () => realtime;
    }

    /// <summary>Runs frames until the server has accepted <paramref name="accepted"/> reports and the client has heard of the last.</summary>
    private void Settle(int accepted)
    {
        Assert.True(host.RunUntil(() => server.ReceivedErrors.Count >= accepted && PymReporter.IsLastErrorReportSuccess(), TimeSpan.FromSeconds(20)), "the report was not posted");
        host.RunFrames(5);
    }

    private ReceivedReport Only() => Assert.Single(server.ReceivedErrors);

    [Fact]
    public void AnErrorLineIsPostedOnceWithTheTenFields()
    {
        Start();
        PymReporter.attribution = () => "{\"network\":\"ads\",\"trackerName\":\"t\"}";
        Debug.LogError("boom");
        Debug.LogError("boom");
        Settle(1);
        ReceivedReport report = Only();
        string[] pieces = QorLocalHotfix.BuildLocalUrl().Split('/');
        Assert.Equal("10006", report["AppId"]);
        Assert.Equal(E.Linux, report["OperatingSystem"]);
        Assert.Equal(Application.Version, report["Version"]);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, report["Device"]);
        Assert.Equal(E.MessageText1 + pieces[^4] + E.MessageText2 + pieces[^2] + E.MessageText3 + "boom", report["Message"]);
        Assert.Equal("", report["ExtMessage"]);
        Assert.Equal("ads", report["Attribution"]);
        Assert.Equal(E.SdkHeaderValue, report.SdkVersion);
        Assert.Equal(PymTexts.Report.ContentType, report.ContentType);
        Assert.True(PymReporter.IsLastErrorReportSuccess());
        Assert.Equal(1, server.ErrorRequestCount);
    }

    [Fact]
    public void ASecondInitChangesNothingAndTheUserIdCountsOnlyAfterInit()
    {
        PymReporter.SetUid("early");
        Start(id: 7);
        PymReporter.Init(8, "http://127.0.0.1:1/other");
        Assert.Equal(7, PymReporter.AppId);
        Debug.LogError("first");
        Settle(1);
        Assert.Equal("", Only()["Uid"]);
        PymReporter.SetUid("user-9");
        PymReporter.ResetLastErrorReportState();
        Debug.LogError("second");
        Settle(2);
        Assert.Equal(["", "user-9"], server.ReceivedErrors.Select(r => r["Uid"]));
        Assert.All(server.ReceivedErrors, r => Assert.Equal("7", r["AppId"]));
        PymReporter.SetReportInterval(99);
        Assert.Equal(99, PymReporter.ReportInterval);
    }

    [Fact]
    public void OnlyErrorsAssertionsAndExceptionsAreReportedInTheirShapes()
    {
        Start();
        Debug.LogWarning("a warning");
        Debug.Log("information");
        Debug.LogAssertion("it broke");
        Settle(1);
        string message = Only()["Message"]!;
        Assert.Contains("it broke" + Environment.NewLine, message, StringComparison.Ordinal);
        PymReporter.ResetLastErrorReportState();
        Debug.LogException(new InvalidOperationException("bad state"));
        Settle(2);
        string exception = server.ReceivedErrors[1]["Message"]!;
        Assert.Contains("InvalidOperationException: bad state" + Environment.NewLine, exception, StringComparison.Ordinal);
        Assert.DoesNotContain(server.ReceivedErrors, r => r["Message"]!.Contains("warning", StringComparison.Ordinal) || r["Message"]!.Contains("information", StringComparison.Ordinal));
    }

    [Fact]
    public void FilteredMessagesWriteOneStandardOutputLineAndPostNothing()
    {
        Start();
        string text = "load failed: " + E.FilteredMessages[1];
        Debug.LogError(text);
        Debug.LogError(text);
        host.RunFrames(30);
        Assert.Equal(0, server.ErrorRequestCount);
        Assert.Equal(E.FilteredPrefix + text + Environment.NewLine, standardOutput.ToString());
    }

    [Fact]
    public void AFailedPostIsTriedThreeTimesAtOnceAndTheTextIsNotSentAgain()
    {
        Start();
        server.ErrorSwitches.FailNext(3);
        PymReporter.ResetLastErrorReportState();
        Debug.LogError("flaky");
        Assert.True(host.RunUntil(() => PymReporter.FailCount == 1, TimeSpan.FromSeconds(20)));
        Assert.Equal(3, server.ErrorRequestCount);
        Assert.False(PymReporter.IsLastErrorReportSuccess());
        Debug.LogError("flaky");
        host.RunFrames(30);
        Assert.Equal(3, server.ErrorRequestCount);
        Assert.Equal((int)realtime, PymReporter.LastFailTime);
    }

    [Fact]
    public void FiveReportsGivenUpHoldReportingForAMinuteAndOneSuccessSwitchesItBackOn()
    {
        Start();
        server.ErrorSwitches.FailNext(15);
        for (int report = 1; report <= 5; report++)
        {
            realtime += 3f;
            Debug.LogError("failure " + report);
            Assert.True(host.RunUntil(() => PymReporter.FailCount == report, TimeSpan.FromSeconds(20)));
        }
        Assert.False(PymReporter.ReportingEnabled);
        int lastFail = (int)realtime;
        realtime = lastFail + 30f;
        Debug.LogError("held back");
        host.RunFrames(30);
        Assert.Equal(15, server.ErrorRequestCount);
        realtime = lastFail + 60f;
        Debug.LogError("held back");
        Settle(1);
        Assert.Equal(16, server.ErrorRequestCount);
        Assert.Equal("held back", Only()["Message"]![^"held back".Length..]);
        Assert.True(PymReporter.ReportingEnabled);
        Assert.Equal(0, PymReporter.FailCount);
    }

    public static TheoryData<string?, string> AttributionCases => new()
    {
        { "{\"network\":\"\",\"trackerName\":\"tracker\"}", "tracker" },
        { "{\"trackerName\":\"only\"}", "only" },
        { "{\"network\":\"\",\"trackerName\":\"\"}", "" },
        { "{\"network\":\"" + E.OrganicAttribution + "\"}", E.OrganicReplacement },
        { "not json", "" },
        { "", "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(AttributionCases))]
    public void TheAttributionIsTheNetworkOrElseTheTrackerName(string? json, string expected)
    {
        PymReporter.attribution = () => json;
        Assert.Equal(expected, PymReporter.GetAttrValue());
        PymReporter.attribution = () => throw new InvalidOperationException("no tracker");
        Assert.Equal("", PymReporter.GetAttrValue());
    }

    [Fact]
    public void AnExceptionFromAnotherThreadIsReportedOnTheMainThread()
    {
        Start();
        Exception thrown = new InvalidOperationException("off the main thread");
        var worker = new Thread(() => PymReporter.handleException(this, new UnhandledExceptionEventArgs(thrown, false)));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The report runs on the main thread at the dispatcher's next turn. It runs without the log guard, so a
        // line logged while it is built (here: the test run has no channel data) is reported too.
        Assert.True(host.RunUntil(
            () => server.ReceivedErrors.Any(r => r["Message"]!.EndsWith(thrown.ToString(), StringComparison.Ordinal)),
            TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void ScriptsStartTheReporterAndReadItsState()
    {
        using var lua = new LuaState();
        lua.Log = (_, _) => { };
        lua.Install(HostBindings.All);
        lua.SetGlobal("url", server.ErrorReportUrl);
        lua.DoString("""
            PymReporter.Init(12.9, url)
            PymReporter.SetUid('script-user')
            PymReporter.SetReportInterval(4.7)
            PymReporter.ResetLastErrorReportState()
            before = PymReporter.IsLastErrorReportSuccess()
            """, "test", ScriptErrorMode.Raise);
        Assert.Equal(12, PymReporter.AppId);
        Assert.Equal(4, PymReporter.ReportInterval);
        Assert.False(lua.GetGlobal<bool>("before"));
        Assert.ThrowsAny<Exception>(() => lua.DoString("PymReporter.Init(1)", "test", ScriptErrorMode.Raise));
        Assert.ThrowsAny<Exception>(() => lua.DoString("PymReporter.SetUid({})", "test", ScriptErrorMode.Raise));
        PymReporter.realtime = () => realtime;
        Debug.LogError("from a script run");
        Settle(1);
        Assert.Equal("script-user", Only()["Uid"]);
    }
}
