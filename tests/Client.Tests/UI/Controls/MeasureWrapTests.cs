/*
 * Checks how TarnText measures text, breaks it into lines and aligns finished lines. Each test
 * opens a TextScene, picks the bitmap or the engine font and then writes its limits into static
 * members of TarnText, which the layout calls read besides their arguments. Wrap hands back the
 * broken text through its out argument and returns whether it fitted, so the wrapping tests check
 * both. Expected widths are sums of the fixture font's advances.
 */
using System.Numerics;
using Client.UI.Controls;

namespace Client.Tests.UI.Text;

public sealed class MeasureWrapTests
{
    // The fixture font: letters and digits advance 10, '.' 4, '@' 60; lines are 16 high.

    [Fact]
    public void MeasuringSkipsATooWideGlyphButATooWideSymbolStopsIt()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.regionWidth = 50;
        Assert.Equal(new Vector2(20, 16), TarnText.MeasureText("@AB"));
        // ":)" is a symbol 15 wide, as the 25 for "A:)" shows. In a region of 12 it ends the
        // measuring, so the 'B' after it is not counted, yet its line still adds 16 to the height.
        TarnText.regionWidth = 12;
        Assert.Equal(new Vector2(10, 32), TarnText.MeasureText("A\n:)B"));
        TarnText.regionWidth = 100;
        Assert.Equal(new Vector2(25, 16), TarnText.MeasureText("A:)"));
        Assert.Equal(Vector2.Zero, TarnText.MeasureText(""));
    }

    [Fact]
    public void MeasuringRoundsUpAndKeepsTheSpacingAfterTheWidestLine()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // Each letter now advances 10.25, so two take 20.5 and three 30.75, rounded up to 21 and
        // 31.
        TarnText.spacingX = 0.25f;
        TarnText.Update();
        Assert.Equal(new Vector2(21, 16), TarnText.MeasureText("AB"));
        Assert.Equal(new Vector2(21, 32), TarnText.MeasureText("AB\nA"));
        Assert.Equal(new Vector2(31, 32), TarnText.MeasureText("A\nABC"));
    }

    [Fact]
    public void KerningAppliesAfterThePreviousCharacter()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // Kerning depends on the order of the pair: 'V' after 'A' moves in by 2, 'A' after 'V' by
        // 1.
        Assert.Equal(18f, TarnText.MeasureText("AV").X);
        Assert.Equal(19f, TarnText.MeasureText("VA").X);
    }

    [Fact]
    public void AThinSpaceIsHalfASpaceAlsoAtTheStartOfALine()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        Assert.Equal(25f, TarnText.MeasureText("A\u2009B").X);
        Assert.Equal(15f, TarnText.MeasureText("\u2009A").X);
        Assert.Equal(15f, TarnText.MeasureText("A\n\u2009A").X);
        var (verts, _, _) = scene.Print("\u2009A");
        Assert.Equal(7f, verts[0].X);
    }

    /// <summary>
    /// At 25 two letters fit and two are left over. A width of 30 is filled exactly by three
    /// letters, which counts as fitting. A region of 0 yields 0, not 4.
    /// </summary>
    [Theory]
    [InlineData("ABCD", 25, 2)]
    [InlineData("ABCD", 30, 1)]
    [InlineData("ABCD", 100, 0)]
    [InlineData("", 25, 0)]
    [InlineData("ABCD", 0, 0)]
    public void FindFitOffsetCountsTheCharactersThatDoNotFit(string text, int region, int offset)
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.regionWidth = region;
        Assert.Equal(offset, TarnText.FindFitOffset(text));
    }

    [Fact]
    public void TheFittingTailReopensTheSizeTagsStillOpen()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // Size 32 over the base of 16 doubles each letter to 20, so only 'D' fits in 25. The tag
        // itself takes no width.
        TarnText.sizeTagBase = 16;
        TarnText.regionWidth = 25;
        Assert.Equal("[size=32]D", TarnText.GetFittingTail("[size=32]ABCD"));
        Assert.Equal("CD", TarnText.GetFittingTail("ABCD"));
    }

    [Fact]
    public void EasternTextWrapsPerCharacterAndStillFits()
    {
        using var scene = new TextScene();
        scene.UseEngine();
        TarnText.regionWidth = 20;
        Assert.True(TarnText.Wrap("一二三四五", out var wrapped));
        Assert.Equal("一二\n三四\n五", wrapped);
    }

    [Fact]
    public void AWordTooLongForAnEmptyLineIsCutAndDoesNotFit()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // Three letters take 30 of the 35. Breaking inside a word makes the result false even
        // though no letter is lost; a break at the space, which the newline replaces, leaves it
        // true.
        TarnText.regionWidth = 35;
        Assert.False(TarnText.Wrap("ABCDEFG", out var wrapped));
        Assert.Equal("ABC\nDEF\nG", wrapped);
        Assert.True(TarnText.Wrap("ABC DEF", out wrapped));
        Assert.Equal("ABC\nDEF", wrapped);
    }

    [Fact]
    public void ASpaceThatOverflowsTheLastLineEndsTheTextBeforeIt()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.regionWidth = 30;
        TarnText.maxLines = 1;
        Assert.False(TarnText.Wrap("ABC DEF", out var wrapped));
        Assert.Equal("ABC", wrapped);
    }

    [Fact]
    public void KeepingTheCharacterCountTurnsSpacesIntoBreaks()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.regionWidth = 50;
        string text = "AB CD EF GH";
        // With the third argument set, the newline takes the place of the space at index 5, so
        // indices into the source stay valid in the wrapped text.
        Assert.True(TarnText.Wrap(text, out var wrapped, true));
        Assert.Equal("AB CD\nEF GH", wrapped);
        Assert.Equal(text.Length, wrapped.Length);
    }

    [Fact]
    public void TwoLinesOfRoomKeepTheFirstTwoParagraphs()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // Height 32 holds two lines of 16, and dropping 'C' makes the result false. Once maxLines
        // is 2 as well, the same cut is reported as true.
        TarnText.regionHeight = 32;
        Assert.False(TarnText.Wrap("A\nB\nC", out var wrapped));
        Assert.Equal("A\nB", wrapped);
        TarnText.maxLines = 2;
        Assert.True(TarnText.Wrap("A\nB\nC", out wrapped));
        Assert.Equal("A\nB", wrapped);
    }

    [Theory]
    [InlineData(0, 100, 16)]
    [InlineData(100, 0, 16)]
    [InlineData(100, 100, 0)]
    public void WithoutRoomWrapGivesTheNoRoomText(int width, int height, int fontSize)
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.regionWidth = width;
        TarnText.regionHeight = height;
        TarnText.fontSize = fontSize;
        TarnText.Update();
        Assert.False(TarnText.Wrap("AB", out var wrapped));
        Assert.Equal(TextFixedTexts.NoRoom, wrapped);
    }

    [Fact]
    public void ACutLineEndsInTheEllipsis()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        // The ellipsis is 3 × 4 = 12 wide, so four letters end at 52, while a fifth would reach 62
        // and overflow the 60.
        TarnText.regionWidth = 60;
        TarnText.regionHeight = 16;
        Assert.False(TarnText.Wrap("ABCDEFGHIJ", out var wrapped, false, false, true));
        Assert.Equal("ABCD" + TextFixedTexts.Ellipsis, wrapped);
        TarnText.spacingX = 1f;
        TarnText.Update();
        Assert.Equal(3 * (1 + 4), TarnText.MeasureText(TextFixedTexts.Ellipsis).X);
    }

    [Fact]
    public void ColourTagsAreCarriedOverLineBreaks()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.regionWidth = 30;
        // With the fourth argument set, each line starts with FFFFFF and then the tags still open,
        // so a line can be coloured on its own. The closing [-] comes only at the end of the text.
        Assert.True(TarnText.Wrap("[FF0000]AB CD", out var wrapped, false, true, false));
        Assert.Equal("[FFFFFF][FF0000]AB\n[FFFFFF][FF0000]CD[-]", wrapped);
    }

    [Fact]
    public void SizeTagsThatOverflowTheHeightWrapAgainWithTheLinesThatFit()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.sizeTagBase = 16;
        // The lines are 16, 32 and 16 high, so the first two, 48 in all, fit in 50. maxLines is
        // still 0 afterwards: a limit found while wrapping must not stay behind in the shared
        // settings.
        TarnText.regionHeight = 50;
        Assert.False(TarnText.Wrap("A\n[size=32]B[/size]\nC", out var wrapped));
        Assert.Equal("A\n[size=32]B[/size]", wrapped);
        Assert.Equal(0, TarnText.maxLines);
        TarnText.regionHeight = 20;
        Assert.False(TarnText.Wrap("[size=32]B", out wrapped));
        Assert.Equal(TextFixedTexts.NoRoom, wrapped);
    }

    /// <summary>
    /// Centring 51 in an even 100 leaves 24.5, which is moved up to 25; in an odd 101 the 25.5
    /// stays. A line wider than the rectangle is not shifted left, and a justified line filling
    /// just 60 of 100 is left as it is.
    /// </summary>
    [Theory]
    [InlineData(Alignment.Center, 100, 51f, 25f)]
    [InlineData(Alignment.Center, 101, 50f, 25.5f)]
    [InlineData(Alignment.Center, 40, 51f, 0f)]
    [InlineData(Alignment.Right, 100, 40f, 60f)]
    [InlineData(Alignment.Right, 30, 40f, 0f)]
    [InlineData(Alignment.Left, 100, 40f, 0f)]
    [InlineData(Alignment.Justified, 100, 60f, 0f)]
    public void AlignLineShiftsTheLine(Alignment alignment, int rectWidth, float printed, float shift)
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.alignment = alignment;
        TarnText.rectWidth = rectWidth;
        var verts = new List<Vector3> { new(7, 0, 0), new(0, 0, 0), new(10, 0, 0), new(20, 0, 0) };
        TarnText.AlignLine(verts, 1, printed, 1);
        Assert.Equal(7f, verts[0].X);
        Assert.Equal([shift, 10 + shift, 20 + shift], verts.Skip(1).Select(v => v.X));
    }

    [Fact]
    public void JustifiedLinesSpreadTheirGlyphsToTheWidth()
    {
        using var scene = new TextScene();
        scene.UseBitmap();
        TarnText.alignment = Alignment.Justified;
        TarnText.rectWidth = 100;
        var (verts, _, _) = scene.Print("ABCDEFGH");
        // The last glyph's right edge moves to ratio × x1 = 100 / 80 × 78, rounded half to even.
        Assert.Equal(2f, verts[0].X);
        Assert.Equal(98f, verts[^1].X);
        Assert.Equal(new Vector3(15, -14, 0), verts[4]);
    }
}
