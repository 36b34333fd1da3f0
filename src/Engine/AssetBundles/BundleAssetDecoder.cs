using System.Text;
using System.Text.Json;
using Engine.Rendering;

namespace Engine;

/// <summary>Makes the asset of a bundle entry by its path's extension and the asked type, as the content folder's loaders do for files.</summary>
internal static class BundleAssetDecoder
{
    private static readonly string[] imageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>
    /// The asset, or null when the entry is not of the asked type. Throws <see cref="InvalidDataException"/> naming
    /// what is wrong when the entry is of that kind but cannot be read.
    /// </summary>
    public static EngineObject? Decode(string assetPath, ReadOnlyMemory<byte> data, Type requested, string extractFolder)
    {
        string ext = Path.GetExtension(assetPath).ToLowerInvariant();
        string name = Path.GetFileNameWithoutExtension(assetPath);
        try
        {
            EngineObject? asset = null;
            if ((ext is ".json" or ".asset") && typeof(DataAsset).IsAssignableFrom(requested))
                asset = Resources.ReadData(data.Span, name, requested);
            else if (ext == ".template" && requested.IsAssignableFrom(typeof(GameObject)))
                asset = Templates.Parse(Encoding.UTF8.GetString(data.Span), name);
            else if (ext == ".anim" && requested.IsAssignableFrom(typeof(AnimationClip)))
                asset = AnimationClip.Parse(Encoding.UTF8.GetString(data.Span), name);
            else if (Resources.TextExtensions.Contains(ext) && requested.IsAssignableFrom(typeof(TextAsset)))
                asset = new TextAsset(name, data.ToArray());
            else if (imageExtensions.Contains(ext) && requested.IsAssignableFrom(typeof(Texture2D)))
                asset = Image(name, data);
            else if (Resources.AudioExtensions.Contains(ext) && requested.IsAssignableFrom(typeof(AudioClip)))
                asset = Clip(assetPath, name, data, extractFolder);
            return asset is not null && requested.IsInstanceOfType(asset) ? asset : null;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"\"{assetPath}\" is not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"\"{assetPath}\" cannot be read: {e.Message}", e);
        }
    }

    private static Texture2D Image(string name, ReadOnlyMemory<byte> data)
    {
        var texture = new Texture2D(0, 0) { Name = name };
        if (!texture.LoadImage(data.ToArray())) throw new InvalidDataException($"\"{name}\" is no image that can be decoded here");
        return texture;
    }

    /// <summary>The audio back end reads files, so a clip is first written out under the package's extraction folder.</summary>
    private static AudioClip Clip(string assetPath, string name, ReadOnlyMemory<byte> data, string extractFolder)
    {
        string file = Path.Combine(extractFolder, BundleManifest.DigestOf(Encoding.UTF8.GetBytes(assetPath)) + Path.GetExtension(assetPath));
        Directory.CreateDirectory(extractFolder);
        File.WriteAllBytes(file, data.ToArray());
        var clip = EngineContext.Current.Audio.LoadClip(file) ?? throw new InvalidDataException($"\"{assetPath}\" is no sound that can be decoded here");
        clip.Name = name;
        return clip;
    }
}
