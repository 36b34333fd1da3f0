using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Assets loaded by path from the content folder (<see cref="Application.ContentPath"/>). A path names a file
/// without its extension, with '/' between folders ("views/loading"). The file's extension and the asked type
/// choose the loader: templates (.template, see <see cref="Templates"/>), clips (.anim, see
/// <see cref="AnimationClip"/>), meshes (.mesh) and materials (.mat), dynamic fonts (.ttf, when the back end rasterises fonts), text assets (.txt, .json, .bytes, .csv, .xml, .lua, .html, .htm, .yaml, .md), data assets
/// (.json and .asset into the asked <see cref="DataAsset"/> type), sound clips (.wav, .ogg, .mp3, through the audio back end) and whatever other subsystems register (templates,
/// textures, sounds). Loaded assets are cached per path and type.
/// </summary>
public static class Resources
{
    /// <summary>Makes an asset from a file; returns null when the file is not of that kind.</summary>
    public delegate EngineObject? Loader(string filePath, string name, Type requested);

    private sealed record Registration(string Extension, Type AssetType, Loader Load);

    internal static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".csv", ".xml", ".lua", ".html", ".htm", ".yaml", ".md"];
    internal static readonly string[] AudioExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly JsonSerializerOptions dataOptions = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        // A polymorphic asset type names its class in a member that need not come first.
        AllowOutOfOrderMetadataProperties = true,
        TypeInfoResolver = AssetReferences.Resolver(),
        Converters = { AssetReferences.OtherAssets() },
    };
    // Process-wide: the packed resource folders are facts of the app build, registered once at start.
    private static readonly ConcurrentQueue<Registration> registrations = new(Defaults());

    private static IEnumerable<Registration> Defaults()
    {
        yield return new Registration(".json", typeof(DataAsset), LoadData);
        yield return new Registration(".asset", typeof(DataAsset), LoadData);
        yield return new Registration(".template", typeof(GameObject), Templates.Load);
        yield return new Registration(".anim", typeof(AnimationClip), AnimationClip.Load);
        yield return new Registration(".mesh", typeof(Rendering.Mesh), MeshAndMaterialFiles.LoadMesh);
        yield return new Registration(".mat", typeof(Rendering.Material), MeshAndMaterialFiles.LoadMaterial);
        yield return new Registration(SpriteFiles.Extension, typeof(Rendering.Sprite), SpriteFiles.Load);
        yield return new Registration(".ttf", typeof(Rendering.Font), LoadFont);
        foreach (var ext in TextExtensions)
            yield return new Registration(ext, typeof(TextAsset), (file, name, _) => new TextAsset(name, ReadContentFile(file)));
        foreach (var ext in AudioExtensions)
            yield return new Registration(ext, typeof(AudioClip), LoadClip);
    }

    /// <summary>Adds a loader for files with <paramref name="extension"/> (with its dot) that yield assets of <paramref name="assetType"/>.</summary>
    public static void RegisterLoader(string extension, Type assetType, Loader loader)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        if (!extension.StartsWith('.')) throw new ArgumentException("An extension starts with a dot.", nameof(extension));
        if (!typeof(EngineObject).IsAssignableFrom(assetType)) throw new ArgumentException("Assets are engine objects.", nameof(assetType));
        registrations.Enqueue(new Registration(extension.ToLowerInvariant(), assetType, loader ?? throw new ArgumentNullException(nameof(loader))));
    }

    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>
    /// Every asset of the asked type directly in <paramref name="folder"/>, in the ordinal order of the file names;
    /// files of other kinds are skipped. Empty for a folder that does not exist.
    /// </summary>
    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(folder);
        var parts = folder.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (Path.IsPathRooted(folder) || parts.Any(p => p is "." or ".."))
        {
            Debug.LogError($"Resource folder \"{folder}\" is not a relative path inside the content folder.");
            return [];
        }
        var dir = Path.Combine([EngineContext.Current.Application.ContentRoot, .. parts]);
        if (!Directory.Exists(dir)) return [];
        var names = Directory.GetFiles(dir).Select(Path.GetFileNameWithoutExtension).Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        var prefix = parts.Length == 0 ? "" : string.Join('/', parts) + "/";
        var found = new List<T>();
        foreach (var name in names)
        {
            if (Load(prefix + name, typeof(T)) is T asset) found.Add(asset);
        }
        return [.. found];
    }

    /// <summary>The asset at <paramref name="path"/> of the asked type; null (with a logged reason when it is an error) when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        using var timing = ProfilerMarkers.AssetLoad.Auto();
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var ctx = EngineContext.Current;
        var cache = ctx.AssetCache;
        lock (cache)
        {
            if (cache.TryGetValue((path, type), out var cached) && cached.IsAlive) return cached;
        }
        var found = Find(ctx.Application.ContentRoot, path, type);
        if (found is null) return null;
        lock (cache) cache[(path, type)] = found;
        return found;
    }

    private static EngineObject? Find(string root, string path, Type type)
    {
        var parts = path.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || Path.IsPathRooted(path) || parts.Any(p => p is "." or ".."))
        {
            Debug.LogError($"Resource path \"{path}\" is not a relative path inside the content folder.");
            return null;
        }
        if (parts.Any(p => p.Contains('\0') || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || p.Contains('*') || p.Contains('?')))
        {
            Debug.LogError($"Resource path \"{path.Replace("\0", "\\0")}\" holds characters no file name has.");
            return null;
        }
        var dir = Path.Combine([root, .. parts[..^1]]);
        var name = parts[^1];
        if (!Directory.Exists(dir)) return null;
        var files = Directory.GetFiles(dir, name + ".*").Where(f => Path.GetFileNameWithoutExtension(f) == name).ToArray();
        if (files.Length == 0) return null;
        // Content is read from regular files inside the content folder only: a link out of it, a device or a pipe is refused.
        foreach (var file in files)
        {
            if (ContainedPath.Resolve(root, file) is null || !RegularFile.IsRegular(file))
            {
                Debug.LogError($"Resource \"{path}\" is not loaded: {file} is not a regular file inside the content folder.");
                return null;
            }
            if (new FileInfo(file).Length > MaxFileBytes)
            {
                Debug.LogError($"Resource \"{path}\" is not loaded: {file} holds more than the {MaxFileBytes} bytes a content file may.");
                return null;
            }
        }
        foreach (var reg in registrations)
        {
            if (!type.IsAssignableFrom(reg.AssetType) && !reg.AssetType.IsAssignableFrom(type)) continue;
            foreach (var file in files)
            {
                if (!string.Equals(Path.GetExtension(file), reg.Extension, StringComparison.OrdinalIgnoreCase)) continue;
                try
                {
                    var asset = reg.Load(file, name, type);
                    if (asset is not null && type.IsInstanceOfType(asset)) return asset;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException
                    or ArgumentException or InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException)
                {
                    Debug.LogError($"Resource \"{path}\" could not be loaded from {file}: {e.Message}");
                    return null;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The largest content file loaded: the largest atlas page or sound the app ships is a fraction of this, and
    /// a file past it is refused before it is read.
    /// </summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The bytes of a content file, refused unless it is a regular file within <see cref="MaxFileBytes"/>.</summary>
    public static byte[] ReadContentFile(string file) => RegularFile.ReadAllBytes(file, MaxFileBytes, "content file");

    private static EngineObject? LoadData(string file, string name, Type requested) => ReadData(ReadContentFile(file), name, requested);

    /// <summary>A data asset of the asked type from its JSON; null when that type is no concrete data asset type.</summary>
    internal static EngineObject? ReadData(ReadOnlySpan<byte> json, string name, Type requested)
    {
        // An abstract type is read when its assets name their class.
        if (!typeof(DataAsset).IsAssignableFrom(requested)
            || (requested.IsAbstract && !requested.IsDefined(typeof(System.Text.Json.Serialization.JsonPolymorphicAttribute), false))) return null;
        var asset = (DataAsset?)JsonSerializer.Deserialize(json, requested, dataOptions)
            ?? throw new JsonException("the file holds null");
        asset.Name = name;
        asset.Validate();
        asset.RunLoaded();
        return asset;
    }

    // A dynamic font needs the rasterizer of a window back end; without one there is no font to give.
    private static EngineObject? LoadFont(string file, string name, Type requested)
    {
        var font = Rendering.Font.Load(file);
        if (font is not null) font.Name = name;
        return font;
    }

    private static EngineObject? LoadClip(string file, string name, Type requested)
    {
        var clip = EngineContext.Current.Audio.LoadClip(file);
        if (clip is not null) clip.Name = name;
        return clip;
    }

    /// <summary>Forgets cached assets that are not otherwise referenced, and collects garbage.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var cache = EngineContext.Current.AssetCache;
        lock (cache) cache.Clear();
        GC.Collect();
        return CompletedOperation.Instance;
    }
}
