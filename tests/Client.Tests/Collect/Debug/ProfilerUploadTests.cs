using System.Text;
using Client.Tests.Collect.Storage;
using Engine;
using LocalServer.Collect;
using Pym;
using P = Pym.PymTexts.Profiler;

namespace Client.Tests.Collect.QuickDebug;

/// <summary>The raw capture's upload queue, file search and clean-up, fed directly; they delete through the storage service.</summary>
[Collection(StorageCollection.Name)]
public sealed class ProfilerUploadTests : StorageFixture
{
    private readonly DataCollectorServer server = new DataCollectorServer().Start();
    private readonly string folder;

    public ProfilerUploadTests()
    {
        PymProfilerRawCapture.ResetUploadsForTests();
        folder = Path.Combine(TemporaryRoot, "profiler");
        Directory.CreateDirectory(folder);
    }

    protected override void CleanUp()
    {
        PymProfilerRawCapture.ResetUploadsForTests();
        server.Dispose();
    }

    private PendingUpload Job(int index, string? url = null, string events = "", byte[]? data = null)
    {
        string session = "run" + P.SessionSeparator + index.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        string raw = Path.Combine(folder, session + P.Ending1);
        File.WriteAllBytes(raw, data ?? Encoding.UTF8.GetBytes("raw-" + index));
        string logBase = Path.Combine(TemporaryRoot, session + P.SessionSuffix);
        File.WriteAllText(logBase + P.Ending2, "companion");
        return new PendingUpload(url ?? server.ProfilerUrl, 10006, "u", "run", session, index, 2, "tag", 5, "note " + index, folder, raw, logBase, events);
    }

    [Fact]
    public void TwoJobsQueuedInOneFrameAreUploadedInTurnByOneWorker()
    {
        WarmUp();
        PymProfilerRawCapture.EnqueueUpload(Job(1, events: "[{\"a\":1}]"));
        PymProfilerRawCapture.EnqueueUpload(Job(2));
        Assert.Equal(2, PymProfilerRawCapture.PendingUploadCount);
        Assert.True(PymProfilerRawCapture.UploadWorkerRunning);
        RunUntil(() => PymProfilerRawCapture.PendingUploadCount == 0 && !PymProfilerRawCapture.UploadWorkerRunning, "the uploads");
        Assert.Equal(0, PymProfilerRawCapture.UploadQueueDepth);
        var segments = server.ReceivedProfilerSegments;
        Assert.Equal(["1", "2"], segments.Select(s => s["SegmentIndex"]));
        Assert.Equal(17, segments[0].Fields.Count);
        Assert.Equal("[{\"a\":1}]", segments[0]["LoadEvents"]);
        Assert.Equal(16, segments[1].Fields.Count);
        Assert.Equal(SystemInfo.DeviceModel, segments[0]["Device"]);
        Assert.Equal("raw-1", Encoding.UTF8.GetString(segments[0].Data));
        Settle();
        RunUntil(() => !Directory.EnumerateFiles(folder).Any(), "the session files to go");
        Assert.False(File.Exists(Path.Combine(TemporaryRoot, "run_seg0001" + P.SessionSuffix + P.Ending2)));
    }

    [Fact]
    public void AJobWithoutAnAddressSendsNothingAndTheWorkerGoesOn()
    {
        WarmUp();
        PendingUpload lost = Job(1, url: "");
        PymProfilerRawCapture.EnqueueUpload(lost);
        PymProfilerRawCapture.EnqueueUpload(Job(2));
        RunUntil(() => PymProfilerRawCapture.PendingUploadCount == 0 && !PymProfilerRawCapture.UploadWorkerRunning, "the uploads");
        Assert.Equal(["2"], server.ReceivedProfilerSegments.Select(s => s["SegmentIndex"]));
        Settle();
        RunUntil(() => !File.Exists(lost.RawPath), "the lost job's file to go");
        Assert.Contains(Warnings, w => w.StartsWith(P.NoUploadUrl, StringComparison.Ordinal));
    }

    [Fact]
    public void TheNewestMatchingFileIsFoundElseACompanionOfTheBasePath()
    {
        string older = Path.Combine(folder, "s1" + P.Ending1), newer = Path.Combine(folder, "S1_x" + P.Ending2);
        File.WriteAllText(older, "a");
        File.WriteAllText(newer, "b");
        File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddMinutes(-5));
        File.WriteAllText(Path.Combine(folder, "s1.txt"), "not a profiler file");
        Assert.Equal(newer, PymProfilerRawCapture.FindProfilerFile(folder, "s1", ""));

        string empty = Path.Combine(folder, "empty");
        Directory.CreateDirectory(empty);
        string logBase = Path.Combine(folder, "base");
        File.WriteAllText(logBase + P.Ending1, "c");
        Assert.Equal(logBase + P.Ending1, PymProfilerRawCapture.FindProfilerFile(empty, "s1", logBase));
        Assert.Null(PymProfilerRawCapture.FindProfilerFile(empty, "s1", ""));
        Assert.Null(PymProfilerRawCapture.FindProfilerFile(Path.Combine(folder, "missing"), "s1", ""));
        Assert.True(PymProfilerRawCapture.IsProfilerArtifactName("x" + P.MarkerText + "y"));
        Assert.False(PymProfilerRawCapture.IsProfilerArtifactName("x.log"));
    }

    [Fact]
    public void AFileThatNeverSettlesIsPolledEightyTimesThenFoundByOneLastSearch()
    {
        File.WriteAllBytes(Path.Combine(folder, "s2" + P.Ending1), []);
        float start = Time.RealtimeSinceStartup;
        var slot = new OffThread<string>();
        var routine = PymProfilerRawCapture.EnsureRunner().StartRoutine(
            PymProfilerRawCapture.WaitForProfilerFileReadyCo(folder, "s2", "", CancellationToken.None, slot));
        RunUntil(() => routine.IsDone, "the readiness wait");
        Assert.Equal(Path.Combine(folder, "s2" + P.Ending1), slot.Value);
        Assert.True(Time.RealtimeSinceStartup - start >= 80 * 0.1f * 0.99f);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        var none = new OffThread<string> { Value = "old" };
        var stopped = PymProfilerRawCapture.EnsureRunner().StartRoutine(
            PymProfilerRawCapture.WaitForProfilerFileReadyCo(folder, "s2", "", cancelled.Token, none));
        RunUntil(() => stopped.IsDone, "the cancelled wait");
        Assert.Null(none.Value);
    }

    [Fact]
    public void TheOrphanPurgeOnlyWarnsWhileAnUploadIsPending()
    {
        WarmUp();
        string orphan = Path.Combine(TemporaryRoot, P.OrphanPrefix + "old" + P.Ending1);
        File.WriteAllText(orphan, "x");
        server.ProfilerSwitches.StallNext(1);
        PymProfilerRawCapture.EnqueueUpload(Job(1));
        PymProfilerRawCapture.PurgeOrphanProfilerArtifactsFireAndForget();
        Assert.Contains(Warnings, w => w == P.PurgeWhilePending + "1");
        Host.RunFrames(5);
        Assert.True(File.Exists(orphan));
        PymProfilerRawCapture.ResetUploadsForTests();
        PymProfilerRawCapture.PurgeOrphanProfilerArtifactsFireAndForget();
        RunUntil(() => !File.Exists(orphan), "the orphan to go");
    }

    [Fact]
    public void LoadEventsAreStampedWithTheFrame()
    {
        var dest = new StringBuilder();
        bool first = true;
        PymProfilerRawCapture.AppendStampedLoadEvents("[{\"a\":1},{\"b\":{\"c\":2}}]", 7, dest, ref first);
        Assert.Equal(P.StampPrefix + "7,\"a\":1}," + P.StampPrefix + "7,\"b\":{\"c\":2}}", dest.ToString());
        Assert.False(first);
        PymProfilerRawCapture.AppendStampedLoadEvents(P.EmptyEvents, 8, dest, ref first);
        PymProfilerRawCapture.AppendStampedLoadEvents("[{\"d\":3}]", 9, null, ref first);
        Assert.Equal(P.StampPrefix + "7,\"a\":1}," + P.StampPrefix + "7,\"b\":{\"c\":2}}", dest.ToString());
    }
}
