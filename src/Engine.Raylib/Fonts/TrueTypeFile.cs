using System.Buffers.Binary;

namespace Engine.RaylibHost.Fonts;

/// <summary>
/// What the rasterizer does not tell about a TrueType face, read from the file itself: the vertical metrics of its
/// 'hhea' table and which code points its 'cmap' table maps to a glyph. A file is read only once it passed the
/// checks that make it safe to hand to the rasterizer.
/// </summary>
internal sealed class TrueTypeFile
{
    private readonly byte[] file;
    private readonly int cmapSubtable;

    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>The largest glyph box and advance of the face, in font units, as the checks found them.</summary>
    public TrueTypeFaceCheck.Extents Extents { get; private init; }

    /// <summary>The size in pixels of the largest glyph bitmap at a pixel height, with a pixel of rounding on each side.</summary>
    public long LargestGlyphPixels(int pixelSize)
    {
        double scale = pixelSize / (double)(Ascender - Descender);
        long width = (long)Math.Ceiling(Extents.GlyphWidth * scale) + 2;
        long height = (long)Math.Ceiling(Extents.GlyphHeight * scale) + 2;
        // A space becomes a blank bitmap of its advance by the pixel height.
        long space = ((long)Math.Ceiling(Extents.Advance * scale) + 1) * pixelSize;
        return Math.Max(width * height, space);
    }

    private TrueTypeFile(byte[] file, int ascender, int descender, int cmapSubtable)
    {
        this.file = file;
        Ascender = ascender;
        Descender = descender;
        this.cmapSubtable = cmapSubtable;
    }

    /// <summary>Ascent in whole pixels at a pixel height measured from descender to ascender, rounded as the rasterizer does.</summary>
    public int AscentPixels(int pixelSize) => (int)(Ascender * (pixelSize / (float)(Ascender - Descender)));

    public static TrueTypeFile Read(byte[] file)
    {
        var data = file.AsSpan();
        if (data.Length < 12) throw Bad("too short");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u /* 'true' */))
            throw Bad("unknown version tag");
        int hhea = Table(data, 0x68686561u /* 'hhea' */, 10);
        int cmap = Table(data, 0x636D6170u /* 'cmap' */, 4);
        int ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        if (ascender <= descender) throw Bad("ascender not above descender");
        var extents = TrueTypeFaceCheck.Check(data, ascender, descender);
        return new TrueTypeFile(file, ascender, descender, UnicodeSubtable(data, cmap)) { Extents = extents };
    }

    /// <summary>True when the face maps the code point to a glyph other than the missing-glyph box.</summary>
    public bool HasGlyph(int codepoint)
    {
        var data = file.AsSpan();
        int format = U16(data, cmapSubtable);
        if (format == 12)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(data[(cmapSubtable + 12)..]);
            for (uint i = 0, at = (uint)cmapSubtable + 16; i < groups && at + 12 <= data.Length; i++, at += 12)
            {
                uint start = BinaryPrimitives.ReadUInt32BigEndian(data[(int)at..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(at + 4)..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(data[(int)(at + 8)..]);
                if ((uint)codepoint >= start && (uint)codepoint <= end) return glyph + ((uint)codepoint - start) != 0;
            }
            return false;
        }
        // Format 4: segments of 16-bit code points.
        if (codepoint > 0xFFFF) return false;
        int segX2 = U16(data, cmapSubtable + 6);
        int ends = cmapSubtable + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            if (codepoint > U16(data, ends + s)) continue;
            int start = U16(data, starts + s);
            if (codepoint < start) return false;
            int delta = U16(data, deltas + s), rangeOffset = U16(data, offsets + s);
            if (rangeOffset == 0) return ((codepoint + delta) & 0xFFFF) != 0;
            int at = offsets + s + rangeOffset + (codepoint - start) * 2;
            if (at + 2 > data.Length) return false;
            int glyph = U16(data, at);
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }

    private static int Table(ReadOnlySpan<byte> data, uint tag, int minLength)
    {
        int tables = U16(data, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (record + 16 > data.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(data[record..]) != tag) continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            if (offset + minLength > data.Length) break;
            return (int)offset;
        }
        throw Bad($"no '{(char)(tag >> 24)}{(char)(tag >> 16 & 0xFF)}{(char)(tag >> 8 & 0xFF)}{(char)(tag & 0xFF)}' table");
    }

    // Prefers a full-repertoire Unicode subtable (format 12) over a basic-plane one (format 4).
    private static int UnicodeSubtable(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2), best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            if (record + 8 > data.Length) break;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            long offset = cmap + (long)BinaryPrimitives.ReadUInt32BigEndian(data[(record + 4)..]);
            if (!unicode || offset + 16 > data.Length) continue;
            int format = U16(data, (int)offset);
            if (format is 4 or 12 && format > bestFormat) { best = (int)offset; bestFormat = format; }
        }
        return best >= 0 ? best : throw Bad("no Unicode character map");
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : 0;

    private static InvalidDataException Bad(string what) => new($"Not a usable TrueType file: {what}.");
}
