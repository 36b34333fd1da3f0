using System.Collections;

namespace Client.Update;

/// <summary>Status of an operation of the asset-bundle package.</summary>
public enum OperationStatus
{
    Idle = 0,
    Processing = 1,
    Success = 2,
    Failed = 3,
}

/// <summary>One bundle that a download-size query found missing.</summary>
public sealed record PendingBundle(string Name, long Size);

/// <summary>One file of a bundle download, with how much of it has arrived.</summary>
public sealed record DownloadFileState(string Url, long Size, long DownloadedSize);

/// <summary>A running download of bundles by the asset-bundle package.</summary>
public interface IBundleDownload
{
    OperationStatus Status { get; }

    bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }

    long DownloadedBytes { get; }

    long TotalSize { get; }

    /// <summary>Why the download failed; the default text while it has not.</summary>
    string Error { get; }

    IReadOnlyList<DownloadFileState> Files { get; }

    /// <summary>Downloads the files that have not fully arrived again.</summary>
    void RetryUnfinished();
}

/// <summary>The result of a download-size query of the asset-bundle package.</summary>
public interface IDownloadSizeQuery
{
    /// <summary>Bytes still to be downloaded.</summary>
    long PendingBytes { get; }

    IReadOnlyList<PendingBundle> Bundles { get; }

    /// <summary>Starts a download of the pending bundles.</summary>
    IBundleDownload StartDownload();
}

/// <summary>
/// The version and asset-group manager and the asset-bundle package beneath it, as the update flow and
/// the download manager call them.
/// </summary>
public interface IVersionManager
{
    /// <summary>Where the package downloads bundles from; set from the configuration's bundle location.</summary>
    string GetDownloadUrl();

    void SetDownloadUrl(string url);

    /// <summary>The package's current total download speed, in bytes per second.</summary>
    double CurrentDownloadSpeed { get; }

    /// <summary>Clears the engine's cache of downloaded bundles.</summary>
    void ClearDownloadCache();

    /// <summary>Checks the manifest against the server and downloads it; reports its status to <paramref name="callback"/>.</summary>
    IEnumerator UpdateManifest(Action<OperationStatus> callback);

    /// <summary>Updates the group-configuration asset; reports its status to <paramref name="callback"/>.</summary>
    IEnumerator UpdateGroupConfigAsset(Action<OperationStatus> callback);

    void RefreshAllGroupStatus();

    /// <summary>Queries what the preload groups still need; the result is <see cref="PreloadResDownloadSize"/>.</summary>
    IEnumerator QueryPreloadDownloadSize();

    IDownloadSizeQuery? PreloadResDownloadSize { get; }

    /// <summary>
    /// Whether the package holds what the scripts need to start: a verified manifest with the group
    /// configuration, and every bundle of the preload groups and assets downloaded and verified.
    /// </summary>
    bool IsPackageComplete { get; }
}
