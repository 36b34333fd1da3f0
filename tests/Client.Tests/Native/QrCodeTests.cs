/*
 * Compares the pictures made by QrCodeTools, pixel by pixel, with a matrix encoded here directly
 * through QRCoder. The encoded data is built once and shared, and ExpectedDark turns it into the
 * answer for a single pixel, so the tests repeat the tool's layout arithmetic instead of relying
 * on it. Border, icon, sprite, size limits and character set are checked on top of that plain
 * picture. xUnit builds a new instance for each test, so settings changed on one QrCodeTools do
 * not reach the next test.
 */
using Client.Native;
using Client.Tests.Shell;
using Engine;
using Engine.Rendering;
using QRCoder;

namespace Client.Tests.Native;

public sealed class QrCodeTests : IDisposable
{
    private const string Content = "https://qorpoker.example/invite?code=Ünïcödé-42";

    private static readonly Color32 dark = new(0, 0, 0, 255), light = new(255, 255, 255, 255), red = new(255, 0, 0, 255), blue = new(0, 0, 255, 255);

    /// <summary>
    /// Level M and forced UTF-8 have to match what the tool uses. Another level or encoding gives
    /// other modules, and the pixel comparisons would fail although the drawing is right.
    /// </summary>
    private static readonly Lazy<QRCodeData> encoded = new(() =>
    {
        using var generator = new QRCodeGenerator();
        return generator.CreateQrCode(Content, QRCodeGenerator.ECCLevel.M, forceUtf8: true);
    });

    private readonly TestEngine engine = new();
    private readonly QrCodeTools tools = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Whether pixel (x, y) shows a dark module: the encoder's matrix without its own quiet zone, one module of
    /// margin around it, scaled by the whole number that fits and centred; matrix row r on texture row r.
    /// </summary>
    private static bool ExpectedDark(int x, int y, int width, int height)
    {
        var code = encoded.Value;
        // The encoder's matrix carries its own quiet zone, so own is the offset of the first real
        // module. A version 4 code has size 17 + 16 = 33, and n = 35 with the one-module margin on
        // both sides.
        int size = 17 + 4 * code.Version, own = (code.ModuleMatrix.Count - size) / 2, n = size + 2;
        // Integer division keeps modules whole and leaves the rest as light edge: with n = 35 and
        // 200 pixels, k = 5, the code takes 175 and left is 12. Both sides must be at least n, or
        // k is 0 and the next line divides by zero.
        int k = Math.Min(width / n, height / n), left = (width - n * k) / 2, top = (height - n * k) / 2;
        int mx = (x - left) / k - 1, my = (y - top) / k - 1;
        // The range checks come before the matrix lookup and short-circuit it, so margin and edge
        // pixels count as light without indexing outside the matrix.
        return x >= left && y >= top && mx >= 0 && my >= 0 && mx < size && my < size && code.ModuleMatrix[own + my][own + mx];
    }

    [Fact]
    public void WithoutBorderOrIconEveryPixelIsTheModuleOfTheEncodersMatrixDrawnFromTheBottomUp()
    {
        var texture = tools.CreateTexture2D(200, 200, null, Content);

        var pixels = texture.GetPixels32();
        int darkCount = 0;
        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
            {
                bool expected = ExpectedDark(x, y, 200, 200);
                darkCount += expected ? 1 : 0;
                Assert.Equal(expected ? dark : light, pixels[y * 200 + x]);
            }
        // Guards against an empty comparison: the loop would also pass if the matrix and the
        // picture were both all light. Between 8000 and 24000 of the 40000 pixels must be dark.
        Assert.InRange(darkCount, 200 * 200 / 5, 200 * 200 * 3 / 5);
    }

    [Fact]
    public void TheBorderBandIsOnePixelWiderOnTheLowSidesAndAChangedWidthAppliesToLaterPictures()
    {
        tools.BorderColor = red;
        // A colour alone draws nothing; the band appears once a width is set.
        Assert.DoesNotContain(red, tools.CreateTexture2D(200, 200, null, Content).GetPixels32());

        tools.BorderWidth = 3;
        var pixels = tools.CreateTexture2D(200, 200, null, Content).GetPixels32();

        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
            {
                // With width 3 the low sides cover 0 to 3, four pixels, and the high sides 197 to
                // 199, three pixels.
                bool border = x <= 3 || x >= 197 || y <= 3 || y >= 197;
                Assert.Equal(border, pixels[y * 200 + x] == red);
                Assert.Equal(border, tools.IsBorderArea(x, y, 200, 200));
            }
    }

    [Fact]
    public void TheIconIsScaledToAFifthAndFillsItsInclusiveSquareWithTransparentPixelsShowingLight()
    {
        // Left half transparent, right half opaque blue.
        var icon = new Texture2D(64, 64);
        var iconPixels = new Color32[64 * 64];
        // i % 64 is the column. The transparent half is given a green colour so that a tool that
        // ignored alpha would show green instead of light.
        for (int i = 0; i < iconPixels.Length; i++)
            iconPixels[i] = i % 64 < 32 ? new Color32(0, 255, 0, 0) : blue;
        icon.SetPixels32(iconPixels);

        var pixels = tools.CreateTexture2D(200, 200, icon, Content).GetPixels32();

        for (int y = 0; y < 200; y++)
            for (int x = 0; x < 200; x++)
            {
                var pixel = pixels[y * 200 + x];
                // A fifth of 200 is 40, centred from 80 to 120 with both ends included, so 41
                // pixels a side. The icon's halves meet at x = 100.
                if (x is >= 80 and <= 120 && y is >= 80 and <= 120)
                    Assert.Equal(x < 100 ? light : blue, pixel);
                else
                    Assert.Equal(ExpectedDark(x, y, 200, 200) ? dark : light, pixel);
            }
        Assert.False(tools.IsIconArea(80, 80, 200, 200, null, out var none));
        Assert.Equal(new Color(0, 0, 0, 0), none);
    }

    [Fact]
    public void TheSpriteCoversTheWholeTextureFromItsBottomLeftCorner()
    {
        var sprite = tools.CreateSprite(120, 90, null, "short")!;

        Assert.Equal((120, 90), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 120, 90), sprite.Rect);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
    }

    [Theory]
    [InlineData(20, 20, "hello")]
    [InlineData(200, 10, "hello")]
    [InlineData(100, 100, null)]
    public void ContentThatDoesNotFitRaisesAnArgumentErrorAndMakesNoTexture(int width, int height, string? repeat)
    {
        string content = repeat ?? new string('x', 1500);

        Assert.ThrowsAny<ArgumentException>(() => tools.CreateTexture2D(width, height, null, content));
    }

    [Fact]
    public void TheCharacterSetIsUtf8AndAnUnknownOneIsRefused()
    {
        Assert.Equal("UTF-8", QrCodeTools.Instance().CharacterSet);
        Assert.Same(QrCodeTools.Instance(), QrCodeTools.Instance());

        // Set on this test's own instance, not on the shared one. The setter accepts the name, and
        // the error comes when a picture is made.
        tools.CharacterSet = "EBCDIC";

        Assert.Throws<ArgumentException>(() => tools.CreateTexture2D(100, 100, null, "x"));
    }
}
