using BenchmarkDotNet.Attributes;
using Engine.Rendering;

namespace Bench.Rendering;

/// <summary>
/// Glyph requests of a dynamic font: the repeated request a label makes on every fill (all glyphs known), and
/// reading the character info of a line of text.
/// </summary>
[MemoryDiagnoser]
public class FontRequestBenchmarks
{
    private const string Line = "Jackpot 1,250,000 credits - press SPIN to play again!";
    private Font font = null!;

    private sealed class BlockFace : IFontFace
    {
        public IReadOnlyList<GlyphBitmap> Render(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            var list = new List<GlyphBitmap>();
            foreach (int cp in codepoints)
                list.Add(new GlyphBitmap(cp, pixelSize / 2, 0, pixelSize, pixelSize / 2, pixelSize, new byte[pixelSize / 2 * pixelSize]));
            return list;
        }

        public void Dispose() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        font = new Font("blocks", new BlockFace());
        font.RequestCharactersInTexture(Line, 32);
    }

    [Benchmark]
    public void RequestKnownGlyphs() => font.RequestCharactersInTexture(Line, 32);

    [Benchmark]
    public int MeasureLine()
    {
        int width = 0;
        foreach (char c in Line)
            if (font.GetCharacterInfo(c, out var info, 32)) width += info.Advance;
        return width;
    }
}
