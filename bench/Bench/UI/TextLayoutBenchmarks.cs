using System.Numerics;
using BenchmarkDotNet.Attributes;
using Client.UI.Controls;
using Engine;
using Engine.Rendering;

namespace Bench.UI;

/// <summary>
/// The text engine on a 300-character text with colour and size tags, on a bitmap font and on an engine font
/// (a face with fixed metrics, so that the figures measure the layout and not a rasterizer): wrapping into a
/// 400-pixel region, measuring, and printing into lists that keep their capacity. After warm-up only
/// <c>Wrap</c>'s result text should allocate.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    [Params(false, true)]
    public bool EngineFont;

    private HeadlessHost host = null!;
    private string text = null!;
    private readonly List<Vector3> verts = new(4096);
    private readonly List<Vector2> uvs = new(4096);
    private readonly List<Color> cols = new(4096);

    private sealed class FixedFace : IFontFace
    {
        public IReadOnlyList<GlyphBitmap> Render(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            var list = new List<GlyphBitmap>();
            int w = pixelSize * 6 / 16, h = pixelSize * 13 / 16;
            foreach (int cp in codepoints) list.Add(new GlyphBitmap(cp, pixelSize / 2, 1, pixelSize * 10 / 16, w, h, new byte[w * h]));
            return list;
        }

        public void Dispose() { }
    }

    /// <summary>A bitmap font of the printable ASCII glyphs, 10 pixels apart, on a blank texture.</summary>
    internal static TarnFont BitmapFont()
    {
        var font = new TarnFont { Name = "bench" };
        var set = new BMFont { mSize = 16, mBase = 12, mWidth = 256, mHeight = 256 };
        for (int c = 32; c < 127; c++)
            set.mSaved.Add(new BMGlyph { index = c, x = c % 16 * 16, y = c / 16 * 16, width = 8, height = 12, offsetX = 1, offsetY = 2, advance = 10 });
        set.GetGlyph('V')!.SetKerning('A', -2);
        font.SetGlyphSet(set);
        font.SetMaterial(new Material(Shader.Find(ShaderCatalog.UiText)!) { MainTexture = new Texture2D(256, 256) });
        return font;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var words = "The [FF8800]quick[-] brown fox [size=24]jumps[/size] over the [b]lazy[/b] dog AV and [00FF00]keeps[-] running [size=12]far[/size] away. ";
        while (words.Length < 300) words += words;
        text = words[..300];
        if (EngineFont)
        {
            TarnText.textFont = null;
            TarnText.engineFont = new Font("bench", new FixedFace());
        }
        else
        {
            TarnText.textFont = BitmapFont();
            TarnText.engineFont = null;
        }
        TarnText.fontSize = 16;
        TarnText.sizeTagBase = 16;
        TarnText.encoding = true;
        TarnText.regionWidth = 400;
        TarnText.regionHeight = 1000;
        TarnText.rectWidth = 400;
        TarnText.alignment = Alignment.Left;
        TarnText.Update();
        TarnText.Wrap(text, out text);
        PrintGlyphs();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public string Wrap()
    {
        TarnText.Wrap(text, out var wrapped);
        return wrapped;
    }

    [Benchmark]
    public Vector2 MeasureText() => TarnText.MeasureText(text);

    [Benchmark]
    public int PrintGlyphs()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        TarnText.PrintGlyphs(text, verts, uvs, cols);
        return verts.Count;
    }
}
