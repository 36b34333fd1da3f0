/*
 * Tests the ad log, an engine component that collects lines and appends them as time-stamped
 * blocks to one file per day. An index file maps each day to its hours, and each hour to the byte
 * offset of its first block; hour uploads use it to cut their range from the day file. Tests set
 * the clock, create the component, add lines through its static methods and flush by hand or let
 * the timer do so. Tests that need given offsets write the day file and index first, because the
 * index is read on creation.
 */
using System.Globalization;
using System.Text;
using Client.Tracking;
using Engine;
using Qor_Dorn_SDK;

namespace Client.Tests.Tracking;

public sealed class QorADLocalLogTests : IDisposable
{
    private const string Day = "2026-03-01";

    /// <summary>Local time is two hours ahead of UTC, so that the day names and hours come from the zone, not from UTC.</summary>
    private static readonly TimeZoneInfo zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    private readonly LogTestBench bench = new();
    private readonly TestClock clock = new();

    public QorADLocalLogTests()
    {
        // Clock and zone are static and have to be in place before a log is created or flushed.
        RumaTimeTickUtil.Clock = clock;
        QorADLocalLog.TimeZone = zone;
    }

    public void Dispose()
    {
        // Destroying the log flushes its pending lines, so it has to happen while the engine and
        // data folder still exist.
        if (QorADLocalLog.Instance is { } log)
            EngineObject.DestroyImmediate(log.GameObject);
        bench.Dispose();
    }

    private static string DayFile(string day = Day) => QorADLocalLog.logDirectory + day;

    /// <summary>
    /// Takes local time in the test zone and stores it as UTC: At(9, 5) sets 07:05 UTC, and the
    /// block still reads 09:05:00.
    /// </summary>
    private void At(int hour, int minute, int day = 1) =>
        clock.Now = new DateTimeOffset(2026, 3, day, hour, minute, 0, TimeSpan.FromHours(2)).ToUniversalTime();

    private static QorADLocalLog Create() => new GameObject("ad log").AddComponent<QorADLocalLog>();

    /// <summary>A day file of the given length and an index of the given hours and offsets, before the log is created.</summary>
    private static void Fixture(int fileLength, params (int Hour, int Offset)[] hours)
    {
        Directory.CreateDirectory(QorADLocalLog.logDirectory);
        File.WriteAllBytes(DayFile(), Encoding.ASCII.GetBytes(new string('x', fileLength)));
        // Builds the index's inner object: hours (9, 0) and (10, 100) become "9":0,"10":100.
        string members = string.Join(",", hours.Select(h => $"\"{h.Hour}\":{h.Offset}"));
        File.WriteAllText(QorADLocalLog.indexPath, $"{{\"{Day}\":{{{members}}}}}");
    }

    /// <summary>
    /// Returns the whole day file after the flush, earlier blocks included, not just the new block.
    /// </summary>
    private static string Flushed(QorADLocalLog log, params string[] lines)
    {
        foreach (var line in lines)
            QorADLocalLog.AddLog(line);
        log.FlushPending();
        return File.ReadAllText(DayFile());
    }

    [Fact]
    public void WithNoLinePendingTwoSecondsPassWithoutTouchingAFile()
    {
        var log = Create();
        Assert.True(QorADLocalLog.IsEnabled());
        Assert.Same(log, QorADLocalLog.Instance);
        // Half a second past the two-second interval, so the timer has come due at least once.
        double end = Time.UnscaledTime + 2.5;
        while (Time.UnscaledTime < end)
            bench.Engine.Host.RunFrame();
        Assert.Empty(Directory.EnumerateFileSystemEntries(QorADLocalLog.logDirectory));
    }

    [Fact]
    public void FlushesAppendBlocksAndIndexTheFirstBlockOfEachHour()
    {
        var log = Create();
        At(9, 5);
        Assert.Equal("09:05:00\na\nb\n", Flushed(log, "a", "b"));
        Assert.Equal($"{{\"{Day}\":{{\"9\":0}}}}", File.ReadAllText(QorADLocalLog.indexPath));

        At(9, 40);
        Flushed(log, "c");
        // A second flush in the same hour leaves the offset at the hour's first block, since
        // moving it would lose the earlier block from that hour's range.
        Assert.Equal($"{{\"{Day}\":{{\"9\":0}}}}", File.ReadAllText(QorADLocalLog.indexPath));

        // Length before the new block, which is the offset the index must record for hour 10: 13
        // bytes for the first block and 11 for the second make 24.
        int before = (int)new FileInfo(DayFile()).Length;
        At(10, 2);
        Assert.Equal("09:05:00\na\nb\n09:40:00\nc\n10:02:00\nd\n", Flushed(log, "d"));
        Assert.Equal($"{{\"{Day}\":{{\"9\":0,\"10\":{before}}}}}", File.ReadAllText(QorADLocalLog.indexPath));
        Assert.Equal((byte)'0', File.ReadAllBytes(DayFile())[0]);
        Assert.Empty(QorADLocalLog.pendingLines);
        Assert.Equal(before + "10:02:00\nd\n".Length, QorADLocalLog.GetFileLength(Day));
    }

    [Fact]
    public void ANewDayIndexesItsFirstHourEvenWhenItEqualsTheLastFlushesHour()
    {
        var log = Create();
        At(9, 5);
        Flushed(log, "day one");
        // Same hour, next day. Comparing only the hour with the last flush would leave the new day
        // without an index entry.
        At(9, 6, day: 2);
        QorADLocalLog.AddLog("day two");
        log.FlushPending();
        Assert.Equal("{\"2026-03-01\":{\"9\":0},\"2026-03-02\":{\"9\":0}}", File.ReadAllText(QorADLocalLog.indexPath));
    }

    [Fact]
    public void TheTimerFlushesAfterTwoSecondsAndDestroyingTheLogFlushesOnceMore()
    {
        var log = Create();
        At(12, 0);
        QorADLocalLog.AddLog("timed");
        double start = Time.UnscaledTime;
        bench.RunUntil(() => File.Exists(DayFile()));
        Assert.True(Time.UnscaledTime - start > QorADLocalLog.FlushInterval);
        Assert.Equal("12:00:00\ntimed\n", File.ReadAllText(DayFile()));

        QorADLocalLog.AddLog("last");
        EngineObject.DestroyImmediate(log.GameObject);
        // The last line is written without waiting for the timer, in a block with its own time
        // stamp.
        Assert.Equal("12:00:00\ntimed\n12:00:00\nlast\n", File.ReadAllText(DayFile()));
        Assert.Null(QorADLocalLog.Instance);
    }

    [Fact]
    public void WhileDisabledAddLogKeepsNothing()
    {
        Create();
        QorADLocalLog.isEnable = false;
        QorADLocalLog.AddLog("dropped");
        Assert.Empty(QorADLocalLog.pendingLines);
    }

    [Fact]
    public void AnUnreadableIndexIsReplacedByAnEmptyOneAtTheNextChange()
    {
        Directory.CreateDirectory(QorADLocalLog.logDirectory);
        File.WriteAllText(QorADLocalLog.indexPath, "{ not json");
        var log = Create();
        // The damaged index is noticed on creation with one warning, and the log goes on as if it
        // were empty until a flush rewrites it.
        Assert.Single(bench.Engine.Warnings(w => w.Contains("index", StringComparison.Ordinal)));
        At(8, 30);
        Flushed(log, "line");
        Assert.Equal($"{{\"{Day}\":{{\"8\":0}}}}", File.ReadAllText(QorADLocalLog.indexPath));
    }

    /// <summary>
    /// A range runs from the hour's offset to the next hour's, or to the file's end (500) if none
    /// follows. Near an edge it takes in the neighbouring hour: at 10:05 it starts at hour 9's
    /// offset if there is one, and from 10:50 it runs on to hour 12's. At 10:11 and 10:49 it keeps
    /// to hour 10, and at 0:05 it does not reach back into the day before.
    /// </summary>
    [Theory]
    [InlineData(10, 5, "9:0,10:100", 0, 500)]
    [InlineData(10, 5, "10:100", 100, 500)]
    [InlineData(0, 5, "0:0,1:50", 0, 50)]
    [InlineData(10, 30, "9:0,10:100,11:300", 100, 300)]
    [InlineData(10, 55, "10:100,11:300,12:400", 100, 400)]
    [InlineData(10, 50, "10:100,11:300,12:400", 100, 400)]
    [InlineData(10, 49, "10:100,11:300,12:400", 100, 300)]
    [InlineData(10, 11, "9:0,10:100", 100, 500)]
    [InlineData(10, 30, "9:0,10:100", 100, 500)]
    public void HourRanges(int hour, int minute, string recorded, int start, int end)
    {
        Fixture(500, [.. recorded.Split(',').Select(p => p.Split(':')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)))]);
        var log = Create();
        Assert.True(log.GetHourRange(Day, new DateTime(2026, 3, 1, hour, minute, 0), out int from, out int to));
        Assert.Equal((start, end), (from, to));
    }

    [Fact]
    public void AnHourWithoutAnEntryHasNoRangeAndWarnsWithTheHour()
    {
        Fixture(500, (9, 0));
        var log = Create();
        Assert.False(log.GetHourRange(Day, new DateTime(2026, 3, 1, 14, 30, 0), out _, out _));
        Assert.Single(bench.Engine.Warnings(), w => w.EndsWith("14", StringComparison.Ordinal));
    }

    [Fact]
    public void UploadHourSendsTheHoursBytesToTheFilledAddress()
    {
        // Used here only to create the folder; both files are then overwritten with real content
        // and offsets.
        Fixture(0);
        byte[] content = [.. Enumerable.Range(0, 400).Select(i => (byte)('a' + i % 26))];
        File.WriteAllBytes(DayFile(), content);
        File.WriteAllText(QorADLocalLog.indexPath, $"{{\"{Day}\":{{\"9\":0,\"10\":100,\"11\":300}}}}");
        Create();
        QorADLocalLog.logUrl = bench.Server.AdLogUrlFormat;

        // Half past ten is far from both edges, so exactly hour 10's bytes, 100 to 300, are due.
        long unix = new DateTimeOffset(2026, 3, 1, 10, 30, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds();
        QorADLocalLog.UploadHour("player 7", unix);
        bench.RunUntil(() => bench.Replies.Count == 1);

        var upload = Assert.Single(bench.Server.Uploads);
        Assert.Equal(("player 7", Day, "txt", Day), (upload.Tag, upload.Day, upload.FieldName, upload.FileName));
        Assert.Equal(content[100..300], upload.Bytes);
        Assert.Equal(QorADLocalLog.UploadRequestId, bench.Replies[0].Id);

        // Four hours later is 14:30, an hour with no entry, which must give an error.
        QorADLocalLog.UploadHour("player 7", unix + 4 * 3600);
        // Only the log's own errors: the process-wide tracking SDK that other tests start may log here too.
        Assert.Single(bench.Engine.Errors(e => e.StartsWith("Ad log:", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABlockCutShortByAFullDiskIsCutBackAndWrittenOnceLater()
    {
        At(10, 0);
        var log = Create();
        QorADLocalLog.logUrl = bench.Server.AdLogUrlFormat;
        Flushed(log, "first");
        long before = new FileInfo(DayFile()).Length;

        // The disk fills 7 bytes into the next block.
        log.WriteBlock = (stream, bytes) =>
        {
            stream.Write(bytes, 0, 7);
            throw new IOException("No space left on device");
        };
        foreach (var line in new[] { "second", "third" })
            QorADLocalLog.AddLog(line);
        Assert.Throws<IOException>(log.FlushPending);
        // The partial bytes are cut off again. Left in place, they would corrupt the file and
        // shift the offsets of later hours.
        Assert.Equal(before, new FileInfo(DayFile()).Length);

        log.WriteBlock = (stream, bytes) =>
        {
            stream.Write(bytes);
            stream.Flush();
        };
        At(10, 1);
        string text = Flushed(log, "fourth");
        // The lines of the failed flush stayed pending and come out once, in order, ahead of the
        // new line and under the later flush's time.
        Assert.Equal(["10:00:00", "first", "10:01:00", "second", "third", "fourth", ""], text.Split('\n'));

        long unix = new DateTimeOffset(2026, 3, 1, 10, 30, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds();
        QorADLocalLog.UploadHour("player 7", unix);
        bench.RunUntil(() => bench.Replies.Count == 1);
        // Hour 10's range still covers the whole file, so the failed write left the index correct
        // as well.
        Assert.Equal(text, Encoding.UTF8.GetString(Assert.Single(bench.Server.Uploads).Bytes));
    }
}
