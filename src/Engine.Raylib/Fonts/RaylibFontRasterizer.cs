using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibHost.Fonts;

/// <summary>Glyph rendering through Raylib's TrueType rasterizer. Needs the native library but no window.</summary>
public sealed class RaylibFontRasterizer : IFontRasterizer
{
    /// <summary>
    /// The largest pixel height rendered (a larger one renders no glyphs); a checked face's largest glyph is then at
    /// most 8 × 512 pixels a side.
    /// </summary>
    public const int MaxPixelSize = 512;

    /// <summary>The most bitmap pixels one call of the rasterizer holds at once, all glyphs of the call together.</summary>
    public const long MaxPixelsPerCall = 16L * 1024 * 1024;

    public IFontFace Open(ReadOnlyMemory<byte> trueType)
    {
        var bytes = trueType.ToArray();
        return new Face(bytes, TrueTypeFile.Read(bytes));
    }

    private sealed unsafe class Face(byte[] file, TrueTypeFile info) : IFontFace
    {
        public IReadOnlyList<GlyphBitmap> Render(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
            if (pixelSize > MaxPixelSize) return []; // the face has no glyphs that large
            var present = new List<int>(codepoints.Length);
            foreach (int cp in codepoints)
                if (info.HasGlyph(cp)) present.Add(cp);
            var result = new List<GlyphBitmap>(present.Count);
            if (present.Count == 0) return result;
            int ascent = info.AscentPixels(pixelSize);
            // The rasterizer holds every bitmap of a call at once: calls are cut so that their bitmaps stay bounded.
            int batch = (int)Math.Clamp(MaxPixelsPerCall / Math.Max(1, info.LargestGlyphPixels(pixelSize)), 1, present.Count);
            for (int from = 0; from < present.Count; from += batch)
            {
                int count = Math.Min(batch, present.Count - from);
                GlyphInfo* glyphs;
                fixed (byte* data = file)
                fixed (int* cps = CollectionsMarshal.AsSpan(present).Slice(from, count))
                    glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, cps, count, FontType.Default);
                if (glyphs == null) continue;
                try
                {
                    for (int i = 0; i < count; i++)
                        result.Add(ToBitmap(glyphs[i], ascent));
                }
                finally
                {
                    Raylib.UnloadFontData(glyphs, count);
                }
            }
            return result;
        }

        // Raylib measures offsetY down from the top of the ascent; the engine wants y up from the baseline.
        private static GlyphBitmap ToBitmap(GlyphInfo g, int ascent)
        {
            var image = g.Image;
            int w = image.Width, h = image.Height;
            byte[] coverage = [];
            if (image.Data != null && w > 0 && h > 0)
            {
                int stride = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1;
                int offset = stride - 1; // grey+alpha images keep the coverage in the second byte
                var source = new ReadOnlySpan<byte>(image.Data, w * h * stride);
                coverage = new byte[w * h];
                bool blank = true;
                for (int p = 0; p < coverage.Length; p++)
                {
                    coverage[p] = source[p * stride + offset];
                    blank &= coverage[p] == 0;
                }
                if (blank) { coverage = []; w = h = 0; }
            }
            else w = h = 0;
            int maxY = w == 0 ? 0 : ascent - g.OffsetY;
            return new GlyphBitmap(g.Value, g.AdvanceX, w == 0 ? 0 : g.OffsetX, maxY, w, h, coverage);
        }

        public void Dispose() { }
    }
}
