/*
 * Encodes textures to JPEG and PNG and decodes the bytes again with RaylibImageDecoder to compare
 * size and pixels. Quadrants supplies a picture of four flat colours for the lossy JPEG checks,
 * and Decode asserts that decoding succeeded before handing pixels back. Both textures and decoded
 * arrays run from the bottom row up, so the same index means the same pixel in each.
 */
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace Engine.Raylib.Tests.Graphics;

/// <summary>Encoded images read back through the window's own decoder, not through the encoder.</summary>
public class ImageEncodeTests
{
    private static readonly Color32 red = new(220, 30, 30), green = new(30, 200, 60), blue = new(40, 60, 210), white = new(250, 250, 250);

    /// <summary>32 × 32: bottom half red | green, top half blue | white (bottom row first, as textures keep them).</summary>
    private static Texture2D Quadrants()
    {
        var t = new Texture2D(32, 32) { Name = "quadrants" };
        var pixels = new Color32[32 * 32];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                pixels[y * 32 + x] = y < 16 ? (x < 16 ? red : green) : (x < 16 ? blue : white);
        t.SetPixels32(pixels);
        return t;
    }

    private static Color32[] Decode(byte[] file, out int width, out int height)
    {
        Assert.True(new RaylibImageDecoder().TryDecode(file, out width, out height, out var pixels));
        return pixels;
    }

    /// <summary>
    /// The allowed error per channel grows as quality falls, from 12 at quality 100 to 80 at
    /// quality 1.
    /// </summary>
    [Theory]
    [InlineData(100, 12)]
    [InlineData(75, 24)]
    [InlineData(1, 80)]
    public void AJpegDecodesToTheTexturesSizeAndRoughlyItsColours(int quality, int tolerance)
    {
        var jpeg = Quadrants().EncodeToJPG(quality);
        Assert.Equal([0xFF, 0xD8, 0xFF], jpeg[..3]);

        var pixels = Decode(jpeg, out int w, out int h);
        Assert.Equal((32, 32), (w, h));
        // The points are the middles of the four 16 × 16 squares, away from the edges where JPEG
        // mixes colours. For example (24, 8) is index 8 * 32 + 24 = 280, in the green square.
        foreach (var (x, y, expected) in new[] { (8, 8, red), (24, 8, green), (8, 24, blue), (24, 24, white) })
        {
            var c = pixels[y * 32 + x];
            Assert.True(Math.Abs(c.R - expected.R) <= tolerance && Math.Abs(c.G - expected.G) <= tolerance && Math.Abs(c.B - expected.B) <= tolerance,
                $"quality {quality} at ({x}, {y}): {c}, expected about {expected}");
        }
    }

    [Fact]
    public void AHigherQualityGivesALargerFileAndQualitiesOutsideTheRangeAreBroughtIntoIt()
    {
        var t = Quadrants();
        Assert.True(t.EncodeToJPG(100).Length > t.EncodeToJPG(1).Length);
        // Comparing whole files shows the clamping: -5 encodes as 1, and 1000 as 100.
        Assert.Equal(t.EncodeToJPG(1), t.EncodeToJPG(-5));
        Assert.Equal(t.EncodeToJPG(100), t.EncodeToJPG(1000));
    }

    [Fact]
    public void APngKeepsEveryPixelAndItsAlpha()
    {
        var t = new Texture2D(5, 3);
        // The largest factor gives 14 * 18 = 252, so no channel wraps. Pixel 0 has alpha 0 but
        // green 255, which shows that colour survives under full transparency.
        var pixels = Enumerable.Range(0, 15).Select(i => new Color32((byte)(i * 17), (byte)(255 - i * 9), (byte)(i * 3), (byte)(i * 18))).ToArray();
        t.SetPixels32(pixels);
        var png = t.EncodeToPNG();
        Assert.Equal(0x89, png[0]);
        Assert.Equal(pixels, Decode(png, out int w, out int h));
        Assert.Equal((5, 3), (w, h));
    }

    [Fact]
    public void ATextureThatIsNotReadableOrEmptyIsAClearError()
    {
        var gone = Quadrants();
        // After this call the pixels can no longer be read back, so both encoders must throw
        // instead of writing a file.
        gone.Apply(makeNoLongerReadable: true);
        Assert.Contains("not readable", Assert.Throws<InvalidOperationException>(() => gone.EncodeToJPG(80)).Message);
        Assert.Contains("not readable", Assert.Throws<InvalidOperationException>(() => gone.EncodeToPNG()).Message);
        Assert.Contains("no pixels", Assert.Throws<InvalidOperationException>(() => new Texture2D(0, 0).EncodeToJPG(80)).Message);
    }
}
