using System.Buffers.Binary;

namespace Engine.Raylib.Tests.Fonts;

/// <summary>
/// A TrueType face of three glyphs made from the format's description: glyph 0 empty, glyph 1 a square outline
/// ('A'), glyph 2 a composite of glyph 1 ('B'); ascender 800, descender −200, short 'loca', a format 4 'cmap'.
/// Tests change single fields of it through <see cref="Record"/> and the table offsets.
/// </summary>
internal static class TinyFace
{
    public static readonly string[] Tags = ["cmap", "glyf", "head", "hhea", "hmtx", "loca", "maxp"];

    public static byte[] Build()
    {
        var tables = new Dictionary<string, byte[]>
        {
            ["cmap"] = Cmap(),
            ["glyf"] = Glyf(),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Hmtx(),
            ["loca"] = Loca(),
            ["maxp"] = Maxp(),
        };
        int offset = 12 + 16 * Tags.Length;
        var file = new List<byte>(new byte[offset]);
        var header = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)Tags.Length);
        for (int i = 0; i < Tags.Length; i++)
        {
            var body = tables[Tags[i]];
            int record = 12 + 16 * i;
            for (int c = 0; c < 4; c++) header[record + c] = (byte)Tags[i][c];
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(record + 8), (uint)file.Count);
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(record + 12), (uint)body.Length);
            file.AddRange(body);
            while (file.Count % 4 != 0) file.Add(0);
        }
        var bytes = file.ToArray();
        header.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>Where the table record of the tag starts.</summary>
    public static int Record(byte[] file, string tag)
    {
        for (int i = 0; i < Tags.Length; i++)
            if (System.Text.Encoding.ASCII.GetString(file, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new ArgumentException(tag);
    }

    /// <summary>Where the table of the tag starts.</summary>
    public static int Table(byte[] file, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(Record(file, tag) + 8));

    public static void U16(byte[] file, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(at), (ushort)value);

    public static void U32(byte[] file, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), value);

    // Glyph 1 takes 34 bytes (header 10, contour end 2, instruction length 2, flags 4, x 8, y 8); glyph 2 follows.
    private static byte[] Glyf()
    {
        var g = new byte[GlyfLength];
        var s = g.AsSpan();
        // Glyph 1: one contour of four on-curve points with two-byte coordinates, box (100, 0)–(500, 700).
        BinaryPrimitives.WriteInt16BigEndian(s, 1);
        Box(s[2..], 100, 0, 500, 700);
        BinaryPrimitives.WriteUInt16BigEndian(s[10..], 3); // the contour ends at point 3
        BinaryPrimitives.WriteUInt16BigEndian(s[12..], 0); // no instructions
        s[14] = s[15] = s[16] = s[17] = 0x01; // on curve, x and y as signed 16-bit deltas
        short[] dx = [100, 0, 400, 0], dy = [0, 700, 0, -700];
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteInt16BigEndian(s[(18 + 2 * i)..], dx[i]);
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteInt16BigEndian(s[(26 + 2 * i)..], dy[i]);
        // Glyph 2: one component, glyph 1 at (0, 0), byte arguments that are x and y offsets.
        var c = s[CompositeStart..];
        BinaryPrimitives.WriteInt16BigEndian(c, -1);
        Box(c[2..], 100, 0, 500, 700);
        BinaryPrimitives.WriteUInt16BigEndian(c[10..], 0x0002);
        BinaryPrimitives.WriteUInt16BigEndian(c[12..], 1);
        return g;
    }

    /// <summary>Where glyph 2 (the composite) starts in 'glyf', and the table's length.</summary>
    public const int CompositeStart = 34, GlyfLength = 34 + 16;

    private static void Box(Span<byte> at, short xMin, short yMin, short xMax, short yMax)
    {
        BinaryPrimitives.WriteInt16BigEndian(at, xMin);
        BinaryPrimitives.WriteInt16BigEndian(at[2..], yMin);
        BinaryPrimitives.WriteInt16BigEndian(at[4..], xMax);
        BinaryPrimitives.WriteInt16BigEndian(at[6..], yMax);
    }

    private static byte[] Loca()
    {
        var l = new byte[8];
        BinaryPrimitives.WriteUInt16BigEndian(l, 0);
        BinaryPrimitives.WriteUInt16BigEndian(l.AsSpan(2), 0);
        BinaryPrimitives.WriteUInt16BigEndian(l.AsSpan(4), CompositeStart / 2);
        BinaryPrimitives.WriteUInt16BigEndian(l.AsSpan(6), GlyfLength / 2);
        return l;
    }

    private static byte[] Head()
    {
        var h = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(18), 1000);
        Box(h.AsSpan(36), 100, 0, 500, 700);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(50), 0); // short offsets in 'loca'
        return h;
    }

    private static byte[] Hhea()
    {
        var h = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(10), 600);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(34), 3); // a long metric for each glyph
        return h;
    }

    private static byte[] Hmtx()
    {
        var m = new byte[12];
        for (int g = 0; g < 3; g++) BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(4 * g), 600);
        return m;
    }

    private static byte[] Maxp()
    {
        var m = new byte[32];
        BinaryPrimitives.WriteUInt32BigEndian(m, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(4), 3); // glyphs
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(6), 4); // points
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(8), 1); // contours
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(10), 4); // composite points
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(12), 1); // composite contours
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(14), 2); // zones
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(28), 1); // component elements
        BinaryPrimitives.WriteUInt16BigEndian(m.AsSpan(30), 1); // component depth
        return m;
    }

    /// <summary>Where the format 4 subtable starts in 'cmap'.</summary>
    public const int Subtable = 12;

    // Two segments: 'A'–'B' to glyphs 1–2 by a delta, and the closing 0xFFFF segment.
    private static byte[] Cmap()
    {
        var c = new byte[Subtable + 32];
        var s = c.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], Subtable);
        var t = s[Subtable..];
        ushort[] fields = [4, 32, 0, 4, 4, 1, 0, 0x42, 0xFFFF, 0, 0x41, 0xFFFF, unchecked((ushort)(1 - 0x41)), 1, 0, 0];
        for (int i = 0; i < fields.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(t[(2 * i)..], fields[i]);
        return c;
    }
}
