using BenchmarkDotNet.Attributes;
using Engine;
using Pym;

namespace Bench.Collect;

/// <summary>
/// 1 MiB writes through the storage service (queue, worker, space guard, temporary file and rename, callback
/// in the drain) against a direct chunked write of the same bytes to the same folder.
/// </summary>
[MemoryDiagnoser]
public class LocalStorageWriteBenchmarks
{
    private const int Size = 1_048_576;

    private readonly byte[] bytes = new byte[Size];
    private HeadlessHost host = null!;
    private string servicePath = null!;
    private string directPath = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(7).NextBytes(bytes);
        host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        PymLocalStorage.WarmupPaths();
        string folder = Path.Combine(Application.PersistentDataPath, "bench");
        Directory.CreateDirectory(folder);
        servicePath = Path.Combine(folder, "service.bin");
        directPath = Path.Combine(folder, "direct.bin");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool ServiceWrite()
    {
        bool? success = null;
        PymLocalStorage.WriteAbsolute(servicePath, bytes, r => success = r.Success);
        var spin = new SpinWait();
        while (success is null)
        {
            PymLocalStorage.DrainMainThreadQueue();
            spin.SpinOnce(-1);
        }
        return success.Value;
    }

    [Benchmark(Baseline = true)]
    public void DirectChunkedWrite()
    {
        using var stream = new FileStream(directPath, FileMode.Create, FileAccess.Write, FileShare.None, PymLocalStorage.WriteBufferSize, FileOptions.SequentialScan);
        for (int offset = 0; offset < Size; offset += PymLocalStorage.WriteBufferSize)
            stream.Write(bytes, offset, Math.Min(PymLocalStorage.WriteBufferSize, Size - offset));
        stream.Flush();
    }
}

/// <summary>
/// The main thread's share of one write request: queueing it (the worker is held meanwhile, so that only the
/// call is measured), and handing its result to the callback in the drain.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(4096)]
public class LocalStorageMainThreadBenchmarks
{
    private readonly byte[] bytes = new byte[Size];
    private const int Size = 1_048_576;
    private HeadlessHost host = null!;
    private string path = null!;
    private ManualResetEventSlim? gate;
    private int delivered;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Debug.Logger.WriteToConsole = false;
        PymLocalStorage.WarmupPaths();
        path = Path.Combine(Application.PersistentDataPath, "bench", "queued.bin");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup(Target = nameof(QueueOneWrite))]
    public void HoldWorker()
    {
        gate = new ManualResetEventSlim();
        var held = gate;
        PymLocalStorage.EnqueueIo(() => held.Wait(TimeSpan.FromMinutes(5)), null);
    }

    [IterationCleanup(Target = nameof(QueueOneWrite))]
    public void ReleaseWorker()
    {
        // The queued writes fail at their space check without touching the disk.
        PymLocalStorage.PauseWrites();
        bool done = false;
        PymLocalStorage.EnqueueIo(() => { }, () => done = true);
        gate!.Set();
        var spin = new SpinWait();
        while (!done)
        {
            PymLocalStorage.DrainMainThreadQueue();
            spin.SpinOnce(-1);
        }
        PymLocalStorage.ResumeWrites();
        gate.Dispose();
    }

    [Benchmark]
    public void QueueOneWrite() => PymLocalStorage.WriteAbsolute(path, bytes, OnResult);

    [Benchmark]
    public void DeliverOneResult()
    {
        var holder = new PymLocalStorage.ResultHolder<PymLocalStorage.StorageIoResult>(PymLocalStorage.StorageIoResult.Succeeded(""));
        PymLocalStorage.PostToMainThread(() => OnResult(holder.Value));
        PymLocalStorage.DrainMainThreadQueue();
    }

    private void OnResult(PymLocalStorage.StorageIoResult result)
    {
        if (result.Success) delivered++;
    }
}
