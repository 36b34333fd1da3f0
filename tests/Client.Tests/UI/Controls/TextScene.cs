using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Text;

/// <summary>
/// An engine font face with a fixed metrics table: at size 16 every glyph advances 8 and covers x 1..7 and
/// y −3..10 (so ')' gives the baseline round(10 + (16 − 10 − 3) / 2) = 12); other sizes scale linearly. It records
/// the sizes it was asked to render.
/// </summary>
internal sealed class ScriptedFace : IFontFace
{
    public readonly List<int> RenderedSizes = [];
    public readonly HashSet<int> Missing = [];
    /// <summary>Glyphs drawn with no height above the baseline (maxY 0).</summary>
    public readonly HashSet<int> Flat = [];

    public IReadOnlyList<GlyphBitmap> Render(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        RenderedSizes.Add(pixelSize);
        var list = new List<GlyphBitmap>();
        foreach (int cp in codepoints)
        {
            if (Missing.Contains(cp)) continue;
            int advance = Scale(8, pixelSize), minX = Scale(1, pixelSize), width = Scale(6, pixelSize);
            int maxY = Flat.Contains(cp) ? 0 : Scale(10, pixelSize), height = Flat.Contains(cp) ? Scale(3, pixelSize) : Scale(13, pixelSize);
            if (cp == ' ') width = height = 0;
            list.Add(new GlyphBitmap(cp, advance, minX, maxY, width, height, new byte[width * height]));
        }
        return list;
    }

    private static int Scale(int value, int size) => (int)MathF.Round(value * size / 16f);

    public void Dispose() { }
}

/// <summary>A label as the fonts see it, counting how often a font made it rebuild.</summary>
internal sealed class FakeLabel : IFontUser
{
    private ITextFont? font;
    public int resets;
    public readonly List<string> log;

    public FakeLabel(ITextFont? font, List<string>? log = null)
    {
        this.font = font;
        this.log = log ?? [];
    }

    public ITextFont? bitmapFont
    {
        get => font;
        set
        {
            if (value is null) resets++;
            font = value;
        }
    }
}

/// <summary>A headless engine for the text engine's tests, with the fixture fonts and the scripted engine font.</summary>
internal sealed class TextScene : IDisposable
{
    public readonly UiScene Ui = new();

    public TarnFont Font => TarnFont.Load("fonts/test")!;

    public TarnFont Packed => TarnFont.Load("fonts/test-packed")!;

    public List<string> Errors => Ui.Errors;

    /// <summary>Loads the text engine's settings for a bitmap font as a label would, with markup on.</summary>
    public TarnFont UseBitmap(TarnFont? font = null, bool encoding = true)
    {
        font ??= Font;
        TarnText.textFont = font;
        TarnText.engineFont = null;
        Defaults(encoding);
        TarnText.Update();
        return font;
    }

    public ScriptedFace UseEngine(ScriptedFace? face = null, bool encoding = true)
    {
        face ??= new ScriptedFace();
        TarnText.textFont = null;
        TarnText.engineFont = new Font("scripted", face);
        Defaults(encoding);
        TarnText.Update();
        return face;
    }

    private static void Defaults(bool encoding)
    {
        TarnText.fontSize = 16;
        TarnText.fontScale = 1f;
        TarnText.densityScale = 1f;
        TarnText.encoding = encoding;
        TarnText.symbolStyle = SymbolStyle.Normal;
        TarnText.tint = Color.White;
        TarnText.alignment = Alignment.Left;
    }

    public (List<Vector3> Verts, List<Vector2> Uvs, List<Color> Cols) Print(string text)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        TarnText.PrintGlyphs(text, verts, uvs, cols);
        return (verts, uvs, cols);
    }

    public void Dispose() => Ui.Dispose();
}
