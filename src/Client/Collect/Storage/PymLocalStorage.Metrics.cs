/*
 * Keeps the running figures of the storage jobs, judges their speed, and builds and writes the log
 * lines. RecordIoMetrics takes one finished job, has its throughput judged, updates the shared
 * metrics under metricsLock and logs only after the lock is released; reading and resetting the
 * metrics take the same lock. Warnings and errors reach the engine's log in every mode, while
 * debug lines and the log file need debug mode. The file needs the persistent root, which warm-up
 * sets before it calls LogWarmupSummary as its last step.
 */
using System.Globalization;
using System.Text;
using Engine;
using T = Pym.PymTexts.Storage;

namespace Pym;

public static partial class PymLocalStorage
{
    /// <summary>The counts and timings of the jobs the worker ran.</summary>
    public record struct StorageIoMetricsSnapshot(
        long TotalOperations,
        long FailedOperations,
        long SlowOperations,
        long SevereOperations,
        long WorkerThreadOperations,
        double LastQueueWaitMs,
        double MaxQueueWaitMs,
        double LastWorkerMs,
        double MaxWorkerMs,
        double LastThroughputMbPerSecond,
        double MinThroughputMbPerSecond,
        int PendingQueueDepth,
        long TotalBytesWritten,
        string? LastOperationName);

    /// <summary>
    /// Keeps the decimal point and digits in the log lines the same whatever language the device is
    /// set to.
    /// </summary>
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    // ---- Throughput ----

    internal static (bool Slow, bool Severe, double ThroughputMbPerSecond, string Reason) EvaluateIoPerformance(long bytesHint, double workerMs)
    {
        // A throughput of 0 stands for "not measured"; RecordIoMetrics then leaves it out of the
        // minimum and out of the log line.
        if (!EnableThroughputMeasurement || bytesHint < 1 || workerMs <= 0) return (false, false, 0, "");
        TryComputeThroughputBytesPerSecond(bytesHint, workerMs, out double bytesPerSecond);
        double throughput = BytesPerSecondToMbPerSecond(bytesPerSecond);
        // A job below the minimum size still reports its throughput but is never judged, so both
        // flags stay false and the reason stays empty.
        if (bytesHint < SlowIoThroughputMinBytes || !EnableSlowIoDetection) return (false, false, throughput, "");
        // Both limits are exclusive: 4,194,304 bytes in 500 ms give 8 MB/s, which is slow under a
        // limit of 10 but not under a limit of 8. RecordIoMetrics logs a job outside verbose mode
        // only when slow is set, so the severe limit must not lie above the slow one if severe
        // jobs are to be reported.
        bool slow = throughput < SlowIoMinThroughputMbPerSecond;
        bool severe = throughput < SevereIoMinThroughputMbPerSecond;
        string reason = severe
            ? T.ThroughputPrefix + FormatB(throughput) + T.ThroughputSevere + SevereIoMinThroughputMbPerSecond.ToString(invariant) + T.ThroughputSuffix
            : slow
                ? T.ThroughputPrefix + FormatB(throughput) + T.ThroughputSlow + SlowIoMinThroughputMbPerSecond.ToString(invariant) + T.ThroughputSuffix
                : "";
        return (slow, severe, throughput, reason);
    }

    /// <summary>
    /// Divides the bytes by the duration in seconds. A byte count below 1 or a duration of 0 or
    /// less gives false and 0, which also rules out a division by zero.
    /// </summary>
    internal static bool TryComputeThroughputBytesPerSecond(long bytes, double durationMs, out double bytesPerSecond)
    {
        if (bytes < 1 || durationMs <= 0)
        {
            bytesPerSecond = 0;
            return false;
        }
        bytesPerSecond = bytes / (durationMs / 1000.0);
        return true;
    }

    /// <summary>
    /// A megabyte here is 1,048,576 bytes, so 8,388,608 bytes per second become 8.
    /// </summary>
    internal static double BytesPerSecondToMbPerSecond(double bytesPerSecond) => bytesPerSecond * (1.0 / 1_048_576);

    /// <summary>Counts a job the worker ran; slow jobs also give a warning line, severe ones an error line.</summary>
    internal static void RecordIoMetrics(string operationName, double queueWaitMs, double workerMs, bool success, long bytesHint)
    {
        // Judged before the lock is taken, because this step touches none of the shared metrics.
        var (slow, severe, throughput, reason) = EvaluateIoPerformance(bytesHint, workerMs);
        var s = S;
        lock (s.metricsLock)
        {
            // The metrics are a struct, so the ref is essential: a plain local would be a copy and
            // the updates below would be lost.
            ref var m = ref s.metrics;
            m.TotalOperations += 1;
            if (!success) m.FailedOperations += 1;
            if (slow) m.SlowOperations += 1;
            if (severe) m.SevereOperations += 1;
            m.WorkerThreadOperations += 1;
            m.LastOperationName = operationName;
            m.LastQueueWaitMs = queueWaitMs;
            m.LastWorkerMs = workerMs;
            m.LastThroughputMbPerSecond = throughput;
            // A stored minimum of 0 means that no throughput has been measured yet. Jobs giving
            // 12, 0 and 5 leave 12, then 12 again because the unmeasured job is skipped, then 5.
            if (throughput > 0 && (throughput < m.MinThroughputMbPerSecond || m.MinThroughputMbPerSecond <= 0)) m.MinThroughputMbPerSecond = throughput;
            if (queueWaitMs > m.MaxQueueWaitMs) m.MaxQueueWaitMs = queueWaitMs;
            if (workerMs > m.MaxWorkerMs) m.MaxWorkerMs = workerMs;
            if (bytesHint > 0) m.TotalBytesWritten += bytesHint;
        }
        bool verbose = DebugMode && VerboseIoLogging;
        // Leaves before the text is built, so a normal job outside verbose mode costs only the
        // counting above.
        if (!slow && !verbose) return;
        string level = severe ? T.LevelError : slow ? T.LevelWarning : T.LevelDebug;
        string line = T.TimingPrefix + level + T.TimingOperation + operationName + T.TimingSuccess + FormatBool(success)
            + T.TimingQueueWait + FormatA(queueWaitMs) + T.TimingWorker + FormatA(workerMs) + T.TimingBytes + bytesHint
            + (throughput > 0 ? T.TimingThroughput + FormatB(throughput) : "");
        if (severe) LogError(line + T.TimingReason + reason);
        else if (slow) LogWarn(line + T.TimingReason + reason);
        else LogDebug(line);
    }

    // ---- Copy and reset ----

    /// <summary>A copy of the metrics with the number of jobs waiting in the queue.</summary>
    public static StorageIoMetricsSnapshot GetMetricsSnapshot()
    {
        var s = S;
        lock (s.metricsLock)
        {
            // Assigning the struct copies it, so the caller's snapshot does not change with later
            // jobs, and the depth set below goes into the copy and not into the shared metrics.
            var copy = s.metrics;
            int depth;
            // The depth is 0 while no queue exists and -1 once the queue has been disposed, since
            // reading its count then throws.
            try { depth = s.ioQueue?.Count ?? 0; }
            catch (ObjectDisposedException) { depth = -1; }
            copy.PendingQueueDepth = depth;
            return copy;
        }
    }

    public static void ResetMetrics()
    {
        var s = S;
        // The default value sets the minimum throughput back to 0 as well, so the next measured
        // job becomes the new minimum.
        lock (s.metricsLock) s.metrics = default;
        if (DebugMode) LogDebug(T.MetricsReset);
    }

    /// <summary>The metrics as one log line.</summary>
    public static string FormatMetricsLog()
    {
        // Works on a copy taken under the lock, so the figures in the line belong together even
        // while the worker goes on counting.
        var m = GetMetricsSnapshot();
        return T.MetricsTotal + m.TotalOperations + T.MetricsFailed + m.FailedOperations + T.MetricsSlow + m.SlowOperations
            + T.MetricsSevere + m.SevereOperations + T.MetricsWorker + m.WorkerThreadOperations + T.MetricsPending + m.PendingQueueDepth
            + T.MetricsLastName + (m.LastOperationName ?? T.NullText) + T.MetricsLastWait + FormatA(m.LastQueueWaitMs)
            + T.MetricsMaxWait + FormatA(m.MaxQueueWaitMs) + T.MetricsLastWorker + FormatA(m.LastWorkerMs)
            + T.MetricsMaxWorker + FormatA(m.MaxWorkerMs) + T.MetricsLastThroughput + FormatB(m.LastThroughputMbPerSecond)
            + T.MetricsMinThroughput + (m.MinThroughputMbPerSecond > 0 ? FormatB(m.MinThroughputMbPerSecond) : T.NullText)
            + T.MetricsBytes + FormatBytes(m.TotalBytesWritten);
    }

    // ---- Texts ----

    private static string FormatA(double value) => value.ToString(T.FormatA, invariant);

    private static string FormatB(double value) => value.ToString(T.FormatB, invariant);

    private static string FormatBool(bool value) => value ? bool.TrueString : bool.FalseString;

    /// <summary>A byte count with its unit: bytes, KiB, MiB or GiB; the not-available text below 0.</summary>
    public static string FormatBytes(long bytes)
    {
        // A negative count is the mark for an unmeasured volume. The limits are inclusive: 1,023
        // stays in bytes, 1,536 becomes 1.5 KiB and 1,048,576 is already 1 MiB, before the format
        // rounds the number.
        if (bytes < 0) return T.NotAvailable;
        if (bytes >= 1_073_741_824) return FormatB(bytes / 1_073_741_824.0) + T.UnitGiB;
        if (bytes >= 1_048_576) return FormatB(bytes / 1_048_576.0) + T.UnitMiB;
        if (bytes < 1_024) return bytes.ToString(invariant) + T.UnitBytes;
        return FormatA(bytes / 1_024.0) + T.UnitKiB;
    }

    /// <summary>The error's type name, its message and, when it has one, its stack trace.</summary>
    public static string FormatException(Exception? error)
    {
        if (error is null) return T.NoError;
        string text = error.GetType().Name + T.ErrorSeparator + error.Message;
        // An exception that was created but not thrown has no stack trace, so its text ends after
        // the message.
        return string.IsNullOrEmpty(error.StackTrace) ? text : text + T.StackSeparator + error.StackTrace;
    }

    /// <summary>
    /// The ratio -1 marks unknown space; 0.25 is shown as 25 percent.
    /// </summary>
    private static string RatioText(float ratio) => ratio >= 0 ? FormatB(ratio * 100f) + T.Percent : T.NotAvailable;

    /// <summary>
    /// Also takes the snapshot made before warm-up, whose root path is null: joining null to a
    /// string adds nothing.
    /// </summary>
    internal static string FormatSpaceLog(string tag, StorageSpaceSnapshot snap)
        => T.SpaceLinePrefix + tag + T.SpaceLineRoot + snap.Root + T.SpaceLinePath + snap.RootPath
            + T.SpaceLineAvailable + FormatBytes(snap.AvailableBytes) + T.SpaceLineTotal + FormatBytes(snap.TotalBytes)
            + T.SpaceLineRatio + RatioText(snap.AvailableRatio) + T.SpaceLineReserve + FormatBytes(snap.EffectiveWriteReserveBytes)
            + T.SpaceLineWarn + FormatBytes(snap.EffectiveWarnThresholdBytes) + T.SpaceLineCanWrite + FormatBool(snap.CanWriteSafely)
            + T.SpaceLineBelowWarn + FormatBool(snap.IsBelowWarnThreshold)
            + (string.IsNullOrEmpty(snap.Message) ? "" : T.SpaceLineMessage + snap.Message);

    /// <summary>
    /// The counterpart of FormatSpaceLog for a planned write; the guard uses it for its warning,
    /// its error and its verbose line.
    /// </summary>
    internal static string FormatWriteSpaceLog(string tag, WriteSpaceEvaluation eval)
        => T.SpaceLinePrefix + tag + T.WriteLineAllowed + FormatBool(eval.Allowed) + T.WriteLineWarning + FormatBool(eval.IsWarning)
            + T.WriteLineCritical + FormatBool(eval.IsCritical) + T.WriteLinePayload + FormatBytes(eval.PayloadBytes)
            + T.SpaceLineAvailable + FormatBytes(eval.AvailableBytes) + T.SpaceLineTotal + FormatBytes(eval.TotalBytes)
            + T.SpaceLineRatio + RatioText(eval.AvailableRatio) + T.WriteLineReserve + FormatBytes(eval.ReserveBytes)
            + T.WriteLineRequired + FormatBytes(eval.RequiredBytes) + T.SpaceLineWarn + FormatBytes(eval.WarnThresholdBytes)
            + (string.IsNullOrEmpty(eval.Message) ? "" : T.SpaceLineMessage + eval.Message);

    // ---- Log levels and the debug log file ----

    internal static void LogDebug(string message)
    {
        // Callers that build costly messages test DebugMode themselves, because by the time this
        // test runs the text already exists.
        if (!DebugMode || string.IsNullOrEmpty(message)) return;
        Debug.Log(message);
        AppendDebugLogFile(T.LevelDebug, message);
    }

    internal static void LogWarn(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        Debug.LogWarning(message);
        if (DebugMode) AppendDebugLogFile(T.LevelWarning, message);
    }

    internal static void LogError(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        Debug.LogError(message);
        if (DebugMode) AppendDebugLogFile(T.LevelError, message);
    }

    /// <summary>Appends a line to this run's debug log file below the persistent root; errors are swallowed.</summary>
    private static void AppendDebugLogFile(string level, string message)
    {
        var s = S;
        try
        {
            string? root = s.persistentRoot;
            // Before warm-up has set the root there is no place for the file, so the line appears
            // in the engine's log only.
            if (string.IsNullOrEmpty(root)) return;
            string? path = s.debugLogFilePath;
            if (string.IsNullOrEmpty(path))
            {
                string folder = Path.Combine(root, T.DebugLogFolder);
                Directory.CreateDirectory(folder);
                path = Path.Combine(folder, T.DebugLogFilePrefix + DateTime.Now.ToString(T.DebugLogFileDateFormat, invariant) + T.DebugLogFileSuffix);
                // Keeping the path sends later lines to the same file; the date in its name is
                // that of the first line written, not of each line.
                s.debugLogFilePath = path;
            }
            // Replaces Windows line breaks and the separator that FormatException puts before a
            // stack trace, so an error with its trace does not break up at those places.
            string line = DateTime.Now.ToString(T.DebugLogTimeFormat, invariant) + T.DebugLogSeparator + level + T.DebugLogSeparator
                + message.Replace("\r\n", T.DebugLogNewlineReplacement, StringComparison.Ordinal)
                    .Replace(T.StackSeparator, T.DebugLogNewlineReplacement, StringComparison.Ordinal)
                + Environment.NewLine;
            // The worker and the main thread both log. Without the lock two appends could meet on
            // the open file, one would throw, and the catch below would silently drop its line.
            lock (s.debugLogFileLock) File.AppendAllText(path, line, Utf8NoBom);
        }
        catch (Exception)
        {
            // The debug log must never disturb the operation that logs.
        }
    }

    /// <summary>
    /// Empty until the first line has been prepared for the file, so outside debug mode it normally
    /// stays empty.
    /// </summary>
    public static string GetDebugLogFilePath() => S.debugLogFilePath ?? "";

    /// <summary>The last warm-up step: a summary line in debug mode, with the space of both roots.</summary>
    private static void LogWarmupSummary()
    {
        if (!DebugMode) return;
        var s = S;
        var line = new StringBuilder(512)
            .Append(T.SummaryPrefix).Append(s.mainThreadId)
            .Append(T.SummaryPlatform).Append(Application.Platform)
            .Append(T.SummaryPersistent).Append(s.persistentRoot)
            .Append(T.SummaryTemporary).Append(s.temporaryRoot)
            .Append(T.SummaryMinFree).Append(FormatBytes(MinFreeBytesAbsolute))
            .Append(T.SummaryMinRatio).Append(FormatA(MinFreeRatioBeforeWrite * 100.0))
            .Append(T.SummaryWarnFree).Append(FormatBytes(WarnFreeBytesAbsolute))
            .Append(T.SummaryWarnRatio).Append(FormatA(WarnFreeRatio * 100.0))
            .Append(T.SummaryWritesEnabled).Append(FormatBool(s.writesEnabled))
            .Append(T.SummaryDebug).Append(FormatBool(DebugMode))
            .Append(T.SummaryThroughput).Append(FormatBool(EnableThroughputMeasurement))
            .Append(T.SummarySlowDetection).Append(FormatBool(EnableSlowIoDetection))
            .Append(T.SummarySlowLimit).Append(FormatA(SlowIoMinThroughputMbPerSecond))
            .Append(T.SummarySevereLimit).Append(FormatA(SevereIoMinThroughputMbPerSecond))
            .Append(T.SummaryEnd);
        LogDebug(line.ToString());
        // Both callbacks are created once and kept, so a repeated warm-up reuses them.
        s.persistentSummaryCallback ??= snap => LogDebug(FormatSpaceLog(T.TagPersistent, snap));
        s.temporarySummaryCallback ??= snap => LogDebug(FormatSpaceLog(T.TagTemporary, snap));
        // Relies on pathsWarmed being set already; otherwise QuerySpace would answer at once with
        // an unknown snapshot. The figures come from jobs, so they are logged separately from the
        // summary line.
        QuerySpace(StorageRoot.Persistent, s.persistentSummaryCallback);
        QuerySpace(StorageRoot.TemporaryCache, s.temporarySummaryCallback);
    }
}
