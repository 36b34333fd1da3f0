/*
 * Checks how sliders and scroll bars turn raw values, pointer input and pans into a stepped value,
 * and how that value shows in the foreground and the thumb. The generic Slider helper puts the
 * control on a background widget, gives it a foreground and records each change event in a Bar.
 * Tests then either set the value directly or move the mouse and step frames, since input is
 * handled only when a frame runs. The last tests fill in the older direction and value members and
 * check what they have become after one frame.
 */
using System.Numerics;
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;
using Engine;

namespace Client.Tests.UI.Text;

public sealed class ProgressBarTests
{
    private const int Settle = 15;

    private sealed class Bar
    {
        public required UISlider Slider;
        public required UIWidget Background;
        public required UIWidget Foreground;
        public readonly List<float> Changes = [];
    }

    private static Bar Slider<T>(EventScene s, UIProgressBar.FillDirection fill = UIProgressBar.FillDirection.LeftToRight, UIWidget? fg = null)
        where T : UISlider, new()
    {
        // The bar is 200 wide and centred on 0, so x runs from −100 to 100 and a pointer at x
        // stands for (x + 100) / 200.
        var bg = s.Widget("bg", 0, 0, size: 200);
        bg.GetComponent<TraceReceiver>()!.Enabled = false;
        var foreground = fg ?? UiScene.Quad(bg, 1, s.Material, 200, 200, "fg");
        var slider = bg.GameObject.AddComponent<T>();
        slider.backWidget = bg;
        slider.fillWidget = foreground;
        slider.fill = fill;
        var bar = new Bar { Slider = slider, Background = bg, Foreground = foreground };
        // The value is read through UIProgressBar.current, so the record also shows that the
        // sender is set while the event runs.
        EventDelegate.Add(slider.onChange, () => bar.Changes.Add(UIProgressBar.current!.value));
        return bar;
    }

    /// <summary>
    /// Five steps lie 0.25 apart, so raw × 4 is rounded: 1.5 and 2.5 both go to 2, giving 0.5 each
    /// time. 1.7 is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.25f)]
    [InlineData(0.375f, 0.5f)]
    [InlineData(0.625f, 0.5f)]
    [InlineData(1.7f, 1f)]
    public void StepsRoundHalvesToEven(float raw, float stepped)
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s);
        bar.Slider.numberOfSteps = 5;
        bar.Slider.value = raw;
        Assert.Equal(stepped, bar.Slider.value);
    }

    [Fact]
    public void ABarReportsOnceAtStartAndARawChangeKeepingTheStepDoesNothing()
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s);
        bar.Slider.numberOfSteps = 5;
        bar.Slider.value = 0.5f;
        s.Frame();
        Assert.Equal([0.5f], bar.Changes);
        var region = bar.Foreground.GetFillRegion();
        bar.Slider.value = 0.55f;
        Assert.Equal([0.5f], bar.Changes);
        // A region put in by hand serves as a marker: 0.6 rounds to the same step, 0.5, and had
        // the bar updated its foreground, the 0.9 would be gone. 0.7 is the first value to reach
        // another step.
        bar.Foreground.SetFillRegion(0f, 0f, 0.9f, 1f);
        bar.Slider.value = 0.6f;
        Assert.Equal(new Vector4(0f, 0f, 0.9f, 1f), bar.Foreground.GetFillRegion());
        Assert.Equal(new Vector4(0f, 0f, 0.5f, 1f), region);
        bar.Slider.value = 0.7f;
        Assert.Equal([0.5f, 0.75f], bar.Changes);
    }

    /// <summary>
    /// The region is given as left, bottom, right, top. A reversed direction keeps the far end, so
    /// a quarter runs from 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0f, 0f, 0.25f, 1f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.75f, 0f, 1f, 1f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 0f, 0f, 1f, 0.25f)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 0f, 0.75f, 1f, 1f)]
    public void TheFillDirectionsCutTheForeground(UIProgressBar.FillDirection fill, float l, float b, float r, float t)
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s, fill);
        bar.Slider.value = 0.25f;
        s.Frame();
        Assert.Equal(new Vector4(l, b, r, t), bar.Foreground.GetFillRegion());
        // A value this near 0 switches the foreground off, and a larger one must switch it on
        // again.
        bar.Slider.value = 0.0005f;
        Assert.False(bar.Foreground.Enabled);
        bar.Slider.value = 0.5f;
        Assert.True(bar.Foreground.Enabled);
    }

    /// <summary>
    /// A linear sprite is turned to the bar's axis and a reversed direction sets the inversion,
    /// while the amount stays the plain value. A radial sprite keeps its direction.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, UIBasicSprite.FillDirection.Vertical, UIBasicSprite.FillDirection.Horizontal, true)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, UIBasicSprite.FillDirection.Horizontal, UIBasicSprite.FillDirection.Vertical, false)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, UIBasicSprite.FillDirection.Radial360, UIBasicSprite.FillDirection.Radial360, false)]
    public void AFilledSpriteTakesTheBarsAxisInversionAndValue(UIProgressBar.FillDirection fill, UIBasicSprite.FillDirection before, UIBasicSprite.FillDirection after, bool invert)
    {
        using var s = new EventScene();
        var go = new GameObject("filled");
        var sprite = go.AddComponent<UISprite>();
        sprite.atlas = TarnAtlas.Load("atlases/sample");
        sprite.spriteName = "plain";
        sprite.type = UIBasicSprite.Type.Filled;
        sprite.SetFillDirection(before);
        var bar = Slider<UISlider>(s, fill, sprite);
        go.Transform.Parent = bar.Background.Transform;
        bar.Slider.value = 0.3f;
        s.Frame();
        Assert.Equal((after, invert, 0.3f), (sprite.GetFillDirection(), sprite.GetInvert(), sprite.GetFillAmount()));
        // Unlike a foreground cut by region, a filled sprite stays enabled at 0.
        bar.Slider.value = 0f;
        Assert.True(sprite.Enabled);
    }

    [Fact]
    public void TheThumbSitsInWholeUnitsOfItsParent()
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s);
        var thumb = UiScene.Child(bar.Background, "thumb").Transform;
        bar.Slider.thumb = thumb;
        bar.Slider.value = 0.333f;
        s.Frame();
        // The exact place, −100 + 0.333 × 200 = −33.4, is rounded to −33.
        Assert.Equal(new Vector3(-33f, 0f, 0f), thumb.LocalPosition);
    }

    [Fact]
    public void APressSetsTheValueUnderThePointerAndTheReleaseFinishes()
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s);
        int finished = 0;
        bar.Slider.onDragFinished = () => finished++;
        s.Frame(Settle);
        // (50 + 100) / 200 gives the expected 0.75. The press sets the value at once, but
        // onDragFinished waits for the release.
        s.MouseAt(50, 0, 2);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        Assert.Equal(0.75f, bar.Slider.value, 3);
        Assert.Equal(0, finished);
        s.Input.SetMouseButton(0, false);
        s.Frame();
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// A drag is accepted when its size along the bar's axis exceeds that across it, whatever its
    /// sign: −10 against 9 passes, 5 against 9 does not.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 10f, 9f, true)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, -10f, 9f, true)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 5f, 9f, false)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0f, 4f, false)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 9f, 10f, true)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 10f, 3f, false)]
    public void TheFirstDragDecidesForTheWholePress(UIProgressBar.FillDirection fill, float dx, float dy, bool accepted)
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s, fill);
        s.Frame();
        // A zero drag is refused without deciding the press, or the accepted cases could not pass
        // on the next line.
        Assert.False(bar.Slider.DragVaild(Vector2.Zero));
        Assert.Equal(accepted, bar.Slider.DragVaild(new Vector2(dx, dy)));
        // Judged on its own, the swapped drag would get the opposite answer, so an equal one shows
        // that the first decision is kept.
        Assert.Equal(accepted, bar.Slider.DragVaild(new Vector2(dy, dx)));
        bar.Slider.SendMessage("OnPress", false);
    }

    /// <summary>
    /// The horizontal directions add or take away the x part, 0.1, and the vertical ones the y
    /// part, 0.2.
    /// </summary>
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0.6f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0.4f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 0.7f)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 0.3f)]
    public void APanMovesByTheFillDirection(UIProgressBar.FillDirection fill, float expected)
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s, fill);
        bar.Slider.value = 0.5f;
        s.Frame();
        bar.Slider.SendMessage("OnPan", new Vector2(0.1f, 0.2f));
        Assert.Equal(expected, bar.Slider.value, 4);
    }

    [Fact]
    public void SliderHandlersDoNothingInTheControllerScheme()
    {
        using var s = new EventScene();
        var bar = Slider<UISlider>(s);
        bar.Slider.value = 0.5f;
        int finished = 0;
        bar.Slider.onDragFinished = () => finished++;
        s.Frame(Settle);
        UICamera.currentScheme = UICamera.ControlScheme.Controller;
        var listener = bar.Background.GetComponent<UIEventListener>()!;
        // A press handled here would set 0.95, so an unchanged 0.5 shows that the handlers, called
        // directly, did nothing.
        UICamera.lastPointerPosition = EventScene.Screen(90, 0);
        listener.onPress!(bar.Background.GameObject, true);
        listener.onPress!(bar.Background.GameObject, false);
        listener.onDrag!(bar.Background.GameObject, new Vector2(10f, 0f));
        Assert.Equal((0.5f, 0), (bar.Slider.value, finished));
    }

    [Fact]
    public void AFullSizeScrollBarIgnoresThePointerAndASizeChangeReports()
    {
        using var s = new EventScene();
        var bar = Slider<UIScrollBar>(s);
        var scroll = (UIScrollBar)bar.Slider;
        scroll.value = 0.5f;
        s.Frame(Settle);
        // Drops the reports made so far, so that only the size change is counted below.
        bar.Changes.Clear();
        s.MouseAt(80, 0, 2);
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        s.Frame();
        Assert.Equal(0.5f, scroll.value);
        scroll.barSize = 0.5f;
        Assert.Equal([0.5f], bar.Changes);
        // Half the track is free, so a value of 0.5 starts the bar at 0.5 × 0.5 = 0.25 and ends it
        // at 0.75.
        Assert.Equal(new Vector4(0.25f, 0f, 0.75f, 1f), bar.Foreground.GetFillRegion());
        // The pointer is still at 80, which is 0.9 of the track. That lies beyond 0.75, the
        // farthest centre a bar of size 0.5 can have, so the value stops at 1.
        s.Input.SetMouseButton(0, true);
        s.Frame();
        Assert.Equal(1f, scroll.value);
    }
}

/// <summary>A slider and a scroll bar saved in the older form, with a vertical direction.</summary>
internal sealed class LegacySlider : UISlider
{
    /// <summary>
    /// Writes the older members directly, without going through fill or value, so that the first
    /// frame has only the old form to convert.
    /// </summary>
    public void Legacy(int dir, bool invert, float raw, Transform fg)
    {
        direction = dir;
        mInverted = invert;
        rawValue = raw;
        foreground = fg;
    }
}

internal sealed class LegacyScrollBar : UIScrollBar
{
    public void Legacy(int dir, bool invert, float scroll)
    {
        mDir = dir;
        mInverted = invert;
        mScroll = scroll;
    }
}

public sealed class LegacyBarTests
{
    /// <summary>
    /// A dir of 0 is horizontal and 1 vertical. Horizontally both controls convert alike, but
    /// without inversion a vertical slider runs upward and a vertical scroll bar downward.
    /// </summary>
    [Theory]
    [InlineData(0, false, UIProgressBar.FillDirection.LeftToRight, UIProgressBar.FillDirection.LeftToRight)]
    [InlineData(0, true, UIProgressBar.FillDirection.RightToLeft, UIProgressBar.FillDirection.RightToLeft)]
    [InlineData(1, false, UIProgressBar.FillDirection.BottomToTop, UIProgressBar.FillDirection.TopToBottom)]
    [InlineData(1, true, UIProgressBar.FillDirection.TopToBottom, UIProgressBar.FillDirection.BottomToTop)]
    public void OlderSlidersAndScrollBarsConvertTheirDirection(int dir, bool invert, UIProgressBar.FillDirection slider, UIProgressBar.FillDirection scroll)
    {
        using var s = new EventScene();
        var fg = UiScene.Quad(s.Ui.Panel, 1, s.Material, 100, 20, "fg");
        var a = UiScene.Child(s.Ui.Panel, "a").AddComponent<LegacySlider>();
        a.Legacy(dir, invert, 0.25f, fg.Transform);
        var b = UiScene.Child(s.Ui.Panel, "b").AddComponent<LegacyScrollBar>();
        b.Legacy(dir, invert, 0.75f);
        // The older members must be filled in before this frame, after which the foreground
        // transform has become the widget that sits on it.
        s.Frame();
        Assert.Equal((slider, 0.25f), (a.fill, a.value));
        Assert.Same(fg, a.fillWidget);
        Assert.Equal((scroll, 0.75f), (b.fill, b.value));
    }
}
