using Client.Common;
using Engine;

namespace Client.Update;

/// <summary>
/// A download-size query of the asset-bundle package, as the download manager sees it. Its downloads fetch a
/// bundle that fails its check again, up to <paramref name="verifyRetries"/> times, before they fail.
/// </summary>
internal sealed class PackageSizeQuery(DownloadSizeQuery query, int verifyRetries) : IDownloadSizeQuery
{
    public DownloadSizeQuery Query { get; } = query;

    public long PendingBytes => Query.PendingBytes;

    public IReadOnlyList<PendingBundle> Bundles => [.. Query.Pending.Select(b => new PendingBundle(b.Name, b.Size))];

    public IBundleDownload StartDownload() => new PackageDownload(Query.StartDownload(), verifyRetries);
}

/// <summary>
/// A bundle download of the asset-bundle package, as the download manager sees it: it succeeds only
/// when every bundle arrived and passed its check, so that a retry fetches whatever did not.
/// </summary>
internal sealed class PackageDownload(BundleDownload download, int verifyRetries = 0) : IBundleDownload
{
    private int retriesLeft = verifyRetries;

    public BundleDownload Download { get; } = download;

    public OperationStatus Status => Download.Status switch
    {
        PackageStatus.Success when !Download.Verified => OperationStatus.Failed,
        var status => (OperationStatus)status,
    };

    /// <summary>Whether the download has ended; one that ended with a bundle failing its check starts over for it while retries are left.</summary>
    public bool IsDone
    {
        get
        {
            if (Download.IsDone && Download.Status == PackageStatus.Success && !Download.Verified && retriesLeft > 0)
            {
                retriesLeft--;
                AppLogger.Warning("A bundle failed its check after the download; downloading it again: " + Download.Error);
                Download.RetryUnfinished();
            }
            return Download.IsDone;
        }
    }

    public float Progress => Download.Progress;

    public long DownloadedBytes => Download.DownloadedBytes;

    public long TotalSize => Download.TotalSize;

    public string Error => Download.Error;

    public IReadOnlyList<DownloadFileState> Files => [.. Download.Files.Select(f => new DownloadFileState(f.Url, f.Size, f.Downloaded))];

    public void RetryUnfinished() => Download.RetryUnfinished();
}
