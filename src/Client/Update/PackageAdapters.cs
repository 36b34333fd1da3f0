using Engine;

namespace Client.Update;

/// <summary>A download-size query of the asset-bundle package, as the download manager sees it.</summary>
internal sealed class PackageSizeQuery(DownloadSizeQuery query) : IDownloadSizeQuery
{
    public DownloadSizeQuery Query { get; } = query;

    public long PendingBytes => Query.PendingBytes;

    public IReadOnlyList<PendingBundle> Bundles => [.. Query.Pending.Select(b => new PendingBundle(b.Name, b.Size))];

    public IBundleDownload StartDownload() => new PackageDownload(Query.StartDownload());
}

/// <summary>
/// A bundle download of the asset-bundle package, as the download manager sees it: it succeeds only
/// when every bundle arrived and passed its check, so that a retry fetches whatever did not.
/// </summary>
internal sealed class PackageDownload(BundleDownload download) : IBundleDownload
{
    public BundleDownload Download { get; } = download;

    public OperationStatus Status => Download.Status switch
    {
        PackageStatus.Success when !Download.Verified => OperationStatus.Failed,
        var status => (OperationStatus)status,
    };

    public bool IsDone => Download.IsDone;

    public float Progress => Download.Progress;

    public long DownloadedBytes => Download.DownloadedBytes;

    public long TotalSize => Download.TotalSize;

    public string Error => Download.Error;

    public IReadOnlyList<DownloadFileState> Files => [.. Download.Files.Select(f => new DownloadFileState(f.Url, f.Size, f.Downloaded))];

    public void RetryUnfinished() => Download.RetryUnfinished();
}
