/*
 * Checks that PNG and JPEG bytes load into a Texture2D through the Raylib decoder, and that other
 * data is refused. A static constructor installs the decoder, LoadImage runs it, and the tests
 * read size and pixels back with the bottom row first. PNG input comes from Png.Encode, which
 * compresses the rows and wraps them in chunks by itself, so these tests do not depend on the
 * engine's own encoder.
 */
using System.IO.Compression;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace Engine.Raylib.Tests.Graphics;

public class ImageDecodeTests
{
    /// <summary>
    /// Texture2D.Decoder is static and has to be set before LoadImage runs; the static constructor
    /// does that once, ahead of the first test here.
    /// </summary>
    static ImageDecodeTests() => Texture2D.Decoder = new RaylibImageDecoder();

    // A 16 × 8 JPEG, red at the top fading to blue at the bottom.
    private const string GradientJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMU" +
        "FRUVDA8XGBYUGBIUFRQBAwQEBQQFCQUFCRQNCw0UFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQU" +
        "FBQUFP/AABEIAAgAEAMBIgACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQEC" +
        "AwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVm" +
        "Z2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq" +
        "8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIy" +
        "gQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SF" +
        "hoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEA" +
        "AhEDEQA/APMM0ZptFf0h/qDkn/Ps/Mf+Iv8AFX/P/wDP/M//2Q==";

    [Fact]
    public void APngDecodesIntoTheTextureWithItsSizeBottomRowFirst()
    {
        // Top row red, bottom row blue, one transparent pixel at the top right.
        var png = Png.Encode(3, 2, (x, y) => x == 2 && y == 0 ? new Color32(0, 0, 0, 0) : y == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
        // The starting size differs from the image's, so the size check shows that LoadImage
        // resizes the texture.
        var texture = new Texture2D(64, 64);

        Assert.True(texture.LoadImage(png));

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var pixels = texture.GetPixels32();
        // With a width of 3 and the bottom row first, index 0 is the bottom left, 3 (1 * 3 + 0)
        // the top left and 5 (1 * 3 + 2) the top right.
        Assert.Equal(new Color32(0, 0, 255, 255), pixels[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[3]);
        Assert.Equal(0, pixels[5].A);
    }

    [Fact]
    public void AJpegDecodesToo()
    {
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Convert.FromBase64String(GradientJpeg)));
        Assert.Equal((16, 8), (texture.Width, texture.Height));
        // Rows come bottom first.
        var top = texture.GetPixel(8, 7);
        var bottom = texture.GetPixel(8, 0);
        // The bounds are loose because JPEG is lossy and blends neighbouring rows of the gradient.
        Assert.True(top.R > 0.7f && top.B < 0.4f, $"top {top}");
        Assert.True(bottom.B > 0.7f && bottom.R < 0.4f, $"bottom {bottom}");
    }

    [Fact]
    public void TheDecodersComplaintsReachTheEngineLog()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        Application.LogMessageReceived += (message, _, type) => { if (type == LogType.Warning) warnings.Add(message); };

        // A PNG signature and a first chunk length of 13 with nothing after it: recognisable as
        // PNG, but cut off before any header.
        Assert.False(new Texture2D(1, 1).LoadImage([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13]));

        Assert.Contains(warnings, w => w.StartsWith("Raylib: IMAGE", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16 })]
    public void DataThatIsNoPngOrJpegIsRefusedAndTheTextureKept(byte[] data)
    {
        // The odd size and one marked pixel would expose a refused load that had already resized
        // or cleared the texture.
        var texture = new Texture2D(2, 3);
        texture.SetPixel(1, 1, Color.Red);
        Assert.False(texture.LoadImage(data));
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(1, 1));
    }

}

/// <summary>Writes RGBA images as PNG files, for decode tests.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, Func<int, int, Color32> pixelAtTopLeft)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with its filter type; 0 means the bytes follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var c = pixelAtTopLeft(x, y);
                raw.Write([c.R, c.G, c.B, c.A]);
            }
        }
        var compressed = new MemoryStream();
        // Disposing the ZLibStream writes the last block and the checksum, so it must close before
        // compressed is read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 6, RGBA. The last three header bytes stay 0:
        // standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. IEND thus has
    /// length 0 and a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(t);
        s.Write(data);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc([.. t, .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// CRC-32 worked out bit by bit, lowest bit first; the register starts as all ones and is
    /// inverted at the end, as PNG requires.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}

