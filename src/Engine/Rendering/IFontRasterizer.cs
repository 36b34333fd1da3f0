namespace Engine.Rendering;

/// <summary>Turns TrueType font files into glyph bitmaps for dynamic fonts; the platform back end provides one.</summary>
public interface IFontRasterizer
{
    /// <summary>Opens a face from the bytes of a TrueType file; throws <see cref="InvalidDataException"/> on a file it cannot read.</summary>
    IFontFace Open(ReadOnlyMemory<byte> trueType);
}

/// <summary>One opened TrueType face.</summary>
public interface IFontFace : IDisposable
{
    /// <summary>
    /// Renders the given code points at a pixel size (the height from descender to ascender). Code points the face
    /// has no glyph for are left out of the result.
    /// </summary>
    IReadOnlyList<GlyphBitmap> Render(ReadOnlySpan<int> codepoints, int pixelSize);
}

/// <summary>
/// A rendered glyph: metrics in pixels relative to the pen position on the baseline (y up), and its coverage,
/// <see cref="Width"/> × <see cref="Height"/> bytes with the top row first. A blank glyph has no pixels.
/// </summary>
public sealed record GlyphBitmap(int Codepoint, int Advance, int MinX, int MaxY, int Width, int Height, byte[] Coverage);

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
