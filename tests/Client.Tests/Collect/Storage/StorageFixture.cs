using System.Collections.Concurrent;
using Client.Platform;
using Engine;
using Pym;

namespace Client.Tests.Collect.Storage;

/// <summary>The storage tests change the service's process-wide settings, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StorageCollection
{
    public const string Name = "PymLocalStorage";
}

/// <summary>
/// A headless engine with a fresh data folder, the service's settings at their defaults, the log captured and,
/// on request, a clock that moves only when told.
/// </summary>
public class StorageFixture : IDisposable
{
    private readonly ConcurrentQueue<(LogType Type, string Message)> lines = new();

    public StorageFixture()
    {
        ResetSettings();
        Host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        Debug.Logger.MessageReceivedThreaded += (message, _, type) => lines.Enqueue((type, message));
    }

    public HeadlessHost Host { get; }

    public EngineContext Context => Host.Context;

    public IReadOnlyList<(LogType Type, string Message)> Lines => [.. lines];

    public IEnumerable<string> Warnings => Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    public IEnumerable<string> Errors => Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message);

    public string PersistentRoot => Application.PersistentDataPath;

    public string TemporaryRoot => Application.TemporaryCachePath;

    /// <summary>A clock that starts far from 0 and moves only by <see cref="ManualTicks.Advance"/>; 1 tick = 1 µs.</summary>
    public ManualTicks UseManualClock()
    {
        var clock = new ManualTicks();
        PymLocalStorage.SetTimestampSource(clock.Read, 1_000_000);
        return clock;
    }

    /// <summary>Runs frames until the condition holds; fails the test after 20 s.</summary>
    public void RunUntil(Func<bool> done, string what)
        => Assert.True(Host.RunUntil(done, TimeSpan.FromSeconds(20)), "timed out waiting for " + what);

    /// <summary>Warms up, then waits until every job queued so far has run and its callback was delivered.</summary>
    public void WarmUp()
    {
        PymLocalStorage.WarmupPaths();
        Settle();
    }

    /// <summary>Waits until the worker has run everything queued so far and the callbacks have been delivered.</summary>
    public void Settle()
    {
        bool done = false;
        PymLocalStorage.EnqueueIo(() => { }, () => done = true);
        RunUntil(() => done, "the worker to settle");
    }

    /// <summary>Writes through the service and waits for the result.</summary>
    public PymLocalStorage.StorageIoResult WriteAndWait(string absolutePath, byte[] bytes)
    {
        PymLocalStorage.StorageIoResult? result = null;
        PymLocalStorage.WriteAbsolute(absolutePath, bytes, r => result = r);
        RunUntil(() => result is not null, "the write's callback");
        return result!.Value;
    }

    public PymLocalStorage.StorageIoResult Wait(Action<Action<PymLocalStorage.StorageIoResult>> start)
    {
        PymLocalStorage.StorageIoResult? result = null;
        start(r => result = r);
        RunUntil(() => result is not null, "the job's callback");
        return result!.Value;
    }

    public static string[] TempFilesBelow(string folder)
        => Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + PymLocalStorage.WriteTempSuffix, SearchOption.AllDirectories) : [];

    /// <summary>Runs before the engine stops.</summary>
    protected virtual void CleanUp() { }

    public void Dispose()
    {
        CleanUp();
        Host.Dispose();
        ResetSettings();
        GC.SuppressFinalize(this);
    }

    private static void ResetSettings()
    {
        PymLocalStorage.MinFreeBytesAbsolute = 8_388_608;
        PymLocalStorage.MinFreeRatioBeforeWrite = 0.01f;
        PymLocalStorage.WarnFreeBytesAbsolute = 33_554_432;
        PymLocalStorage.WarnFreeRatio = 0.03f;
        PymLocalStorage.DebugMode = false;
        PymLocalStorage.EnableThroughputMeasurement = true;
        PymLocalStorage.EnableSlowIoDetection = true;
        PymLocalStorage.SlowIoThroughputMinBytes = 262_144;
        PymLocalStorage.SlowIoMinThroughputMbPerSecond = 2.0;
        PymLocalStorage.SevereIoMinThroughputMbPerSecond = 0.5;
        PymLocalStorage.QueueDepthWarnThreshold = 8;
        PymLocalStorage.MainThreadCallbackBudgetMs = 4.0;
        PymLocalStorage.VerboseIoLogging = false;
        PymLocalStorage.DefaultRoot = PymLocalStorage.StorageRoot.Persistent;
    }
}

/// <summary>A timestamp source for the service that moves only when told; safe to read from the worker.</summary>
public sealed class ManualTicks
{
    private long ticks = 1_000_000_000;

    public long Read() => Interlocked.Read(ref ticks);

    public void Advance(double ms) => Interlocked.Add(ref ticks, (long)Math.Round(ms * 1000));
}

/// <summary>A stream in place of the write job's file stream: records each write and can fail as a full disk does.</summary>
public sealed class ScriptedStream(string path, Stream inner, long failAfterBytes, Action<int>? onWrite = null) : Stream
{
    /// <summary>The error number of a full disk on Linux.</summary>
    public const int DiskFullErrno = 28;

    private long written;

    public string Path { get; } = path;

    public ConcurrentQueue<int> Chunks { get; } = new();

    public int WriterThread { get; private set; }

    public override void Write(byte[] buffer, int offset, int count)
    {
        WriterThread = Environment.CurrentManagedThreadId;
        if (failAfterBytes >= 0 && written + count > failAfterBytes)
            throw new IOException("No space left on device : '" + Path + "'", DiskFullErrno);
        Chunks.Enqueue(count);
        onWrite?.Invoke(count);
        inner.Write(buffer, offset, count);
        written += count;
    }

    public override void Flush() => inner.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => written;
    public override long Position { get => written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>Opens the real file as the service does, wrapped.</summary>
    public static ScriptedStream Open(string path, long failAfterBytes = -1, Action<int>? onWrite = null)
        => new(path, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, PymLocalStorage.WriteBufferSize, FileOptions.SequentialScan), failAfterBytes, onWrite);
}

/// <summary>Sets the space class's answer for the current engine.</summary>
public static class SpaceScript
{
    public const long TenGiB = 10_737_418_240;

    public static void Answer(long available, long total)
    {
        StorageSpaceClass.FixedAvailable = available;
        StorageSpaceClass.FixedTotal = total;
        StorageSpaceClass.Fault = StorageSpaceFault.Fixed;
    }
}
