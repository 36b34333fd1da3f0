using System.Globalization;
using Client.Common;
using Client.Shell;
using Engine;

namespace Client.Update;

/// <summary>
/// Holds the references of assets loaded from the bundles: object templates by path, released
/// <see cref="releaseDelay"/> seconds after the last object made from them is destroyed; other assets until
/// <see cref="ReleaseCachedAssets"/>; and background loads, started at most one per frame with at most two in flight.
/// </summary>
public sealed class AssetCache
{
    /// <summary>Delayed releases carried out per frame at most.</summary>
    public const int MaxReleasesPerFrame = 8;

    /// <summary>The type of template loads, whose handles are kept by path.</summary>
    public static readonly Type TemplateType = typeof(EngineObject);

    private const int MaxLoadsInFlight = 2;
    private const string LoadFailedFormat = "Loading {0} failed: {1}";
    private const string NothingLoadedFormat = "Nothing loads from {0}";
    private const string HandleChangedFormat = "The template {0} was loaded into another handle";
    private const string StartFailedFormat = "A background load could not start: {0}";

    private static readonly ContextLocal<AssetCache?> instance = new();

    private readonly Dictionary<string, AssetHandle> templateAssets = new(StringComparer.Ordinal);
    private readonly List<AssetHandle> loadedAssets = [];
    private readonly List<AssetHandle> preloadedAssets = [];
    private readonly Queue<Action> loadQueue = new();
    private readonly List<BackgroundLoad> running = [];
    private readonly Dictionary<string, float> releaseCountdowns = new(StringComparer.Ordinal);
    private readonly List<string> countdownPaths = [];
    private AssetBundlePackage? package;
    private int lastLoadStartFrame = -1;
    private int cacheGeneration;

    private AssetCache()
    {
    }

    /// <summary>The process's cache, made on first use.</summary>
    public static AssetCache Instance => instance.Value ??= new AssetCache();

    /// <summary>The package the cache loads from: the version manager's unless another is set; nothing loads without one.</summary>
    public AssetBundlePackage? Package
    {
        get => package ?? (QorVersionManager.Exists ? QorVersionManager.Instance.Package : null);
        set => package = value;
    }

    /// <summary>Where failed loads are reported, so that a damaged bundle is repaired; the asset manager's repair by default.</summary>
    public Action<string> LoadErrorHandler { get; set; } = static message => BootSeams.Update.TryHandleAssetBundleLoadError(message);

    /// <summary>Seconds between the last release of a template and its unloading.</summary>
    public float releaseDelay { get; set; } = 30f;

    /// <summary>Background loads started and not yet finished.</summary>
    public int loadsInFlight { get; private set; }

    /// <summary>
    /// Loads an asset through the package and keeps its reference. A failed load is logged and offered to the
    /// bundle repair; the caller gets null.
    /// </summary>
    public AssetHandle? Load(string path, Type type)
    {
        AssetHandle handle;
        try
        {
            handle = Package?.Load(path, type) ?? throw new FileNotFoundException("The asset package is not ready.", path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, LoadFailedFormat, path, e.Message));
            LoadErrorHandler(e.Message);
            return null;
        }
        if (handle.Asset is null)
        {
            AppLogger.Error(string.Format(CultureInfo.InvariantCulture, NothingLoadedFormat, path));
            handle.Release();
            return null;
        }
        if (type != TemplateType)
        {
            loadedAssets.Add(handle);
        }
        else if (templateAssets.TryGetValue(path, out var mapped))
        {
            if (!ReferenceEquals(mapped, handle))
            {
                templateAssets[path] = handle;
                AppLogger.Error(string.Format(CultureInfo.InvariantCulture, HandleChangedFormat, path));
            }
            else if (releaseCountdowns.Remove(path))
            {
                handle.Release();
            }
        }
        else
        {
            templateAssets[path] = handle;
        }
        for (int i = preloadedAssets.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(preloadedAssets[i], handle))
                continue;
            preloadedAssets.RemoveAt(i);
            handle.Release();
        }
        return handle;
    }

    /// <summary>Queues a background load; <paramref name="callback"/> gets the handle (or null) and the group.</summary>
    public void Enqueue(string path, Type type, string group, Action<AssetHandle?, string> callback)
    {
        int generation = cacheGeneration;
        loadQueue.Enqueue(() =>
        {
            AssetLoadOperation? operation = null;
            try
            {
                operation = (Package ?? throw new InvalidOperationException("The asset package is not ready.")).LoadAsync(path, type);
            }
            catch (Exception e)
            {
                AppLogger.Error(string.Format(CultureInfo.InvariantCulture, StartFailedFormat, e));
            }
            running.Add(new BackgroundLoad(operation, path, generation, group, callback));
        });
    }

    /// <summary>Gives back one reference of a template; the last one is given back after <see cref="releaseDelay"/>.</summary>
    public void ReleaseAsset(string path)
    {
        if (!templateAssets.TryGetValue(path, out var handle))
            return;
        if (handle.RefCount < 2)
            releaseCountdowns[path] = releaseDelay;
        else
            handle.Release();
    }

    /// <summary>Once per frame: runs the countdowns of delayed releases, starts the next background load and finishes those that ended.</summary>
    public void Tick()
    {
        int released = 0;
        countdownPaths.Clear();
        countdownPaths.AddRange(releaseCountdowns.Keys);
        foreach (var path in countdownPaths)
        {
            float left = releaseCountdowns[path];
            if (left > 0f)
            {
                releaseCountdowns[path] = left - Time.DeltaTime;
                continue;
            }
            if (released == MaxReleasesPerFrame)
                continue;
            released++;
            releaseCountdowns.Remove(path);
            if (templateAssets.Remove(path, out var handle))
                handle.Release();
        }

        if (loadQueue.Count > 0 && loadsInFlight < MaxLoadsInFlight && lastLoadStartFrame != Time.FrameCount)
        {
            lastLoadStartFrame = Time.FrameCount;
            loadsInFlight++;
            loadQueue.Dequeue()();
        }
        for (int i = 0; i < running.Count;)
        {
            var load = running[i];
            if (load.Operation is { IsDone: false })
            {
                i++;
                continue;
            }
            running.RemoveAt(i);
            Finish(load);
        }
    }

    /// <summary>Gives back every reference but the templates', and drops the queued background loads and the callbacks of those running.</summary>
    public void ReleaseCachedAssets()
    {
        cacheGeneration++;
        loadQueue.Clear();
        foreach (var handle in preloadedAssets)
            handle.Release();
        foreach (var handle in loadedAssets)
            handle.Release();
        preloadedAssets.Clear();
        loadedAssets.Clear();
    }

    private void Finish(BackgroundLoad load)
    {
        loadsInFlight--;
        var handle = load.Operation?.Handle;
        bool current = load.Generation == cacheGeneration;
        bool surplus = false;
        if (handle is not null)
        {
            surplus = handle.Asset is null || !current || preloadedAssets.Contains(handle) || templateAssets.ContainsValue(handle);
            if (!surplus)
            {
                surplus = loadedAssets.Contains(handle);
                if (!surplus)
                    preloadedAssets.Add(handle);
            }
        }
        try
        {
            if (current)
                load.Callback(handle, load.Group);
        }
        finally
        {
            if (surplus)
            {
                handle!.Release();
                if (handle.RefCount == 0 && templateAssets.TryGetValue(load.Path, out var mapped) && ReferenceEquals(mapped, handle))
                {
                    templateAssets.Remove(load.Path);
                    releaseCountdowns.Remove(load.Path);
                }
            }
        }
    }

    private sealed record BackgroundLoad(AssetLoadOperation? Operation, string Path, int Generation, string Group, Action<AssetHandle?, string> Callback);
}
