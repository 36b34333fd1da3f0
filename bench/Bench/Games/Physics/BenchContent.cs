using Engine;
using Engine.Rendering;

namespace Bench.Games.Physics;

/// <summary>The app's content folder of this checkout, for the game benchmarks.</summary>
internal static class BenchContent
{
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "src", "App", "content");
            if (Directory.Exists(content))
                return content;
        }
        throw new DirectoryNotFoundException("the app's content folder was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// A sprite sheet read for its size only: the benchmarks draw nothing, but the sprites need their atlas. The pixels
/// stay blank, or white with <paramref name="white"/>.
/// </summary>
internal sealed class SheetSizeDecoder(bool white = false) : IImageDecoder
{
    public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        // A PNG's header chunk follows its 8-byte signature: length, type, then width and height.
        width = height = 0;
        pixels = [];
        if (data.Length < 24)
            return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            return false;
        pixels = new Color32[width * height];
        if (white)
            Array.Fill(pixels, new Color32(255, 255, 255, 255));
        return true;
    }
}
