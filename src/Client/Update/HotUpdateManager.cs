using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Client.Common;
using Client.Net;
using Client.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Update;

/// <summary>
/// Runs the update flow of the update boot stage: makes sure the hot-update configuration is present,
/// decides the kind of update, hands app updates to the update notice and the app-update dialogs,
/// brings the scripts and assets up to date, asks before a large download over mobile data, stores
/// the new data revision and calls the completion action of the flow.
/// </summary>
public sealed partial class HotUpdateManager
{
    // Start-up event steps and details.
    public const string UpdateKindStep = "update_kind";
    public const string DataUpdateStep = "data_update";
    public const string SizeStep = "download_size";
    public const string DownloadStartStep = "download_start";
    public const string DownloadDoneStep = "download_done";
    public const string Success = "success";

    // Tracking events and their keys.
    public const string DownloadSizeEvent = "hotupdate_download_size";
    public const string DownloadStartEvent = "hotupdate_download_start";
    public const string DownloadResultEvent = "hotupdate_download_result";
    public const string SizeKey = "size";
    public const string ResultKey = "result";
    public const string DeclinedResult = "declined";

    /// <summary>Size of a download in MB from which the user is asked first when on mobile data.</summary>
    public const float PromptSizeMB = 5f;

    private const string ConfigFailureTitle = "Network error";
    private const string DownloadPromptTitle = "Update";
    private const string SizeNumberFormat = "0.00";
    private const string StatusPairFormat = "{0}/{1}";
    private const string SizeLogFormat = "Resources to download: {0} MB";
    private const string BundleLogFormat = "Bundle to download: {0} ({1} KB)";
    private const float BytesPerMB = 1048576f;

    private static readonly ContextLocal<HotUpdateManager?> instance = new();
    private static readonly ContextLocal<float> smallBatchThreshold = new(static () => 0.5f);

    private IVersionManager? versionManager;

    private HotUpdateManager()
    {
    }

    /// <summary>The single update-flow object, created on first use.</summary>
    public static HotUpdateManager getInstance() => instance.Value ??= new HotUpdateManager();

    /// <summary>A resource download of at most this many MB runs without size-based progress.</summary>
    public static float SmallBatchThresholdMB
    {
        get => smallBatchThreshold.Value;
        set => smallBatchThreshold.Value = value;
    }

    /// <summary>The version and asset-group manager the flow updates the data through.</summary>
    public IVersionManager VersionManager
    {
        get => versionManager ??= QorVersionManager.Instance;
        set => versionManager = value;
    }

    public OperationStatus ManifestStatus { get; private set; } = OperationStatus.Success;

    public OperationStatus ConfigAssetStatus { get; private set; } = OperationStatus.Success;

    /// <summary>Size of the pending resource download in MB.</summary>
    public float DownloadSizeMB { get; private set; }

    /// <summary>The completion action of the running flow.</summary>
    public Action? Completion { get; private set; }

    /// <summary>Whether the running data update is mandatory.</summary>
    public bool Mandatory { get; private set; }

    /// <summary>Runs the update flow; <paramref name="completion"/> is called once when it ends without quitting.</summary>
    public IEnumerator StartUpdateFlow(Action completion)
    {
        Completion = completion;
        int fetchBudget = 1;
        while (AppData.HotUpdateData is null)
        {
            if (fetchBudget <= 0 && !FetchInProgress)
            {
                ShowConfigFailureDialog();
                yield break;
            }
            if (!FetchInProgress)
            {
                RoutineHost.StartRoutine(FetchHotUpdateConfig(true));
                fetchBudget--;
            }
            yield return null;
        }

        ShowStep(4);
        UpdateKind kind;
        try
        {
            kind = DecideUpdateKind();
        }
        catch (Exception e)
        {
            // A document whose versions cannot be compared must not hold the app on the loading view:
            // drop it, so that a retry fetches it again, and offer the retry.
            QorPokerClient.ReportStartupEvent(UpdateKindStep, StartupSteps.Failure, e.GetType().Name);
            AppLogger.Error("The update could not be decided: " + e);
            AppData.HotUpdateData = null;
            ShowConfigFailureDialog();
            yield break;
        }
        if (kind is UpdateKind.MustUpdateAPP or UpdateKind.HaveNewerApp)
        {
            yield return RoutineHost.StartRoutine(UpdateTipsManager.ShowUpdateNotice(kind));
            HandleUpdateKind(kind, true);
        }
        else
        {
            HandleUpdateKind(kind, false);
        }
    }

    /// <summary>Starts the flow again with the stored completion.</summary>
    public void RestartUpdateFlow() => RoutineHost.StartRoutine(StartUpdateFlow(Completion!));

    /// <summary>Drops the temporary server override of the configuration location and ends the flow without an update.</summary>
    public void ClearServerOverride()
    {
        ShowStep(5);
        PrefsStore.DeleteKey(AppConstants.OverrideProtocolKey);
        PrefsStore.DeleteKey(AppConstants.OverrideHostKey);
        PrefsStore.DeleteKey(AppConstants.OverridePathKey);
        PrefsStore.DeleteKey(AppConstants.OverrideCountKey);
        Completion?.Invoke();
    }

    /// <summary>Acts on a decided kind; <paramref name="notified"/> means the update notice has been shown.</summary>
    public void HandleUpdateKind(UpdateKind kind, bool notified)
    {
        QorPokerClient.ReportStartupEvent(UpdateKindStep, Success, kind.ToString());
        if (kind is UpdateKind.MustUpdateAPP or UpdateKind.NotHotUpdate)
            ReportDownloadSize(0f);
        ShowStep(7);
        if (notified)
        {
            if (kind == UpdateKind.HaveNewerApp)
                HandleUpdateKind(DecideDataUpdate(), false);
            return;
        }
        GetKindHandler(kind)();
    }

    /// <summary>What a kind leads to when no notice has been shown for it.</summary>
    public Action GetKindHandler(UpdateKind kind) => kind switch
    {
        UpdateKind.MustUpdateAPP => () => ShowAppUpdateDialog(true, Application.Quit),
        UpdateKind.HaveNewerApp => () => ShowAppUpdateDialog(false, () => HandleUpdateKind(DecideDataUpdate(), false)),
        UpdateKind.MustHotUpdateData => () => RoutineHost.StartRoutine(RunDataUpdate(true)),
        UpdateKind.HaveNewerData => () => RoutineHost.StartRoutine(RunDataUpdate(false)),
        UpdateKind.NotHotUpdate => () => Completion?.Invoke(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an update kind."),
    };

    public void SetManifestStatus(OperationStatus status) => ManifestStatus = status;

    public void SetConfigAssetStatus(OperationStatus status) => ConfigAssetStatus = status;

    /// <summary>Stores the document's data revision, so that the next start takes no update for it.</summary>
    public void SaveDataRevision()
    {
        if (AppData.HotUpdateData is not { } data)
            return;
        PrefsStore.SetInt(PrefsKeyNames.DataRevision, data.SvnVersion);
        PrefsStore.Save();
        AppData.ChannelData!.Svn = PrefsStore.GetInt(PrefsKeyNames.DataRevision, 0);
    }

    /// <summary>Downloads the pending resources and finishes the flow.</summary>
    public IEnumerator DownLoadRes(bool isRetry)
    {
        var query = VersionManager.PreloadResDownloadSize!;
        foreach (var bundle in query.Bundles)
            Debug.Log(string.Format(CultureInfo.InvariantCulture, BundleLogFormat, bundle.Name, bundle.Size / 1024));
        float size = DownloadSizeMB > SmallBatchThresholdMB ? DownloadSizeMB : -1f;
        yield return RoutineHost.StartRoutine(DownloadManager.getInstance().DownloadBatch(
            VersionManager.GetDownloadUrl(), query, null, null, null, size, isRetry, null));
        VersionManager.RefreshAllGroupStatus();
        SaveDataRevision();
        QorPokerClient.ReportStartupEvent(DownloadDoneStep, Success, HotUpdateData.DefaultText);
        ReportDownloadResult(Success);
        Completion?.Invoke();
    }

    private IEnumerator RunDataUpdate(bool mandatory)
    {
        ShowStep(8);
        Mandatory = mandatory;
        yield return VersionManager.UpdateManifest(SetManifestStatus);
        yield return VersionManager.UpdateGroupConfigAsset(SetConfigAssetStatus);
        if (ManifestStatus == OperationStatus.Success && ConfigAssetStatus == OperationStatus.Success)
        {
            VersionManager.RefreshAllGroupStatus();
            yield return RoutineHost.StartRoutine(QueryResourceSize());
            yield break;
        }
        QorPokerClient.ReportStartupEvent(DataUpdateStep, StartupSteps.Failure,
            string.Format(CultureInfo.InvariantCulture, StatusPairFormat, (int)ManifestStatus, (int)ConfigAssetStatus));
        Completion?.Invoke();
    }

    private IEnumerator QueryResourceSize()
    {
        ShowStep(10);
        yield return VersionManager.QueryPreloadDownloadSize();
        try
        {
            DownloadSizeMB = VersionManager.PreloadResDownloadSize!.PendingBytes / 1024f / 1024f;
            AppLogger.Warning(string.Format(CultureInfo.InvariantCulture, SizeLogFormat, DownloadSizeMB));
            ConfirmResourceDownload();
        }
        catch (Exception e)
        {
            QorPokerClient.ReportStartupEvent(SizeStep, StartupSteps.Failure, e.GetType().Name);
            QorPokerClient.ShowFatalError(ClientTexts.ErrorCodeLabel + 9);
            AppLogger.Error(e.ToString());
        }
    }

    private void ConfirmResourceDownload()
    {
        ShowStep(11);
        ReportDownloadSize(DownloadSizeMB);
        if (DownloadSizeMB <= 0f)
        {
            SaveDataRevision();
            Completion?.Invoke();
            return;
        }
        if (Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork || DownloadSizeMB < PromptSizeMB)
        {
            RoutineHost.StartRoutine(StartResourceDownload());
            return;
        }
        QorTipsManager.Instance.ShowDialog(DownloadPromptTitle, ClientTexts.DownloadSizePrompt(FormatSize(DownloadSizeMB)),
            () => RoutineHost.StartRoutine(StartResourceDownload()), DeclineResourceDownload,
            ClientTexts.DownloadButtonText, Mandatory ? ClientTexts.MandatoryDeclineText : ClientTexts.OptionalDeclineText);
    }

    private void DeclineResourceDownload()
    {
        if (Mandatory)
        {
            Application.Quit();
            return;
        }
        ReportDownloadResult(DeclinedResult);
        Completion?.Invoke();
    }

    private IEnumerator StartResourceDownload()
    {
        string size = FormatSize(DownloadSizeMB);
        QorPokerClient.ReportStartupEvent(DownloadStartStep, Success, size);
        QorPokerClient.ReportTrackingEvent(DownloadStartEvent, new JsonObject { [SizeKey] = DownloadSizeMB }.ToJsonString());
        QorPokerClient.SetLoadingText(ClientTexts.GetUpdateStepText(1), -1f);
        yield return RoutineHost.StartRoutine(DownLoadRes(false));
    }

    private void ShowConfigFailureDialog() =>
        QorTipsManager.Instance.ShowDialog(ConfigFailureTitle, ClientTexts.NetworkErrorMessage, RestartUpdateFlow,
            () => NetworkDiagnosis.OpenNetworkDetection(true), ClientTexts.RetryButtonText, ClientTexts.NetworkCheckButtonText);

    private static void ReportDownloadSize(float sizeMB) =>
        QorPokerClient.ReportTrackingEvent(DownloadSizeEvent, new JsonObject { [SizeKey] = sizeMB }.ToJsonString());

    private void ReportDownloadResult(string result) =>
        QorPokerClient.ReportTrackingEvent(DownloadResultEvent, new JsonObject { [SizeKey] = DownloadSizeMB, [ResultKey] = result }.ToJsonString());

    private static string FormatSize(float sizeMB) => sizeMB.ToString(SizeNumberFormat, CultureInfo.InvariantCulture);
}
