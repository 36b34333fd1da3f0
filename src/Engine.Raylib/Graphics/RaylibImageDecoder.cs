/*
 * Decodes image bytes into RGBA pixels with the bottom row first, the order the engine keeps
 * textures in. `TryDecode` picks the format from the first byte, lets Raylib decode, and copies
 * the rows in reverse. On failure it returns false with zero sizes and an empty array.
 */
using Raylib_cs;

namespace Engine.RaylibHost.Graphics;

using Engine.Rendering;

/// <summary>PNG and JPEG decoding through Raylib's image loader; needs the native library but no window.</summary>
public sealed unsafe class RaylibImageDecoder : IImageDecoder
{
    private static readonly byte[] png = ".png\0"u8.ToArray(), jpeg = ".jpg\0"u8.ToArray();

    public RaylibImageDecoder() => RaylibLog.Install();

    public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        if (data.Length < 4) return false;
        // PNG data starts with 0x89. Anything else is tried as JPEG, and data Raylib cannot read
        // comes back as an empty image.
        var type = data[0] == 0x89 ? png : jpeg;
        Image image;
        fixed (byte* p = data)
        fixed (byte* t = type)
            image = Raylib.LoadImageFromMemory((sbyte*)t, p, data.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Raylib.UnloadImage(image);
            return false;
        }
        try
        {
            // Makes each pixel four bytes, as the `Color32` span below requires.
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var source = new ReadOnlySpan<Color32>(image.Data, w * h);
            var result = new Color32[w * h];
            // Image files store the top row first.
            for (int y = 0; y < h; y++) source.Slice((h - 1 - y) * w, w).CopyTo(result.AsSpan(y * w, w));
            (width, height, pixels) = (w, h, result);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
