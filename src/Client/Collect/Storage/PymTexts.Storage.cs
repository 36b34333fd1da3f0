/*
 * Holds string constants only: nothing here runs, formats or checks anything. Whole texts stand
 * beside fragments that make a sentence or a key=value line once values are put between them. The
 * fragments carry their own spaces, brackets and often the unit of the value before them, so they
 * fit together only in declared order, and changing one can break its neighbour. Log lines are
 * built on LogPrefix at compile time, so a change there reaches them all. As constants, the values
 * are copied into code that uses them, and another assembly keeps the old text until it is
 * rebuilt.
 */
namespace Pym;

/// <summary>The fixed texts of the data-collection SDK.</summary>
public static partial class PymTexts
{
    /// <summary>Texts of the local storage service: results, operation names, names of its thread and object, log lines.</summary>
    public static class Storage
    {
        // Results handed to callers.
        public const string DefaultFailure = "storage operation failed";
        public const string NotExecuted = "storage operation was not executed";
        public const string WritesDisabled = "storage writes are disabled";
        public const string MissingBytes = "no bytes to write";
        public const string MissingRelativePath = "no relative path given";
        /// <summary>
        /// One text covers two causes, so a reader of the result cannot tell from it whether the
        /// path or the bytes were missing.
        /// </summary>
        public const string MissingTarget = "no target path or no bytes given";
        public const string MissingAbsolutePath = "no absolute path given";
        public const string MissingDirectory = "no directory given";
        public const string PendingFull = "too many writes are waiting for the storage to start";
        public const string UnresolvedPath = "the relative path of a waiting write could not be resolved";
        /// <summary>
        /// Tells the caller of the older write that its bytes were superseded, which is different
        /// from an input or output failure.
        /// </summary>
        public const string ReplacedWrite = "replaced by a newer write to the same path before it was sent";
        public const string EnsureDirectoryFailed = "the directory does not exist after creating it";
        public const string FileNotThere = "file not there";
        public const string DirectoryNotThere = "directory not there";
        public const string SpaceUnknown = "free space could not be measured";
        public const string NotWarmed = "the storage service is not started";
        public const string NothingToCheck = "nothing to write, no space check";
        public const string DefaultInsufficientSpace = "not enough free space";
        /// <summary>
        /// With its two companions and two sizes this reads, for example, "low free space: 300 MiB
        /// available, below the warning threshold of 500 MiB".
        /// </summary>
        public const string LowSpacePrefix = "low free space: ";
        public const string LowSpaceMiddle = " available, below the warning threshold of ";
        public const string LowSpaceSuffix = "";
        /// <summary>
        /// The five pieces take four sizes: "not enough free space: 40 MiB available, 60 MiB
        /// required (10 MiB to write + 50 MiB reserve)". The required figure has to equal the sum
        /// in the brackets, or the sentence contradicts itself.
        /// </summary>
        public const string InsufficientSpacePrefix = "not enough free space: ";
        public const string InsufficientSpaceAvailable = " available, ";
        public const string InsufficientSpaceRequired = " required (";
        public const string InsufficientSpacePayload = " to write + ";
        public const string InsufficientSpaceSuffix = " reserve)";

        // Alert reasons.
        public const string ReasonSpaceUnknown = "space_unknown";
        /// <summary>
        /// A short code without spaces, suited to comparing; the readable sentence for the same
        /// condition starts at LowSpacePrefix.
        /// </summary>
        public const string ReasonLowSpace = "low_space";
        public const string ReasonInsufficientSpace = "insufficient_space";

        // Operation names, thread and scene object.
        public const string OperationWrite = "write_file";
        public const string OperationEnsureDirectory = "ensure_directory";
        public const string OperationDeleteFile = "delete_file";
        public const string OperationDeleteDirectory = "delete_directory";
        public const string OperationStartupCleanup = "startup_tmp_cleanup";
        public const string OperationDefault = "io";
        public const string WorkerThreadName = "PymLocalStorage.Worker";
        public const string DispatcherObjectName = "[PymLocalStorageDispatcher]";

        /// <summary>Part of the type name of the engine's main-thread synchronisation context.</summary>
        public const string MainThreadContextMarker = "MainThreadSynchronizationContext";

        /// <summary>Names of leftover temporary files of interrupted writes.</summary>
        public const string LeftoverTempPattern = "*.pym.tmp";

        // Debug log file.
        public const string DebugLogFolder = "pym_storage_logs";
        public const string DebugLogFilePrefix = "pym_storage_";
        /// <summary>
        /// Year first and zero-padded, so names sort by time. HH is the 24-hour clock, and case
        /// matters: MM is the month, mm the minute. There is no colon, which Windows forbids in
        /// file names.
        /// </summary>
        public const string DebugLogFileDateFormat = "yyyyMMdd_HHmmss";
        public const string DebugLogFileSuffix = ".log";
        /// <summary>
        /// Adds milliseconds to tell close entries apart. In .NET the colon here stands for the
        /// culture's time separator, so only a fixed culture such as the invariant one guarantees a
        /// colon in the output.
        /// </summary>
        public const string DebugLogTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
        public const string DebugLogSeparator = " | ";
        /// <summary>
        /// The doubled backslash yields a visible backslash and the letter n between spaces, not a
        /// line break, so an entry using it in place of line breaks stays on one line.
        /// </summary>
        public const string DebugLogNewlineReplacement = " \\n ";

        // Level labels, units and formats.
        public const string LevelDebug = "debug";
        public const string LevelWarning = "warning";
        public const string LevelError = "error";
        /// <summary>
        /// At most two decimals, with trailing zeros dropped: 1.50 gives "1.5", 2 gives "2" and
        /// 0.004 gives "0".
        /// </summary>
        public const string FormatA = "0.##";
        /// <summary>
        /// The third decimal keeps small values visible: 0.004 stays "0.004", where FormatA shows
        /// "0". The decimal sign follows the culture passed when formatting.
        /// </summary>
        public const string FormatB = "0.###";
        public const string UnitBytes = " B";
        /// <summary>
        /// A binary unit of 1024 bytes, so 1536 bytes are 1.5 KiB. The leading space lets the unit
        /// follow the number directly.
        /// </summary>
        public const string UnitKiB = " KiB";
        public const string UnitMiB = " MiB";
        public const string UnitGiB = " GiB";
        public const string Percent = "%";
        public const string NullText = "null";
        public const string NotAvailable = "n/a";
        public const string NoError = "(no error)";
        public const string ErrorSeparator = ": ";
        /// <summary>
        /// A real line break, unlike DebugLogNewlineReplacement, so text joined with it spans
        /// several lines.
        /// </summary>
        public const string StackSeparator = "\n";

        // Log lines.
        public const string LogPrefix = "[PymLocalStorage] ";
        public const string WorkerUnavailable = LogPrefix + "worker unavailable, refused ";
        /// <summary>
        /// Opens a bracket that WorkerUnavailableEnd closes; the quitting flag belongs between
        /// them.
        /// </summary>
        public const string WorkerUnavailableQuitting = " (quitting: ";
        public const string WorkerUnavailableEnd = ")";
        public const string NotWarmedInfrastructure = LogPrefix + "the worker cannot start before the service is warmed up on the main thread";
        /// <summary>
        /// Joined with the next two pieces: "queue depth 40 at write_file, bytes 2048".
        /// </summary>
        public const string QueueDepthWarning = LogPrefix + "queue depth ";
        public const string QueueDepthOperation = " at ";
        public const string QueueDepthBytes = ", bytes ";
        public const string WorkerActionFailed = LogPrefix + "job failed: ";
        public const string WorkerLoopFailed = LogPrefix + "worker stopped: ";
        public const string CallbackFailed = LogPrefix + "callback failed: ";
        public const string AlertSubscriberFailed = LogPrefix + "space alert subscriber failed: ";
        public const string WritesEnabledChanged = LogPrefix + "writes enabled: ";
        public const string WarmupFailed = LogPrefix + "warm-up failed: ";
        public const string RootUnavailable = LogPrefix + "storage root asked for before warm-up, on a thread that cannot warm up";
        public const string PendingReplaced = LogPrefix + "waiting write replaced: ";
        public const string PendingReplacedCount = ", waiting writes: ";
        /// <summary>
        /// Takes the path, then the size, then the count: "write waits for warm-up: a/b.json, 2048
        /// bytes, waiting writes: 3". The word "bytes" comes from PendingAddedCount, so the size is
        /// a bare number.
        /// </summary>
        public const string PendingAdded = LogPrefix + "write waits for warm-up: ";
        public const string PendingAddedBytes = ", ";
        public const string PendingAddedCount = " bytes, waiting writes: ";
        public const string PendingAddedEnd = "";
        public const string PendingFlushed = LogPrefix + "sending waiting writes: ";
        public const string WriteFailed = LogPrefix + "write failed: ";
        public const string EnsureDirectoryError = LogPrefix + "creating a directory failed: ";
        public const string DeleteFileError = LogPrefix + "deleting a file failed: ";
        public const string DeleteDirectoryError = LogPrefix + "deleting a directory failed: ";
        public const string CleanupDone = LogPrefix + "leftover temporary files deleted: ";
        public const string CleanupError = LogPrefix + "cleaning up temporary files failed: ";
        public const string ProbeResolveError = LogPrefix + "finding an existing folder to measure failed: ";
        public const string SpaceClassMissing = LogPrefix + "the space class is not available";
        public const string SpaceClassError = LogPrefix + "opening the space class failed: ";
        public const string SpaceRawError = LogPrefix + "reading the space figures failed: ";
        public const string SpaceUnmeasured = LogPrefix + "space not measured for ";
        public const string SpaceUnmeasuredFilesDir = ", files directory ";
        public const string SpaceQueryError = LogPrefix + "measuring space failed: ";
        public const string ContextPathsError = LogPrefix + "reading the app's directories failed: ";
        public const string WriteSpaceWarning = LogPrefix + "low space before write: ";
        public const string WriteSpaceAllowed = LogPrefix + "space checked before write: ";
        public const string WriteSpaceCritical = LogPrefix + "write refused: ";
        public const string WriteSpacePath = ", path ";
        public const string TagWriteAllowed = "write_allowed";
        public const string TagWriteWarning = "write_warning";
        public const string TagWriteCritical = "write_critical";
        public const string TagPersistent = "warmup_persistent";
        public const string TagTemporary = "warmup_temporary";
        public const string MetricsReset = LogPrefix + "metrics reset";

        // Throughput reasons and the job-timing line.
        public const string ThroughputPrefix = "throughput ";
        /// <summary>
        /// The severe and slow texts differ only in this middle part and share prefix and suffix:
        /// "throughput 0.8 MiB/s below the slow limit of 2 MiB/s".
        /// </summary>
        public const string ThroughputSevere = " MiB/s below the severe limit of ";
        public const string ThroughputSlow = " MiB/s below the slow limit of ";
        public const string ThroughputSuffix = " MiB/s";
        public const string TimingPrefix = LogPrefix + "[";
        public const string TimingOperation = "] ";
        public const string TimingSuccess = " success=";
        public const string TimingQueueWait = " wait=";
        /// <summary>
        /// Starts with the unit of the wait before it, as TimingBytes does for the worker time:
        /// "wait=12ms worker=500ms bytes=1048576". Values must therefore be plain millisecond
        /// numbers.
        /// </summary>
        public const string TimingWorker = "ms worker=";
        public const string TimingBytes = "ms bytes=";
        public const string TimingThroughput = " MiB/s=";
        public const string TimingReason = " - ";

        // Metrics line.
        public const string MetricsTotal = LogPrefix + "ops=";
        public const string MetricsFailed = " failed=";
        public const string MetricsSlow = " slow=";
        public const string MetricsSevere = " severe=";
        /// <summary>
        /// Not a duration, unlike the same label in the timing line: the piece after it adds no
        /// "ms". The worker's times stand under workerMs and maxWorkerMs.
        /// </summary>
        public const string MetricsWorker = " worker=";
        public const string MetricsPending = " pending=";
        public const string MetricsLastName = " last=";
        public const string MetricsLastWait = " wait=";
        public const string MetricsMaxWait = "ms maxWait=";
        public const string MetricsLastWorker = "ms workerMs=";
        public const string MetricsMaxWorker = "ms maxWorkerMs=";
        /// <summary>
        /// The leading "ms" closes maxWorkerMs; the throughput that follows has its unit in the
        /// key, so no unit comes after it.
        /// </summary>
        public const string MetricsLastThroughput = "ms MiB/s=";
        public const string MetricsMinThroughput = " minMiB/s=";
        public const string MetricsBytes = " written=";

        // Space lines.
        public const string SpaceLinePrefix = LogPrefix + "space[";
        /// <summary>
        /// Closes the bracket opened by SpaceLinePrefix, so a tag fits between the two.
        /// </summary>
        public const string SpaceLineRoot = "] root=";
        public const string SpaceLinePath = " path=";
        public const string SpaceLineAvailable = " available=";
        public const string SpaceLineTotal = " total=";
        public const string SpaceLineRatio = " ratio=";
        public const string SpaceLineReserve = " reserve=";
        public const string SpaceLineWarn = " warnBelow=";
        public const string SpaceLineCanWrite = " canWrite=";
        public const string SpaceLineBelowWarn = " belowWarn=";
        public const string SpaceLineMessage = " message=";
        /// <summary>
        /// Closes the same bracket as SpaceLineRoot but starts the write-check fields instead;
        /// using both in a row would leave a stray bracket.
        /// </summary>
        public const string WriteLineAllowed = "] allowed=";
        public const string WriteLineWarning = " warning=";
        public const string WriteLineCritical = " critical=";
        public const string WriteLinePayload = " payload=";
        public const string WriteLineReserve = " writeReserve=";
        public const string WriteLineRequired = " required=";

        // Warm-up summary.
        public const string SummaryPrefix = LogPrefix + "warmed up: mainThread=";
        public const string SummaryPlatform = " platform=";
        public const string SummaryPersistent = " persistent=";
        public const string SummaryTemporary = " temporary=";
        public const string SummaryMinFree = " minFree=";
        public const string SummaryMinRatio = " minFreeRatio=";
        /// <summary>
        /// Its percent sign belongs to the minFreeRatio value before it. That value must be a bare
        /// percentage, 5 rather than 0.05 for a twentieth, and adding Percent as well would print
        /// the sign twice.
        /// </summary>
        public const string SummaryWarnFree = "% warnFree=";
        public const string SummaryWarnRatio = " warnRatio=";
        /// <summary>
        /// Closes warnRatio with a percent sign in the same way, then starts the writesEnabled
        /// flag.
        /// </summary>
        public const string SummaryWritesEnabled = "% writesEnabled=";
        public const string SummaryDebug = " debug=";
        public const string SummaryThroughput = " throughput=";
        public const string SummarySlowDetection = " slowDetection=";
        public const string SummarySlowLimit = " slowBelow=";
        public const string SummarySevereLimit = " severeBelow=";
        /// <summary>
        /// Gives the unit for severeBelow, the last value; slowBelow gets none from these pieces.
        /// </summary>
        public const string SummaryEnd = " MiB/s";
    }
}
