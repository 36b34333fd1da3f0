/*
 * Checks the geometry TarnText produces: glyph quads with their texture coordinates and colours,
 * caret stops, character rectangles and selections. Print on the scene returns three parallel
 * lists with four entries per quad, so vertex index 4 begins the second quad. In them y falls from
 * 0 at the top of the first line. The caret and rectangle calls fill a list of points and a list
 * of indices that belong together, and the find methods read such a pair to turn a point back into
 * a character index.
 */
using System.Numerics;
using Client.UI.Controls;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class PrintTests
{
    // A fixture letter: rectangle 6 × 12, offset (2, 2), advance 10: its quad spans x 2..8, y −14..−2.

    [Fact]
    public void ATextWhoseFirstGlyphIsTooWidePrintsNothing()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // The 60 wide '@' does not fit in 50 and ends the printing, so 'A' is not drawn either,
        // whereas MeasureText skips such a glyph and goes on. The caret still has its stop at
        // index 0.
        TarnText.regionWidth = 50;
        Assert.Empty(scene.Print("@A").Verts);
        var stops = new List<Vector3>();
        var indices = new List<int>();
        TarnText.PrintCaretStops("@A", stops, indices);
        Assert.Equal([0], indices);
    }

    [Fact]
    public void BitmapGlyphsAreBottomLeftTopLeftTopRightBottomRightWithMappedUvs()
    {
        using var scene = new TextScene();
        var font = scene.UseBitmap();
        var (verts, uvs, cols) = scene.Print("AB");
        Assert.Equal([new(2, -14, 0), new(2, -2, 0), new(8, -2, 0), new(8, -14, 0)], verts.Take(4));
        Assert.Equal(12f, verts[4].X);
        // 'A' sits in the first cell of the glyph sprite at (103, 67) of the 256 × 128 atlas.
        var area = font.GetUVRect();
        Assert.Equal(103f / 256, area.X, 5);
        // Texture v grows upward while atlas rows count down, hence 1 − row / 128. Row 67 is the
        // glyph's top and 67 + 12 = 79 its bottom.
        Assert.Equal(new Vector2(103f / 256, 1 - 79f / 128), uvs[0]);
        Assert.Equal(new Vector2(103f / 256, 1 - 67f / 128), uvs[1]);
        Assert.Equal(new Vector2(109f / 256, 1 - 67f / 128), uvs[2]);
        Assert.Equal(new Vector2(109f / 256, 1 - 79f / 128), uvs[3]);
        Assert.All(cols, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void EngineGlyphsAreTopLeftBottomLeftBottomRightTopRight()
    {
        using var scene = new TextScene();
        scene.UseEngine();
        var (verts, uvs, _) = scene.Print("A");
        // minX 1, maxX 7, maxY 10, minY −3, baseline 12.
        Assert.Equal([new(1, -2, 0), new(1, -15, 0), new(7, -15, 0), new(7, -2, 0)], verts);
        // The texture coordinates must follow the same corner order as the vertices, and that
        // order differs from the bitmap font's.
        TarnText.engineFont!.GetCharacterInfo('A', out var info, 16);
        Assert.Equal([info.UvTopLeft, info.UvBottomLeft, info.UvBottomRight, info.UvTopRight], uvs);
    }

    [Fact]
    public void BoldGlyphsTakeFourPassesAndAnUnderlineFourMore()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        var bold = scene.Print("[b]A");
        Assert.Equal(16, bold.Verts.Count);
        Assert.Equal(16, bold.Uvs.Count);
        Assert.Equal(16, bold.Cols.Count);
        // The passes are offset by a quarter unit: the first to the left, 2 − 0.25, and the fourth
        // upward, −14 + 0.25.
        Assert.Equal(new Vector3(1.75f, -14, 0), bold.Verts[0]);
        Assert.Equal(new Vector3(2, -13.75f, 0), bold.Verts[12]);
        var underlined = scene.Print("[b][u]A");
        Assert.Equal(32, underlined.Verts.Count);
        Assert.Equal(32, underlined.Uvs.Count);
        Assert.Equal(32, underlined.Cols.Count);
    }

    [Fact]
    public void TheUnderlineRunsUnderSpacesWithoutGaps()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        var (verts, uvs, _) = scene.Print("[u]A B");
        // Three characters give six quads, one of its own and then a dash for each, the space
        // included; hence the dashes at vertices 4, 12 and 20. Without the tag the space draws
        // nothing.
        Assert.Equal(24, verts.Count);
        float[] dashStarts = [verts[4].X, verts[12].X, verts[20].X];
        float[] dashEnds = [verts[6].X, verts[14].X, verts[22].X];
        Assert.Equal([0f, 10f, 20f], dashStarts);
        Assert.Equal([10f, 20f, 30f], dashEnds);
        // Both sides of the dash read the same texture column, so it can be stretched to any
        // advance without a visible edge.
        Assert.Equal(uvs[4].X, uvs[6].X);
        Assert.Empty(scene.Print("A B").Verts.Skip(8));
    }

    [Fact]
    public void PackedGlyphsCarryTheirChannelInTheColour()
    {
        using var scene = new TextScene();
        var font = scene.UseBitmap(scene.Packed);
        Assert.Equal(4, font.GetGlyphSet().GetGlyph('C')!.channel);
        TarnText.tint = new Color(0.5f, 0.5f, 0.5f, 1f);
        var (_, _, cols) = scene.Print("C");
        // The tint is scaled by 0.49 and channel 4 adds 0.51 to red, which gives 0.755, 0.245,
        // 0.245 and an alpha of 0.49.
        var expected = new Color(0.5f * 0.49f + 0.51f, 0.5f * 0.49f, 0.5f * 0.49f, 0.49f);
        Assert.All(cols, c =>
        {
            Assert.Equal(expected.R, c.R, 5);
            Assert.Equal(expected.G, c.G, 5);
            Assert.Equal(expected.B, c.B, 5);
            Assert.Equal(expected.A, c.A, 5);
        });
    }

    [Fact]
    public void ItalicSlantsAndSubAndSuperscriptShift()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // slant = 0.1 × 16 × ((−2 − −14) / 16) = 1.2
        var italic = scene.Print("[i]A").Verts;
        // The bottom corners move left by the slant and the top ones right, so the left edge runs
        // from 2 − 1.2 to 2 + 1.2.
        Assert.Equal(0.8f, italic[0].X, 4);
        Assert.Equal(3.2f, italic[1].X, 4);
        Assert.Equal(9.2f, italic[2].X, 4);
        Assert.Equal(6.8f, italic[3].X, 4);
        // At scale 0.75 the quad spans y −10.5..−1.5; subscript lowers by 0.4 × 1 × 16 = 6.4, superscript raises by 0.32.
        var sub = scene.Print("[sub]A").Verts;
        Assert.Equal(-16.9f, sub[0].Y, 4);
        Assert.Equal(-7.9f, sub[1].Y, 4);
        var sup = scene.Print("[sup]A").Verts;
        Assert.Equal(-10.18f, sup[0].Y, 4);
        Assert.Equal(-1.18f, sup[1].Y, 4);
    }

    [Fact]
    public void TheGradientRunsBetweenItsEndsTimesTheCurrentColour()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.gradient = true;
        TarnText.gradientBottom = Color.Black;
        TarnText.gradientTop = Color.White;
        var (_, _, cols) = scene.Print("A[FF0000]A");
        // The glyph's bottom at −14 of 16 pixels gives 0.125, its top at −2 gives 0.875.
        Assert.Equal(new Color(0.125f, 0.125f, 0.125f, 1), cols[0]);
        Assert.Equal(new Color(0.875f, 0.875f, 0.875f, 1), cols[1]);
        Assert.Equal(cols[1], cols[2]);
        Assert.Equal(cols[0], cols[3]);
        // The red tag multiplies the gradient's grey, so green and blue drop to 0 while red keeps
        // the rise from 0.125 to 0.875.
        Assert.Equal(new Color(0.125f, 0, 0, 1), cols[4]);
        Assert.Equal(new Color(0.875f, 0, 0, 1), cols[5]);
    }

    /// <summary>
    /// Under a half transparent red tint, Normal takes over only the alpha and Colored the whole
    /// tint. NoOutline takes neither: it writes a red of −1 and an alpha of 0.
    /// </summary>
    [Theory]
    [InlineData(SymbolStyle.Normal, 1f, 1f, 1f, 0.5f)]
    [InlineData(SymbolStyle.Colored, 1f, 0f, 0f, 0.5f)]
    [InlineData(SymbolStyle.NoOutline, -1f, 1f, 1f, 0f)]
    public void SymbolsAreColouredByTheirStyle(SymbolStyle style, float r, float g, float b, float a)
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.symbolStyle = style;
        TarnText.tint = new Color(1, 0, 0, 0.5f);
        TarnText.Update();
        var (verts, uvs, cols) = scene.Print(":)");
        Assert.Equal(4, verts.Count);
        Assert.Equal([new(0, -15, 0), new(0, 0, 0), new(15, 0, 0), new(15, -15, 0)], verts);
        Assert.Equal(new Vector2(225f / 256, 1 - 16f / 128), uvs[0]);
        Assert.All(cols, c => Assert.Equal(new Color(r, g, b, a), c));
    }

    [Fact]
    public void CharacterRectanglesAndNearestStopsMapPointsToIndices()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        var rects = new List<Vector3>();
        var rectIndices = new List<int>();
        TarnText.PrintCharRects("AB", rects, rectIndices);
        Assert.Equal([0, 1], rectIndices);
        Assert.Equal(1, TarnText.FindCharIndexAt(rects, rectIndices, new Vector2(15, -8)));
        // A point on the corner of the rectangle of 'B' still counts as inside; one outside both
        // rectangles gives 0.
        Assert.Equal(1, TarnText.FindCharIndexAt(rects, rectIndices, new Vector2(20, 0)));
        Assert.Equal(0, TarnText.FindCharIndexAt(rects, rectIndices, new Vector2(50, -8)));

        var stops = new List<Vector3> { new(0, -8, 0), new(10, -8, 0), new(0, -24, 0), new(10, -24, 0) };
        var indices = new List<int> { 0, 1, 3, 4 };
        // A point below both rows goes to the lower one, and there to the stop at 10. At equal
        // distance, as 5 is from 0 and 10, the earlier stop wins.
        Assert.Equal(4, TarnText.FindNearestCharIndex(stops, indices, new Vector2(9, -30)));
        Assert.Equal(0, TarnText.FindNearestCharIndex(stops, indices, new Vector2(5, -8)));
        Assert.Equal(0, TarnText.FindNearestCharIndex([], [], new Vector2(5, -8)));
    }

    [Fact]
    public void CaretStopsFollowTheTextAndJustifiedLinesMoveThem()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        var stops = new List<Vector3>();
        var indices = new List<int>();
        TarnText.PrintCaretStops("AB\nC", stops, indices);
        // Each letter adds a stop before and one after itself, so 1 appears twice, and the newline
        // adds 2 once more. 'C' starts again at x 0 with index 3, its stops at mid height, −16 −
        // 8.
        Assert.Equal([0, 1, 1, 2, 2, 3, 4], indices);
        Assert.Equal([0f, 10f, 10f, 20f, 20f, 0f, 10f], stops.Select(v => v.X));
        Assert.Equal(-24f, stops[^1].Y);

        TarnText.alignment = Alignment.Justified;
        TarnText.rectWidth = 100;
        var justified = new List<Vector3>();
        TarnText.PrintCaretStops("ABCDEFGH", justified, indices);
        Assert.Equal(0f, justified[0].X);
        // Eight letters end at 80 unless they are stretched towards 100.
        Assert.True(justified[^1].X > 80f);
    }

    [Fact]
    public void SelectionGeometryHoldsTheCaretAndTheSelectedRun()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        var caret = new List<Vector3>();
        var selection = new List<Vector3>();
        TarnText.PrintSelection("ABC", 1, 1, caret, selection);
        // The caret is 2 wide around x 10. An empty range adds no selection quad.
        Assert.Equal([new(9, -16, 0), new(9, 0, 0), new(11, 0, 0), new(11, -16, 0)], caret);
        Assert.Empty(selection);

        caret.Clear();
        TarnText.PrintSelection("ABC", 1, 3, caret, selection);
        // The caret stands at the end of the range, 30 − 1, and the two selected letters share one
        // quad.
        Assert.Equal(29f, caret[0].X);
        Assert.Equal([new(10, -16, 0), new(10, 0, 0), new(30, 0, 0), new(30, -16, 0)], selection);
    }
}
