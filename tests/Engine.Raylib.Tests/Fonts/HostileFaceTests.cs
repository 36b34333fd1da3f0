/*
 * Takes the small face that TinyFace builds, overwrites chosen bytes in it and expects Open to
 * refuse the result. One table of named edits feeds both a theory, which checks the exception in
 * this process, and a run of a helper process, which gets the same faces as files. The untouched
 * face and the fonts installed on the machine go through the same Open call, so checks that grow
 * too strict show up as well.
 */
using Engine.RaylibHost.Fonts;
using Hostile.CrashHelper.Run;
using static Engine.Raylib.Tests.Fonts.TinyFace;

namespace Engine.Raylib.Tests.Fonts;

/// <summary>Faces with one field of a sound face broken: each is refused before the native rasterizer reads it.</summary>
public sealed class HostileFaceTests
{
    /// <summary>
    /// Maps a case name to an edit made in place. Names must be unique, because the indexer in
    /// Mutations replaces an earlier entry without complaint and that case would be lost.
    /// </summary>
    private static readonly Dictionary<string, Action<byte[]>> mutations = Mutations();

    private static Dictionary<string, Action<byte[]>> Mutations()
    {
        var all = new Dictionary<string, Action<byte[]>>();
        foreach (var tag in Tags)
        {
            // A directory record holds the tag, a checksum, the offset at byte 8 and the length at
            // byte 12. 0x7FFFFF00 is still positive as a signed 32-bit number, so a test for
            // negative values alone would miss it.
            all[$"{tag} offset past the end"] = f => U32(f, Record(f, tag) + 8, 0x7FFFFF00);
            all[$"{tag} length past the end"] = f => U32(f, Record(f, tag) + 12, 0x7FFFFF00);
        }
        all["head too short"] = f => U32(f, Record(f, "head") + 12, 20);
        all["table count past the directory"] = f => U16(f, 4, 0xFFFF);
        // 'loca' has 8 bytes, four short offsets, which is enough for three glyphs and no more.
        all["maxp counts more glyphs than loca holds"] = f => U16(f, Table(f, "maxp") + 4, 0xFFFF);
        all["maxp counts no glyphs"] = f => U16(f, Table(f, "maxp") + 4, 0);
        // Version 0.5 of 'maxp' carries only the glyph count, without the point and contour
        // limits.
        all["maxp of the outline-less version"] = f => U32(f, Table(f, "maxp"), 0x00005000);
        all["hhea counts more metrics than hmtx holds"] = f => U16(f, Table(f, "hhea") + 34, 0xFFFF);
        all["hhea counts no metrics"] = f => U16(f, Table(f, "hhea") + 34, 0);
        all["head names loca format 2"] = f => U16(f, Table(f, "head") + 50, 2);
        // Short 'loca' entries are stored halved: 0x7FFF means byte 65 534 of a 50-byte 'glyf'.
        all["loca offset past glyf"] = f => U16(f, Table(f, "loca") + 6, 0x7FFF);
        all["loca offsets decrease"] = f => U16(f, Table(f, "loca") + 4, 24);
        all["glyph with more contours than maxp allows"] = f => U16(f, Table(f, "glyf"), 0x7FFF);
        // The field is the index of the contour's last point, so 0xFFFE claims 65 535 points where
        // 'maxp' allows 4.
        all["glyph with more points than maxp allows"] = f => U16(f, Table(f, "glyf") + 10, 0xFFFE);
        all["glyph instructions past the glyph"] = f => U16(f, Table(f, "glyf") + 12, 0xFFFF);
        // Flag 0x09 is on-curve plus repeat, and the 3 after it makes that flag serve four points.
        // The point limit is raised to 200 and the last point set to 199, so the count itself is
        // allowed and the flags are what run out of the glyph.
        all["glyph flags repeat past the glyph"] = f => { f[Table(f, "glyf") + 14] = 0x09; f[Table(f, "glyf") + 15] = 3; U16(f, Table(f, "maxp") + 6, 200); U16(f, Table(f, "glyf") + 10, 199); };
        all["glyph box inverted"] = f => U16(f, Table(f, "glyf") + 2, 600);
        // The box becomes 64 000 units wide, 64 times the 1000-unit line.
        all["glyph box of far more than a line"] = f => { U16(f, Table(f, "glyf") + 2, unchecked((ushort)-32000)); U16(f, Table(f, "glyf") + 6, 32000); };
        all["advance of far more than a line"] = f => U16(f, Table(f, "hmtx") + 4, 0xFFFF);
        // Bytes 12 and 13 of the composite name its component; 2 is the composite itself, which
        // would recurse without end.
        all["composite made of itself"] = f => U16(f, Table(f, "glyf") + CompositeStart + 12, 2);
        all["composite of a glyph the face lacks"] = f => U16(f, Table(f, "glyf") + CompositeStart + 12, 0xFFFF);
        // Clearing flag 0x0002 turns the two arguments from x and y offsets into point numbers.
        all["composite placed by matching points"] = f => U16(f, Table(f, "glyf") + CompositeStart + 10, 0);
        // 0x0020 announces another component, but the first one already ends at the glyph's last
        // byte.
        all["composite components past the glyph"] = f => U16(f, Table(f, "glyf") + CompositeStart + 10, 0x0022);
        all["cmap lists more subtables than it holds"] = f => U16(f, Table(f, "cmap") + 2, 0xFFFF);
        all["cmap subtable past the table"] = f => U32(f, Table(f, "cmap") + 8, 0x7FFFFF00);
        all["cmap search fields that do not fit"] = f => U16(f, Table(f, "cmap") + Subtable + 8, 0x7FFE);
        all["cmap segment count past the table"] = f => U16(f, Table(f, "cmap") + Subtable + 6, 0x2000);
        all["cmap range offset past the table"] = f => U16(f, Table(f, "cmap") + Subtable + 28, 0x7FFE);
        all["cmap of an unknown format"] = f => U16(f, Table(f, "cmap") + Subtable, 7);
        // Ascender and descender both become −200, which leaves a line of zero height to scale by.
        all["ascender at the descender"] = f => U16(f, Table(f, "hhea") + 4, unchecked((ushort)-200));
        return all;
    }

    public static TheoryData<string> Cases => [.. mutations.Keys];

    private static byte[] Mutated(string name)
    {
        // The edit changes the array itself, so each case needs a freshly built face.
        var file = Build();
        mutations[name](file);
        return file;
    }

    [Fact]
    public void TheSoundFaceRendersItsOutlineAndItsComposite()
    {
        using var face = new RaylibFontRasterizer().Open(Build());
        var glyphs = face.Render(['A', 'B', 'C'], 40);
        // 'C' lies past the last mapped character, 0x42, and is left out of the result.
        Assert.Equal(['A', 'B'], glyphs.Select(g => g.Codepoint));
        // 400 × 700 units of a 1000-unit line at 40 pixels: a box of 16 × 28 pixels, the composite the same.
        Assert.All(glyphs, g => Assert.InRange(g.Width, 15, 17));
        Assert.All(glyphs, g => Assert.InRange(g.Height, 27, 29));
        Assert.All(glyphs, g => Assert.Contains(g.Coverage, b => b > 200));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenFaceIsRefusedBeforeTheRasterizerSeesIt(string name)
    {
        var e = Assert.Throws<InvalidDataException>(() => new RaylibFontRasterizer().Open(Mutated(name)));
        // The prefix tells a refusal by the face checks from an InvalidDataException raised
        // elsewhere.
        Assert.StartsWith("Not a usable TrueType file: ", e.Message);
    }

    [Fact]
    public void TheBrokenFacesNeitherEndNorHangAProcessThatRendersThem()
    {
        using var folder = new Folder();
        // ToList matters: the query writes the files as it runs, and the list is used twice below.
        var files = mutations.Keys.Select((name, i) =>
        {
            string path = Path.Combine(folder.Path, $"face-{i}.ttf");
            File.WriteAllBytes(path, Mutated(name));
            return path;
        }).ToList();
        string sound = Path.Combine(folder.Path, "sound.ttf");
        File.WriteAllBytes(sound, Build());

        // A crash or hang in native code would take the test runner with it, so the rendering
        // happens in a separate process.
        var run = HostileRun.Start(["font", sound, .. files]).AssertFinished();

        Assert.Equal(["sound.ttf 4"], run.Of("rendered: "));
        // Comparing with the number of files also catches a face that was refused for another
        // reason or not reported.
        Assert.Equal(files.Count, run.Of("refused: ").Count(l => l.Contains("Not a usable TrueType file", StringComparison.Ordinal)));
    }

    [Fact]
    public void EveryInstalledFacePassesTheChecks()
    {
        // Without this folder the list is empty and the test passes without checking a face.
        var faces = Directory.Exists("/usr/share/fonts") ? Directory.GetFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories) : [];
        Assert.All(faces, file => new RaylibFontRasterizer().Open(File.ReadAllBytes(file)).Dispose());
    }

    private sealed class Folder : IDisposable
    {
        /// <summary>
        /// Inside this class Path means this property, not System.IO.Path.
        /// </summary>
        public string Path { get; } = Directory.CreateTempSubdirectory("hostile-faces-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
