using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>Encodes readable textures as image files: PNG (lossless) and JPEG (with a quality).</summary>
public static class ImageEncoding
{
    /// <summary>The lowest and highest JPEG quality; values outside are brought to the nearer one.</summary>
    public const int MinQuality = 1, MaxQuality = 100;

    /// <summary>The texture as a PNG file with its alpha channel.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable (its pixels left memory) or has no pixels.</exception>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        var rows = TopRowFirst(texture);
        using var file = new MemoryStream();
        new ImageWriter().WritePng(rows, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    /// <summary>The texture as a baseline JPEG file at <paramref name="quality"/> (1 to 100); alpha is dropped.</summary>
    /// <exception cref="InvalidOperationException">The texture is not readable (its pixels left memory) or has no pixels.</exception>
    public static byte[] EncodeToJPG(this Texture2D texture, int quality = 75)
    {
        var rows = TopRowFirst(texture);
        using var file = new MemoryStream();
        new ImageWriter().WriteJpg(rows, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, file,
            Math.Clamp(quality, MinQuality, MaxQuality));
        return file.ToArray();
    }

    /// <summary>The RGBA bytes of the texture with the top row first, as image files store them.</summary>
    private static byte[] TopRowFirst(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsReadable)
            throw new InvalidOperationException($"Texture '{texture.Name}' is not readable: its pixels left memory when it was applied, so it cannot be encoded.");
        int w = texture.Width, h = texture.Height;
        if (w == 0 || h == 0)
            throw new InvalidOperationException($"Texture '{texture.Name}' has no pixels to encode.");
        var pixels = texture.GetPixels32();
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int source = (h - 1 - y) * w, target = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                var c = pixels[source + x];
                int at = target + x * 4;
                bytes[at] = c.R;
                bytes[at + 1] = c.G;
                bytes[at + 2] = c.B;
                bytes[at + 3] = c.A;
            }
        }
        return bytes;
    }
}
