namespace Engine.Bundles;

/// <summary>Status of a package operation.</summary>
public enum BundleOperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}

/// <summary>
/// An operation of the asset-bundle package. It advances whenever it is looked at, so a routine that waits for it
/// (it is a yield instruction) drives it frame by frame.
/// </summary>
public abstract class BundleOperation : AsyncOperation
{
    BundleOperationStatus status = BundleOperationStatus.Processing;
    string error = "";

    public BundleOperationStatus Status
    {
        get
        {
            if (status == BundleOperationStatus.Processing) Poll();
            return status;
        }
    }

    public override bool IsDone => Status is BundleOperationStatus.Succeed or BundleOperationStatus.Failed;

    /// <summary>Why the operation failed; empty while it has not.</summary>
    public string Error
    {
        get
        {
            _ = Status;
            return error;
        }
    }

    /// <summary>Advances the operation; called while it is processing.</summary>
    protected virtual void Poll() { }

    protected void Succeed() => status = BundleOperationStatus.Succeed;

    protected void Fail(string reason)
    {
        error = reason;
        status = BundleOperationStatus.Failed;
    }

    /// <summary>Back to processing, for an operation that runs again.</summary>
    protected void Restart()
    {
        error = "";
        status = BundleOperationStatus.Processing;
    }

    internal static BundleOperation Done(string? failure = null) => new Finished(failure);

    /// <summary>Done at the first look in a later frame than the one it was made in.</summary>
    internal static BundleOperation NextFrame() => new FrameDelay(Time.FrameCount);

    sealed class Finished : BundleOperation
    {
        public Finished(string? failure)
        {
            if (failure is null) Succeed();
            else Fail(failure);
        }
    }

    sealed class FrameDelay(int frame) : BundleOperation
    {
        protected override void Poll()
        {
            if (Time.FrameCount > frame) Succeed();
        }
    }
}

/// <summary>What a download of some bundles would fetch: the bundles not yet downloaded and verified.</summary>
public sealed class DownloadSizeQuery : BundleOperation
{
    readonly AssetBundlePackage package;

    internal DownloadSizeQuery(AssetBundlePackage package, IReadOnlyList<BundleInfo> pending, long totalBytes)
    {
        this.package = package;
        PendingBundles = pending;
        PendingBytes = pending.Sum(b => b.Size);
        TotalBytes = totalBytes;
        Succeed();
    }

    internal DownloadSizeQuery(AssetBundlePackage package, string failure)
    {
        this.package = package;
        PendingBundles = [];
        Fail(failure);
    }

    public IReadOnlyList<BundleInfo> PendingBundles { get; }

    /// <summary>Bytes still to download.</summary>
    public long PendingBytes { get; }

    /// <summary>Bytes of all the bundles asked about, downloaded or not.</summary>
    public long TotalBytes { get; }

    /// <summary>Starts downloading the pending bundles.</summary>
    public BundleDownloadOperation StartDownload() => new(package, PendingBundles);
}

/// <summary>One file of a download: where it comes from, its size and how much of it has arrived.</summary>
public sealed record BundleFileProgress(string Url, long Size, long DownloadedSize);

/// <summary>
/// Downloads bundles one after another into the package's data folder. A file counts when it has arrived whole,
/// with the manifest's size; its digest is checked by the package's downloaded-and-verified test. The download can
/// be paused between files and the files that did not arrive can be fetched again.
/// </summary>
public sealed class BundleDownloadOperation : BundleOperation
{
    readonly AssetBundlePackage package;
    readonly BundleInfo[] bundles;
    readonly long[] received;
    readonly bool[] finished;
    int next;
    WebRequest? request;
    string failures = "";
    long lastReported = -1;
    long counted;

    internal BundleDownloadOperation(AssetBundlePackage package, IReadOnlyList<BundleInfo> bundles)
    {
        this.package = package;
        this.bundles = [.. bundles];
        received = new long[this.bundles.Length];
        finished = new bool[this.bundles.Length];
        TotalSize = this.bundles.Sum(b => b.Size);
    }

    /// <summary>Raised when more bytes have arrived, and once at the end.</summary>
    public event Action<BundleDownloadOperation>? ProgressChanged;

    public long TotalSize { get; }

    public long DownloadedBytes
    {
        get
        {
            _ = Status;
            return received.Sum() + (request is { } r && next < bundles.Length ? (long)r.DownloadedBytes : 0);
        }
    }

    public override float Progress => TotalSize <= 0 ? (IsDone ? 1f : 0f) : Math.Clamp((float)DownloadedBytes / TotalSize, 0f, 1f);

    public bool IsPaused { get; private set; }

    public IReadOnlyList<BundleFileProgress> Files
    {
        get
        {
            _ = Status;
            return [.. bundles.Select((b, i) => new BundleFileProgress(package.UrlOf(b.Name), b.Size,
                i == next && request is { } r ? (long)r.DownloadedBytes : received[i]))];
        }
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Downloads again the files that did not arrive; does nothing unless the download has failed.</summary>
    public void RetryUnfinished()
    {
        if (Status != BundleOperationStatus.Failed) return;
        next = 0;
        failures = "";
        Restart();
    }

    protected override void Poll()
    {
        if (request is { } running)
        {
            long arrived = (long)running.DownloadedBytes;
            package.CountDownloaded(arrived - counted);
            counted = arrived;
            if (!running.IsDone)
            {
                Report();
                return;
            }
            counted = 0;
            Finish(running);
        }
        while (next < bundles.Length && finished[next]) next++;
        if (next >= bundles.Length)
        {
            Report();
            if (failures.Length == 0) Succeed();
            else Fail(failures);
            return;
        }
        if (IsPaused) return;
        var bundle = bundles[next];
        var file = package.PartFileOf(bundle.Name);
        request = new WebRequest(package.UrlOf(bundle.Name), WebRequest.MethodGet, new DownloadHandlerFile(file)) { Timeout = package.RequestTimeout };
        try
        {
            request.SendWebRequest();
        }
        catch (ArgumentException e)
        {
            request.Dispose();
            request = null;
            failures += $"{bundle.Name}: {e.Message}; ";
            next++;
        }
    }

    void Finish(WebRequest done)
    {
        var bundle = bundles[next];
        string? error = done.Error ?? (done.ResponseCode is >= 200 and < 300 ? null : $"HTTP {done.ResponseCode}");
        done.Dispose();
        request = null;
        if (error is null) error = package.AcceptDownloaded(bundle);
        if (error is null)
        {
            finished[next] = true;
            received[next] = bundle.Size;
        }
        else
        {
            received[next] = 0;
            failures += $"{bundle.Name}: {error}; ";
        }
        next++;
    }

    void Report()
    {
        long now = received.Sum() + (request is { } r ? (long)r.DownloadedBytes : 0);
        if (now == lastReported) return;
        lastReported = now;
        ProgressChanged?.Invoke(this);
    }
}

/// <summary>The check of the server's manifest: whether a new one is there, and its size.</summary>
public sealed class ManifestCheckOperation : BundleOperation
{
    readonly AssetBundlePackage package;
    WebRequest? request;

    internal ManifestCheckOperation(AssetBundlePackage package)
    {
        this.package = package;
        request = package.Get(AssetBundlePackage.VersionFileName, out var failure);
        if (request is null) Fail(failure!);
    }

    /// <summary>Bytes of the new manifest to download; 0 when the package's manifest is current.</summary>
    public long PendingBytes { get; private set; }

    internal string? RemoteDigest { get; private set; }

    protected override void Poll()
    {
        if (request is not { IsDone: true } done) return;
        request = null;
        using (done)
        {
            if (AssetBundlePackage.FailureOf(done) is { } failure)
            {
                Fail(failure);
                return;
            }
            try
            {
                var (digest, size) = BundleManifest.ReadVersionFile(done.DownloadHandler!.Data);
                RemoteDigest = digest;
                PendingBytes = digest == package.ManifestDigest ? 0 : size;
                Succeed();
            }
            catch (InvalidDataException e)
            {
                Fail(e.Message);
            }
        }
    }

    /// <summary>Downloads the new manifest, checks its signature and makes it the package's manifest.</summary>
    public ManifestDownloadOperation StartDownload() => new(package, RemoteDigest ?? throw new InvalidOperationException("The check has not succeeded."), PendingBytes);
}

/// <summary>The download of a new manifest; it becomes the package's manifest only when its digest and signature verify.</summary>
public sealed class ManifestDownloadOperation : BundleOperation
{
    readonly AssetBundlePackage package;
    readonly string digest;
    WebRequest? request;

    internal ManifestDownloadOperation(AssetBundlePackage package, string digest, long size)
    {
        this.package = package;
        this.digest = digest;
        TotalSize = size;
        request = package.Get(AssetBundlePackage.ManifestFileName, out var failure);
        if (request is null) Fail(failure!);
    }

    /// <summary>Raised when more bytes have arrived, and once at the end.</summary>
    public event Action<ManifestDownloadOperation>? ProgressChanged;

    public long TotalSize { get; }

    public long DownloadedBytes { get; private set; }

    public override float Progress => IsDone ? 1f : TotalSize <= 0 ? 0f : Math.Clamp((float)DownloadedBytes / TotalSize, 0f, 1f);

    protected override void Poll()
    {
        if (request is not { } running) return;
        if ((long)running.DownloadedBytes != DownloadedBytes)
        {
            package.CountDownloaded((long)running.DownloadedBytes - DownloadedBytes);
            DownloadedBytes = (long)running.DownloadedBytes;
            ProgressChanged?.Invoke(this);
        }
        if (!running.IsDone) return;
        request = null;
        using (running)
        {
            if (AssetBundlePackage.FailureOf(running) is { } failure)
            {
                Fail(failure);
                return;
            }
            var envelope = running.DownloadHandler!.Data!;
            if (BundleManifest.Digest(envelope) != digest)
            {
                Fail("the manifest is not the one the version file announced");
                return;
            }
            if (package.Adopt(envelope) is { } refused) Fail(refused);
            else Succeed();
        }
    }
}

/// <summary>An asynchronous asset load; done in a later frame than the one it was started in.</summary>
public sealed class AssetLoadOperation : BundleOperation
{
    readonly AssetBundlePackage package;
    readonly string path;
    readonly Type type;
    readonly int frame = Time.FrameCount;

    internal AssetLoadOperation(AssetBundlePackage package, string path, Type type)
    {
        this.package = package;
        this.path = path;
        this.type = type;
    }

    /// <summary>Raised once, when the load has finished.</summary>
    public event Action<AssetLoadOperation>? Completed;

    /// <summary>The loaded asset's handle (which holds one reference for the caller), or null when nothing loaded.</summary>
    public AssetHandle? Handle { get; private set; }

    protected override void Poll()
    {
        if (Time.FrameCount <= frame) return;
        try
        {
            Handle = package.LoadAsset(path, type);
            Succeed();
        }
        catch (Exception e) when (e is BundleLoadException or InvalidDataException)
        {
            Fail(e.Message);
        }
        Completed?.Invoke(this);
    }
}
