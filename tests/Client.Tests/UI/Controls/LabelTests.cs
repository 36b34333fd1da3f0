/*
 * Builds labels for the test classes in this namespace and checks how a label turns its text into
 * laid-out lines and a size. Labels.Add and Labels.AddEngine place a label on the scene's panel,
 * and Labels.Fill runs OnFill without needing a frame. Several tests clear the needs-processing
 * flag, make one change and read the flag, to tell a real change from none. Others call
 * UpdateTextSettings and then read the static TarnText values, which hold the settings of the last
 * label that wrote them, so the two steps must stay together.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Text;

/// <summary>Labels on the test scene's panel, in the fixture bitmap font or the scripted engine font.</summary>
internal static class Labels
{
    /// <summary>
    /// Without a font argument the label uses the scene's bitmap font. The text is set last, when
    /// font and size are already in place.
    /// </summary>
    public static UILabel Add(TextScene scene, string text, int width = 200, int height = 40, ITextFont? font = null, string name = "label")
    {
        var label = UiScene.Child(scene.Ui.Panel, name).AddComponent<UILabel>();
        label.SetBitmapFont(font ?? scene.Font);
        label.SetDimensions(width, height);
        label.text = text;
        return label;
    }

    /// <summary>
    /// The caller supplies the font, so several labels can share one and the test can request
    /// characters from it.
    /// </summary>
    public static UILabel AddEngine(TextScene scene, Font font, string text, int width = 200, int height = 40, string name = "label")
    {
        var label = UiScene.Child(scene.Ui.Panel, name).AddComponent<UILabel>();
        label.SetTrueTypeFont(font);
        label.SetDimensions(width, height);
        label.text = text;
        return label;
    }

    /// <summary>
    /// The lists are new on each call, so the label's vertices start at index 0 and two results can
    /// be compared side by side.
    /// </summary>
    public static (List<Vector3> Verts, List<Vector2> Uvs, List<Color> Cols) Fill(UILabel label)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Color>();
        label.OnFill(verts, uvs, cols);
        return (verts, uvs, cols);
    }
}

public sealed class LabelTests
{
    // Fixture glyphs advance 10 pixels at the font's size 16; the wide glyph '@' is 60 pixels wide.

    [Fact]
    public void ATextThatFitsKeepsItsSize()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "ABC");
        Assert.Equal(1f, label.shrinkScale);
        Assert.Equal("ABC", label.processedText);
    }

    /// <summary>
    /// The size drops by two at a time, so its parity is kept: 16 ends at 2 and 15 at 1. The scales
    /// are then 2 / 16 = 0.125 and 1 / 15, about 0.067. Even when nothing fits, some processed text
    /// remains.
    /// </summary>
    [Theory]
    [InlineData(16, 2)]
    [InlineData(15, 1)]
    public void ATextThatNeverFitsEndsAtTheSmallestSizeOfItsParity(int size, int last)
    {
        using var scene = new TextScene();
        // Starts empty so that font size and line limit are set before the long text arrives.
        var label = Labels.AddEngine(scene, new Font("scripted", new ScriptedFace()), "", 2, 2);
        label.fontSize = size;
        label.maxLineCount = 1;
        label.text = "AAAAAAAAAAAAAAAAAAAA";
        Assert.Equal(last / (float)size, label.shrinkScale, 5);
        Assert.False(string.IsNullOrEmpty(label.processedText));
    }

    [Fact]
    public void ResizeFreelyWithALimitShrinksInStepsOfTwoInsteadOfGrowingPastIt()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "");
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.overflowWidth = 200;
        label.maxLineCount = 1;
        label.text = new string('A', 25);
        // 250 pixels at 16, 218.75 at 14, 187.5 at 12.
        Assert.Equal(12f / 16f, label.shrinkScale);
        Assert.InRange(label.width, 2, 200);
        // The width is kept even, so the printed 187.5 pixels cannot be stored as they are.
        Assert.Equal(0, label.width % 2);
    }

    [Fact]
    public void ResizeFreelyWithoutALimitGrowsToTheEvenPrintedWidthAndTellsOnce()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "", 10, 10);
        int changes = 0;
        label.onChange += () => changes++;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = "ABCDEFG";
        var printed = label.printedSize;
        int expected = (int)MathF.Round(printed.X);
        // Adds one to an odd width: 70 stays 70, and 71 would become 72.
        expected += expected & 1;
        Assert.Equal(expected, label.width);
        // Processing again at the grown size changes nothing more.
        label.MarkAsChanged();
        label.GetProcessedText();
        label.ProcessText(false, true);
        // Setting the text also resizes the label, yet listeners hear of it once. The repeated
        // processing above finds the same width and stays silent.
        Assert.Equal(1, changes);
        Assert.Equal(expected, label.width);
    }

    /// <summary>
    /// With both edges anchored the anchors decide the height, so the label cannot also derive it
    /// from its text. ResetAnchors leaves the overflow method alone, and UpdateAnchors makes the
    /// switch.
    /// </summary>
    [Fact]
    public void ResizeHeightAnchoredAtTopAndBottomBecomesShrinkContentAtTheNextAnchorUpdate()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "ABC");
        label.overflowMethod = UILabel.Overflow.ResizeHeight;
        label.topAnchor.target = scene.Ui.Panel.Transform;
        label.bottomAnchor.target = scene.Ui.Panel.Transform;
        label.ResetAnchors();
        Assert.Equal(UILabel.Overflow.ResizeHeight, label.overflowMethod);
        label.UpdateAnchors();
        Assert.Equal(UILabel.Overflow.ShrinkContent, label.overflowMethod);
    }

    [Fact]
    public void AChangeOfTheWidgetSizeAloneIsCaughtByTheProcessedText()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "AAAA AAAA", 200, 40);
        Assert.DoesNotContain('\n', label.processedText);
        label.SetNeedsProcessing(false);
        label.SetDimensions(50, 40);
        // Cleared a second time because SetDimensions may have set the flag. Processing can then
        // only be caused by the size differing from the last one used: 90 pixels of text fit in
        // 200 but break at 50.
        label.SetNeedsProcessing(false);
        Assert.Contains('\n', label.processedText);
    }

    /// <summary>
    /// The stored size stays within 0 to 256, and values outside go to the nearer end without an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(300, 256)]
    [InlineData(-5, 0)]
    [InlineData(40, 40)]
    public void FontSizesAreClamped(int size, int stored)
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        label.fontSize = size;
        Assert.Equal(stored, label.fontSize);
    }

    [Fact]
    public void AutomaticAlignmentFollowsThePivot()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A", 200, 40);
        label.SetPivotValue(UIWidget.Pivot.BottomRight);
        label.UpdateTextSettings();
        Assert.Equal(Alignment.Right, TarnText.alignment);
        label.SetPivotValue(UIWidget.Pivot.Left);
        label.UpdateTextSettings();
        Assert.Equal(Alignment.Left, TarnText.alignment);
        label.SetPivotValue(UIWidget.Pivot.Top);
        label.UpdateTextSettings();
        Assert.Equal(Alignment.Center, TarnText.alignment);

        // Right-aligned in a 200-pixel label with a right pivot: the glyph ends near the label's right edge at x = 0.
        label.SetPivotValue(UIWidget.Pivot.BottomRight);
        var (verts, _, _) = Labels.Fill(label);
        // With a right pivot the label spans x = -200 to 0. The glyph's quad ends 2 pixels before
        // its 10-pixel cell does, so its right edge comes out near -2.
        Assert.InRange(verts.Max(v => v.X), -10f, 0f);
    }

    /// <summary>
    /// The settings use the font at the end of the replacement chain, while the label still refers
    /// to the outer one. Size 32 over the default 16 gives a scale of 2, multiplied by any
    /// shrinking.
    /// </summary>
    [Fact]
    public void ABitmapFontIsScaledFromItsDefaultSizeThroughItsReplacementChain()
    {
        using var scene = new TextScene();
        var outer = scene.Font;
        var inner = scene.Packed;
        outer.SetReplacement(inner);
        var label = Labels.Add(scene, "A", font: outer);
        label.fontSize = 32;
        label.UpdateTextSettings();
        Assert.Same(inner, TarnText.textFont);
        Assert.Equal(2f * label.shrinkScale, TarnText.fontScale);
        Assert.Equal(1f, TarnText.densityScale);
    }

    /// <summary>
    /// Crispness starts as OnDesktop, which KeepsCrisp treats as off even under a constrained root,
    /// so the density stays at 1. Always turns it on.
    /// </summary>
    [Fact]
    public void OnDesktopCrispnessCountsAsOffSoTheDensityStaysOne()
    {
        using var scene = new TextScene();
        scene.Ui.Root.scalingStyle = UIRoot.Scaling.Constrained;
        var label = Labels.AddEngine(scene, new Font("scripted", new ScriptedFace()), "A");
        Assert.Equal(UILabel.Crispness.OnDesktop, label.keepCrispWhenShrunk);
        Assert.False(label.KeepsCrisp());
        label.UpdateTextSettings();
        Assert.Equal(1f, TarnText.densityScale);
        label.keepCrispWhenShrunk = UILabel.Crispness.Always;
        Assert.True(label.KeepsCrisp());
    }

    [Fact]
    public void SettersChangeOnlyOnARealChange()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        // Clearing a label that had text stores DefaultText. After that, null and the empty string
        // both count as already cleared.
        label.text = null;
        Assert.Equal(UILabel.DefaultText, label.text);

        // Cleared again: nothing happens, nothing is marked.
        label.SetNeedsProcessing(false);
        label.text = null;
        label.text = "";
        Assert.False(label.GetNeedsProcessing());

        // An outline colour is only stored while the style is a plain outline.
        label.effectStyle = UILabel.Effect.Outline;
        label.SetNeedsProcessing(false);
        label.outlineColor = new Color(1f, 0f, 0f, 1f);
        Assert.False(label.GetNeedsProcessing());
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.outlineColor);
        label.effectStyle = UILabel.Effect.OutlineAndShadow;
        // The style change above marks the label too, so the flag is cleared before the colour is
        // tested. In this style the outline colour is drawn, and changing it needs new processing.
        label.SetNeedsProcessing(false);
        label.outlineColor = new Color(0f, 1f, 0f, 1f);
        Assert.True(label.GetNeedsProcessing());

        // A colour within rounding of the current one is no change.
        label.SetNeedsProcessing(false);
        // 1f + 1e-7f rounds to the next float above 1, about 1.00000012. The two alphas differ in
        // their bits, so the setter has to compare with a tolerance.
        label.outlineColor = new Color(0f, 1f, 0f, 1f + 1e-7f);
        Assert.False(label.GetNeedsProcessing());
    }

    [Theory]
    [InlineData(UILabel.Modifier.None, "Ab c")]
    [InlineData(UILabel.Modifier.ToUppercase, "AB C")]
    [InlineData(UILabel.Modifier.ToLowercase, "ab c")]
    [InlineData(UILabel.Modifier.Custom, "Ab c")]
    public void TheModifierChangesWhatIsLaidOutNotTheText(UILabel.Modifier modifier, string laidOut)
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "Ab c");
        label.modifier = modifier;
        Assert.Equal(laidOut, label.GetModifiedText());
        Assert.Equal(laidOut, label.processedText);
        Assert.Equal("Ab c", label.text);
        if (modifier != UILabel.Modifier.Custom) return;
        // Without a function the custom modifier leaves the text as it is; with one it lays out what it returns.
        label.customModifier = text => text + "*";
        // Makes the label process its text again now that the function is set, so processedText
        // shows the function's result.
        label.MarkAsChanged();
        Assert.Equal("Ab c*", label.processedText);
    }

    /// <summary>
    /// The distances are read when the label is filled. At their defaults the text is drawn alone,
    /// and (2, 2, 2, 2) gives a ring of 8 points, so 8 + 1 = 9 quads of 4 vertices.
    /// </summary>
    [Fact]
    public void TheCustomRingDistancesMarkNothingAndShowAtTheNextFill()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        label.effectStyle = UILabel.Effect.Custom;
        Assert.Equal(4, Labels.Fill(label).Verts.Count);
        label.SetNeedsProcessing(false);
        label.mCustomEffectDistance = new Vector4(2, 2, 2, 2);
        Assert.False(label.GetNeedsProcessing());
        Assert.Equal(4 * 9, Labels.Fill(label).Verts.Count);
    }

    /// <summary>
    /// "AB" needs 20 pixels, but the 200 by 60 size stays as the lower limit. Thirty letters need
    /// 30 * 10 = 300, so the width grows.
    /// </summary>
    [Fact]
    public void APixelPerfectClampedLabelNeverBecomesSmaller()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "AB", 200, 60);
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.MakePixelPerfect();
        Assert.Equal((200, 60), (label.width, label.height));

        label.text = new string('A', 30);
        label.MakePixelPerfect();
        Assert.Equal(300, label.width);
    }

    /// <summary>
    /// Without a current control the calls leave the text as it is. The progress 0.256 is shown
    /// with two decimals as "0.26" and as a whole percentage as "26%". The popup's key is shown
    /// unchanged until a localize function is set.
    /// </summary>
    [Fact]
    public void TheDisplayOperationsReadTheCurrentControlsAndDoNothingWithoutThem()
    {
        using var scene = new TextScene();
        var label = Labels.Add(scene, "A");
        label.ShowProgressValue();
        label.ShowPopupSelection();
        Assert.Equal("A", label.text);

        LabelSeams.currentProgressValue = () => 0.256f;
        label.ShowProgressValue();
        Assert.Equal("0.26", label.text);
        label.ShowProgressPercent();
        Assert.Equal("26%", label.text);

        LabelSeams.currentPopupSelection = () => ("KEY", true);
        label.ShowPopupSelection();
        Assert.Equal("KEY", label.text);
        LabelSeams.localize = key => key.ToLowerInvariant();
        label.ShowPopupSelection();
        Assert.Equal("key", label.text);
    }

    [Fact]
    public void ActiveLabelsAreWhatTheFontsWalk()
    {
        using var scene = new TextScene();
        var font = scene.Font;
        var label = Labels.Add(scene, "A", font: font);
        var other = Labels.Add(scene, "A", font: scene.Packed, name: "other");
        scene.Ui.Frame();
        // Counting starts after the first frame, so the one fill expected below comes from the
        // font's change.
        var fills = 0;
        label.onPostFill += (_, _, _, _, _) => fills++;
        font.MarkAsChanged();
        scene.Ui.Frame();
        Assert.Equal(1, fills);
        Assert.Same(font, label.bitmapFont);
        Assert.NotSame(font, other.bitmapFont);

        // A disabled label is not walked.
        label.Enabled = false;
        font.MarkAsChanged();
        label.Enabled = true;
        Assert.Same(font, label.bitmapFont);
    }

    [Fact]
    public void LabelsFollowTheAtlasOfTheirFontWhenItChangesOrIsReplaced()
    {
        using var scene = new TextScene();
        var font = scene.Font;
        var label = Labels.Add(scene, "A", font: font);
        scene.Ui.Frame(2);
        var atlas = (TarnAtlas)label.GetAtlas()!;
        // Cleared so that the flag read below can only come from the atlas reaching the label
        // through its font.
        label.SetNeedsProcessing(false);
        atlas.MarkAsChanged();
        Assert.True(label.GetNeedsProcessing());
        Assert.Same(font, label.bitmapFont);

        var second = new TarnAtlas { Name = "second" };
        second.SetSpriteList([new UISpriteData { name = "font", x = 0, y = 0, width = 150, height = 60 }]);
        // The label itself is not touched. It finds its atlas through the font, so replacing the
        // font's atlas is enough for GetAtlas to return the new one.
        TarnTools.Replace(atlas, second);
        Assert.Same(second, label.GetAtlas());
    }
}
