using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Engine;
using T = Pym.PymTexts.Storage;

namespace Pym;

/// <summary>
/// The SDK's file storage: every file operation runs as a job on one background worker thread, in the order
/// asked, and its result comes back on the main thread through a queue that a dispatcher component drains every
/// frame. Writes pass a free-space guard and replace existing files through a temporary file; writes asked for
/// before the service knows its folders wait and go out at warm-up. Every operation may be called from any thread.
/// The service's state is kept per engine; its settings are shared by the process.
/// </summary>
public static partial class PymLocalStorage
{
    /// <summary>The folders the service writes below.</summary>
    public enum StorageRoot
    {
        /// <summary>The app's persistent data folder.</summary>
        Persistent = 0,

        /// <summary>The app's temporary cache folder.</summary>
        TemporaryCache = 1,
    }

    /// <summary>The outcome of a file operation.</summary>
    public readonly record struct StorageIoResult(bool Success, string Message)
    {
        public static StorageIoResult Succeeded(string? message) => new(true, message ?? "");

        public static StorageIoResult Failed(string? message) => new(false, message ?? T.DefaultFailure);
    }

    /// <summary>One queued request: what the worker runs and what the main thread gets afterwards.</summary>
    public sealed class IoJob
    {
        public string OperationName { get; init; } = T.OperationDefault;

        /// <summary>The payload size of a write; 0 for every other job.</summary>
        public long BytesHint { get; init; }

        /// <summary>The high-resolution timestamp taken when the job was queued.</summary>
        public long EnqueuedAtTicks { get; init; }

        public Action? WorkerAction { get; init; }

        public Action? MainThreadCallback { get; init; }
    }

    /// <summary>The value a job hands from the worker to its main-thread callback.</summary>
    public sealed class ResultHolder<TValue>(TValue value)
    {
        public TValue Value = value;
    }

    /// <summary>A write asked for before warm-up, sent when the service warms up.</summary>
    public sealed class PendingWrite
    {
        public string Path { get; init; } = "";

        /// <summary>True when the path still has to be resolved against the default root.</summary>
        public bool IsRelative { get; init; }

        public byte[] Bytes { get; init; } = [];

        public Action<StorageIoResult>? OnComplete { get; init; }
    }

    // Settings: shared by the process, read where they are used.
    public static long MinFreeBytesAbsolute { get; set; } = 8_388_608;
    public static float MinFreeRatioBeforeWrite { get; set; } = 0.01f;
    public static long WarnFreeBytesAbsolute { get; set; } = 33_554_432;
    public static float WarnFreeRatio { get; set; } = 0.03f;
    public static bool DebugMode { get; set; }
    public static bool EnableThroughputMeasurement { get; set; } = true;
    public static bool EnableSlowIoDetection { get; set; } = true;
    public static long SlowIoThroughputMinBytes { get; set; } = 262_144;
    public static double SlowIoMinThroughputMbPerSecond { get; set; } = 2.0;
    public static double SevereIoMinThroughputMbPerSecond { get; set; } = 0.5;
    public static int QueueDepthWarnThreshold { get; set; } = 8;
    public static double MainThreadCallbackBudgetMs { get; set; } = 4.0;
    public static bool VerboseIoLogging { get; set; }
    public static StorageRoot DefaultRoot { get; set; } = StorageRoot.Persistent;

    public const int WriteBufferSize = 65_536;
    public const double SpaceProbeCacheMs = 250.0;
    public const double SpaceWarnAlertCooldownMs = 3000.0;
    public const int MaxPendingWrites = 64;
    public const long MaxPendingBytes = 67_108_864;
    public const string WriteTempSuffix = ".pym.tmp";

    /// <summary>Milliseconds the shut-down waits for the worker to end.</summary>
    private const int ShutdownWaitMs = 500;

    /// <summary>UTF-8 without a byte-order mark: every text the service writes.</summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    private static readonly ContextLocal<State> states = new(() => new State());

    private static State S => states.Value;

    /// <summary>The service's state in one engine.</summary>
    private sealed class State
    {
        public string? persistentRoot;
        public string? temporaryRoot;
        public volatile int mainThreadId;
        public volatile bool pathsWarmed;
        public bool startupTmpCleanupQueued;
        public volatile bool writesEnabled = true;
        public volatile bool workerRunning;
        public volatile bool quitting;
        public volatile BlockingCollection<IoJob>? ioQueue;
        public Thread? workerThread;
        public PymLocalStorageDispatcher? dispatcher;
        public readonly Lock workerLock = new();
        public readonly Queue<Action> mainThreadQueue = new();
        public readonly Lock mainQueueLock = new();
        public readonly Lock pendingLock = new();
        public List<PendingWrite>? pendingWrites;
        public long pendingBytes;

        // Free space (worker only, apart from the platform paths).
        public long spaceCacheAvailable = -1;
        public long spaceCacheTotal = -1;
        public string? spaceCacheProbePath;
        public long spaceCacheTicks;
        public long lastSpaceWarnAlertTicks;
        public volatile string? androidFilesDirPath;
        public volatile string? androidDataDirPath;
        public Client.Platform.StorageSpaceClass? androidSpaceClass;
        public Action<SpaceAlert>? onSpaceAlert;

        // Metrics and logging.
        public readonly Lock metricsLock = new();
        public StorageIoMetricsSnapshot metrics;
        public readonly Lock debugLogFileLock = new();
        public volatile string? debugLogFilePath;
        public Action<StorageSpaceSnapshot>? persistentSummaryCallback;
        public Action<StorageSpaceSnapshot>? temporarySummaryCallback;

        // Seams: the timestamp source and the write job's stream.
        public Func<long> timestamp = Stopwatch.GetTimestamp;
        public long timestampFrequency = Stopwatch.Frequency;
        public Func<string, Stream> openWriteStream = OpenWriteStreamOnDisk;
    }

    /// <summary>Replaces the timestamp source of the current engine's service (ticks and ticks per second).</summary>
    internal static void SetTimestampSource(Func<long> timestamp, long ticksPerSecond)
    {
        ArgumentNullException.ThrowIfNull(timestamp);
        ArgumentOutOfRangeException.ThrowIfLessThan(ticksPerSecond, 1);
        var s = S;
        s.timestampFrequency = ticksPerSecond;
        s.timestamp = timestamp;
    }

    /// <summary>Replaces how the write job opens the stream of the file it writes, in the current engine.</summary>
    internal static void SetWriteStreamOpener(Func<string, Stream> open)
    {
        ArgumentNullException.ThrowIfNull(open);
        S.openWriteStream = open;
    }

    private static Stream OpenWriteStreamOnDisk(string path)
        => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, WriteBufferSize, FileOptions.SequentialScan);

    // ---- Writes ----

    /// <summary>Writes the bytes to a path below the default root (a rooted path is used as it is).</summary>
    public static void Write(string relativePath, byte[] bytes, Action<StorageIoResult>? onComplete)
    {
        if (bytes is null)
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingBytes));
            return;
        }
        if (string.IsNullOrEmpty(relativePath))
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingRelativePath));
            return;
        }
        if (S.pathsWarmed || TryWarmupOnCurrentThread())
        {
            WriteAbsolute(ResolvePath(relativePath), bytes, onComplete);
            return;
        }
        EnqueuePendingWrite(relativePath, true, bytes, onComplete);
    }

    /// <summary>Writes the text, in UTF-8 without a byte-order mark, to a path below the default root.</summary>
    public static void Write(string relativePath, string? text, Action<StorageIoResult>? onComplete)
        => Write(relativePath, Utf8NoBom.GetBytes(text ?? ""), onComplete);

    /// <summary>Writes the bytes to an absolute path; an existing file is replaced only once the new content is complete.</summary>
    public static void WriteAbsolute(string absolutePath, byte[] bytes, Action<StorageIoResult>? onComplete)
    {
        if (string.IsNullOrEmpty(absolutePath) || bytes is null)
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingTarget));
            return;
        }
        var s = S;
        if (!s.writesEnabled)
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.WritesDisabled));
            return;
        }
        if (!s.pathsWarmed && !TryWarmupOnCurrentThread())
        {
            EnqueuePendingWrite(absolutePath, false, bytes, onComplete);
            return;
        }
        var holder = new ResultHolder<StorageIoResult>(StorageIoResult.Failed(T.NotExecuted));
        EnqueueIo(
            T.OperationWrite,
            bytes.LongLength,
            () =>
            {
                try
                {
                    holder.Value = WriteOnWorker(absolutePath, bytes);
                }
                catch (StorageRejectedException rejected)
                {
                    holder.Value = rejected.Result;
                    throw;
                }
            },
            Deliver(holder, onComplete));
    }

    /// <summary>Writes the text, in UTF-8 without a byte-order mark, to an absolute path; an empty text writes an empty file.</summary>
    public static void WriteAbsolute(string absolutePath, string? text, Action<StorageIoResult>? onComplete)
    {
        if (string.IsNullOrEmpty(absolutePath))
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingAbsolutePath));
            return;
        }
        WriteAbsolute(absolutePath, Utf8NoBom.GetBytes(text ?? ""), onComplete);
    }

    // ---- Directories and deletions ----

    public static void EnsureDirectory(string relativeDirectory, Action<StorageIoResult>? onComplete)
        => EnsureDirectoryAbsolute(ResolvePath(relativeDirectory), onComplete);

    /// <summary>Makes the directory with its missing parents.</summary>
    public static void EnsureDirectoryAbsolute(string absoluteDirectory, Action<StorageIoResult>? onComplete)
    {
        if (string.IsNullOrEmpty(absoluteDirectory))
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingDirectory));
            return;
        }
        QueueResultJob(T.OperationEnsureDirectory, () => EnsureDirectoryOnWorker(absoluteDirectory), onComplete);
    }

    public static void DeleteFile(string relativePath, Action<StorageIoResult>? onComplete)
        => DeleteFileAbsolute(ResolvePath(relativePath), onComplete);

    /// <summary>Deletes the file; a file that is not there is a success with the not-there text.</summary>
    public static void DeleteFileAbsolute(string absolutePath, Action<StorageIoResult>? onComplete)
    {
        if (string.IsNullOrEmpty(absolutePath))
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingAbsolutePath));
            return;
        }
        QueueResultJob(T.OperationDeleteFile, () => DeleteFileOnWorker(absolutePath), onComplete);
    }

    public static void DeleteDirectory(string relativeDirectory, Action<StorageIoResult>? onComplete)
        => DeleteDirectoryAbsolute(ResolvePath(relativeDirectory), onComplete);

    /// <summary>Deletes the directory with everything below it, read-only files included.</summary>
    public static void DeleteDirectoryAbsolute(string absoluteDirectory, Action<StorageIoResult>? onComplete)
    {
        if (string.IsNullOrEmpty(absoluteDirectory))
        {
            onComplete?.Invoke(StorageIoResult.Failed(T.MissingDirectory));
            return;
        }
        QueueResultJob(T.OperationDeleteDirectory, () => DeleteDirectoryOnWorker(absoluteDirectory), onComplete);
    }

    private static void QueueResultJob(string operationName, Func<StorageIoResult> body, Action<StorageIoResult>? onComplete)
    {
        var holder = new ResultHolder<StorageIoResult>(StorageIoResult.Failed(T.NotExecuted));
        EnqueueIo(operationName, 0, () => holder.Value = body(), Deliver(holder, onComplete));
    }

    private static Action? Deliver<TValue>(ResultHolder<TValue> holder, Action<TValue>? onComplete)
        => onComplete is null ? null : () => onComplete(holder.Value);

    // ---- Writes-enabled flag ----

    public static bool WritesEnabled => S.writesEnabled;

    public static void SetWritesEnabled(bool enabled)
    {
        S.writesEnabled = enabled;
        if (DebugMode) LogDebug(T.WritesEnabledChanged + FormatBool(enabled));
    }

    /// <summary>New writes fail at once, and queued writes fail when their job starts, until <see cref="ResumeWrites"/>.</summary>
    public static void PauseWrites() => SetWritesEnabled(false);

    public static void ResumeWrites() => SetWritesEnabled(true);

    /// <summary>A thrown refusal of the write-space guard, carrying the result the write reports.</summary>
    public sealed class StorageRejectedException(string message) : Exception(message)
    {
        public StorageIoResult Result { get; set; } = StorageIoResult.Failed(message);
    }
}
