/*
 * Lets a test hand in a map from path to object and answers loads from it, while the rest of the
 * update seam stays inert: routines end at once and resets do nothing.
 */
using System.Collections;
using Client.Common;
using Client.Shell;

namespace Client.Tests.Shell;

/// <summary>An update seam that serves assets from a map by path and records every path asked for.</summary>
internal sealed class CountingAssets(Dictionary<string, object> assets) : IUpdateSeam
{
    public readonly List<string> Loads = [];

    public event MarlowDelegates.ObjectDelegate? InitCallBack
    {
        // Empty accessors keep no subscriber, so this event cannot fire.
        add { }
        remove { }
    }

    public bool IsLocalHotfix => false;

    public string BuildLocalHotfixConfigUrl() => "";

    public IEnumerator FetchHotUpdateConfig(bool flag)
    {
        yield break;
    }

    public IEnumerator StartUpdateFlow(Action completion)
    {
        // Ends without invoking completion, so nothing that depends on that callback goes on.
        yield break;
    }

    public void ClearServerOverride()
    {
    }

    public void ResetDownloadDirectory()
    {
    }

    public IEnumerator InitVersionManager()
    {
        yield break;
    }

    public void EnqueueAutoDownloadGroups()
    {
    }

    public T? LoadAsset<T>(string path) where T : class
    {
        // Recorded before the lookup, so misses and repeated requests are listed too.
        Loads.Add(path);
        // An unknown path and an entry of another type both give null.
        return assets.GetValueOrDefault(path) as T;
    }

    public void TryHandleAssetBundleLoadError(string message)
    {
    }
}
