/*
 * Puts the version and asset-group manager within reach of scripts by recording a table of lambdas
 * in a bindings object. Register first adds a conversion from script functions to DownloadHandler,
 * which the two size and progress queries take as their callback, and then the class with its
 * properties and functions. The lambdas that need the manager go through V when a script calls
 * them, so the class keeps no state of its own. Calls are forwarded with their arguments
 * unchanged, apart from the list arguments, which first pass through ScriptArguments.Required.
 */
using Client.UI.Core;
using Engine;
using Engine.Rendering;
using Scripting;
using Scripting.Binding;

namespace Client.Update;

/// <summary>The version and asset-group manager as the scripts reach it: its operations are functions of the class, on the one instance.</summary>
public static class VersionManagerBindings
{
    /// <summary>
    /// Read again on each use, not captured: the lambdas below touch Instance only when a script
    /// calls them, so registering does not need the manager and a later change of Instance is
    /// picked up by the next call.
    /// </summary>
    private static QorVersionManager V => QorVersionManager.Instance;

    /// <summary>
    /// Adds to the bindings passed in and hands the same object back.
    /// </summary>
    public static ScriptBindings Register(ScriptBindings b)
    {
        // The outer lambda takes the script function and the inner one is the handler the manager
        // invokes, passing the size on as the sole argument. A conversion creates a new delegate
        // around f, so converting one function twice gives two handlers that do not compare equal.
        b.Delegate<DownloadHandler>(f => size => f.Call(ScriptErrorMode.Raise, size));

        // The lambda's parameter count decides how the type arguments are read: HasGroup's string
        // and bool are an argument and a result, while GetDownloadSize's two types are both
        // arguments, as are PlayAnimation's four. LoadAndInstance is added under one name in four
        // forms; the two-argument forms differ only in whether the second is a Transform or a
        // string. The number given to Required is the argument's position counted from 1, so
        // excludePaths has 2. Exists, GroupConfigPath and the two functions passed without a
        // lambda are static and do not touch Instance.
        b.Class<QorVersionManager>(nameof(QorVersionManager))
            .StaticProperty(nameof(QorVersionManager.Instance), () => V)
            .StaticProperty(nameof(QorVersionManager.Exists), () => QorVersionManager.Exists)
            .StaticProperty(nameof(QorVersionManager.GroupConfigPath), () => QorVersionManager.GroupConfigPath)
            .StaticProperty(nameof(QorVersionManager.PreloadResDownloadSize), () => V.PreloadResDownloadSize, value => V.PreloadResDownloadSize = value)
            // The scripts name the preload size query as the field it is; the property's own name stays reachable too.
            .StaticProperty("preloadResDownloadSize", () => V.PreloadResDownloadSize, value => V.PreloadResDownloadSize = value)
            .Method<string>(nameof(QorVersionManager.Download), g => V.Download(g))
            .Method<string>(nameof(QorVersionManager.StopDownload), g => V.StopDownload(g))
            .Method<string>(nameof(QorVersionManager.PauseDownload), g => V.PauseDownload(g))
            .Method<string>(nameof(QorVersionManager.ResumeDownload), g => V.ResumeDownload(g))
            .Method<string, bool>(nameof(QorVersionManager.HasGroup), g => V.HasGroup(g))
            .Method<string, bool>(nameof(QorVersionManager.IsAutoDownloadGroup), g => V.IsAutoDownloadGroup(g))
            .Method<string, bool>(nameof(QorVersionManager.IsPackageInnerGroup), g => V.IsPackageInnerGroup(g))
            .Method<string, bool>(nameof(QorVersionManager.IsDownloaded), g => V.IsDownloaded(g))
            .Method<string, bool>(nameof(QorVersionManager.IsDownloading), g => V.IsDownloading(g))
            .Method<string, float>(nameof(QorVersionManager.GetDownloadProgress), g => V.GetDownloadProgress(g))
            .Method<string, DownloadHandler>(nameof(QorVersionManager.GetRealDownloadProgress), (g, h) => V.GetRealDownloadProgress(g, h))
            .Method<string, DownloadHandler>(nameof(QorVersionManager.GetDownloadSize), (g, h) => V.GetDownloadSize(g, h))
            .Method<List<string>>(nameof(QorVersionManager.RefreshDownloadStatus), groups => V.RefreshDownloadStatus(ScriptArguments.Required(groups, 1, "groups")))
            .Method(nameof(QorVersionManager.GetDownloadDataPath), () => V.GetDownloadDataPath())
            .Method(nameof(QorVersionManager.GetDownloadData), () => V.GetDownloadData())
            .Method<string>(nameof(QorVersionManager.SaveDownloadData), text => V.SaveDownloadData(text))
            .Method<string, bool>(nameof(QorVersionManager.Contains), path => V.Contains(path))
            .Method<string, Texture?>(nameof(QorVersionManager.LoadTexture), path => V.LoadTexture(path))
            .Method<string, string>(nameof(QorVersionManager.LoadTextAsset), path => V.LoadTextAsset(path))
            .Method<string, AudioClip?>(nameof(QorVersionManager.LoadAudioClip), path => V.LoadAudioClip(path))
            .Method<string, UITexture?>(nameof(QorVersionManager.LoadUITexture), path => V.LoadUITexture(path))
            .Method<string, GameObject?>(nameof(QorVersionManager.LoadAndInstance), path => V.LoadAndInstance(path))
            .Method<string, Transform, GameObject?>(nameof(QorVersionManager.LoadAndInstance), (path, parent) => V.LoadAndInstance(path, parent))
            .Method<string, string, GameObject?>(nameof(QorVersionManager.LoadAndInstance), (path, name) => V.LoadAndInstance(path, name))
            .Method<string, string, Transform, GameObject?>(nameof(QorVersionManager.LoadAndInstance), (path, name, parent) => V.LoadAndInstance(path, name, parent))
            .Method<GameObject, string, string, bool>(nameof(QorVersionManager.PlayAnimation), (obj, key, path, ignore) => V.PlayAnimation(obj, key, path, ignore))
            .Method<string, List<string>>(nameof(QorVersionManager.PreLoadGroupAsset), (g, exclude) => V.PreLoadGroupAsset(g, ScriptArguments.Required(exclude, 2, "excludePaths")))
            .Method<string, int>(nameof(QorVersionManager.GetGroupAssetTotalCount), g => V.GetGroupAssetTotalCount(g))
            .Method<string, int>(nameof(QorVersionManager.GetLoadedGroupAssetCount), g => V.GetLoadedGroupAssetCount(g))
            .Method(nameof(QorVersionManager.ReleaseCachedAssets), () => V.ReleaseCachedAssets())
            .Method(nameof(QorVersionManager.CheckHotUpdateStateInRunTime), () => V.CheckHotUpdateStateInRunTime())
            .Method<bool>(nameof(QorVersionManager.CheckHotUpdateStateInRunTime), considerSvnCtrl => V.CheckHotUpdateStateInRunTime(considerSvnCtrl))
            .Method<List<string>>(nameof(QorVersionManager.ClearResByGroupNames), groups => V.ClearResByGroupNames(ScriptArguments.Required(groups, 1, "groupNames")))
            .Method<string, bool>(nameof(QorVersionManager.IsAssetBundleCorruptionMessage), QorVersionManager.IsAssetBundleCorruptionMessage)
            .Method<string, string?>(nameof(QorVersionManager.ExtractBundleKeyFromLoadError), QorVersionManager.ExtractBundleKeyFromLoadError)
            .Method<string>(nameof(QorVersionManager.TryHandleAssetBundleLoadError), message => V.TryHandleAssetBundleLoadError(message));
        // The chain's own result is dropped, so what was registered reaches the caller only
        // through b.
        return b;
    }
}
