using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace LocalServer.HotUpdate;

/// <summary>One bundle of the layout: its file name, the content folders it packs and the groups it belongs to.</summary>
public sealed record BundleLayout(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("folders")] IReadOnlyList<string> Folders,
    [property: JsonPropertyName("groups")] IReadOnlyList<string> Groups);

/// <summary>The bundles built from the content folder, with their signed manifest.</summary>
public sealed record BuiltBundles(byte[] Manifest, byte[] Signature, IReadOnlyDictionary<string, byte[]> Files);

/// <summary>Packs folders of the app's content into bundles and lists them in a signed manifest.</summary>
public static class BundleBuilder
{
    /// <summary>The bundle layout in the content folder.</summary>
    public const string LayoutPath = "hotupdate/bundles.json";

    /// <summary>Builds the bundles that <paramref name="layout"/> names from <paramref name="contentRoot"/> and signs their manifest.</summary>
    public static BuiltBundles Build(string contentRoot, IEnumerable<BundleLayout> layout, int version, ECDsa key)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var entries = new List<BundleEntry>();
        foreach (var bundle in layout)
        {
            var assets = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var folder in bundle.Folders)
            {
                string root = Path.Combine(contentRoot, folder);
                if (!Directory.Exists(root))
                    continue;
                foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                    assets[Path.GetRelativePath(contentRoot, file).Replace('\\', '/')] = File.ReadAllBytes(file);
            }
            byte[] bytes = BundleArchive.Write(assets);
            files[bundle.Name] = bytes;
            entries.Add(new BundleEntry(bundle.Name, bytes.Length, BundleManifest.DigestOf(bytes), bundle.Groups, [.. assets.Keys]));
        }
        var manifest = new BundleManifest(version, entries);
        return new BuiltBundles(manifest.ToBytes(), manifest.Sign(key), files);
    }

    /// <summary>Reads the bundle layout of the content folder.</summary>
    public static IReadOnlyList<BundleLayout> ReadLayout(string contentRoot) =>
        JsonSerializer.Deserialize<List<BundleLayout>>(File.ReadAllText(Path.Combine(contentRoot, LayoutPath)))
        ?? throw new InvalidDataException("The bundle layout is empty.");
}
