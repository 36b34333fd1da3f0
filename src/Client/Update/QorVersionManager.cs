using System.Collections;
using System.Globalization;
using Client.Common;
using Client.Native;
using Client.Shell;
using Engine;
using Scripting.Binding;

namespace Client.Update;

/// <summary>Receives a size or a share of a group's download.</summary>
[ScriptCallable]
public delegate void DownloadHandler(float size);

/// <summary>
/// The owner of the downloaded asset bundles. The bundles fall into the asset groups that the group
/// configuration names; the manager keeps a download state per group, downloads queued groups one at a
/// time, verifies every downloaded group and downloads again a group that fails verification, and keeps
/// the package's manifest in step with the server.
/// </summary>
/// <remarks>
/// A group's state in <see cref="GetDownloadProgress"/>: -1 when never queued or given up, 0 queued,
/// 0..1 downloading, 100 downloaded and verified.
/// </remarks>
public sealed partial class QorVersionManager : SingletonComponent<QorVersionManager>, IVersionManager
{
    /// <summary>The asset path of the group configuration in the bundles.</summary>
    public const string GroupConfigPath = "Groups/GroupInfo.json";

    /// <summary>Event kinds of the group events sent to the scripts, and the key of the group name.</summary>
    public const string StatusRefreshedKind = "asset_group_status";
    public const string GroupDownloadedKind = "asset_group_downloaded";
    public const string GroupKey = "group";

    public const float Downloaded = 100f;
    public const float GivenUp = -1f;

    private const string DownloadFolderName = "bundles";
    private const string DownloadDataFormat = "{0}/download_data.txt";
    private const string VariantChannel = "editor";
    private const string VariantSuffixText = ".variant";
    private const string AppNameSuffix = "Online";

    /// <summary>
    /// The public half (SubjectPublicKeyInfo, DER, base64) of the development key pair that the local bundle
    /// host signs with: the manifest key while the channel data sets none, for bundle locations on this machine only.
    /// </summary>
    public const string DevelopmentManifestKey =
        "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEyNYXAi5esjOLPzxnE+NiVNhqM+Dyx6BDHQ5F473SRnJF5ufypWYRclyrYO6dk/2TEBuT/1Q031p9DTYuCzndQQ==";

    private static readonly ContextLocal<byte[]?> manifestKey = new();

    private readonly OrderedDictionary<string, GroupAssetConfig> groupConfigs = new(StringComparer.Ordinal);
    private readonly List<string> pendingGroups = [];
    private readonly List<string> activeGroups = [];
    private readonly List<string> startedGroups = [];
    private readonly Dictionary<string, float> groupProgress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleDownload> groupDownloads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> downloadAttempts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> verifyFailures = new(StringComparer.Ordinal);
    private AssetBundlePackage? package;
    private bool manifestCheckBusy;

    /// <summary>
    /// The key against which the manifest's signature is verified before anything in it is used: the one set
    /// on this engine, else the channel data's <see cref="QorChannelData.ManifestKey"/>, else the development key.
    /// </summary>
    public static byte[] ManifestPublicKey
    {
        get => manifestKey.Value ?? ConfiguredManifestKey();
        set => manifestKey.Value = value;
    }

    /// <summary>Whether manifests are verified against the development key, which bundle locations off this machine may not use.</summary>
    public static bool UsesDevelopmentKey => ManifestPublicKey.AsSpan().SequenceEqual(Convert.FromBase64String(DevelopmentManifestKey));

    private static byte[] ConfiguredManifestKey()
    {
        string text = AppData.LoadedChannelData?.ManifestKey ?? "";
        if (text.Length > 0)
        {
            try
            {
                return Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                AppLogger.Error($"The channel data's {nameof(QorChannelData.ManifestKey)} is not base64 text; the development key is used.");
            }
        }
        return Convert.FromBase64String(DevelopmentManifestKey);
    }

    /// <summary>Groups downloading at once at most.</summary>
    public int maxDownloadGroup { get; set; } = 1;

    /// <summary>Automatic retries of a failed group download; set by the first scene.</summary>
    public int maxDownloadRetries;

    /// <summary>A group is given up after more than this many failed verifications in a row.</summary>
    public int maxVerifyRetries { get; set; } = 3;

    /// <summary>Every group counts as downloaded, and the download data file is not written.</summary>
    public bool SimulationMode { get; set; }

    public string variantSuffix { get; private set; } = "";

    public string downloadDataFile { get; private set; } = "";

    public GroupInfo? groupInfo { get; private set; }

    public IDownloadSizeQuery? PreloadResDownloadSize { get; set; }

    /// <summary>The package, made on first use over the download folder and the shipped bundles.</summary>
    public AssetBundlePackage Package => package ??= new AssetBundlePackage(DownloadFolder, Util.AppContentPathWithSuffix(), ManifestPublicKey);

    public double CurrentDownloadSpeed => Package.CurrentDownloadSpeed;

    private static string DownloadFolder => Path.Combine(Application.PersistentDataPath, DownloadFolderName);

    /// <summary>Start-up initialisation: the package, the group configuration and every group's state.</summary>
    public IEnumerator Init()
    {
        var channel = AppData.ChannelData;
        variantSuffix = channel?.ChannelID == VariantChannel
            ? VariantSuffixText
            : (channel?.AppName ?? "").Replace(AppNameSuffix, HotUpdateData.DefaultText, StringComparison.Ordinal).ToLowerInvariant();
        Package.Initialize();
        LoadGroupConfig();
        RefreshAllGroupStatus();
        downloadDataFile = string.Format(CultureInfo.InvariantCulture, DownloadDataFormat, Package.DataFolder);
        yield break;
    }

    public string GetDownloadUrl() => Package.DownloadLocation;

    public void SetDownloadUrl(string url) => Package.DownloadLocation = url;

    public void ClearDownloadCache()
    {
    }

    public void LoadGroupConfig()
    {
        if (Package.Manifest is null)
        {
            AppLogger.Warning("No bundles are there yet: the group configuration comes with the first download.");
            return;
        }
        if (!Package.Contains(GroupConfigPath))
        {
            AppLogger.Error("The bundles hold no group configuration.");
            return;
        }
        AssetHandle handle;
        try
        {
            handle = Package.Load(GroupConfigPath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            AppLogger.Error("The group configuration could not be loaded: " + e.Message);
            TryHandleAssetBundleLoadError(e.Message);
            return;
        }
        try
        {
            if (handle.Asset is null)
            {
                AppLogger.Error("The group configuration could not be loaded: the bundle gave no asset.");
                return;
            }
            if (handle.Asset is not TextAsset asset)
            {
                AppLogger.Error("The group configuration is not a group configuration: the asset is not a text.");
                return;
            }
            GroupInfo? loaded = null;
            try
            {
                loaded = JsonUtility.FromJson<GroupInfo>(asset.Text);
            }
            catch (ArgumentException e)
            {
                AppLogger.Error("The group configuration is not a group configuration: " + e.Message);
                return;
            }
            if (!loaded.IsComplete)
            {
                AppLogger.Error("The group configuration is not a group configuration: a list, a group or a group name is null.");
                return;
            }
            groupInfo = loaded.Copy();
            groupConfigs.Clear();
            foreach (var group in groupInfo.allGroup)
            {
                groupConfigs[group.GroupName] = group;
                downloadAttempts.TryAdd(group.GroupName, 0);
                verifyFailures.TryAdd(group.GroupName, 0);
            }
        }
        finally
        {
            handle.Release();
        }
    }

    public void RefreshAllGroupStatus()
    {
        foreach (var name in groupConfigs.Keys)
            ApplyGroupRule(name);
        PostGroupEvent(StatusRefreshedKind, null);
    }

    public void RefreshDownloadStatus(IEnumerable<string> groups)
    {
        foreach (var name in groups)
            ApplyGroupRule(name);
    }

    public void EnqueueAutoDownloadGroups()
    {
        foreach (var group in groupConfigs.Values)
            if (group.IsAutoDownload && !IsDownloaded(group.GroupName))
                Download(group.GroupName);
    }

    /// <summary>Deletes the download folder with everything in it and makes it again, empty.</summary>
    public void ResetDownloadDirectory()
    {
        string folder = DownloadFolder;
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        package?.Reload();
    }

    public void Download(string group)
    {
        if (!groupConfigs.ContainsKey(group) || Package.GetAssetsOfGroup(group).Count == 0 || pendingGroups.Contains(group))
            return;
        pendingGroups.Add(group);
        groupProgress[group] = 0f;
    }

    /// <summary>Takes a group out of the queues; a package download already running goes on.</summary>
    public void StopDownload(string group)
    {
        bool wasQueuedOnly = !groupDownloads.ContainsKey(group) && pendingGroups.Contains(group);
        pendingGroups.Remove(group);
        activeGroups.Remove(group);
        startedGroups.Remove(group);
        if (!wasQueuedOnly)
            return;
        // A group taken out of the queue before it started reads as it really is.
        groupProgress.Remove(group);
        ApplyGroupRule(group);
    }

    public void PauseDownload(string group)
    {
        if (groupDownloads.TryGetValue(group, out var download))
            download.Pause();
    }

    public void ResumeDownload(string group)
    {
        if (groupDownloads.TryGetValue(group, out var download))
            download.Resume();
    }

    public bool HasGroup(string group) => groupConfigs.ContainsKey(group);

    public bool IsAutoDownloadGroup(string group)
    {
        if (groupConfigs.TryGetValue(group, out var config))
            return config.IsAutoDownload;
        AppLogger.Error($"The asset group {group} is not configured.");
        return false;
    }

    public bool IsPackageInnerGroup(string group) => groupInfo?.preloadGroup.Contains(group) ?? false;

    public bool IsDownloaded(string group) => SimulationMode || GetDownloadProgress(group) >= Downloaded;

    public bool IsDownloading(string group) => groupProgress.TryGetValue(group, out float value) && value is >= 0f and < Downloaded;

    public float GetDownloadProgress(string group) => groupProgress.TryGetValue(group, out float value) ? value : GivenUp;

    /// <summary>Calls <paramref name="handler"/> with the share of the group downloaded, once no manifest check runs.</summary>
    public void GetRealDownloadProgress(string group, DownloadHandler handler)
    {
        if (ReportUnconfigured(group))
            return;
        StartRoutine(RealDownloadProgress(group, handler));
    }

    /// <summary>Calls <paramref name="handler"/> on a later frame with the group's pending download size in bytes.</summary>
    public void GetDownloadSize(string group, DownloadHandler handler)
    {
        if (ReportUnconfigured(group))
            return;
        StartRoutine(DownloadSize(group, handler));
    }

    public string GetDownloadDataPath() => Package.DataFolder;

    public string GetDownloadData() => File.Exists(downloadDataFile) ? File.ReadAllText(downloadDataFile) : HotUpdateData.DefaultText;

    public void SaveDownloadData(string text)
    {
        if (SimulationMode)
            return;
        File.WriteAllText(downloadDataFile, text);
    }

    /// <summary>Checks the server's manifest and puts it in use; reports the status to <paramref name="callback"/>.</summary>
    public IEnumerator UpdateManifest(Action<OperationStatus> callback)
    {
        while (manifestCheckBusy)
            yield return null;
        manifestCheckBusy = true;
        try
        {
            var check = Package.CheckManifest();
            yield return check;
            if (check.Status == PackageStatus.Failed)
                AppLogger.Warning("The manifest check failed: " + check.Error);
            else if (check.ChangeSize > 0)
            {
                // No progress to show on the loading view: the check has already fetched the whole new manifest, so
                // its changes are put in use at once, never a sized download; the bundles they change download later
                // with their groups, with progress of their own.
                callback((OperationStatus)check.DownloadChanges());
                yield break;
            }
            callback((OperationStatus)check.Status);
        }
        finally
        {
            manifestCheckBusy = false;
        }
    }

    /// <summary>Downloads the group configuration asset when it changed and reloads it.</summary>
    public IEnumerator UpdateGroupConfigAsset(Action<OperationStatus> callback)
    {
        var query = Package.GetDownloadSizeForAssets([GroupConfigPath]);
        if (query.PendingBytes <= 0)
        {
            LoadGroupConfig();
            callback(OperationStatus.Success);
            yield break;
        }
        var download = query.StartDownload();
        yield return download;
        if (download.Status != PackageStatus.Success)
            AppLogger.Warning("The group configuration could not be downloaded: " + download.Error);
        else
            LoadGroupConfig();
        callback((OperationStatus)download.Status);
    }

    public bool IsPackageComplete
    {
        get
        {
            if (Package.Manifest is null || groupInfo is not { } info || !Package.Contains(GroupConfigPath))
                return false;
            var assets = new HashSet<string>(info.preloadAsset, StringComparer.Ordinal) { GroupConfigPath };
            foreach (var group in info.preloadGroup)
                assets.UnionWith(Package.GetAssetsOfGroup(group));
            try
            {
                return Package.GetDownloadSizeForAssets(assets).Pending.Count == 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLogger.Warning("The downloaded bundles could not be tested: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Queries what the preload groups and assets still need, unless the package already holds them.</summary>
    public IEnumerator QueryPreloadDownloadSize()
    {
        if (groupInfo is not { } info)
        {
            AppLogger.Error("The preload size cannot be queried without a group configuration.");
            yield break;
        }
        var assets = new HashSet<string>(StringComparer.Ordinal);
        if (!info.isCompletePkg)
        {
            foreach (var group in info.preloadGroup)
                assets.UnionWith(Package.GetAssetsOfGroup(group));
            assets.UnionWith(info.preloadAsset);
        }
        PreloadResDownloadSize = new PackageSizeQuery(Package.GetDownloadSizeForAssets(assets), maxVerifyRetries);
    }

    protected override void Initialize()
    {
    }

    protected override void Update()
    {
        if (pendingGroups.Count > 0 && activeGroups.Count < maxDownloadGroup)
        {
            activeGroups.Add(pendingGroups[0]);
            pendingGroups.RemoveAt(0);
        }
        for (int i = 0; i < activeGroups.Count;)
        {
            string name = activeGroups[i];
            if (!groupConfigs.ContainsKey(name))
            {
                i++;
                continue;
            }
            if (!startedGroups.Contains(name))
            {
                StartRoutine(StartGroup(name));
                startedGroups.Add(name);
                i++;
            }
            else if (GetDownloadProgress(name) >= Downloaded)
            {
                activeGroups.RemoveAt(i);
                startedGroups.Remove(name);
            }
            else
            {
                i++;
            }
        }
        AssetCache.Instance.Tick();
    }

    private IEnumerator StartGroup(string group)
    {
        if (startedGroups.Contains(group))
            yield break;
        groupProgress[group] = 0f;
        var query = Package.GetDownloadSize([group]);
        yield return null;
        if (query.PendingBytes < 1)
            groupProgress[group] = Downloaded;
        else
            StartRoutine(DownloadGroup(query, group));
    }

    private IEnumerator DownloadGroup(DownloadSizeQuery query, string group)
    {
        downloadAttempts[group] = 0;
        var download = query.StartDownload();
        groupDownloads[group] = download;
        bool clamp = false;
        while (download.Status != PackageStatus.Success)
        {
            if (download.IsDone)
            {
                if (downloadAttempts[group] >= maxDownloadRetries)
                {
                    groupProgress[group] = GivenUp;
                    StopDownload(group);
                    AppLogger.Warning($"The asset group {group} could not be downloaded.");
                    groupDownloads.Remove(group);
                    yield break;
                }
                downloadAttempts[group]++;
                clamp = true;
                download.RetryUnfinished();
            }
            groupProgress[group] = clamp ? Math.Min(1f, download.Progress) : download.Progress;
            yield return null;
        }

        if (VerifyGroup(group))
        {
            verifyFailures[group] = 0;
            groupProgress[group] = Downloaded;
            AppLogger.Warning($"The asset group {group} is downloaded.");
            PostGroupEvent(GroupDownloadedKind, group);
            groupDownloads.Remove(group);
            yield break;
        }
        int failures = verifyFailures[group] = verifyFailures.GetValueOrDefault(group) + 1;
        if (failures > maxVerifyRetries)
        {
            groupProgress[group] = GivenUp;
            StopDownload(group);
            AppLogger.Warning($"The asset group {group} failed verification more than {maxVerifyRetries} times and is given up.");
            yield break;
        }
        AppLogger.Warning($"The asset group {group} failed verification ({failures} of {maxVerifyRetries}); downloading it again.");
        yield return Package.DeleteGroupFiles([group]);
        RefreshDownloadStatus([group]);
        activeGroups.Remove(group);
        startedGroups.Remove(group);
        groupProgress[group] = 0f;
        pendingGroups.Remove(group);
        pendingGroups.Insert(0, group);
        groupDownloads.Remove(group);
    }

    /// <summary>Every bundle of the group is downloaded and verified.</summary>
    private bool VerifyGroup(string group)
    {
        foreach (var bundle in Package.GetBundlesOfGroup(group))
        {
            if (!Package.IsVerified(bundle.Name))
            {
                AppLogger.Warning($"A bundle of the asset group {group} did not verify: {bundle.Name}");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A complete group (every bundle downloaded and verified; a group without bundles is complete) reads
    /// 100; a group that no longer is complete loses its 100. A bundle that cannot be tested counts as
    /// not downloaded, so that a damaged group is downloaded again.
    /// </summary>
    private void ApplyGroupRule(string group)
    {
        bool complete;
        try
        {
            complete = Package.GetBundlesOfGroup(group).All(b => Package.IsVerified(b.Name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AppLogger.Warning($"The asset group {group} could not be tested: {e.Message}");
            complete = false;
        }
        if (complete)
            groupProgress[group] = Downloaded;
        else if (groupProgress.TryGetValue(group, out float value) && value >= Downloaded)
            groupProgress.Remove(group);
    }

    /// <summary>The size query answers as an asynchronous one does: never inside the call that asked.</summary>
    private IEnumerator DownloadSize(string group, DownloadHandler handler)
    {
        yield return null;
        handler(Package.GetDownloadSize([group]).PendingBytes);
    }

    private IEnumerator RealDownloadProgress(string group, DownloadHandler handler)
    {
        while (manifestCheckBusy)
            yield return null;
        var query = Package.GetDownloadSize([group]);
        if (groupProgress.TryGetValue(group, out float state) && state == GivenUp)
            handler(GivenUp);
        else
            handler(query.TotalBytes <= 0 ? 1f : 1f - (float)query.PendingBytes / query.TotalBytes);
    }

    private bool ReportUnconfigured(string group)
    {
        if (groupConfigs.ContainsKey(group))
            return false;
        AppLogger.Error($"The asset group {group} is not configured.");
        return true;
    }

    private static void PostGroupEvent(string kind, string? group)
    {
        var values = new Dictionary<string, object> { [NativeModule.EventKey] = kind };
        if (group is not null)
            values[GroupKey] = group;
        DeviceServices.PostSdkEvent(values);
    }
}
