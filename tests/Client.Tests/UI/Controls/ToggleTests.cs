/*
 * Checks toggles, the objects and tweens that follow them, and a button colour that has no target,
 * in a headless scene with simulated input. The helper builds a toggle whose change callback
 * writes "name=value" to a list, so a test can compare both the order and the number of reports.
 * Start values are reported during the first frames, so the tests that watch later changes run the
 * frames first and then clear the list. Clicks come either as a direct OnClick message or as mouse
 * buttons pressed and released over separate frames.
 */
using Client.Tests.UI.Core;
using Client.UI.Controls;
using Client.UI.Core;

namespace Client.Tests.UI.Text;

public sealed class ToggleTests
{
    /// <summary>
    /// Frames run before a test acts, so that the start reports and any opening fade are over.
    /// </summary>
    private const int Settle = 15;

    /// <summary>
    /// Places a widget with a check sprite and a logging toggle on it. Two toggles in one test get
    /// different x values so that they do not overlap.
    /// </summary>
    private static UIToggle Toggle(EventScene s, string name, List<string> log, int group = 0, bool startsActive = false, float x = 0f)
    {
        var w = s.Widget(name, x, 0);
        var sprite = UiScene.Quad(w, 1, s.Material, 20, 20, name + "-check");
        var t = w.GameObject.AddComponent<UIToggle>();
        t.group = group;
        t.startsActive = startsActive;
        t.activeSprite = sprite;
        // `UIToggle.current` is read when the callback runs, not when it is added, so the log also
        // shows that it is set to the reporting toggle during the call.
        EventDelegate.Add(t.onChange, () => log.Add($"{name}={UIToggle.current!.value}"));
        return t;
    }

    [Fact]
    public void EachToggleReportsItsStartValueOnceWithItsSpriteSetAtOnce()
    {
        using var s = new EventScene();
        var log = new List<string>();
        var a = Toggle(s, "A", log, startsActive: true);
        var b = Toggle(s, "B", log, x: 200);
        s.Frame();
        Assert.Equal(["A=True", "B=False"], log);
        // One frame has passed, far less than a fade needs, so the start value must set the
        // sprite's alpha directly.
        Assert.Equal((1f, 0f), (a.activeSprite!.alpha, b.activeSprite!.alpha));
    }

    [Fact]
    public void ARadioGroupUnchecksTheOtherFirstAndACheckedRadioStaysChecked()
    {
        using var s = new EventScene();
        var log = new List<string>();
        var a = Toggle(s, "A", log, group: 3);
        var b = Toggle(s, "B", log, group: 3, startsActive: true, x: 200);
        s.Frame(Settle);
        log.Clear();
        a.SendMessage("OnClick");
        // B leaves the group before A reports, so a callback on A already finds the group with a
        // single active toggle.
        Assert.Equal(["B=False", "A=True"], log);
        Assert.Same(a, UIToggle.GetActiveToggle(3));
        log.Clear();
        // A second click on the checked radio would turn a plain toggle off; in a group it changes
        // nothing and adds no report.
        a.SendMessage("OnClick");
        Assert.True(a.value);
        Assert.Empty(log);
        Assert.Null(UIToggle.GetActiveToggle(4));
    }

    [Fact]
    public void AToggleChangedByAnotherTogglesCallbackDoesNotReport()
    {
        using var s = new EventScene();
        var log = new List<string>();
        var a = Toggle(s, "A", log);
        var b = Toggle(s, "B", log, x: 200);
        // This runs inside A's report, so setting B here is a nested change: B takes the value,
        // but its own callback stays silent and the log holds A's entry alone.
        EventDelegate.Add(a.onChange, () => b.value = a.value);
        s.Frame(Settle);
        log.Clear();
        a.value = true;
        Assert.Equal(["A=True"], log);
        Assert.True(b.value);
    }

    [Fact]
    public void AValidatorCanRefuseAndARightClickDoesNotToggle()
    {
        using var s = new EventScene();
        var log = new List<string>();
        var a = Toggle(s, "A", log);
        s.Frame(Settle);
        // The validator receives the proposed value. The click proposes true, `!true` is false,
        // and the toggle stays off.
        a.validator = choice => !choice;
        a.SendMessage("OnClick");
        Assert.False(a.value);
        a.validator = null;
        s.MouseAt(0, 0, 2);
        s.Input.SetMouseButton(1, true);
        s.Frame();
        s.Input.SetMouseButton(1, false);
        s.Frame();
        Assert.False(a.value);
        // The same pointer position now toggles with the left button, which proves that the right
        // click above did land on the widget.
        s.Input.SetMouseButton(0, true);
        s.Frame();
        s.Input.SetMouseButton(0, false);
        s.Frame();
        Assert.True(a.value);
    }

    [Fact]
    public void AnActiveToggleFadesItsSpriteAndAnInactiveOneJumps()
    {
        using var s = new EventScene();
        var log = new List<string>();
        var a = Toggle(s, "A", log);
        s.Frame(Settle);
        a.value = true;
        var fade = a.activeSprite!.GetComponent<TweenAlpha>();
        Assert.NotNull(fade);
        Assert.Equal(0.15f, fade.duration);
        Assert.True(a.activeSprite.alpha < 1f);
        // With the object inactive no tween could advance, so the alpha must reach 0 inside the
        // setter; no frame runs before the check.
        a.GameObject.SetActive(false);
        a.value = false;
        Assert.Equal(0f, a.activeSprite.alpha);
        Assert.False(a.value);
    }

    [Fact]
    public void ToggledObjectsFollowTheValue()
    {
        using var s = new EventScene();
        var log = new List<string>();
        var on = UiScene.Child(s.Ui.Panel, "on");
        var off = UiScene.Child(s.Ui.Panel, "off");
        var w = s.Widget("T", 0, 0);
        var t = w.GameObject.AddComponent<UIToggle>();
        var objects = w.GameObject.AddComponent<UIToggledObjects>();
        objects.activate.Add(on);
        objects.deactivate.Add(off);
        // A null entry in the list must be skipped without stopping the others.
        objects.deactivate.Add(null);
        s.Frame(Settle);
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        t.value = true;
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
    }
}

public sealed class ToggleVisualTests
{
    [Fact]
    public void TheTweenAndTheTweensOfItsGroupBelowItFollowTheValue()
    {
        using var s = new EventScene();
        var w = s.Widget("T", 0, 0);
        var toggle = w.GameObject.AddComponent<UIToggle>();
        var child = UiScene.Child(w, "c");
        var a = child.AddComponent<TweenScale>();
        var b = UiScene.Child(child.Transform, "d").AddComponent<TweenScale>();
        var other = UiScene.Child(child.Transform, "e").AddComponent<TweenScale>();
        a.tweenGroup = b.tweenGroup = 2;
        other.tweenGroup = 5;
        // Disabled, the tweens do not play by themselves, so any change of factor comes from the
        // toggle.
        a.Enabled = b.Enabled = other.Enabled = false;
        toggle.tween = a;
        s.Frame();
        // The toggle starts off, and its first frame leaves the tweens at their beginning.
        Assert.Equal((0f, 0f, 0f), (a.tweenFactor, b.tweenFactor, other.tweenFactor));
        // Makes the tweens jump to their end within the setter, so the factors can be read without
        // running a frame.
        toggle.instantTween = true;
        toggle.value = true;
        // `a` is the assigned tween and `b` shares its group 2 further down, so both reach 1;
        // `other` is in group 5 and stays at 0.
        Assert.Equal((1f, 1f, 0f), (a.tweenFactor, b.tweenFactor, other.tweenFactor));
        toggle.value = false;
        Assert.Equal((0f, 0f), (a.tweenFactor, b.tweenFactor));
    }
}

public sealed class ButtonColorPinTests
{
    [Fact]
    public void AButtonColourWithoutATargetTintsNothing()
    {
        using var s = new EventScene();
        var w = s.Widget("T", 0, 0);
        var before = w.color;
        var tint = w.GameObject.AddComponent<UIButtonColor>();
        s.Frame();
        // Both ways into a state are tried, the hover message and a direct call; neither may
        // colour the widget it sits on or add a tween to it.
        w.GameObject.SendMessage("OnHover", true);
        tint.SetState(UIButtonColor.State.Pressed, true);
        s.Frame(5);
        Assert.Equal(before, w.color);
        Assert.Null(w.GetComponent<TweenColor>());
    }
}
