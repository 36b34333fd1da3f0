/*
 * Check walks a face once, in an order where each step makes the next one's reads possible: the
 * table directory, the counts and limits, the glyph ranges from 'loca', each glyph's outline, the
 * composites and at last the character map. TrueTypeFile.Read calls it before it builds its
 * object, having made sure of 12 bytes of header and an ascender above the descender, which Check
 * relies on. Positions are absolute indexes into the file, held as Range values, and the first
 * broken rule ends the walk with an InvalidDataException. The Extents returned let the caller
 * estimate bitmap sizes.
 */
using System.Buffers.Binary;

namespace Engine.RaylibHost.Fonts;

/// <summary>
/// The checks a TrueType face passes before the native rasterizer reads it, which trusts every offset, count and
/// length it finds: the tables it reads lie inside the file, the counts of 'maxp' and 'hhea' fit the tables that
/// they count, every 'loca' offset lies inside 'glyf', every outline's contours, points, flags and coordinates lie
/// inside its glyph and within the limits 'maxp' states, composites refer to existing glyphs without a loop and
/// nest no deeper than 'maxp' allows, and the character map the rasterizer picks is whole. What passes is
/// rasterized in bounded time and memory.
/// </summary>
internal static class TrueTypeFaceCheck
{
    /// <summary>
    /// The largest glyph box or advance, in lines (ascender to descender, the unit the rasterizer scales by): a
    /// glyph larger than this would become a bitmap of many times the asked pixel size.
    /// </summary>
    public const int MaxGlyphExtentInLines = 8;

    /// <summary>The deepest nesting of composite glyphs followed, whatever 'maxp' states; the rasterizer recurses once per level.</summary>
    public const int MaxComponentDepth = 16;

    /// <summary>
    /// Tags are the four letters of a table name read as one big-endian number, so Find can compare
    /// them directly with U32.
    /// </summary>
    private const uint Head = 0x68656164, Hhea = 0x68686561, Maxp = 0x6D617870, Hmtx = 0x686D7478, Loca = 0x6C6F6361, Glyf = 0x676C7966, Cmap = 0x636D6170;
    private const uint Kern = 0x6B65726E, Gpos = 0x47504F53;

    /// <summary>The largest glyph box and advance of the face, in font units.</summary>
    public readonly record struct Extents(int GlyphWidth, int GlyphHeight, int Advance);

    /// <summary>
    /// Used for both tables and single glyphs; Start counts from the beginning of the file, not of
    /// the enclosing table.
    /// </summary>
    private readonly record struct Range(int Start, int Length)
    {
        /// <summary>
        /// Exclusive: the first position after the range, so a read of n bytes at a position fits
        /// when position + n &lt;= End.
        /// </summary>
        public int End => Start + Length;
    }

    /// <summary>Checks the face; throws <see cref="InvalidDataException"/> naming the first fault.</summary>
    public static Extents Check(ReadOnlySpan<byte> data, int ascender, int descender)
    {
        int tables = U16(data, 4);
        // The header takes 12 bytes and each record 16. Find reads records without a bounds check
        // of its own and depends on this one.
        if (12L + 16L * tables > data.Length) throw Bad($"the table directory of {tables} tables runs past the end of the file");
        // The minimum lengths cover the fixed fields read below without further checks, such as
        // the 'loca' format at byte 50 of 'head' and the metric count at byte 34 of 'hhea'. 'glyf'
        // may be empty, as in a face whose glyphs are all blank.
        var head = Table(data, tables, Head, 54);
        var hhea = Table(data, tables, Hhea, 36);
        var maxp = Table(data, tables, Maxp, 6);
        var hmtx = Table(data, tables, Hmtx, 4);
        var loca = Table(data, tables, Loca, 4);
        var glyf = Table(data, tables, Glyf, 0);
        var cmap = Table(data, tables, Cmap, 4);
        // The result is dropped on purpose: an absent table is fine, but one that is listed must
        // still lie inside the file.
        OptionalTable(data, tables, Kern);
        OptionalTable(data, tables, Gpos);

        int numGlyphs = U16(data, maxp.Start + 4);
        if (numGlyphs == 0) throw Bad("'maxp' counts no glyphs");
        // The 32 bytes must be established before the limits are read, since the last of them sits
        // at byte 30.
        if (U32(data, maxp.Start) != 0x00010000u || maxp.Length < 32) throw Bad("'maxp' is not the version that outline faces have");
        // A stated depth of 0 becomes 1, so a composite of plain outlines still passes, and a
        // stated 40 is cut to 16.
        var limits = new Limits(
            Points: U16(data, maxp.Start + 6), Contours: U16(data, maxp.Start + 8),
            CompositePoints: U16(data, maxp.Start + 10), CompositeContours: U16(data, maxp.Start + 12),
            Depth: Math.Min(MaxComponentDepth, Math.Max(1, U16(data, maxp.Start + 30))));

        int longMetrics = U16(data, hhea.Start + 34);
        if (longMetrics == 0) throw Bad("'hhea' counts no horizontal metrics");
        // A long metric takes 4 bytes and each remaining glyph 2. With 100 glyphs and 3 long
        // metrics that is 12 + 194 = 206 bytes. More metrics than glyphs is accepted; Math.Max
        // keeps the second term from going negative.
        long hmtxNeeded = 4L * longMetrics + 2L * Math.Max(0, numGlyphs - longMetrics);
        if (hmtxNeeded > hmtx.Length) throw Bad($"'hmtx' holds {hmtx.Length} bytes, fewer than the {hmtxNeeded} its counts need");

        int locaFormat = U16(data, head.Start + 50);
        if (locaFormat > 1) throw Bad($"'head' names the unknown 'loca' format {locaFormat}");
        // There is one entry more than there are glyphs, because a glyph ends where the next entry
        // starts. Three glyphs need 8 bytes in the short format and 16 in the long one.
        long locaNeeded = (numGlyphs + 1L) * (locaFormat == 0 ? 2 : 4);
        if (locaNeeded > loca.Length) throw Bad($"'loca' holds {loca.Length} bytes, fewer than the {locaNeeded} for {numGlyphs} glyphs");

        int line = ascender - descender;
        // An ascender of 800 and a descender of -200 make a line of 1000 units, so boxes and
        // advances may reach 8000.
        long maxExtent = (long)MaxGlyphExtentInLines * line;
        int advance = 0;
        // Only long metrics hold an advance, and glyphs after them share the last one, so this
        // finds the maximum for the whole face.
        for (int i = 0; i < Math.Min(longMetrics, numGlyphs); i++)
            advance = Math.Max(advance, U16(data, hmtx.Start + 4 * i));
        if (advance > maxExtent) throw Bad($"an advance of {advance} units is more than {MaxGlyphExtentInLines} lines of {line} units");

        var glyphs = new Range[numGlyphs];
        long previous = GlyphOffset(data, loca, locaFormat, 0);
        for (int g = 0; g < numGlyphs; g++)
        {
            long next = GlyphOffset(data, loca, locaFormat, g + 1);
            // Offsets may repeat, which makes an empty glyph, but not fall. The first offset needs
            // no test of its own: it cannot exceed the second, which is held within 'glyf'. The
            // casts to int below depend on this check.
            if (next < previous || next > glyf.Length) throw Bad($"the 'loca' entry of glyph {g + 1} lies outside 'glyf' or before its predecessor");
            glyphs[g] = new Range(glyf.Start + (int)previous, (int)(next - previous));
            previous = next;
        }

        int width = 0, height = 0;
        var outlines = new Outline[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            var glyph = glyphs[g];
            // A blank glyph leaves its entry in outlines null, which CheckComposites counts as
            // zero points and contours.
            if (glyph.Length == 0) continue;
            if (glyph.Length < 10) throw Bad($"glyph {g} is shorter than its header");
            int xMin = S16(data, glyph.Start + 2), yMin = S16(data, glyph.Start + 4), xMax = S16(data, glyph.Start + 6), yMax = S16(data, glyph.Start + 8);
            if (xMin > xMax || yMin > yMax) throw Bad($"glyph {g} has an inverted box");
            if (xMax - xMin > maxExtent || yMax - yMin > maxExtent)
                throw Bad($"glyph {g} spans {xMax - xMin} × {yMax - yMin} units, more than {MaxGlyphExtentInLines} lines of {line} units");
            width = Math.Max(width, xMax - xMin);
            height = Math.Max(height, yMax - yMin);
            outlines[g] = ReadOutline(data, glyph, g, numGlyphs, limits);
        }
        // Runs only after the loop, because a composite may refer to a glyph with a higher index.
        CheckComposites(outlines, limits);
        CheckCharacterMap(data, cmap);
        return new Extents(width, height, advance);
    }

    private readonly record struct Limits(int Points, int Contours, int CompositePoints, int CompositeContours, int Depth);

    /// <summary>A glyph's own outline: its points and contours, or the glyphs it is composed of.</summary>
    private sealed record Outline(int Points, int Contours, int[]? Components);

    private static Outline ReadOutline(ReadOnlySpan<byte> data, Range glyph, int g, int numGlyphs, Limits limits)
    {
        // The sign selects the form: positive is a plain outline with that many contours, zero has
        // no outline, and negative is a composite.
        int contours = S16(data, glyph.Start);
        int at = glyph.Start + 10, end = glyph.End;
        if (contours == 0) return new Outline(0, 0, null);
        if (contours > 0)
        {
            if (contours > limits.Contours) throw Bad($"glyph {g} has {contours} contours, more than the {limits.Contours} 'maxp' allows");
            // Two bytes per contour, plus the two of the instruction length that is read right
            // after them.
            if (at + 2L * contours + 2 > end) throw Bad($"glyph {g}'s contour ends run past the glyph");
            // Starting at -1 lets the first contour end at point 0. Ends must rise strictly, so
            // the last one gives the point count: ends 3 and 7 mean 8 points.
            int last = -1;
            for (int c = 0; c < contours; c++)
            {
                int endPoint = U16(data, at + 2 * c);
                if (endPoint <= last) throw Bad($"glyph {g}'s contour ends do not increase");
                last = endPoint;
            }
            int points = last + 1;
            if (points > limits.Points) throw Bad($"glyph {g} has {points} points, more than the {limits.Points} 'maxp' allows");
            at += 2 * contours;
            int instructions = U16(data, at);
            // This may step past the glyph's end. There is at least one point here, so the flag
            // loop's first test catches it before anything is read.
            at += 2 + instructions;
            // The flags, each possibly repeated, then the x and the y coordinates whose sizes the flags give.
            long coordinates = 0;
            for (int p = 0; p < points;)
            {
                if (at >= end) throw Bad($"glyph {g}'s point flags run past the glyph");
                int flag = data[at++];
                int count = 1;
                // Bit 8 says that the next byte holds how many more points share this flag.
                if ((flag & 8) != 0)
                {
                    if (at >= end) throw Bad($"glyph {g}'s point flags run past the glyph");
                    count += data[at++];
                }
                // A repeat that overshoots is cut to the points left: at point 6 of 8, a repeat
                // byte of 5 gives 6, cut to 2. Otherwise coordinates would be counted for points
                // that do not exist.
                count = Math.Min(count, points - p);
                // A short coordinate takes 1 byte; otherwise the second bit means unchanged and
                // takes none, and without it the coordinate takes 2. Flag 0x01 thus costs 4 bytes
                // a point, and 0x31 costs none.
                int x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                int y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                coordinates += (long)count * (x + y);
                p += count;
            }
            if (at + coordinates > end) throw Bad($"glyph {g}'s coordinates run past the glyph");
            return new Outline(points, contours, null);
        }
        var components = new List<int>();
        int flags;
        do
        {
            if (at + 4 > end) throw Bad($"glyph {g}'s components run past the glyph");
            flags = U16(data, at);
            int component = U16(data, at + 2);
            at += 4;
            if (component >= numGlyphs) throw Bad($"glyph {g} is made of glyph {component}, which the face does not have");
            // Without bit 2 the arguments are point numbers instead of x and y offsets.
            if ((flags & 2) == 0) throw Bad($"glyph {g} places a component by matching points, which is not supported");
            at += (flags & 1) != 0 ? 4 : 2;
            // The transform is one scale, two scales or a 2 × 2 matrix, at 2 bytes a value. Flags
            // 0x2B give 4 + 4 + 2 = 10 bytes for the component, and 0x20 in them announces
            // another.
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > end) throw Bad($"glyph {g}'s components run past the glyph");
            components.Add(component);
        }
        while ((flags & 0x20) != 0);
        // The totals stay zero here, since the parts may not have been read yet; CheckComposites
        // adds them up.
        return new Outline(0, 0, [.. components]);
    }

    /// <summary>Follows every composite down to its outlines: no loop, no deeper than allowed, no more points than allowed.</summary>
    private static void CheckComposites(Outline?[] outlines, Limits limits)
    {
        // A finished glyph keeps its totals in the arrays below, so one shared by many composites
        // is expanded once. Meeting a glyph that is still on the path means a loop.
        var state = new byte[outlines.Length]; // 0 not seen, 1 on the path, 2 done
        var points = new long[outlines.Length];
        var contours = new long[outlines.Length];
        var depth = new int[outlines.Length];
        for (int g = 0; g < outlines.Length; g++)
            if (outlines[g] is { Components: not null }) Expand(g, 0);

        void Expand(int g, int level)
        {
            if (state[g] == 2) return;
            if (state[g] == 1) throw Bad($"glyph {g} is made of itself");
            var outline = outlines[g];
            if (outline?.Components is not { } components)
            {
                points[g] = outline?.Points ?? 0;
                contours[g] = outline?.Contours ?? 0;
                state[g] = 2;
                return;
            }
            // Tested before descending, which bounds the recursion of Expand itself, even on a
            // long loop that has not yet come back to its start.
            if (level >= limits.Depth) throw Bad($"glyph {g}'s components nest deeper than {limits.Depth} levels");
            state[g] = 1;
            long p = 0, c = 0;
            int d = 0;
            foreach (int component in components)
            {
                Expand(component, level + 1);
                p += points[component];
                c += contours[component];
                d = Math.Max(d, depth[component]);
                // A part counts each time it is used: a 40-point glyph placed twice adds 80.
                if (p > limits.CompositePoints || c > limits.CompositeContours)
                    throw Bad($"composite glyph {g} has more points or contours than the {limits.CompositePoints} and {limits.CompositeContours} 'maxp' allows");
            }
            // The level test misses parts finished earlier, which return at once. With a limit of
            // 2, a composite of an already expanded glyph of depth 2 starts at level 0 but has
            // depth 3, and is refused here.
            if (d + 1 > limits.Depth) throw Bad($"glyph {g}'s components nest deeper than {limits.Depth} levels");
            points[g] = p;
            contours[g] = c;
            depth[g] = d + 1;
            state[g] = 2;
        }
    }

    /// <summary>
    /// Every Unicode subtable of a known format lies whole inside 'cmap'; the one the rasterizer takes (the last
    /// Unicode record) is of a format it reads.
    /// </summary>
    private static void CheckCharacterMap(ReadOnlySpan<byte> data, Range cmap)
    {
        int count = U16(data, cmap.Start + 2);
        if (4L + 8L * count > cmap.Length) throw Bad($"'cmap' lists {count} subtables, more than it holds");
        int chosenFormat = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap.Start + 4 + 8 * i;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10))) continue;
            // Subtable offsets count from the start of 'cmap'. Held as a long, a large value
            // cannot wrap around in the comparison.
            long offset = U32(data, record + 4);
            if (offset + 2 > cmap.Length) throw Bad($"'cmap' subtable {i} lies outside the table");
            int at = cmap.Start + (int)offset;
            int format = U16(data, at);
            // An unknown format gets no length check here; it is refused after the loop only if it
            // belongs to the last Unicode record.
            switch (format)
            {
                case 0:
                    Need(at + 262L, cmap, i);
                    break;
                case 4:
                    CheckSegments(data, at, cmap, i);
                    break;
                case 6:
                    // Done in two steps, because the entry count at byte 8 can be read only once
                    // the fixed part is known to fit. Formats 12 and 13 follow the same pattern.
                    Need(at + 10L, cmap, i);
                    Need(at + 10L + 2L * U16(data, at + 8), cmap, i);
                    break;
                case 12 or 13:
                    Need(at + 16L, cmap, i);
                    // Each group takes 12 bytes, so 2 groups need 40 with the header. The long
                    // arithmetic keeps a huge group count from overflowing.
                    Need(at + 16L + 12L * U32(data, at + 12), cmap, i);
                    break;
            }
            chosenFormat = format;
        }
        if (chosenFormat is not (0 or 4 or 6 or 12 or 13)) throw Bad("no Unicode character map that the rasterizer reads");
    }

    private static void CheckSegments(ReadOnlySpan<byte> data, int at, Range cmap, int index)
    {
        Need(at + 14L, cmap, index);
        // The field holds twice the segment count, which is also the byte length of each of the
        // four arrays that follow.
        int segX2 = U16(data, at + 6);
        if (segX2 == 0 || segX2 % 2 != 0) throw Bad($"'cmap' subtable {index} has an odd or empty segment count");
        Need(at + 16L + 4L * segX2, cmap, index);
        int segments = segX2 / 2;
        // The search fields must be those of a binary search over the segments. For 6 segments the
        // selector is 2, the range 8 and the remainder 12 - 8 = 4.
        int selector = 31 - int.LeadingZeroCount(segments);
        int searchRange = 2 << selector;
        if (U16(data, at + 8) != searchRange || U16(data, at + 10) != selector || U16(data, at + 12) != segX2 - searchRange)
            throw Bad($"'cmap' subtable {index} has search fields that do not fit its {segments} segments");
        // Two padding bytes separate the ends from the starts, and the deltas between starts and
        // offsets are skipped.
        int ends = at + 14, starts = ends + segX2 + 2, offsets = starts + 2 * segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int first = U16(data, starts + s), last = U16(data, ends + s);
            if (first > last) throw Bad($"'cmap' subtable {index} has a segment that ends before it starts");
            int rangeOffset = U16(data, offsets + s);
            // A range offset counts from its own position in the file, so the glyph of the last
            // code point decides how far the segment reaches. For codes 65 to 67 and an offset of
            // 4, that is 4 + 4 + 2 = 10 bytes on. Zero means the delta alone gives the glyph, with
            // no array to check.
            if (rangeOffset != 0)
                Need(offsets + s + (long)rangeOffset + 2L * (last - first) + 2, cmap, index);
        }
    }

    /// <summary>
    /// Takes an absolute, exclusive end as a long, so callers can pass sums beyond the int range.
    /// </summary>
    private static void Need(long end, Range table, int index)
    {
        if (end > table.End) throw Bad($"'cmap' subtable {index} runs past the table");
    }

    /// <summary>
    /// The short format stores half the offset: an entry of 50 means byte 100 of 'glyf'.
    /// </summary>
    private static long GlyphOffset(ReadOnlySpan<byte> data, Range loca, int format, int g) =>
        format == 0 ? 2L * U16(data, loca.Start + 2 * g) : U32(data, loca.Start + 4 * g);

    private static Range Table(ReadOnlySpan<byte> data, int tables, uint tag, int minLength) =>
        Find(data, tables, tag, minLength) ?? throw Bad($"no '{Name(tag)}' table");

    private static void OptionalTable(ReadOnlySpan<byte> data, int tables, uint tag) => Find(data, tables, tag, 0);

    // The first record of the tag, as the rasterizer finds it; its offset and length must lie inside the file.
    private static Range? Find(ReadOnlySpan<byte> data, int tables, uint tag, int minLength)
    {
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (U32(data, record) != tag) continue;
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            // Both values are longs, so their sum cannot wrap, and passing this test makes the
            // casts to int below lossless.
            if (offset + length > data.Length) throw Bad($"the '{Name(tag)}' table runs past the end of the file");
            if (length < minLength) throw Bad($"the '{Name(tag)}' table is shorter than {minLength} bytes");
            return new Range((int)offset, (int)length);
        }
        // Absence is not a fault at this point: Table turns null into one, while OptionalTable
        // ignores it.
        return null;
    }

    /// <summary>
    /// Turns a tag back into letters for messages, highest byte first: 0x68686561 gives hhea.
    /// </summary>
    private static string Name(uint tag) => $"{(char)(tag >> 24)}{(char)(tag >> 16 & 0xFF)}{(char)(tag >> 8 & 0xFF)}{(char)(tag & 0xFF)}";

    /// <summary>
    /// The readers do not check bounds themselves. A position too near the end raises
    /// ArgumentOutOfRangeException rather than the InvalidDataException that callers are told of,
    /// so each read needs a length check before it.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data[at..]);

    private static int S16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadInt16BigEndian(data[at..]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data[at..]);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write throw themselves and can
    /// use it in expressions, as Table does.
    /// </summary>
    private static InvalidDataException Bad(string what) => new($"Not a usable TrueType file: {what}.");
}
