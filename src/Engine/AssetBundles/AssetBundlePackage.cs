using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine;

/// <summary>Status of an operation of the asset-bundle package.</summary>
public enum PackageStatus
{
    Idle = 0,
    Processing = 1,
    Success = 2,
    Failed = 3,
}

/// <summary>A loaded asset shared by reference count: every load adds one, every release removes one, and the asset is unloaded at 0.</summary>
public sealed class AssetHandle
{
    private readonly AssetBundlePackage package;

    internal AssetHandle(AssetBundlePackage package, string path, EngineObject? asset)
    {
        this.package = package;
        Path = path;
        Asset = asset;
    }

    public string Path { get; }

    /// <summary>The asset; null when the entry is not of the type first asked for, and once the handle is fully released.</summary>
    public EngineObject? Asset { get; internal set; }

    public int RefCount { get; internal set; }

    public void Release() => package.Release(this);
}

/// <summary>
/// The asset-bundle package: it keeps a signed manifest of the server's bundles, downloads bundles into its
/// data folder and checks each against the manifest's digest, and loads assets from bundles that verified.
/// Bundles shipped in the read-only folder count as verified. A manifest is used only after its signature
/// verified against the app's public key.
/// </summary>
public sealed class AssetBundlePackage
{
    private const string ExtractFolderName = ".extracted";

    private readonly byte[] publicKey;
    private readonly ConcurrentDictionary<string, bool> verified = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetHandle> handles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, byte[]>> openBundles = new(StringComparer.Ordinal);
    private readonly SpeedMeter speed = new();

    /// <param name="dataFolder">Where downloaded bundles and the current manifest are kept.</param>
    /// <param name="readOnlyFolder">Where the app's own bundles and manifest are shipped.</param>
    /// <param name="publicKey">The manifest signing key's public half (SubjectPublicKeyInfo, DER).</param>
    public AssetBundlePackage(string dataFolder, string readOnlyFolder, byte[] publicKey)
    {
        DataFolder = System.IO.Path.GetFullPath(dataFolder);
        ReadOnlyFolder = System.IO.Path.GetFullPath(readOnlyFolder);
        this.publicKey = publicKey;
    }

    public string DataFolder { get; }

    public string ReadOnlyFolder { get; }

    /// <summary>How long one transfer of the package may take.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The base location of the bundle downloads, ending in '/'.</summary>
    public string DownloadLocation { get; set; } = "";

    /// <summary>The manifest in use; null before one verified.</summary>
    public BundleManifest? Manifest { get; private set; }

    /// <summary>The current total download speed, in bytes per second.</summary>
    public double CurrentDownloadSpeed => speed.BytesPerSecond;

    /// <summary>Reads the kept manifest (the downloaded one, else the shipped one); false when none verifies.</summary>
    public bool Initialize()
    {
        foreach (var folder in new[] { DataFolder, ReadOnlyFolder })
        {
            try
            {
                string manifest = System.IO.Path.Combine(folder, BundleManifest.FileName);
                if (!File.Exists(manifest)) continue;
                Manifest = VerifyManifest(File.ReadAllBytes(manifest),
                    File.ReadAllBytes(System.IO.Path.Combine(folder, BundleManifest.SignatureFileName)));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Debug.LogWarning($"The manifest in {folder} is not used: {e.Message}");
            }
        }
        return false;
    }

    /// <summary>The last initialisation started by <see cref="InitializeAsync"/>; null before one.</summary>
    public InitializeOperation? Initialization { get; private set; }

    /// <summary>Starts <see cref="Initialize"/> off the main thread; yield the operation to wait for it.</summary>
    public InitializeOperation InitializeAsync() => Initialization = new InitializeOperation(Task.Run(Initialize));

    internal BundleManifest VerifyManifest(byte[] bytes, byte[] signature) => BundleManifest.Verify(bytes, signature, publicKey);

    /// <summary>Forgets what it knew of the data folder's files and reads the kept manifest again.</summary>
    public bool Reload()
    {
        verified.Clear();
        openBundles.Clear();
        Manifest = null;
        return Initialize();
    }

    /// <summary>Whether the manifest lists an asset of that path.</summary>
    public bool Contains(string assetPath) => FindBundle(assetPath) is not null;

    public IReadOnlyList<BundleEntry> GetBundlesOfGroup(string group) =>
        Manifest?.Bundles.Where(b => b.Groups.Contains(group, StringComparer.Ordinal)).ToList() ?? [];

    public IReadOnlyList<string> GetAssetsOfGroup(string group) => [.. GetBundlesOfGroup(group).SelectMany(b => b.Assets)];

    /// <summary>Fetches the server's manifest and its signature and verifies them; the check's outcome tells whether it differs.</summary>
    public ManifestCheck CheckManifest() => new(this, DownloadLocation);

    internal void Adopt(BundleManifest manifest, byte[] bytes, byte[] signature)
    {
        Directory.CreateDirectory(DataFolder);
        WriteReplacing(System.IO.Path.Combine(DataFolder, BundleManifest.SignatureFileName), signature);
        WriteReplacing(System.IO.Path.Combine(DataFolder, BundleManifest.FileName), bytes);
        Manifest = manifest;
        verified.Clear();
        openBundles.Clear();
    }

    /// <summary>What the bundles of <paramref name="groups"/> still need.</summary>
    public DownloadSizeQuery GetDownloadSize(IEnumerable<string> groups)
    {
        var names = groups.ToHashSet(StringComparer.Ordinal);
        return Query(Manifest?.Bundles.Where(b => b.Groups.Any(names.Contains)) ?? []);
    }

    /// <summary>What the bundles holding <paramref name="assets"/> still need.</summary>
    public DownloadSizeQuery GetDownloadSizeForAssets(IEnumerable<string> assets) =>
        Query(assets.Select(FindBundle).OfType<BundleEntry>());

    private DownloadSizeQuery Query(IEnumerable<BundleEntry> bundles)
    {
        var all = bundles.Distinct().ToList();
        return new DownloadSizeQuery(this, all, [.. all.Where(b => !IsVerified(b.Name))]);
    }

    /// <summary>Whether the bundle is present and, when downloaded, matches the manifest's digest. Shipped bundles count as verified.</summary>
    public bool IsVerified(string bundleName)
    {
        if (Manifest?.Bundles.FirstOrDefault(b => b.Name == bundleName) is not { } entry) return false;
        return verified.GetOrAdd(bundleName, _ =>
        {
            string downloaded = System.IO.Path.Combine(DataFolder, entry.Name);
            if (File.Exists(downloaded))
            {
                try { return BundleManifest.DigestOf(File.ReadAllBytes(downloaded)) == entry.Digest; }
                catch (IOException) { return false; }
            }
            return File.Exists(System.IO.Path.Combine(ReadOnlyFolder, entry.Name));
        });
    }

    internal void Forget(string bundleName)
    {
        verified.TryRemove(bundleName, out _);
        openBundles.Remove(bundleName);
    }

    internal void MarkVerified(string bundleName) => verified[bundleName] = true;

    internal void Counted(long bytes) => speed.Add(bytes);

    /// <summary>Deletes the downloaded files of the groups' bundles, off the main thread.</summary>
    public AsyncOperation DeleteGroupFiles(IEnumerable<string> groups)
    {
        var bundles = groups.SelectMany(GetBundlesOfGroup).Select(b => b.Name).Distinct().ToList();
        foreach (var name in bundles) Forget(name);
        return new TaskOperation(Task.Run(() =>
        {
            foreach (var name in bundles)
            {
                try { File.Delete(System.IO.Path.Combine(DataFolder, name)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"Could not delete {name}: {e.Message}"); }
            }
        }));
    }

    /// <summary>Loads an asset as a text asset, adding a reference to its handle; throws <see cref="InvalidDataException"/> or <see cref="FileNotFoundException"/> naming the bundle.</summary>
    public AssetHandle Load(string assetPath) => Load(assetPath, typeof(TextAsset));

    /// <summary>
    /// Loads an asset, adding a reference to its handle. The first load of a path makes the asset as
    /// <paramref name="type"/> (from the entry's extension: text, data asset, template, clip, image or sound);
    /// later loads share that handle whatever they ask for. Throws <see cref="InvalidDataException"/> or
    /// <see cref="FileNotFoundException"/> naming the bundle.
    /// </summary>
    public AssetHandle Load(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        if (handles.TryGetValue(assetPath, out var handle))
        {
            handle.RefCount++;
            return handle;
        }
        // Only a first load reads and decodes from its bundle; later loads share the handle.
        using var timing = ProfilerMarkers.BundleLoad.Auto();
        var entry = FindBundle(assetPath) ?? throw new FileNotFoundException($"No bundle holds the asset {assetPath}.", assetPath);
        var assets = Open(entry);
        if (!assets.TryGetValue(assetPath, out var bytes))
            throw new InvalidDataException(AssetBundleErrors.Corrupted(entry.Name));
        var asset = BundleAssetDecoder.Decode(assetPath, bytes, type, System.IO.Path.Combine(DataFolder, ExtractFolderName));
        handle = new AssetHandle(this, assetPath, asset) { RefCount = 1 };
        handles[assetPath] = handle;
        return handle;
    }

    /// <summary>Loads an asset in a later frame; see <see cref="Load(string, Type)"/>.</summary>
    public AssetLoadOperation LoadAsync(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        return new AssetLoadOperation(this, assetPath, type);
    }

    internal void Release(AssetHandle handle)
    {
        if (handle.RefCount <= 0) return;
        if (--handle.RefCount > 0) return;
        if (handle.Asset is GameObject template) EngineObject.DestroyImmediate(template);
        handle.Asset = null;
        handles.Remove(handle.Path);
    }

    private Dictionary<string, byte[]> Open(BundleEntry entry)
    {
        if (openBundles.TryGetValue(entry.Name, out var open)) return open;
        string downloaded = System.IO.Path.Combine(DataFolder, entry.Name);
        string file = File.Exists(downloaded) ? downloaded : System.IO.Path.Combine(ReadOnlyFolder, entry.Name);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileNotFoundException(AssetBundleErrors.Unreadable(entry.Name, e.Message), file, e);
        }
        if (file == downloaded && BundleManifest.DigestOf(bytes) != entry.Digest)
        {
            verified[entry.Name] = false;
            throw new InvalidDataException(AssetBundleErrors.DigestMismatch(entry.Name));
        }
        open = BundleArchive.Read(bytes, entry.Name);
        openBundles[entry.Name] = open;
        return open;
    }

    private BundleEntry? FindBundle(string assetPath) => Manifest?.Bundles.FirstOrDefault(b => b.Assets.Contains(assetPath, StringComparer.Ordinal));

    private static void WriteReplacing(string path, byte[] bytes)
    {
        string partial = path + ".part";
        File.WriteAllBytes(partial, bytes);
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>Bytes received over the last second.</summary>
    private sealed class SpeedMeter
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly Queue<(long At, long Bytes)> samples = new();

        public void Add(long bytes)
        {
            lock (samples) samples.Enqueue((clock.ElapsedMilliseconds, bytes));
        }

        public double BytesPerSecond
        {
            get
            {
                lock (samples)
                {
                    long now = clock.ElapsedMilliseconds;
                    while (samples.Count > 0 && now - samples.Peek().At > 1000) samples.Dequeue();
                    return samples.Sum(s => s.Bytes);
                }
            }
        }
    }
}

/// <summary>Waits for work that runs off the main thread.</summary>
public sealed class TaskOperation(Task task) : AsyncOperation
{
    public override bool IsDone => task.IsCompleted;
}

/// <summary>A package initialisation in progress; <see cref="Succeeded"/> tells whether a manifest verified.</summary>
public sealed class InitializeOperation : AsyncOperation
{
    private readonly Task<bool> run;

    internal InitializeOperation(Task<bool> run) => this.run = run;

    public override bool IsDone => run.IsCompleted;

    /// <summary>True once done with a verified manifest in use.</summary>
#pragma warning disable RS0030 // read only once the run has completed successfully: it does not block.
    public bool Succeeded => run.IsCompletedSuccessfully && run.GetAwaiter().GetResult();
#pragma warning restore RS0030
}
