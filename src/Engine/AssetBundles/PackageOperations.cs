using System.Net;

namespace Engine;

/// <summary>HTTP transfers of the asset-bundle package. Redirects are never followed: every request goes only where it was sent.</summary>
internal static class PackageHttp
{
    /// <summary>The most bytes a manifest or its signature may have; a longer one fails the manifest check.</summary>
    public const int MaxManifestBytes = 16 * 1024 * 1024;

    // Process-wide: one client shares its connection pool across every download, as the client is meant to be used.
    public static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = 1000, AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>The body of a successful answer; fails as soon as the body passes <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> GetBoundedAsync(string location, int maxBytes, CancellationToken token)
    {
        using var response = await Client.GetAsync(location, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > maxBytes) throw TooLong(location, maxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var kept = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int n;
        while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (n > maxBytes - kept.Length) throw TooLong(location, maxBytes);
            kept.Write(buffer, 0, n);
        }
        return kept.ToArray();
    }

    private static InvalidDataException TooLong(string location, int maxBytes) => new($"{location} is longer than {maxBytes} bytes.");
}

/// <summary>A check of the server's manifest: fetched with its signature, verified, and compared with the manifest in use.</summary>
public sealed class ManifestCheck : AsyncOperation
{
    private readonly AssetBundlePackage package;
    private readonly Task<(BundleManifest Manifest, byte[] Bytes, byte[] Signature)> fetch;

    internal ManifestCheck(AssetBundlePackage package, string location)
    {
        this.package = package;
        fetch = FetchAsync(package, location);
    }

    public override bool IsDone => fetch.IsCompleted;

    public PackageStatus Status => !fetch.IsCompleted ? PackageStatus.Processing : fetch.IsCompletedSuccessfully ? PackageStatus.Success : PackageStatus.Failed;

    /// <summary>Why the check failed; empty otherwise.</summary>
    public string Error => fetch.IsFaulted ? fetch.Exception!.InnerException!.Message : "";

    /// <summary>Bytes to download to bring the manifest up to date; 0 when it is current.</summary>
    public long ChangeSize => Status == PackageStatus.Success && !Same() ? Fetched.Bytes.Length : 0;

    /// <summary>Puts the checked manifest in use; bundles it changed then count as not downloaded.</summary>
    public PackageStatus DownloadChanges()
    {
        if (Status != PackageStatus.Success) return PackageStatus.Failed;
        var (manifest, bytes, signature) = Fetched;
        try
        {
            package.Adopt(manifest, bytes, signature);
            return PackageStatus.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The manifest could not be stored: " + e.Message);
            return PackageStatus.Failed;
        }
    }

    private bool Same() => package.Manifest is { } current && current.ToBytes().AsSpan().SequenceEqual(Fetched.Manifest.ToBytes());

    /// <summary>What the finished fetch brought; read only once <see cref="Status"/> is a success.</summary>
    private (BundleManifest Manifest, byte[] Bytes, byte[] Signature) Fetched
    {
        get
        {
#pragma warning disable RS0030 // the fetch has completed successfully: reading its result does not block.
            return fetch.Result;
#pragma warning restore RS0030
        }
    }

    private static async Task<(BundleManifest, byte[], byte[])> FetchAsync(AssetBundlePackage package, string location)
    {
        using var timeout = new CancellationTokenSource(package.RequestTimeout);
        var bytes = await PackageHttp.GetBoundedAsync(location + BundleManifest.FileName, PackageHttp.MaxManifestBytes, timeout.Token).ConfigureAwait(false);
        var signature = await PackageHttp.GetBoundedAsync(location + BundleManifest.SignatureFileName, PackageHttp.MaxManifestBytes, timeout.Token).ConfigureAwait(false);
        return (package.VerifyManifest(bytes, signature), bytes, signature);
    }
}

/// <summary>What a set of bundles still needs.</summary>
public sealed class DownloadSizeQuery
{
    private readonly AssetBundlePackage package;

    internal DownloadSizeQuery(AssetBundlePackage package, IReadOnlyList<BundleEntry> all, IReadOnlyList<BundleEntry> pending)
    {
        this.package = package;
        Pending = pending;
        TotalBytes = all.Sum(b => b.Size);
        PendingBytes = pending.Sum(b => b.Size);
    }

    /// <summary>The bundles not yet downloaded and verified.</summary>
    public IReadOnlyList<BundleEntry> Pending { get; }

    public long PendingBytes { get; }

    public long TotalBytes { get; }

    /// <summary>Starts downloading the pending bundles.</summary>
    public BundleDownload StartDownload() => new(package, Pending);
}

/// <summary>
/// A download of bundles into the package's data folder, one after another. A bundle whose transfer ends
/// is checked at once: it is kept only when its length and digest match the manifest, and otherwise
/// deleted, so that it reads as not downloaded and verified. The download succeeds once every transfer
/// has ended (<see cref="Verified"/> tells whether every bundle passed); a transfer that breaks off fails
/// it. It can be paused, resumed and, once ended, told to fetch again what it did not keep.
/// </summary>
public sealed class BundleDownload : AsyncOperation
{
    private const int BufferSize = 64 * 1024;

    private readonly AssetBundlePackage package;
    private readonly BundleEntry[] bundles;
    private readonly long[] received;
    private readonly Outcome[] outcomes;
    private volatile bool paused;
    private Task run;
    private string error = "";

    internal BundleDownload(AssetBundlePackage package, IReadOnlyList<BundleEntry> bundles)
    {
        this.package = package;
        this.bundles = [.. bundles];
        received = new long[this.bundles.Length];
        outcomes = new Outcome[this.bundles.Length];
        TotalSize = this.bundles.Sum(b => b.Size);
        foreach (var bundle in this.bundles) package.Forget(bundle.Name);
        run = Task.Run(RunAsync);
    }

    public override bool IsDone => run.IsCompleted;

    public override float Progress => TotalSize > 0 ? (float)DownloadedBytes / TotalSize : IsDone ? 1f : 0f;

    /// <summary>Success once every transfer has ended, whether or not each bundle passed its check.</summary>
    public PackageStatus Status => !IsDone ? PackageStatus.Processing
        : outcomes.All(o => o is Outcome.Kept or Outcome.Refused) ? PackageStatus.Success : PackageStatus.Failed;

    /// <summary>Every bundle arrived and matched its digest.</summary>
    public bool Verified => IsDone && outcomes.All(o => o == Outcome.Kept);

    public long TotalSize { get; }

    public long DownloadedBytes => received.Sum();

    /// <summary>The last failure's text; empty while none happened.</summary>
    public string Error => Volatile.Read(ref error);

    /// <summary>Each bundle's location, size and the bytes of it kept so far (none of a bundle that failed its check).</summary>
    public IReadOnlyList<(string Url, long Size, long Downloaded)> Files =>
        [.. bundles.Select((b, i) => (package.DownloadLocation + b.Name, b.Size, Interlocked.Read(ref received[i])))];

    public void Pause() => paused = true;

    public void Resume() => paused = false;

    /// <summary>Downloads again the bundles that did not arrive or did not pass their check; nothing while the download runs.</summary>
    public void RetryUnfinished()
    {
        if (!IsDone || Verified) return;
        for (int i = 0; i < bundles.Length; i++)
            if (outcomes[i] != Outcome.Kept) package.Forget(bundles[i].Name);
        run = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        for (int i = 0; i < bundles.Length; i++)
        {
            if (outcomes[i] == Outcome.Kept) continue;
            Interlocked.Exchange(ref received[i], 0);
            try
            {
                outcomes[i] = await FetchAsync(i).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException)
            {
                outcomes[i] = Outcome.Broken;
                Volatile.Write(ref error, $"{bundles[i].Name}: {e.Message}");
            }
        }
    }

    private async Task<Outcome> FetchAsync(int index)
    {
        var entry = bundles[index];
        string target = Path.Combine(package.DataFolder, entry.Name);
        string partial = target + ".part";
        Directory.CreateDirectory(package.DataFolder);
        using var timeout = new CancellationTokenSource(package.RequestTimeout);
        // A body longer than the manifest's size for the bundle cannot verify: the transfer stops as soon as it passes it.
        bool oversized;
        using (var response = await PackageHttp.Client.GetAsync(package.DownloadLocation + entry.Name, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false))
        {
            response.EnsureSuccessStatusCode();
            oversized = response.Content.Headers.ContentLength > entry.Size;
            if (!oversized)
            {
                await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
                await using var file = new FileStream(partial, FileMode.Create, FileAccess.Write);
                var buffer = new byte[BufferSize];
                long stored = 0;
                int n;
                while ((n = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false)) > 0)
                {
                    if (n > entry.Size - stored)
                    {
                        oversized = true;
                        break;
                    }
                    while (paused) await Task.Delay(20).ConfigureAwait(false);
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    stored += n;
                    Interlocked.Add(ref received[index], n);
                    package.Counted(n);
                }
            }
        }
        byte[] bytes = oversized ? [] : await File.ReadAllBytesAsync(partial).ConfigureAwait(false);
        if (oversized || bytes.Length != entry.Size || BundleManifest.DigestOf(bytes) != entry.Digest)
        {
            File.Delete(partial);
            Interlocked.Exchange(ref received[index], 0);
            Volatile.Write(ref error, AssetBundleErrors.DigestMismatch(entry.Name));
            return Outcome.Refused;
        }
        File.Move(partial, target, overwrite: true);
        package.MarkVerified(entry.Name);
        return Outcome.Kept;
    }

    private enum Outcome
    {
        Pending,

        /// <summary>The transfer broke off.</summary>
        Broken,

        /// <summary>The bundle arrived but did not match its digest, and was deleted.</summary>
        Refused,

        Kept,
    }
}
