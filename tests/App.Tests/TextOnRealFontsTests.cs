/*
 * Checks glyph metrics, atlas coordinates, measuring and quad output against real font data
 * instead of fakes. The constructor sets up a headless host with the TrueType rasterizer, and each
 * test then loads its own font. TarnText keeps its settings in static members, so a test goes
 * through Load, which sets them all and calls Update, before it measures or prints.
 */
using System.Numerics;
using Client.UI.Controls;
using Engine;
using Engine.RaylibHost.Fonts;
using Engine.RaylibHost.Graphics;
using Engine.Rendering;

namespace App.Tests;

/// <summary>The text engine on the real fonts: the window's TrueType rasterizer over DejaVu Sans, and the sample content's bitmap font.</summary>
public sealed class TextOnRealFontsTests : IDisposable
{
    private const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly HeadlessHost host;

    public TextOnRealFontsTests()
    {
        Texture2D.Decoder ??= new RaylibImageDecoder();
        host = new HeadlessHost(new EngineOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        host.Context.Fonts = new RaylibFontRasterizer();
        Debug.Logger.WriteToConsole = false;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Puts every static setting these tests depend on into a known state; one of the two fonts is
    /// null, which selects the other kind. The huge region keeps Wrap from breaking lines, and
    /// Update comes last so that it works from the new values.
    /// </summary>
    private static void Load(ITextFont? bitmap, Font? engine)
    {
        TarnText.textFont = bitmap;
        TarnText.engineFont = engine;
        TarnText.fontSize = 32;
        TarnText.fontScale = 1f;
        TarnText.densityScale = 1f;
        TarnText.encoding = true;
        TarnText.symbolStyle = SymbolStyle.Normal;
        TarnText.regionWidth = TarnText.regionHeight = 1000000;
        TarnText.Update();
    }

    [Fact]
    public void TheEngineFontMeetsWhatTheTextEngineReliesOn()
    {
        var font = Font.Load(DejaVuSans)!;
        int rebuilds = 0;
        // The event is static and reports any font's rebuild, so only this font's are counted, and
        // the handler is removed in the finally block.
        void Count(Font f)
        {
            if (f == font) rebuilds++;
        }
        Font.TextureRebuilt += Count;
        try
        {
            font.RequestCharactersInTexture("Ag)", 32);
            Assert.Equal(1, rebuilds);
            // Both letters were in the first request at the same size, so asking again in another
            // order must leave the count at 1.
            font.RequestCharactersInTexture("gA", 32);
            Assert.Equal(1, rebuilds);

            // y grows up from the baseline: a capital's top is maxY and its bitmap height is maxY − minY.
            Assert.True(font.GetCharacterInfo('A', out var a, 32));
            Assert.InRange(a.MaxY, 20, 25);
            Assert.InRange(a.MinY, -1, 1);
            Assert.True(font.GetCharacterInfo('g', out var g, 32));
            Assert.True(g.MinY < 0);
            // The corners are in the engine's uv space (y up): the top edge has the larger v.
            Assert.True(a.UvTopLeft.Y > a.UvBottomLeft.Y);
            Assert.Equal(a.UvTopLeft.X, a.UvBottomLeft.X);
            Assert.True(a.UvTopRight.X > a.UvTopLeft.X);
            Assert.All([a.UvTopLeft, a.UvTopRight, a.UvBottomLeft, a.UvBottomRight], uv => Assert.InRange(uv.X, 0f, 1f));
        }
        finally
        {
            Font.TextureRebuilt -= Count;
        }
    }

    [Fact]
    public void TextOnTheEngineFontSitsBelowTheLineTop()
    {
        var font = Font.Load(DejaVuSans)!;
        Load(null, font);
        Assert.InRange(TarnText.dynamicBaseline, 20f, 27f);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        TarnText.PrintGlyphs("Ag", verts, uvs, cols);
        // Four vertices a glyph: two glyphs give 8.
        Assert.Equal(8, verts.Count);
        Assert.All(verts, v => Assert.InRange(v.Y, -40f, 1f));
        // With y growing up, the first vertex of a quad lies above the second.
        Assert.True(verts[0].Y > verts[1].Y);
        var size = TarnText.MeasureText("Ag");
        Assert.InRange(size.X, 30f, 50f);
        Assert.Equal(32f, size.Y);
        // The text fits the region, so Wrap reports success and returns it without a line break.
        Assert.True(TarnText.Wrap("Ag Ag", out var wrapped));
        Assert.Equal("Ag Ag", wrapped);
    }

    [Fact]
    public void TheSampleBitmapFontPrintsItsGlyphsAndSymbols()
    {
        var font = TarnFont.Load("fonts/sample")!;
        Assert.True(font.IsValid());
        Load(font, null);
        // Load left the size at 32, so a second Update is needed after the change to 16.
        TarnText.fontSize = 16;
        TarnText.Update();
        Assert.Equal(new Vector2(35, 16), TarnText.MeasureText("AB:)"));
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        TarnText.PrintGlyphs("AB:)", verts, uvs, null);
        // Twelve vertices are three quads: A, B and one symbol for the two characters of the
        // smiley.
        Assert.Equal(12, verts.Count);
        Assert.All(uvs, uv => Assert.InRange(uv.X, 0f, 1f));
    }
}
