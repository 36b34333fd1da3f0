/*
 * Checks the font code against a real installed face, from the parsed metrics through rendered
 * glyph bitmaps to the character texture of a Font. The metrics test calls TrueTypeFile directly,
 * while the others go through RaylibFontRasterizer.Open. Expected sizes are ranges of pixels,
 * since rounding and smoothing shift edges slightly.
 */
using Engine.RaylibHost.Fonts;

namespace Engine.Raylib.Tests.Fonts;

public class RaylibFontRasterizerTests
{
    /// <summary>
    /// The tests read this path without looking for it first, so on a machine that lacks the file
    /// they fail rather than skip.
    /// </summary>
    internal const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void ReadsTheVerticalMetricsOfTheFace()
    {
        var metrics = TrueTypeFile.Read(File.ReadAllBytes(DejaVuSans));
        Assert.True(metrics.Ascender > 0 && metrics.Descender < 0);
        // The pixel size spans descender to ascender, so the ascent is the larger share of it.
        Assert.InRange(metrics.AscentPixels(32), 24, 26);
        // U+1D538 does not fit in 16 bits, so finding it takes a character map that reaches beyond
        // 0xFFFF.
        Assert.True(metrics.HasGlyph('A') && metrics.HasGlyph(0x20AC) && metrics.HasGlyph(0x1D538));
        Assert.False(metrics.HasGlyph(0x4E2D) || metrics.HasGlyph(0x10FFFF));
    }

    /// <summary>
    /// No bytes, an unknown version, and the valid version 0x00010000 with a directory of zero
    /// tables: a correct first field alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void RefusesFilesThatAreNotTrueType(byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => new RaylibFontRasterizer().Open(file));
    }

    [Fact]
    public void GlyphsSitOnTheBaselineWithYUp()
    {
        using var face = new RaylibFontRasterizer().Open(File.ReadAllBytes(DejaVuSans));
        var glyphs = face.Render(new[] { 'A', 'g', ' ' }.Select(c => (int)c).ToArray(), 32);

        var a = glyphs.Single(g => g.Codepoint == 'A');
        var g = glyphs.Single(g => g.Codepoint == 'g');
        var space = glyphs.Single(g => g.Codepoint == ' ');
        // A capital stands on the baseline; a g hangs below it.
        Assert.InRange(a.MaxY, 20, 25);
        // With y up, MaxY is the top edge and MaxY minus Height the bottom one, here within a
        // pixel of the baseline at 0.
        Assert.InRange(a.MaxY - a.Height, -1, 1);
        Assert.True(g.MaxY - g.Height < -4);
        // Coverage holds one byte for each pixel, with no padding between rows.
        Assert.Equal(a.Width * a.Height, a.Coverage.Length);
        Assert.Contains(a.Coverage, b => b > 200);
        Assert.True(space.Advance > 0);
        // A space is still returned, because its advance moves the pen, but it has no bitmap.
        Assert.Equal(0, space.Width);
        Assert.Empty(space.Coverage);
    }

    [Fact]
    public void LeavesOutCodePointsTheFaceLacks()
    {
        using var face = new RaylibFontRasterizer().Open(File.ReadAllBytes(DejaVuSans));
        var glyphs = face.Render([0x4E2D, 'x'], 20);
        Assert.Equal(['x'], glyphs.Select(g => g.Codepoint));
    }

    [Fact]
    public void AFreshFontRebuildsOnceForAgAt32PixelsAndNotAgainForTheSameText()
    {
        var rasterizer = new RaylibFontRasterizer();
        var font = new Engine.Rendering.Font("DejaVu Sans", rasterizer.Open(File.ReadAllBytes(DejaVuSans)));
        int rebuilt = 0;
        // The event is static and reports whichever font was rebuilt, so the handler counts only
        // this one.
        Engine.Rendering.Font.TextureRebuilt += f => { if (ReferenceEquals(f, font)) rebuilt++; };

        font.RequestCharactersInTexture("Ag", 32);
        Assert.Equal(1, rebuilt);
        font.RequestCharactersInTexture("Ag", 32);
        // Both characters are already in the texture at this size, so the second request must
        // leave the count at 1.
        Assert.Equal(1, rebuilt);

        Assert.True(font.GetCharacterInfo('A', out var a, 32));
        Assert.True(font.GetCharacterInfo('g', out var g, 32));
        Assert.True(a.MinY >= -1 && a.MaxY > 20 && a.Advance > 15);
        Assert.True(g.MinY < -4, "a g reaches below the baseline");
        // The texture's v coordinate grows towards the top of the glyph, as y does.
        Assert.True(a.UvTopRight.X > a.UvBottomLeft.X && a.UvTopRight.Y > a.UvBottomLeft.Y);
    }
}
