using System.Security.Cryptography;
using System.Text.Json;
using Engine.Bundles;

namespace LocalServer.Bundles;

/// <summary>
/// The bundles and the signed manifest built from a content folder. The folder's layout file
/// (<see cref="LayoutFileName"/>) names the content version and each bundle with its groups and the content
/// paths it takes: a path ending in '/' takes every file below that folder, any other path that one file.
/// <code>{ "version": "1", "bundles": [ { "name": "scripts", "groups": ["base"], "include": ["Lua/"] } ] }</code>
/// </summary>
public sealed class BundleBuild
{
    public const string LayoutFileName = "bundles.json";

    static readonly JsonSerializerOptions layoutOptions = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    BundleBuild(BundleManifest manifest, IReadOnlyDictionary<string, byte[]> files)
    {
        Manifest = manifest;
        Files = files;
    }

    public BundleManifest Manifest { get; }

    /// <summary>Every file served: the bundles by name, the manifest envelope and its version file.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; }

    /// <summary>Builds from the layout file of <paramref name="contentRoot"/>; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    public static BundleBuild FromContent(string contentRoot, ECDsa signingKey)
    {
        Layout layout;
        try
        {
            layout = JsonSerializer.Deserialize<Layout>(File.ReadAllBytes(Path.Combine(contentRoot, LayoutFileName)), layoutOptions)
                ?? throw new InvalidDataException("the bundle layout is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"the bundle layout is not valid JSON: {e.Message}", e);
        }
        var bundles = (layout.Bundles ?? []).Select(b => (b.Name ?? "", (IReadOnlyList<string>)(b.Groups ?? []),
            Collect(contentRoot, b.Include ?? []).ToDictionary(p => p, p => File.ReadAllBytes(Path.Combine(contentRoot, p)))));
        return Build(layout.Version ?? "0", bundles, signingKey);
    }

    /// <summary>Builds bundles of the given assets (path → bytes) into a manifest of <paramref name="version"/>.</summary>
    public static BundleBuild Build(string version, IEnumerable<(string Name, IReadOnlyList<string> Groups, Dictionary<string, byte[]> Assets)> bundles, ECDsa signingKey)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var infos = new List<BundleInfo>();
        foreach (var (name, groups, assets) in bundles)
        {
            var bytes = BundleFile.Write(assets.OrderBy(a => a.Key, StringComparer.Ordinal));
            files[name] = bytes;
            infos.Add(new BundleInfo(name, BundleManifest.Digest(bytes), bytes.LongLength, groups, [.. assets.Keys.Order(StringComparer.Ordinal)]));
        }
        var manifest = new BundleManifest(version, infos);
        var envelope = manifest.Sign(signingKey);
        files[AssetBundlePackage.ManifestFileName] = envelope;
        files[AssetBundlePackage.VersionFileName] = BundleManifest.VersionFile(envelope);
        return new BundleBuild(manifest, files);
    }

    static IEnumerable<string> Collect(string root, IEnumerable<string> includes)
    {
        foreach (var include in includes)
        {
            if (!include.EndsWith('/'))
            {
                yield return include;
                continue;
            }
            string folder = Path.Combine(root, include);
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                yield return Path.GetRelativePath(root, file).Replace('\\', '/');
        }
    }

    sealed record Layout(string? Version, List<LayoutBundle>? Bundles);

    sealed record LayoutBundle(string? Name, List<string>? Groups, List<string>? Include);
}
