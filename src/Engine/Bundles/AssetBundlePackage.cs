using System.Diagnostics;
using System.Security.Cryptography;

namespace Engine.Bundles;

/// <summary>How the package tests that a downloaded bundle is the one the manifest lists.</summary>
public enum BundleVerifyMode
{
    /// <summary>Its size.</summary>
    Size,

    /// <summary>Its size and SHA-256 digest.</summary>
    Hash,
}

/// <summary>
/// The asset-bundle package: it keeps the signed manifest and the downloaded bundles in its data folder, checks
/// the server's manifest, downloads bundles from <see cref="DownloadUrl"/>, tests them against the manifest, lists
/// groups, deletes a group's files and loads assets into reference-counted handles.
/// <para>
/// Nothing of a manifest is used before its signature verifies against the package's public key. A bundle counts
/// as downloaded and verified when its file has the manifest's size and, in hash mode, its digest matched once (a
/// companion file "name.verified" keeps the digest that matched); before the first load from a bundle in a process
/// its digest is checked again, so damage on disk after the download fails the load with a
/// <see cref="BundleLoadException"/>.
/// </para>
/// </summary>
public sealed class AssetBundlePackage
{
    public const string ManifestFileName = "manifest.json";
    public const string VersionFileName = "manifest.version";

    /// <summary>The suffix of a bundle's companion file.</summary>
    public const string VerifiedSuffix = ".verified";

    const string PartSuffix = ".part";
    const string ExtractFolderName = ".extracted";

    readonly ECDsa publicKey;
    readonly Dictionary<(string Path, Type Type), AssetHandle> handles = [];
    readonly Dictionary<string, Dictionary<string, ReadOnlyMemory<byte>>> openBundles = new(StringComparer.Ordinal);
    readonly HashSet<string> checkedThisProcess = new(StringComparer.Ordinal);
    readonly Stopwatch speedClock = Stopwatch.StartNew();
    string downloadUrl = "";
    long speedBytes;
    long speedSince;

    /// <param name="dataFolder">Where the manifest and the bundles are kept.</param>
    /// <param name="publicKeyPem">The PEM text of the P-256 public key that manifests must be signed with.</param>
    public AssetBundlePackage(string dataFolder, string publicKeyPem)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        publicKey = BundleManifest.PublicKeyFromPem(publicKeyPem);
        if (publicKey.KeySize != 256) throw new ArgumentException("The manifest key is not a P-256 key.", nameof(publicKeyPem));
    }

    public string DataFolder { get; }

    /// <summary>The base location of the server's manifest and bundles.</summary>
    public string DownloadUrl
    {
        get => downloadUrl;
        set => downloadUrl = value.Length == 0 || value.EndsWith('/') ? value : value + "/";
    }

    public BundleVerifyMode VerifyMode { get; set; } = BundleVerifyMode.Hash;

    /// <summary>Seconds a request may take; 0 waits without limit.</summary>
    public int RequestTimeout { get; set; } = 30;

    /// <summary>Assets are read from <see cref="SimulationRoot"/> (the project's content) in place of bundles.</summary>
    public bool SimulationMode { get; set; }

    public string SimulationRoot { get; set; } = "";

    /// <summary>The verified manifest in use; null before one is stored.</summary>
    public BundleManifest? Manifest { get; private set; }

    /// <summary>SHA-256 of the stored manifest envelope; empty while there is none.</summary>
    public string ManifestDigest { get; private set; } = "";

    /// <summary>Bytes per second downloaded over about the last second.</summary>
    public double CurrentDownloadSpeed { get; private set; }

    /// <summary>Reads the stored manifest; one whose signature does not verify is set aside and not used.</summary>
    public BundleOperation Initialize()
    {
        Directory.CreateDirectory(DataFolder);
        string stored = Path.Combine(DataFolder, ManifestFileName);
        if (File.Exists(stored))
        {
            try
            {
                var envelope = File.ReadAllBytes(stored);
                Manifest = BundleManifest.Open(envelope, publicKey);
                ManifestDigest = BundleManifest.Digest(envelope);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"The stored bundle manifest is not used: {e.Message}");
            }
        }
        return BundleOperation.NextFrame();
    }

    /// <summary>Checks whether the server has another manifest than the stored one.</summary>
    public ManifestCheckOperation CheckManifest() => new(this);

    public bool Contains(string assetPath) => Manifest?.Contains(assetPath) == true;

    public IReadOnlyList<BundleInfo> GetGroupBundles(string group) => Manifest is { } m ? [.. m.BundlesOfGroup(group)] : [];

    public IReadOnlyList<string> GetGroupAssets(string group) => [.. GetGroupBundles(group).SelectMany(b => b.Assets)];

    /// <summary>What downloading these groups would fetch.</summary>
    public DownloadSizeQuery QueryGroupsDownloadSize(IEnumerable<string> groups)
    {
        if (Manifest is not { } manifest) return new DownloadSizeQuery(this, "there is no manifest");
        var names = groups.ToHashSet(StringComparer.Ordinal);
        return Query(manifest.Bundles.Where(b => b.Groups.Any(names.Contains)).ToList());
    }

    /// <summary>What downloading the bundles of these assets would fetch; paths the manifest does not list add nothing.</summary>
    public DownloadSizeQuery QueryAssetsDownloadSize(IEnumerable<string> assetPaths)
    {
        if (Manifest is not { } manifest) return new DownloadSizeQuery(this, "there is no manifest");
        return Query(assetPaths.Select(manifest.FindBundleOfAsset).OfType<BundleInfo>().Distinct().ToList());
    }

    DownloadSizeQuery Query(List<BundleInfo> bundles)
    {
        try
        {
            return new DownloadSizeQuery(this, bundles.Where(b => !IsBundleVerified(b.Name)).ToList(), bundles.Sum(b => b.Size));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DownloadSizeQuery(this, e.Message);
        }
    }

    /// <summary>
    /// Whether the bundle's file is downloaded and verified against the manifest. In hash mode a file not yet
    /// verified is digested now: a match is recorded, a mismatch deletes the file. Throws on file errors.
    /// </summary>
    public bool IsBundleVerified(string bundleName)
    {
        if (Manifest?.FindBundle(bundleName) is not { } bundle) return false;
        string file = FileOf(bundle.Name);
        var info = new FileInfo(file);
        if (!info.Exists || info.Length != bundle.Size) return false;
        if (VerifyMode == BundleVerifyMode.Size) return true;
        string companion = file + VerifiedSuffix;
        if (File.Exists(companion) && File.ReadAllText(companion) == bundle.Digest) return true;
        if (BundleManifest.DigestOfFile(file) == bundle.Digest)
        {
            File.WriteAllText(companion, bundle.Digest);
            checkedThisProcess.Add(bundle.Name);
            return true;
        }
        Debug.LogWarning($"Bundle {bundle.Name} does not match the manifest's digest; its file is deleted.");
        DeleteFiles(bundle.Name);
        return false;
    }

    /// <summary>Deletes the files of the bundles of these groups; done in the next frame.</summary>
    public BundleOperation DeleteGroupFiles(IEnumerable<string> groups)
    {
        var names = groups.ToHashSet(StringComparer.Ordinal);
        string? failure = null;
        foreach (var bundle in Manifest?.Bundles.Where(b => b.Groups.Any(names.Contains)) ?? [])
        {
            try
            {
                DeleteFiles(bundle.Name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                Debug.LogWarning($"The files of bundle {bundle.Name} could not be deleted: {e.Message}");
            }
        }
        return failure is null ? BundleOperation.NextFrame() : BundleOperation.Done(failure);
    }

    /// <summary>Forgets the bundles read into memory that no loaded asset still uses.</summary>
    public void ClearCache()
    {
        var used = handles.Values.Select(h => h.BundleName).ToHashSet(StringComparer.Ordinal);
        foreach (var name in openBundles.Keys.Where(n => !used.Contains(n)).ToList()) openBundles.Remove(name);
    }

    /// <summary>
    /// Loads an asset and adds a reference to its handle. Null when the manifest does not list the path or its
    /// entry is not of the asked type. Throws <see cref="BundleLoadException"/> for a damaged or unreadable bundle
    /// and <see cref="InvalidDataException"/> for an entry that cannot be read as its kind.
    /// </summary>
    public AssetHandle? LoadAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        if (handles.TryGetValue((assetPath, type), out var loaded))
        {
            loaded.RefCount++;
            return loaded;
        }
        EngineObject? asset;
        string bundleName = "";
        if (SimulationMode)
        {
            string file = Path.Combine(SimulationRoot, assetPath);
            if (!IsContentPath(assetPath) || !File.Exists(file)) return null;
            asset = BundleAssetDecoder.Decode(assetPath, File.ReadAllBytes(file), type, ExtractFolder);
        }
        else
        {
            if (Manifest?.FindBundleOfAsset(assetPath) is not { } bundle) return null;
            bundleName = bundle.Name;
            var entries = Open(bundle, assetPath);
            if (!entries.TryGetValue(assetPath, out var data)) throw BundleLoadException.Corrupt(bundle.Name, assetPath, "the asset is not in it");
            asset = BundleAssetDecoder.Decode(assetPath, data, type, ExtractFolder);
        }
        if (asset is null) return null;
        var handle = new AssetHandle(this, assetPath, type, bundleName, asset) { RefCount = 1 };
        handles[(assetPath, type)] = handle;
        return handle;
    }

    public AssetLoadOperation LoadAssetAsync(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        return new AssetLoadOperation(this, assetPath, type);
    }

    internal void Unload(AssetHandle handle)
    {
        handles.Remove((handle.AssetPath, handle.AssetType));
        handle.Unloaded();
        if (!handles.Values.Any(h => h.BundleName == handle.BundleName)) openBundles.Remove(handle.BundleName);
    }

    Dictionary<string, ReadOnlyMemory<byte>> Open(BundleInfo bundle, string assetPath)
    {
        if (openBundles.TryGetValue(bundle.Name, out var open)) return open;
        string file = FileOf(bundle.Name);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw BundleLoadException.Unreadable(bundle.Name, file, e);
        }
        if (!checkedThisProcess.Contains(bundle.Name))
        {
            if (bytes.LongLength != bundle.Size || BundleManifest.Digest(bytes) != bundle.Digest) throw BundleLoadException.DigestMismatch(bundle.Name, assetPath);
            checkedThisProcess.Add(bundle.Name);
        }
        try
        {
            open = BundleFile.Read(bytes);
        }
        catch (InvalidDataException e)
        {
            throw BundleLoadException.Corrupt(bundle.Name, assetPath, e.Message, e);
        }
        openBundles[bundle.Name] = open;
        return open;
    }

    static bool IsContentPath(string path) =>
        !Path.IsPathRooted(path) && !path.Replace('\\', '/').Split('/').Any(p => p is "" or "." or "..");

    string ExtractFolder => Path.Combine(DataFolder, ExtractFolderName);

    internal string FileOf(string bundleName) => Path.Combine(DataFolder, bundleName);

    internal string PartFileOf(string bundleName) => FileOf(bundleName) + PartSuffix;

    internal string UrlOf(string fileName) => DownloadUrl + Uri.EscapeDataString(fileName);

    /// <summary>A started GET of a file under the download location, or null with the reason it could not start.</summary>
    internal WebRequest? Get(string fileName, out string? failure)
    {
        failure = null;
        var request = new WebRequest(UrlOf(fileName), WebRequest.MethodGet, new DownloadHandlerBuffer()) { Timeout = RequestTimeout };
        try
        {
            request.SendWebRequest();
            return request;
        }
        catch (ArgumentException e)
        {
            request.Dispose();
            failure = e.Message;
            return null;
        }
    }

    internal static string? FailureOf(WebRequest done) =>
        done.Error ?? (done.ResponseCode is >= 200 and < 300 ? null : $"HTTP {done.ResponseCode}");

    /// <summary>Puts a downloaded file in place when it arrived whole; else the reason it is refused.</summary>
    internal string? AcceptDownloaded(BundleInfo bundle)
    {
        string part = PartFileOf(bundle.Name);
        try
        {
            long size = new FileInfo(part).Length;
            if (size != bundle.Size)
            {
                File.Delete(part);
                return $"{size} of {bundle.Size} bytes arrived";
            }
            DeleteFiles(bundle.Name);
            File.Move(part, FileOf(bundle.Name));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Stores a downloaded manifest envelope and uses it; else the reason it is refused.</summary>
    internal string? Adopt(byte[] envelope)
    {
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Open(envelope, publicKey);
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        string stored = Path.Combine(DataFolder, ManifestFileName);
        try
        {
            Directory.CreateDirectory(DataFolder);
            File.WriteAllBytes(stored + PartSuffix, envelope);
            File.Move(stored + PartSuffix, stored, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        Manifest = manifest;
        ManifestDigest = BundleManifest.Digest(envelope);
        checkedThisProcess.Clear();
        ClearCache();
        return null;
    }

    internal void CountDownloaded(long bytes)
    {
        speedBytes += bytes;
        long now = speedClock.ElapsedMilliseconds;
        if (now - speedSince < 1000) return;
        CurrentDownloadSpeed = speedBytes * 1000.0 / (now - speedSince);
        speedBytes = 0;
        speedSince = now;
    }

    void DeleteFiles(string bundleName)
    {
        string file = FileOf(bundleName);
        File.Delete(file + VerifiedSuffix);
        File.Delete(file);
        checkedThisProcess.Remove(bundleName);
        if (!handles.Values.Any(h => h.BundleName == bundleName)) openBundles.Remove(bundleName);
    }
}
