/*
 * Checks the vertices and colours a label produces under its effect styles, then its word, link,
 * caret, point and wrapping queries. Each test builds its own TextScene, adds a label through
 * Labels.Add and, for the drawing tests, calls Labels.Fill, which passes OnFill three empty lists
 * so that indices start at zero. One glyph is four vertices, and the effect copies come before the
 * unmoved text, so the expected positions are multiples of four. UILabelProbe gives a second label
 * with the same text and no effect, as a baseline for comparison.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class LabelEffectTests
{
    /// <summary>
    /// "AB" gives n = 8 vertices. With the shadow on, entries 0 to 7 are the moved copy and 8 to 15
    /// the unmoved text with its own colours.
    /// </summary>
    [Fact]
    public void AShadowDoublesTheGlyphsTheFirstHalfMovedInTheEffectColour()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "AB");
        // Taken before the style is set. Fill allocates new lists on each call, so the later fill
        // leaves this baseline untouched.
        var plain = Labels.Fill(label);
        label.effectStyle = UILabel.Effect.Shadow;
        label.effectColor = new Color(0f, 0f, 1f, 1f);
        var (verts, _, cols) = Labels.Fill(label);
        int n = plain.Verts.Count;
        Assert.Equal(2 * n, verts.Count);
        for (int i = 0; i < n; i++)
        {
            // The effect distance is still at its default here, which moves the copy one unit
            // right and one down.
            Assert.Equal(plain.Verts[i] + new Vector3(1, -1, 0), verts[i]);
            Assert.Equal(new Color(0f, 0f, 1f, 1f), cols[i]);
            Assert.Equal(plain.Verts[i], verts[n + i]);
            Assert.Equal(plain.Cols[i], cols[n + i]);
        }
    }

    /// <summary>
    /// The copy count includes the text itself: Outline is 4 + 1 = 5, OutlineAndShadow is 4
    /// outlines, 1 shadow and the text, and Outline1121 is a ring of 12 plus 1. Custom stays at 1
    /// because its ring distances have not been set.
    /// </summary>
    [Theory]
    [InlineData(UILabel.Effect.None, 1)]
    [InlineData(UILabel.Effect.Shadow, 2)]
    [InlineData(UILabel.Effect.Outline, 5)]
    [InlineData(UILabel.Effect.Outline8, 9)]
    [InlineData(UILabel.Effect.Outline1121, 13)]
    [InlineData(UILabel.Effect.Outline1122, 13)]
    [InlineData(UILabel.Effect.Outline2242, 17)]
    [InlineData(UILabel.Effect.Outline4474, 21)]
    [InlineData(UILabel.Effect.Outline88128, 25)]
    [InlineData(UILabel.Effect.Custom, 1)]
    [InlineData(UILabel.Effect.OutlineAndShadow, 6)]
    public void EachStyleDrawsItsNumberOfCopies(UILabel.Effect style, int copies)
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        label.effectStyle = style;
        Assert.Equal(4 * copies, Labels.Fill(label).Verts.Count);
        // GetQuadsPerCharacter follows the style but is not the drawn count for the ring styles:
        // Outline1121 fills 13 quads per glyph and reports 1.
        Assert.Equal(style switch { UILabel.Effect.Shadow => 2, UILabel.Effect.Outline => 5, UILabel.Effect.Outline8 => 9, _ => 1 },
            label.GetQuadsPerCharacter());
    }

    [Fact]
    public void RingOffsetsAreTheAxesThenFourArcs()
    {
        // Four axis points plus four arcs: 12 is 4 + 4 * 2, and the larger ring's 24 is 4 + 4 * 5.
        // The number of points on an arc therefore depends on the distances.
        Assert.Equal(12, UILabel.BuildOutlineOffsets(new Vector4(1, 1, 2, 1)).Count);
        Assert.Equal(24, UILabel.BuildOutlineOffsets(new Vector4(8, 8, 12, 8)).Count);
        var even = UILabel.BuildOutlineOffsets(new Vector4(2, 2, 2, 2));
        // The axis points run up, left, down, right. The arcs follow in the same turning
        // direction, starting between up and left.
        Assert.Equal([new(0, 2), new(-2, 0), new(0, -2), new(2, 0)], even.Take(4));
        // n = 0: one point halfway round each quarter, at the full distance.
        float h = MathF.Sqrt(2f);
        // At distance 2 the halfway point of a quarter is (2 * sin 45°, 2 * cos 45°), about 1.414
        // on each axis, with the signs of that quarter.
        var expected = new Vector2[] { new(-h, h), new(-h, -h), new(h, -h), new(h, h) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, even[4 + i].X, 4);
            Assert.Equal(expected[i].Y, even[4 + i].Y, 4);
        }
        // A zero distance interpolates in a straight line.
        var flat = UILabel.BuildOutlineOffsets(new Vector4(0, 2, 0, 2));
        // X and Z are the vertical distances and Y and W the horizontal ones, so (0, 2, 0, 2)
        // leaves each point at y = 0. Each quarter holds 3 points here, 16 in total with the axes.
        Assert.Equal(4 + 4 * 3, flat.Count);
        Assert.All(flat, p => Assert.Equal(0f, p.Y, 4));
    }

    /// <summary>
    /// The 24 vertices are six copies of one glyph: outlines at 0 to 15, the shadow at 16 to 19,
    /// the text at 20 to 23. The order matters because later quads are drawn over earlier ones.
    /// </summary>
    [Fact]
    public void OutlineAndShadowDrawsTheShadowAboveTheOutlinesInTheEffectColourWhenItsOwnIsClear()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        label.effectStyle = UILabel.Effect.OutlineAndShadow;
        label.effectColor = new Color(0f, 0f, 1f, 0.5f);
        label.outlineColor = new Color(1f, 0f, 0f, 1f);
        // An alpha of zero makes the fill fall back to effectColor for the shadow, which is why
        // entry 16 is blue at half alpha.
        label.shadowColor = new Color(0f, 0f, 0f, 0f);
        label.customShadow = new Vector2(3, 3);
        var plain = Labels.Fill(new UILabelProbe(label).WithEffect(UILabel.Effect.None));
        label.effectStyle = UILabel.Effect.OutlineAndShadow;
        var (verts, _, cols) = Labels.Fill(label);
        Assert.Equal(24, verts.Count);
        for (int copy = 0; copy < 4; copy++) Assert.Equal(new Color(1f, 0f, 0f, 1f), cols[copy * 4]);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), cols[16]);
        // customShadow is given as a positive distance and its y is negated, so (3, 3) moves the
        // copy right and down.
        Assert.Equal(plain.Verts[0] + new Vector3(3, -3, 0), verts[16]);
        Assert.Equal(plain.Verts[0], verts[20]);
    }

    /// <summary>
    /// The copy's alpha is the vertex alpha times the effect alpha: 0.5 * 0.8 = 0.4 and 1 * 0.8 =
    /// 0.8. Fading already stored in the vertices thus carries over to the effect.
    /// </summary>
    [Fact]
    public void AnEffectCopyKeepsTheVertexAlphaAsAFactor()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        var verts = new List<Vector3> { Vector3.Zero, Vector3.One };
        var uvs = new List<Vector2> { Vector2.Zero, Vector2.One };
        var cols = new List<Color> { new(1f, 1f, 1f, 0.5f), new(1f, 1f, 1f, 1f) };
        label.AddEffectCopy(verts, uvs, cols, 0, 2, 1f, 2f, new Color(0f, 1f, 0f, 0.8f));
        Assert.Equal(4, verts.Count);
        Assert.Equal(0.4f, cols[0].A, 5);
        Assert.Equal(0.8f, cols[1].A, 5);
        // The existing entries become the moved copy and the originals are appended behind them.
        // The offset is added as given, so a positive y moves up here.
        Assert.Equal(new Vector3(1, 2, 0), verts[0]);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), cols[2]);
    }

    /// <summary>
    /// OnFill appends to what the lists hold, so effect copies must start from the count on entry
    /// and not from zero.
    /// </summary>
    [Fact]
    public void OutlineAndShadowOnListsThatAlreadyHoldVerticesLeavesThemAlone()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        label.effectStyle = UILabel.Effect.OutlineAndShadow;
        // Far outside the 200 by 40 label, so no vertex of the text can equal it. An unmoved
        // duplicate of these entries would raise the count above 4.
        var foreign = new Vector3(500, 500, 0);
        var verts = new List<Vector3> { foreign, foreign, foreign, foreign };
        var uvs = new List<Vector2> { Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero };
        var cols = Enumerable.Repeat(new Color(1f, 1f, 1f, 1f), 4).ToList();
        label.OnFill(verts, uvs, cols);
        Assert.Equal(4 + 24, verts.Count);
        Assert.Equal(4, verts.Count(v => v == foreign));
        Assert.All(verts.Take(4), v => Assert.Equal(foreign, v));
    }

    /// <summary>
    /// With the packed font the fill ends after the plain glyph: 4 vertices instead of the 20 an
    /// outline would give. A test that counts fills through onPostFill would therefore see nothing
    /// with this font.
    /// </summary>
    [Fact]
    public void APackedChannelFontDrawsNoEffectAndRaisesNoPostFill()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A", font: scene.Packed);
        label.effectStyle = UILabel.Effect.Outline;
        bool raised = false;
        label.onPostFill += (_, _, _, _, _) => raised = true;
        Assert.Equal(4, Labels.Fill(label).Verts.Count);
        Assert.False(raised);
    }

    [Fact]
    public void PostFillGetsTheLabelAndTheOffsetOnEntry()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        // Starts at -1 so that the expected 0 can only come from the handler.
        int offset = -1;
        UIWidget? sender = null;
        label.onPostFill += (w, o, _, _, _) => (sender, offset) = (w, o);
        Labels.Fill(label);
        Assert.Same(label, sender);
        Assert.Equal(0, offset);
    }

    /// <summary>
    /// The horizontal shift is half the label's width, 100 / 2 = 50, not half the 10-pixel block.
    /// OffsetPrintedVertices both returns the shift and applies it to the list in place.
    /// </summary>
    [Fact]
    public void APivotAtTheTopLeavesTheBlockTopAtZeroAndCentresIt()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A", 100, 40);
        label.SetPivotValue(UIWidget.Pivot.Top);
        label.GetProcessedText();
        var verts = new List<Vector3> { new(0, 0, 0), new(10, -16, 0) };
        Assert.Equal(new Vector2(-50, 0), label.OffsetPrintedVertices(verts, 0));
        Assert.Equal(new Vector3(-50, 0, 0), verts[0]);
    }

    /// <summary>
    /// In "hello, world" the comma is index 5, the space 6, and "world" covers 7 to 11. The length
    /// is 12, so -1 and 12 lie outside the text and give null, as does the space itself.
    /// </summary>
    [Fact]
    public void WordsEndAtSpacesCommasAndFullStops()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "hello, world");
        Assert.Equal("world", label.GetWordAtCharacterIndex(7));
        Assert.Equal("hello", label.GetWordAtCharacterIndex(1));
        Assert.Null(label.GetWordAtCharacterIndex(-1));
        Assert.Null(label.GetWordAtCharacterIndex(12));
        Assert.Null(label.GetWordAtCharacterIndex(6));
    }

    /// <summary>
    /// Indices count the raw text with its tags: the opening tag starts at 3, HOME at 13 and "now"
    /// at 24. The first character of the opening tag already belongs to the link.
    /// </summary>
    [Fact]
    public void ALinkIsFoundInsideItsVisibleTextAndNotAfterItsClosingTag()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "go [url=home]HOME[/url] now or later");
        int inside = label.text!.IndexOf("HOME", StringComparison.Ordinal) + 1;
        Assert.Equal("home", label.GetLinkAtCharacterIndex(inside));
        Assert.Equal("home", label.GetLinkAtCharacterIndex(3));
        int after = label.text.IndexOf("now", StringComparison.Ordinal);
        Assert.Null(label.GetLinkAtCharacterIndex(after));
        Assert.Null(label.GetLinkAtCharacterIndex(1));
        Assert.Null(label.GetLinkAtCharacterIndex(-1));
    }

    /// <summary>
    /// The indices are A 0, B 1, the line break 2, C 3, D 4, and 5 for the end of the text. A key
    /// that is not a caret key returns the index unchanged.
    /// </summary>
    [Fact]
    public void CaretKeysMoveAcrossLinesAndToTheEnds()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "AB\nCD", 200, 80);
        label.SetPivotValue(UIWidget.Pivot.TopLeft);
        Assert.Equal(0, label.MoveCaretIndex(1, KeyCode.UpArrow));
        Assert.Equal(5, label.MoveCaretIndex(4, KeyCode.End));
        int below = label.MoveCaretIndex(1, KeyCode.DownArrow);
        // The second line has the caret positions 3, 4 and 5. The test accepts each of them and
        // does not fix the exact column.
        Assert.InRange(below, 3, 5);
        Assert.Equal(0, label.MoveCaretIndex(2, KeyCode.Home));
        Assert.Equal(2, label.MoveCaretIndex(2, KeyCode.A));
    }

    [Fact]
    public void ThePreciseIndexIsTheCharacterUnderThePoint()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "ABCD", 200, 40);
        // Puts the local origin at the top left corner, so x runs right from 0 and y runs down
        // into negative values.
        label.SetPivotValue(UIWidget.Pivot.TopLeft);
        // Glyph quads span x 2..8 of each 10-pixel cell, y -14..-2 below the top.
        Assert.Equal(2, label.GetCharIndexAt(new Vector2(25, -8), true));
        Assert.Equal(0, label.GetCharIndexAt(new Vector2(4, -8), true));
        // The Vector3 overload takes a world position and the Vector2 one a local position. Local
        // x = 35 lies in the cell from 30 to 40, so the index is 3.
        var world = label.Transform.TransformPoint(new Vector3(35, -8, 0));
        Assert.Equal(3, label.GetCharIndexAt(world, true));
    }

    /// <summary>
    /// Equal start and end positions mean no selection: one caret quad and an empty highlight. The
    /// caret's alpha is 1 * 0.5 and the highlight's 0.8 * 0.5 = 0.4.
    /// </summary>
    [Fact]
    public void CaretAndSelectionTakeTheirColoursTimesTheFinalAlpha()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "ABCD");
        label.finalAlpha = 0.5f;
        var caret = new WidgetGeometry();
        var highlight = new WidgetGeometry();
        label.BuildCaretAndSelection(2, 2, caret, highlight, new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 0.8f));
        Assert.Equal(4, caret.verts.Count);
        Assert.Empty(highlight.verts);
        Assert.All(caret.cols, c => Assert.Equal(new Color(1f, 0f, 0f, 0.5f), c));

        // Both geometries are used again. The highlight was still empty, so its colours checked
        // below come from this call alone.
        label.BuildCaretAndSelection(1, 3, caret, highlight, new Color(1f, 0f, 0f, 1f), new Color(0f, 1f, 0f, 0.8f));
        Assert.NotEmpty(highlight.verts);
        Assert.Equal(highlight.verts.Count, highlight.cols.Count);
        Assert.All(highlight.cols, c => Assert.Equal(0.4f, c.A, 5));
    }

    [Fact]
    public void NoOutlineSymbolsEndUpWhite()
    {
        using var scene = new TextScene();
        var font = scene.Font;
        Assert.True(font.HasSymbols());
        var sequence = font.GetSymbolList()[0].sequence;
        var label = Labels.Add(scene, "A" + sequence, font: font);
        label.symbolStyle = SymbolStyle.NoOutline;
        label.effectStyle = UILabel.Effect.Outline;
        var (_, _, cols) = Labels.Fill(label);
        // A red of -1 lies outside the colour range and must not remain in the finished list.
        Assert.DoesNotContain(cols, c => c.R == -1f);
        Assert.Contains(new Color(1f, 1f, 1f, 1f), cols);
    }

    /// <summary>
    /// At 10 pixels a glyph, 5 of the 10 letters fit in 50 pixels, which leaves an offset of 5.
    /// "AAA AAA" is 70 pixels, so it breaks at the space, and the line break takes the space's
    /// place. The last text needs three lines, more than its limit of 20 allows, so the result is
    /// false.
    /// </summary>
    [Fact]
    public void FittingAndWrappingUseTheLabelsWidth()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A", 50, 40);
        Assert.Equal(5, label.GetOffsetToFit(new string('A', 10)));
        Assert.True(label.WrapToFit("AAA AAA", out var wrapped));
        Assert.Equal("AAA\nAAA", wrapped);
        Assert.False(label.WrapToFit("AAA AAA AAA", out _, 20));
    }
}

/// <summary>A second label with another's text and size, to print the plain text next to an effect.</summary>
internal sealed class UILabelProbe(UILabel source)
{
    /// <summary>
    /// Builds the copy on the source's own panel, so the source's parent must carry a UIPanel.
    /// Bitmap font, size and text are carried over while other settings keep their defaults, so the
    /// comparison holds only for a source that leaves settings affecting its plain vertices alone.
    /// </summary>
    public UILabel WithEffect(UILabel.Effect effect)
    {
        var copy = UiScene.Child(source.Transform.Parent!.GetComponent<UIPanel>()!, "probe").AddComponent<UILabel>();
        copy.SetBitmapFont(source.bitmapFont);
        copy.SetDimensions(source.width, source.height);
        copy.text = source.text;
        copy.effectStyle = effect;
        return copy;
    }
}
