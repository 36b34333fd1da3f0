using System.Collections;
using System.Text.RegularExpressions;
using Client.Common;
using Engine;

namespace Client.Update;

/// <summary>The run-time update check, the deletion of chosen groups' files and the repair of bundles that failed to load.</summary>
public sealed partial class QorVersionManager
{
    /// <summary>The suffix of the file a bundle's unfinished download leaves beside it.</summary>
    public const string PartialFileSuffix = ".part";

    private const string SecondKeyMarker = "path:";

    /// <summary>The package's own wording: "(bundle file: name)".</summary>
    private static readonly Regex bundleKeyPattern = new(@"\(" + Regex.Escape(AssetBundleErrors.BundleMarker) + @"\s*([A-Za-z0-9_.\-]+)\)", RegexOptions.CultureInvariant);

    /// <summary>The package's wording of a damaged or unreadable bundle.</summary>
    private static readonly string[] corruptionPhrases =
        [AssetBundleErrors.CorruptedPhrase, AssetBundleErrors.DigestMismatchPhrase, AssetBundleErrors.UnreadablePhrase];

    private readonly HashSet<string> repairingBundles = new(StringComparer.Ordinal);
    /// <summary>The run-time check in progress.</summary>
    public Routine? runtimeCheckRoutine { get; private set; }

    /// <summary>Status of the last run-time manifest update; failed until one ran.</summary>
    public OperationStatus runtimeCheckStatus { get; private set; } = OperationStatus.Failed;

    /// <summary>The groups waiting to download, front first.</summary>
    internal IReadOnlyList<string> QueuedGroups => pendingGroups;

    /// <summary>Whether a load error's message reports a damaged or unreadable bundle, whatever its letter case.</summary>
    public static bool IsAssetBundleCorruptionMessage(string? message) =>
        !string.IsNullOrEmpty(message) && corruptionPhrases.Any(phrase => message.Contains(phrase, StringComparison.OrdinalIgnoreCase));

    /// <summary>The bundle key a load error's message names, or null.</summary>
    public static string? ExtractBundleKeyFromLoadError(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return null;
        var match = bundleKeyPattern.Match(message);
        if (match.Success)
            return match.Groups[1].Value.Trim();
        return KeyAfter(message, AssetBundleErrors.BundleMarker) ?? KeyAfter(message, SecondKeyMarker);
    }

    /// <summary>Starts the repair of the bundle that a load error names as damaged; any other message changes nothing.</summary>
    public void TryHandleAssetBundleLoadError(string errorMessage)
    {
        if (SimulationMode || !IsAssetBundleCorruptionMessage(errorMessage) || ExtractBundleKeyFromLoadError(errorMessage) is not { } key)
            return;
        StartRoutine(RepairBundle(key));
    }

    /// <summary>Deletes the downloaded files of the named groups, then recomputes their state and tells the scripts.</summary>
    public void ClearResByGroupNames(List<string> groupNames) => StartRoutine(ClearGroups([.. groupNames]));

    /// <summary>Checks the hot-update configuration again and, when it asks for new data, updates the manifest and queues the automatic groups; a newer check stops an older one.</summary>
    public void CheckHotUpdateStateInRunTime(bool considerSvnCtrl = true)
    {
        if (runtimeCheckRoutine is not null)
        {
            StopRoutine(runtimeCheckRoutine);
            runtimeCheckRoutine = null;
        }
        runtimeCheckRoutine = StartRoutine(RuntimeCheck());
    }

    /// <summary>
    /// The manifest update without progress display, started on this component; the same routine as
    /// <see cref="UpdateManifest"/>, whose manifest change never has a download progress to display.
    /// </summary>
    public Routine UpdateManifestQuiet(Action<OperationStatus> callback) => StartRoutine(UpdateManifest(callback));

    private static string? KeyAfter(string message, string marker)
    {
        int at = message.IndexOf(marker, StringComparison.OrdinalIgnoreCase);
        if (at < 0)
            return null;
        string text = message[(at + marker.Length)..].Trim().TrimEnd('.', ')').Replace('\\', '/');
        int slash = text.LastIndexOf('/');
        if (slash >= 0 && slash < text.Length - 1)
            return text[(slash + 1)..];
        return text.Length > 0 ? text : null;
    }

    private IEnumerator RepairBundle(string key)
    {
        // Only a key that is a bundle of the manifest names files to delete; a message can say anything.
        var bundle = Package.Manifest?.Bundles.FirstOrDefault(b => string.Equals(b.Name, key, StringComparison.OrdinalIgnoreCase));
        if (bundle is null || !BundleManifest.IsBundleName(bundle.Name))
        {
            AppLogger.Warning($"A load error names {key}, which is no bundle; nothing is repaired.");
            yield break;
        }
        if (!repairingBundles.Add(bundle.Name))
            yield break;
        try
        {
            DeleteBundleFiles(bundle.Name);
            var groups = groupConfigs.Keys.Where(g => Package.GetBundlesOfGroup(g).Any(b => b.Name == bundle.Name)).ToList();
            if (groups.Count == 0)
            {
                AppLogger.Warning($"The damaged bundle {bundle.Name} belongs to no asset group.");
                yield break;
            }
            yield return Package.DeleteGroupFiles(groups);
            RefreshDownloadStatus(groups);
            foreach (var group in groups)
            {
                activeGroups.Remove(group);
                startedGroups.Remove(group);
                groupDownloads.Remove(group);
                groupProgress[group] = 0f;
                if (groupConfigs.ContainsKey(group) && Package.GetAssetsOfGroup(group).Count > 0 && !pendingGroups.Contains(group))
                    pendingGroups.Insert(0, group);
            }
            AppLogger.Warning($"The damaged bundle {bundle.Name} is deleted; {groups.Count} asset group(s) download again.");
        }
        finally
        {
            repairingBundles.Remove(bundle.Name);
        }
    }

    private void DeleteBundleFiles(string bundleName)
    {
        foreach (var file in new[] { bundleName, bundleName + PartialFileSuffix })
        {
            string path = Path.Combine(Package.DataFolder, file);
            try
            {
                if (File.Exists(path))
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLogger.Warning($"{path} could not be deleted: {e.Message}");
            }
        }
    }

    private IEnumerator ClearGroups(List<string> groups)
    {
        yield return Package.DeleteGroupFiles(groups);
        RefreshDownloadStatus(groups);
        PostGroupEvent(StatusRefreshedKind, null);
    }

    private IEnumerator RuntimeCheck()
    {
        var manager = HotUpdateManager.getInstance();
        yield return RoutineHost.StartRoutine(manager.FetchHotUpdateConfig(true));
        if (AppData.HotUpdateData is not null && manager.DecideDataUpdate() == UpdateKind.MustHotUpdateData)
            yield return UpdateManifestQuiet(status => runtimeCheckStatus = status);
        if (runtimeCheckStatus == OperationStatus.Success)
        {
            RefreshAllGroupStatus();
            EnqueueAutoDownloadGroups();
        }
    }
}
