/*
 * Checks how a scroll view and its scroll bars keep each other in step: bar size, value and
 * opacity on one side, content position on the other. The tests build a ScrollScene, take a bar
 * from Bar and attach it to the view, then move the content or write the bar and read the other
 * side back. CountingScrollView stands in for the plain view where a test must know whether a bar
 * change came back as a positioning call. The scene owns the engine objects, so the tests dispose
 * it through using.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;

namespace Client.Tests.UI.Text;

/// <summary>A scroll view that counts how often it is positioned by drag amounts.</summary>
internal sealed class CountingScrollView : UIScrollView
{
    /// <summary>
    /// Public and resettable, because setting a view up may already position it; a test zeroes the
    /// count just before the step it measures.
    /// </summary>
    public int dragAmounts;

    public override void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        dragAmounts++;
        base.SetDragAmount(x, y, updateScrollbars);
    }
}

public sealed class ScrollBarTests
{
    /// <summary>
    /// Vectors within 0.001 of each other count as equal. The hash is a constant 0 because two
    /// nearby vectors must not get different hashes.
    /// </summary>
    private static readonly IEqualityComparer<Vector3> vec3Within = EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 0.001f, _ => 0);

    /// <summary>
    /// The bar hangs under the root panel, not under the scrolling one, so it neither moves with
    /// the content nor adds to the content's bounds. It sits 300 from the centre, beyond the clip's
    /// half extents of 100 and 150.
    /// </summary>
    private static UIScrollBar Bar(ScrollScene s, string name, bool vertical)
    {
        var bg = UiScene.Quad(s.Events.Ui.Panel, 5, s.Events.Material, vertical ? 20 : 200, vertical ? 300 : 20, name);
        bg.Transform.LocalPosition = vertical ? new Vector3(300f, 0f, 0f) : new Vector3(0f, -300f, 0f);
        var fg = UiScene.Quad(bg, 6, s.Events.Material, vertical ? 20 : 200, vertical ? 300 : 20, name + "-thumb");
        var bar = bg.GameObject.AddComponent<UIScrollBar>();
        bar.backWidget = bg;
        bar.fillWidget = fg;
        bar.fill = vertical ? UIProgressBar.FillDirection.TopToBottom : UIProgressBar.FillDirection.LeftToRight;
        return bar;
    }

    /// <summary>
    /// With no items there is no area to place, so both the content and the clip offset must stay
    /// at zero. The spring is started without running a frame, which means its disabling can come
    /// from SetDragAmount alone.
    /// </summary>
    [Fact]
    public void DragAmountsOnContentWithoutAreaOnlyDisableTheSpring()
    {
        using var s = new ScrollScene(count: 0);
        var sp = SpringPanel.Begin(s.Panel.GameObject, new Vector3(0f, 50f, 0f), 8f);
        s.View.SetDragAmount(0.5f, 0.5f, false);
        Assert.Equal((Vector3.Zero, Vector2.Zero, false), (s.Content, s.Panel.GetClipOffset(), sp.Enabled));
    }

    /// <summary>
    /// The expected origin follows from the scene's layout: item 0 is centred at y = 100 and 100
    /// high, so its top edge is at 150, which is the top of the 300-high clip. Its left edge at
    /// -100 likewise meets the 200-wide clip.
    /// </summary>
    [Fact]
    public void ResettingToTheTopLeftShowsTheContentsLeftAndTopEdges()
    {
        using var s = new ScrollScene(UIScrollView.Movement.Unrestricted, setup: v => v.verticalScrollBar = null);
        s.View.verticalScrollBar = Bar(s, "v", true);
        s.Frame();
        s.View.SetDragAmount(0.5f, 0.7f, false);
        Assert.NotEqual(0f, s.Content.Y);
        s.View.ResetPosition();
        Assert.Equal(Vector3.Zero, s.Content, vec3Within);
        Assert.Equal(0f, s.Panel.GetClipOffset().Length(), 0.001f);
        Assert.Equal(0f, s.View.verticalScrollBar.value, 0.0001f);
    }

    /// <summary>
    /// Twelve items 100 wide give a content width of 1200, and the bar size is the visible width
    /// over that. Half of 301 is 150.5, cut to 150, so the view counts as 300; 302 halves evenly
    /// and stays 302. A softness of 10 comes off both sides, so 301 ends at 300 - 20 = 280.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 300f)]
    [InlineData(301f, 0f, 300f)]
    [InlineData(302f, 0f, 302f)]
    [InlineData(301f, 10f, 280f)]
    public void TheHalfViewIsTheClipRoundedDownToEvenLessTheSoftness(float width, float softness, float view)
    {
        using var s = new ScrollScene(UIScrollView.Movement.Horizontal);
        var bar = Bar(s, "h", false);
        s.View.horizontalScrollBar = bar;
        s.Panel.SetClipRegion(new Vector4(0f, 0f, width, 300f));
        s.Panel.SetClipSoftness(new Vector2(softness, 0f));
        s.View.SetDragAmount(0.5f, 0f, false);
        s.View.RefreshScrollBars(true);
        Assert.Equal(view / 1200f, bar.barSize, 0.0001f);
    }

    /// <summary>
    /// Three items of 200 × 100 fill the 200 × 300 clip exactly, leaving nothing to scroll. Both
    /// bars start at 0.5 so that the expected 1 and 0 must have been written by the refresh.
    /// </summary>
    [Fact]
    public void ContentThatExactlyFitsReadsOneHorizontallyAndZeroVertically()
    {
        using var s = new ScrollScene(UIScrollView.Movement.Unrestricted, count: 3);
        var h = Bar(s, "h", false);
        var v = Bar(s, "v", true);
        h.value = 0.5f;
        v.value = 0.5f;
        s.View.horizontalScrollBar = h;
        s.View.verticalScrollBar = v;
        s.View.RefreshScrollBars(true);
        Assert.Equal((1f, 0f), (h.value, v.value));
    }

    [Fact]
    public void ABarChangeTheViewCausesDoesNotMoveTheContentAgain()
    {
        using var s = new ScrollScene();
        var counting = s.Panel.GameObject.AddComponent<CountingScrollView>();
        // Two views now share one panel object, so the scene's own is switched off to leave the
        // counting one in sole control.
        s.View.Enabled = false;
        counting.movement = UIScrollView.Movement.Vertical;
        var bar = Bar(s, "v", true);
        counting.verticalScrollBar = bar;
        // Switching the view off and on makes it go through enabling with the bar already
        // assigned.
        counting.Enabled = false;
        counting.Enabled = true;
        s.Frame();
        var before = bar.value;
        counting.dragAmounts = 0;
        counting.MoveRelative(new Vector3(0f, -123f, 0f));
        Assert.NotEqual(before, bar.value);
        Assert.Equal(0, counting.dragAmounts);
        // A value written from outside must reach the content, and through exactly one positioning
        // call; this also shows that the zero above is not due to an unconnected bar.
        bar.value = 0.5f;
        Assert.Equal(1, counting.dragAmounts);
    }

    /// <summary>
    /// The expected steps imply frames of a thirtieth of a second: fading out at 3 per second takes
    /// 0.1 off per frame, from 1 to 0.9, and fading in at 6 per second adds 0.2.
    /// </summary>
    [Fact]
    public void BarsFadeInAtSixAndOutAtThreePerSecond()
    {
        using var s = new ScrollScene(setup: v => v.showScrollBars = UIScrollView.ShowCondition.WhenDragging);
        var bar = Bar(s, "v", true);
        s.View.verticalScrollBar = bar;
        s.View.HookScrollBars();
        Assert.Equal(1f, bar.barAlpha);
        s.Frame();
        Assert.Equal(0.9f, bar.barAlpha, 0.0001f);
        // Nine more frames would bring 0.9 to zero; the surplus shows that the opacity stops
        // there.
        s.Frame(20);
        Assert.Equal(0f, bar.barAlpha);
        s.Press(0f, 0f);
        s.Drag(0f, 10f, 2);
        // Sampled after two drag frames, while the bar is still below full opacity, so that the
        // next frame can add its whole 0.2.
        float a = bar.barAlpha;
        s.Drag(0f, 10f, 1);
        Assert.Equal(a + 0.2f, bar.barAlpha, 0.0001f);
    }
}
