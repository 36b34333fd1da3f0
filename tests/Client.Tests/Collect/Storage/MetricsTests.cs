/*
 * Checks what the storage service reports about its own work: throughput figures and slow-write
 * warnings, formatted byte counts and exceptions, and the debug log file. The timing tests replace
 * the service's clock and its write stream, so a write lasts exactly as long as the case says,
 * whatever the machine's speed. Results are read from the metrics snapshot and from the log lines
 * the fixture captures. Settings that matter before start-up, such as debug mode, are changed
 * before WarmUp.
 */
using Engine;
using static Pym.PymLocalStorage;
using T = Pym.PymTexts.Storage;

namespace Client.Tests.Collect.Storage;

[Collection(StorageCollection.Name)]
public sealed class MetricsTests : StorageFixture
{
    /// <summary>
    /// The limits are the fixture's: slow below 2.0 MB/s, severe below 0.5, and no verdict under
    /// 262,144 bytes. 1 MiB in 1,000 ms is 1.0, so slow; in 2,500 ms it is 0.4, so severe and also
    /// counted as slow. 102,400 bytes in a second is only about 0.098 but too small to be judged,
    /// and 4 MiB in a second is fast enough.
    /// </summary>
    public static TheoryData<int, double, double, bool, bool> ThroughputCases => new()
    {
        { 1_048_576, 1000, 1.0, true, false },
        { 1_048_576, 2500, 0.4, true, true },
        { 102_400, 1000, 102_400 / 1_048_576.0, false, false },
        { 4_194_304, 1000, 4.0, false, false },
    };

    [Theory]
    [MemberData(nameof(ThroughputCases))]
    public void AWritesThroughputIsJudgedAgainstTheSlowAndSevereLimits(int bytes, double ms, double expected, bool slow, bool severe)
    {
        WarmUp();
        var clock = UseManualClock();
        // Clears what the warm-up's own jobs counted, so the exact counts below belong to this one
        // write.
        ResetMetrics();
        // The write's stream takes the given time, in the service's clock.
        SetWriteStreamOpener(p => ScriptedStream.Open(p, onWrite: n => clock.Advance(ms * n / bytes)));
        // Each chunk advances the clock by its share of the time, so the chunks add up to the full
        // duration however the service splits the array: half of the bytes in a 1,000 ms case take
        // 500 ms.
        Assert.True(WriteAndWait(Path.Combine(PersistentRoot, "timed.bin"), new byte[bytes]).Success);
        var m = GetMetricsSnapshot();
        Assert.Equal(expected, m.LastThroughputMbPerSecond, 6);
        Assert.Equal(expected, m.MinThroughputMbPerSecond, 6);
        // Compared to three decimals because the manual clock rounds each step to whole
        // microseconds.
        Assert.Equal(ms, m.LastWorkerMs, 3);
        Assert.Equal(slow ? 1 : 0, m.SlowOperations);
        Assert.Equal(severe ? 1 : 0, m.SevereOperations);
        Assert.Equal(bytes, m.TotalBytesWritten);
        var timing = Lines.Where(l => l.Message.StartsWith(T.TimingPrefix, StringComparison.Ordinal)).ToList();
        if (!slow) Assert.Empty(timing);
        else
        {
            var line = Assert.Single(timing);
            Assert.Equal(severe ? LogType.Error : LogType.Warning, line.Type);
            Assert.Contains(severe ? T.ThroughputSevere : T.ThroughputSlow, line.Message);
            Assert.Contains(T.TimingPrefix + (severe ? T.LevelError : T.LevelWarning) + T.TimingOperation + T.OperationWrite, line.Message);
        }

        // A deletion afterwards is counted but measures nothing.
        Assert.True(Wait(cb => DeleteFile("timed.bin", cb)).Success);
        var after = GetMetricsSnapshot();
        // The last throughput drops to 0 for an operation without bytes, while the minimum and the
        // total keep the write's values; a 0 must not become the new minimum.
        Assert.Equal(0, after.LastThroughputMbPerSecond);
        Assert.Equal(m.MinThroughputMbPerSecond, after.MinThroughputMbPerSecond);
        Assert.Equal(m.TotalBytesWritten, after.TotalBytesWritten);
        Assert.Equal(T.OperationDeleteFile, after.LastOperationName);
    }

    /// <summary>
    /// The unit changes at exact powers of 1,024: 1,023 stays in bytes, and 1,536 / 1,024 gives 1.5
    /// KiB. A negative count stands for an unknown size and gives "n/a", whereas 0 is a real
    /// amount.
    /// </summary>
    [Theory]
    [InlineData(1_023L, "1023 B")]
    [InlineData(1_024L, "1 KiB")]
    [InlineData(1_536L, "1.5 KiB")]
    [InlineData(1_048_576L, "1 MiB")]
    [InlineData(1_073_741_824L, "1 GiB")]
    [InlineData(0L, "0 B")]
    [InlineData(-1L, "n/a")]
    public void ByteCountsAreWrittenWithTheirUnit(long bytes, string expected) => Assert.Equal(expected, FormatBytes(bytes));

    [Fact]
    public void AnErrorWithoutAStackTraceIsItsTypeAndMessage()
    {
        Assert.Equal("InvalidOperationException: boom", FormatException(new InvalidOperationException("boom")));
        Assert.Equal(T.NoError, FormatException(null));
        // An exception gets its stack trace only when thrown, so this one has to be thrown and
        // caught to reach the longer format.
        try { throw new IOException("thrown"); }
        catch (IOException e) { Assert.StartsWith("IOException: thrown" + T.StackSeparator, FormatException(e)); }
    }

    [Fact]
    public void BeforeWarmUpTheMetricsShowAnEmptyQueue()
    {
        var m = GetMetricsSnapshot();
        Assert.Equal(0, m.PendingQueueDepth);
        Assert.Equal(default(StorageIoMetricsSnapshot), m);
        Assert.Contains("pending=0", FormatMetricsLog());
    }

    [Fact]
    public void WithoutDebugModeNoDebugLogFileIsMade()
    {
        WarmUp();
        WriteAndWait(Path.Combine(PersistentRoot, "f.bin"), [1]);
        Wait(cb => DeleteFileAbsolute(Path.Combine(PersistentRoot, "none"), cb));
        // The failing job makes the service log a warning, so the test covers a failure as well as
        // ordinary jobs.
        EnqueueIo(() => throw new IOException("warned"), null);
        Settle();
        Assert.Equal("", GetDebugLogFilePath());
        Assert.False(Directory.Exists(Path.Combine(PersistentRoot, T.DebugLogFolder)));
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Log && l.Message.StartsWith(T.LogPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void InDebugModeEachRunWritesItsOwnDebugLogFile()
    {
        // Both switches must be on before WarmUp, whose summary is expected in the debug file; the
        // fixture's constructor has just turned them off.
        DebugMode = true;
        VerboseIoLogging = true;
        WarmUp();
        WriteAndWait(Path.Combine(PersistentRoot, "f.bin"), [1]);
        EnqueueIo(() => throw new IOException("two\nlines"), null);
        Settle();
        string path = GetDebugLogFilePath();
        Assert.StartsWith(Path.Combine(PersistentRoot, T.DebugLogFolder, T.DebugLogFilePrefix), path);
        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.Contains(T.DebugLogSeparator + T.LevelDebug + T.DebugLogSeparator + T.SummaryPrefix));
        Assert.Contains(lines, l => l.Contains(T.TagPersistent));
        // The message contains a line break, which has to be replaced so that the entry stays on
        // one line of the file. Were it split, the second half would be missing from this line.
        var warning = Assert.Single(lines, l => l.Contains(T.DebugLogSeparator + T.LevelWarning + T.DebugLogSeparator + T.WorkerActionFailed));
        Assert.Contains("two" + T.DebugLogNewlineReplacement + "lines", warning);
        Assert.Contains(Lines, l => l.Type == LogType.Log && l.Message.StartsWith(T.TimingPrefix + T.LevelDebug, StringComparison.Ordinal));
        Assert.Contains("written=1 B", FormatMetricsLog());
    }
}
