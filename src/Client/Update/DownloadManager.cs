using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Update;

/// <summary>
/// Runs the downloads of the start-up update with a face: progress, downloaded and total size and
/// speed on the loading view, a retry dialog for a missing network and for failed transfers, and the
/// caller's completion once the download is complete. Sizes are in MB; a size of -1 means none is
/// known, and such a download shows no progress and no speed.
/// </summary>
public sealed class DownloadManager
{
    private const float BytesPerMB = 1048576f;
    private const float SpeedSampleSeconds = 0.5f;
    private const float FinalDisplayGap = 0.02f;

    private const string NoNetworkTitle = "Network error";
    private const string FailureTitle = "Download failed";
    private const string BatchLogPrefix = "Downloading bundles from ";
    private const string FileLogPrefix = "Downloading ";
    private const string UnfinishedFileFormat = "Not fully downloaded: {0} ({1})";
    private const string FileFailureFormat = "The download of {0} failed: {1}";
    private const string MegabytesPerSecondFormat = "{0}MB/s";
    private const string KilobytesPerSecondFormat = "{0}KB/s";
    private const string BytesPerSecondFormat = "{0}B/s";
    private const string SizeNumberFormat = "0.00";
    private const string SizePairFormat = "{0}MB/{1}MB";
    private const string SpeedFormat = "{0}";

    private static readonly ContextLocal<DownloadManager?> instance = new();

    private float downloadedMB;
    private float speedTimer;
    private float intervalMB;
    private string speedText = HotUpdateData.DefaultText;

    private DownloadManager()
    {
    }

    /// <summary>The single download manager, created on first use.</summary>
    public static DownloadManager getInstance() => instance.Value ??= new DownloadManager();

    /// <summary>The version manager whose package downloads the batches.</summary>
    private static IVersionManager Package => HotUpdateManager.getInstance().VersionManager;

    /// <summary>
    /// Downloads the bundles that <paramref name="query"/> found missing and ends only once they have all
    /// arrived: a failure offers a retry, which continues the same download, and a missing network
    /// offers one that starts it again; either way this routine ends when that download succeeds.
    /// </summary>
    public IEnumerator DownloadBatch(string name, IDownloadSizeQuery query, Dictionary<string, object>? data,
        Action<Dictionary<string, object>?>? completion, Action? failure, float sizeMB, bool isRetry, IBundleDownload? earlier) =>
        RunBatch(new BatchContext(name, query, data, completion, failure, sizeMB), isRetry, earlier);

    /// <summary>Downloads one file by location; the completion takes the finished request and the data.</summary>
    /// <param name="limits">Where set, the most bytes the body may have (the download fails as soon as it passes them) and the
    /// rule every redirect must pass; a retry keeps them.</param>
    public IEnumerator DownloadFile(string location, Dictionary<string, object>? data, Action<WebRequest, Dictionary<string, object>?>? completion,
        Action? failure, float sizeMB, float totalMB, bool isRetry, DownloadLimits? limits = null)
    {
        Debug.Log(FileLogPrefix + location);
        Package.ClearDownloadCache();
        float countedMB = 0f;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            ShowNoNetworkDialog(() => StartRoutine(DownloadFile(location, data, completion, failure, sizeMB, totalMB, false, limits)));
            yield break;
        }
        if (isRetry)
            downloadedMB = Math.Max(0f, downloadedMB - sizeMB);
        var request = limits is null
            ? WebRequest.Get(location)
            : new WebRequest(location, WebRequest.MethodGet, new DownloadHandlerBuffer(limits.MaxBytes)) { RedirectFilter = limits.RedirectFilter };
        try
        {
            WebRequestAsyncOperation? sent = null;
            string? sendError = null;
            try
            {
                sent = request.SendWebRequest();
            }
            catch (ArgumentException e)
            {
                sendError = e.Message;
            }
            float progress = 0f;
            while (sent is not null && !request.IsDone)
            {
                if (totalMB != -1f)
                {
                    float newMB = sizeMB * request.DownloadProgress - countedMB;
                    countedMB += newMB;
                    downloadedMB = Math.Min(downloadedMB + newMB, totalMB);
                    intervalMB += newMB;
                    speedTimer += Time.UnscaledDeltaTime;
                    if (speedTimer > SpeedSampleSeconds)
                    {
                        speedTimer -= SpeedSampleSeconds;
                        speedText = FormatDownloadSpeed(intervalMB, SpeedSampleSeconds);
                        intervalMB = 0f;
                    }
                    progress = totalMB > 0f ? downloadedMB / totalMB : request.DownloadProgress;
                    ShowDownloadProgress(progress, totalMB, speedText);
                }
                yield return null;
            }
            if (totalMB != -1f && 1f - progress < FinalDisplayGap)
                ShowDownloadProgress(1f, totalMB, HotUpdateData.DefaultText);

            string? error = sendError ?? request.Error;
            if (error is null)
            {
                completion?.Invoke(request, data);
                yield break;
            }
            AppLogger.WriteLog(string.Format(CultureInfo.InvariantCulture, FileFailureFormat, location, error), LogLevel.InformationLevel);
            if (failure is not null)
                failure();
            else
                ShowFailureDialog(() => StartRoutine(DownloadFile(location, data, completion, failure, sizeMB, totalMB, true, limits)));
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>The speed of <paramref name="amountMB"/> downloaded in <paramref name="seconds"/>, in MB/s, KB/s or B/s.</summary>
    public static string FormatDownloadSpeed(float amountMB, float seconds)
    {
        float rate = amountMB / seconds;
        if (rate > 1f)
            return string.Format(CultureInfo.InvariantCulture, MegabytesPerSecondFormat, (int)(rate * 10f) / 10f);
        if (rate > 0.001f)
            return string.Format(CultureInfo.InvariantCulture, KilobytesPerSecondFormat, (int)(rate * 1024f));
        return string.Format(CultureInfo.InvariantCulture, BytesPerSecondFormat, (int)(rate * BytesPerMB));
    }

    /// <summary>Shows the download's progress, sizes and speed on the loading view.</summary>
    public void ShowDownloadProgress(float progress, float totalMB, string speed)
    {
        string sizeText = string.Format(CultureInfo.InvariantCulture, SizePairFormat,
            (progress * totalMB).ToString(SizeNumberFormat, CultureInfo.InvariantCulture),
            totalMB.ToString(SizeNumberFormat, CultureInfo.InvariantCulture));
        QorPokerClient.UpdateLoadingProgress(ClientTexts.GetStageTitle(AppState.AppUpdate), progress, true, sizeText,
            string.Format(CultureInfo.InvariantCulture, SpeedFormat, speed));
    }

    private IEnumerator RunBatch(BatchContext context, bool isRetry, IBundleDownload? earlier)
    {
        Debug.Log(BatchLogPrefix + context.Name);
        Package.ClearDownloadCache();
        float progress = 0f;
        float sizeMB = context.SizeMB;
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            ShowNoNetworkDialog(() => StartRoutine(RunBatch(context, false, null)));
            while (!context.Succeeded)
                yield return null;
            yield break;
        }

        IBundleDownload download;
        if (isRetry && earlier is not null)
        {
            float totalMB = earlier.TotalSize / BytesPerMB;
            sizeMB = totalMB > HotUpdateManager.SmallBatchThresholdMB ? totalMB : -1f;
            earlier.RetryUnfinished();
            download = earlier;
        }
        else
        {
            download = context.Query.StartDownload();
        }

        while (!download.IsDone)
        {
            if (sizeMB != -1f)
            {
                downloadedMB = download.DownloadedBytes / BytesPerMB;
                speedText = FormatDownloadSpeed((float)(Package.CurrentDownloadSpeed / BytesPerMB), 1f);
                progress = downloadedMB > 0f ? downloadedMB / sizeMB : download.Progress;
                ShowDownloadProgress(progress, sizeMB, speedText);
            }
            yield return null;
        }
        if (sizeMB != -1f && 1f - progress < FinalDisplayGap)
            ShowDownloadProgress(1f, sizeMB, HotUpdateData.DefaultText);

        if (download.Status == OperationStatus.Success)
        {
            context.Succeeded = true;
            context.Completion?.Invoke(context.Data);
            yield break;
        }
        foreach (var file in download.Files)
            if (file.DownloadedSize < file.Size)
                AppLogger.WriteLog(string.Format(CultureInfo.InvariantCulture, UnfinishedFileFormat, file.Url, download.Error), LogLevel.InformationLevel);
        if (context.Failure is not null)
            context.Failure();
        else
            ShowFailureDialog(() => StartRoutine(RunBatch(context, true, download)));
        while (!context.Succeeded)
            yield return null;
    }

    private static void ShowNoNetworkDialog(Action retry) =>
        QorTipsManager.Instance.ShowDialog(NoNetworkTitle, ClientTexts.NetworkErrorMessage, retry, Application.Quit,
            ClientTexts.RetryButtonText, HotUpdateData.DefaultText);

    private static void ShowFailureDialog(Action retry) =>
        QorTipsManager.Instance.ShowDialog(FailureTitle, ClientTexts.DownloadDeclineText, retry, Application.Quit,
            ClientTexts.RetryButtonText, HotUpdateData.DefaultText);

    private static void StartRoutine(IEnumerator routine) => RoutineHost.StartRoutine(routine);

    /// <summary>
    /// Everything needed to start a batch download again. Every attempt at one batch shares it, so the
    /// routine the caller waits for ends as soon as any attempt has succeeded.
    /// </summary>
    private sealed class BatchContext(string name, IDownloadSizeQuery query, Dictionary<string, object>? data,
        Action<Dictionary<string, object>?>? completion, Action? failure, float sizeMB)
    {
        public string Name { get; } = name;

        public IDownloadSizeQuery Query { get; } = query;

        public Dictionary<string, object>? Data { get; } = data;

        public Action<Dictionary<string, object>?>? Completion { get; } = completion;

        public Action? Failure { get; } = failure;

        public float SizeMB { get; } = sizeMB;

        public bool Succeeded { get; set; }
    }
}

/// <summary>Bounds of one file download: the most bytes its body may have, and the rule each redirect must pass.</summary>
public sealed record DownloadLimits(long MaxBytes, Func<Uri, bool>? RedirectFilter);
