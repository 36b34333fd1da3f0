using System.Text.Json;
using Client.Tests.Collect.Storage;
using Engine;
using LocalServer.Collect;
using Pym;
using B = Pym.PymTexts.Bench;

namespace Client.Tests.Collect.QuickDebug;

/// <summary>The bench session writes through the storage service, whose settings are process-wide.</summary>
[Collection(StorageCollection.Name)]
public sealed class BenchSessionTests : StorageFixture
{
    private readonly DataCollectorServer server = new DataCollectorServer().Start();
    private readonly List<(bool Success, string Message)> results = [];

    protected override void CleanUp() => server.Dispose();

    private string ReportUrl => server.ReportUrl;

    private string SessionFile(string runId) => Path.Combine(TemporaryRoot, B.FolderName, runId, B.FileName);

    private void Record(bool success, string message) => results.Add((success, message));

    private string[] FileLines(string runId)
    {
        string path = SessionFile(runId);
        RunUntil(() => File.Exists(path), "the session file");
        // The worker may still hold the file it has just created: read once everything queued has run.
        Settle();
        return File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public static TheoryData<float, int, int> JankCases => new()
    {
        { 0.033f, 0, 0 },
        { 0.034f, 1, 0 },
        { 0.083f, 1, 0 },
        { 0.084f, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(JankCases))]
    public void FramesOver33MsAreJankAndOver83MsBigJank(float dt, int jank, int bigJank)
    {
        var tag = new PymExtremeBenchSession.TagWindow();
        tag.Open("t");
        tag.OnFrame(dt, null);
        Assert.Equal((1, jank, bigJank), (tag.Frames, tag.Jank, tag.BigJank));
        Assert.Equal(dt * 1000f, tag.MaxFrameMs);
    }

    [Fact]
    public void ATagClosedBeforeAnyFrameRecordsZeros()
    {
        var tag = new PymExtremeBenchSession.TagWindow();
        tag.Open("empty");
        using var record = JsonDocument.Parse(PymExtremeBenchSession.TagRecord(tag, 5));
        var root = record.RootElement;
        Assert.Equal(0, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("durationMs").GetDouble());
        Assert.Equal(0, root.GetProperty("avgFrameMs").GetDouble());
        Assert.Equal(0, root.GetProperty("fps").GetDouble());
        Assert.Equal("empty", root.GetProperty("tag").GetString());
    }

    [Fact]
    public void NativeTimeIsNeverBelowZero()
    {
        var tag = new PymExtremeBenchSession.TagWindow { PlayerLoopMs = 10, ScriptMs = 6, RenderMs = 5, WaitMs = 1 };
        Assert.Equal(0f, tag.NativeMs);
        tag.PlayerLoopMs = 20;
        Assert.Equal(8f, tag.NativeMs);
    }

    [Fact]
    public void ASlotWhoseRecorderFailedReadsZero()
    {
        using var recorders = new PymModuleRecorders();
        recorders.StartRecorders();
        Assert.Equal(17, recorders.Slots.Length);
        Assert.All(recorders.Slots, s => Assert.True(s.Rec.Valid));
        Host.RunFrames(2);
        Assert.True(recorders.ReadMs("loop.player") > 0f);
        recorders.Slots[4].Rec = ProfilerRecorder.StartNew(ProfilerCategory.Internal, "no such marker");
        Assert.False(recorders.Slots[4].Rec.Valid);
        Assert.Equal(0f, recorders.ReadMs("loop.player"));
        recorders.SampleFrame(out var module, out _);
        Assert.Equal(0f, module.PlayerLoopMs);
        Assert.Equal(0f, recorders.ReadMs("unknown key"));
    }

    [Fact]
    public void ASessionHoldsThreeRecordsAndUploadsThenDeletesItsFolder()
    {
        WarmUp();
        PymExtremeBenchSession.StartSession("run-1", 10006, "user \"q\" \\", ReportUrl);
        Assert.True(PymExtremeBenchSession.IsActive);
        Assert.Single(FileLines("run-1"));
        PymExtremeBenchSession.BeginTag("overview");
        Host.RunFrames(5);
        Assert.True(PymExtremeBenchSession.TryGetActiveOverviewSnapshot(out var snapshot));
        Assert.Equal("overview", snapshot.TagName);
        PymExtremeBenchSession.EndSessionAndUpload(Record);
        Assert.False(PymExtremeBenchSession.IsActive);
        RunUntil(() => results.Count == 1, "the upload");
        Assert.Equal((true, "bench stored"), results[0]);
        Assert.False(Directory.Exists(Path.GetDirectoryName(SessionFile("run-1"))));

        ReceivedBenchUpload upload = Assert.Single(server.ReceivedBenchUploads);
        Assert.Equal("10006", upload["AppId"]);
        Assert.Equal("run-1", upload["RunId"]);
        Assert.Equal("user \"q\" \\", upload["Uid"]);
        string[] lines = System.Text.Encoding.UTF8.GetString(upload.Data).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal([B.KindStart, B.KindTagEnd, B.KindEnd], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty(B.KindKey).GetString()));
        Assert.Equal(5, JsonDocument.Parse(lines[1]).RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void AFailedUploadReportsTheErrorAndLeavesTheFolder()
    {
        WarmUp();
        server.BenchSwitches.FailNext(1);
        PymExtremeBenchSession.StartSession("run-2", 1, null, ReportUrl);
        PymExtremeBenchSession.EndSessionAndUpload(Record);
        RunUntil(() => results.Count == 1, "the upload");
        Assert.False(results[0].Success);
        Assert.Contains("500", results[0].Message, StringComparison.Ordinal);
        Assert.True(File.Exists(SessionFile("run-2")));
        Assert.Equal(2, FileLines("run-2").Length);
    }

    [Fact]
    public void MisuseIsRefusedOrIgnored()
    {
        WarmUp();
        Assert.Throws<ArgumentException>(() => PymExtremeBenchSession.StartSession("", 1, "u", ReportUrl));
        PymExtremeBenchSession.BeginTag("ignored");
        Assert.False(PymExtremeBenchSession.TryGetActiveOverviewSnapshot(out var none));
        Assert.Equal(default, none);
        PymExtremeBenchSession.EndSessionAndUpload(Record);
        Assert.Equal([(false, B.NotActive)], results);
        Assert.False(Directory.Exists(Path.Combine(TemporaryRoot, B.FolderName)));

        // A second start abandons the first session without upload; its folder stays.
        PymExtremeBenchSession.StartSession("first", 1, "u", ReportUrl);
        PymExtremeBenchSession.StartSession("second", 1, "u", ReportUrl);
        Settle();
        Assert.True(File.Exists(SessionFile("first")));
        Assert.True(File.Exists(SessionFile("second")));
        Assert.Equal(0, server.BenchRequestCount);
    }

    public static TheoryData<string?, string> UploadUrls => new()
    {
        { "http://h:1/Collect/REPORT?x=1", "http://h:1/collect/bench/upload" },
        { "http://h:1/base///", "http://h:1/base/collect/bench/upload" },
        { "  http://h:1/collect/report  ", "http://h:1/collect/bench/upload" },
        { "", "http://127.0.0.1:14703/collect/bench/upload" },
        { null, "http://127.0.0.1:14703/collect/bench/upload" },
        { "   ", "http://127.0.0.1:14703/collect/bench/upload" },
    };

    [Theory]
    [MemberData(nameof(UploadUrls))]
    public void TheUploadAddressIsDerivedFromTheReportAddress(string? collectUrl, string expected)
    {
        string setting = PymCollectSettings.ReportUrl;
        PymCollectSettings.ReportUrl = "http://127.0.0.1:14703/collect/report";
        try
        {
            Assert.Equal(expected, PymExtremeBenchSession.PymExtremeUploadUrl(collectUrl));
        }
        finally
        {
            PymCollectSettings.ReportUrl = setting;
        }
    }
}
