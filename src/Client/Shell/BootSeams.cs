using System.Collections;
using Client.Common;
using Engine;

namespace Client.Shell;

/// <summary>The hot-update flow and the version and asset-group manager, as the boot sequence calls them.</summary>
public interface IUpdateSeam
{
    /// <summary>Whether the local hot-fix developer switch is on.</summary>
    bool IsLocalHotfix { get; }

    /// <summary>The configuration location in local hot-fix mode.</summary>
    string BuildLocalHotfixConfigUrl();

    /// <summary>Fetches the hot-update configuration.</summary>
    IEnumerator FetchHotUpdateConfig(bool flag);

    /// <summary>Runs the update flow to its end, then calls <paramref name="completion"/>.</summary>
    IEnumerator StartUpdateFlow(Action completion);

    void ClearServerOverride();

    void ResetDownloadDirectory();

    /// <summary>Initialises the asset manager.</summary>
    IEnumerator InitVersionManager();

    void EnqueueAutoDownloadGroups();

    /// <summary>Loads an asset from the downloaded bundles; null when there is none.</summary>
    T? LoadAsset<T>(string path) where T : class;

    /// <summary>A script's bytes from the downloaded bundles, not kept loaded; null when there is none, an exception when its bundle is damaged.</summary>
    byte[]? ReadScript(string path) => LoadAsset<TextAsset>(path)?.Bytes;

    /// <summary>Repairs the bundle that a failed load's message names as damaged; other messages change nothing.</summary>
    void TryHandleAssetBundleLoadError(string message);

    /// <summary>The asset manager's events for the scripts (id, payload).</summary>
    event MarlowDelegates.ObjectDelegate? InitCallBack;
}

/// <summary>The TCP connection manager and the HTTP client, as the boot sequence calls them.</summary>
public interface INetworkSeam
{
    /// <summary>The TCP connection manager's per-frame tick.</summary>
    void TickClient();

    /// <summary>The HTTP client's per-frame delivery of finished requests.</summary>
    void ReleaseMessage();

    /// <summary>Closes the TCP connection.</summary>
    void Disconnect();

    /// <summary>The result of the network-detection view (a flat JSON text).</summary>
    event Net.NetDetectionHandler? DetectionHandler;
}

/// <summary>The event-tracking SDK and its log files, as the boot sequence calls them.</summary>
public interface ITrackingSeam
{
    /// <summary>Starts the tracking SDK; <paramref name="ready"/> runs when it is ready.</summary>
    void Init(string reportUrl, Action ready);

    /// <summary>Reports an event; <paramref name="json"/> is null for an event without properties.</summary>
    void ReportEvent(string eventName, string? json);

    /// <summary>Adds the ad-event local log component to the root object.</summary>
    void AddAdLocalLog(GameObject root);

    /// <summary>Closes the scripts' log file.</summary>
    void CloseLogFile();
}

/// <summary>
/// Where the networking, hot-update and tracking subsystems meet the boot sequence. Each seam
/// defaults to what the app does without that subsystem: the update flow runs without bundles to
/// download, assets come from the content folder, nothing is delivered and nothing is reported. A subsystem plugs in by making its implementation the default;
/// tests replace a seam for their own engine only.
/// </summary>
public static class BootSeams
{
    public static IUpdateSeam DefaultUpdate { get; } = new DefaultUpdateSeam();

    public static INetworkSeam DefaultNetwork { get; } = new Net.NetworkSeam();

    public static ITrackingSeam DefaultTracking { get; } = new Qor_Dorn_SDK.RumaTrackingSeam();

    private static readonly ContextLocal<IUpdateSeam> update = new(() => DefaultUpdate);
    private static readonly ContextLocal<INetworkSeam> network = new(() => DefaultNetwork);
    private static readonly ContextLocal<ITrackingSeam> tracking = new(() => DefaultTracking);

    public static IUpdateSeam Update
    {
        get => update.Value;
        set => update.Value = value;
    }

    public static INetworkSeam Network
    {
        get => network.Value;
        set => network.Value = value;
    }

    public static ITrackingSeam Tracking
    {
        get => tracking.Value;
        set => tracking.Value = value;
    }

    private sealed class DefaultUpdateSeam : IUpdateSeam
    {
        public bool IsLocalHotfix => Client.Update.QorLocalHotfix.isLocalHotfix;

        public string BuildLocalHotfixConfigUrl() => Client.Update.QorLocalHotfix.BuildConfigUrl();

        public IEnumerator FetchHotUpdateConfig(bool flag) => Client.Update.HotUpdateManager.getInstance().FetchHotUpdateConfig(flag);

        public IEnumerator StartUpdateFlow(Action completion) => Client.Update.HotUpdateManager.getInstance().StartUpdateFlow(completion);

        public void ClearServerOverride() => Client.Update.HotUpdateManager.getInstance().ClearServerOverride();

        public void ResetDownloadDirectory() => Client.Update.QorVersionManager.Instance.ResetDownloadDirectory();

        public IEnumerator InitVersionManager() => Client.Update.QorVersionManager.Instance.Init();

        public void EnqueueAutoDownloadGroups() => Client.Update.QorVersionManager.Instance.EnqueueAutoDownloadGroups();

        public event MarlowDelegates.ObjectDelegate? InitCallBack
        {
            add => Client.Update.QorVersionManager.InitCallBack += value;
            remove => Client.Update.QorVersionManager.InitCallBack -= value;
        }

        /// <summary>The asset of that path in the bundles, through the asset cache.</summary>
        public T? LoadAsset<T>(string path) where T : class =>
            typeof(EngineObject).IsAssignableFrom(typeof(T)) && Client.Update.QorVersionManager.Instance.Contains(path)
                ? Client.Update.AssetCache.Instance.Load(path, typeof(T))?.Asset as T
                : null;

        public byte[]? ReadScript(string path) => Client.Update.QorVersionManager.Instance.ReadScript(path);

        public void TryHandleAssetBundleLoadError(string message) => Client.Update.QorVersionManager.Instance.TryHandleAssetBundleLoadError(message);
    }
}
