/*
 * The tests move tweens in three ways: a host or scene frame advances them by the frame time, Play
 * and PlayReverse take one step at once, and Sample shows a given factor without advancing
 * anything. TweenerTests checks timing, easing, direction and finish callbacks on a
 * RecordingTween, which keeps each factor it is handed. TweenKindTests runs the concrete tweens
 * against widgets, renderers, lights and transforms in a UiScene. A new tween is enabled and runs
 * forwards by itself, so tests that set tweenFactor by hand first run a frame to get its start
 * step out of the way.
 */
using System.Numerics;
using Client.UI.Core;
using Engine;
using Engine.Rendering;

namespace Client.Tests.UI.Core;

/// <summary>A tween that records what it is asked to show.</summary>
internal sealed class RecordingTween : UITweener
{
    public readonly List<(float Factor, bool Finished)> samples = [];

    /// <summary>
    /// Needs at least one sample; on an empty list the index throws.
    /// </summary>
    public float last => samples[^1].Factor;

    protected override void OnUpdate(float factor, bool isFinished) => samples.Add((factor, isFinished));
}

/// <summary>Receives the finish message of a tween by name.</summary>
internal sealed class FinishReceiver : Behaviour
{
    public readonly List<UITweener> received = [];

    /// <summary>
    /// The attribute lets the message reach this private method by its name.
    /// </summary>
    [Message]
    private void OnTweenFinished(UITweener tween) => received.Add(tween);
}

/// <summary>Finish callbacks bound from code: one stays, one fires once, one removes itself and adds another.</summary>
internal sealed class FinishLog : Behaviour
{
    public readonly List<string> calls = [];
    /// <summary>
    /// Must be set before the run finishes, because Leave uses it without a null check.
    /// </summary>
    public UITweener? tween;

    public void Keep() => calls.Add("keep");

    public void Once() => calls.Add("once");

    public void Added() => calls.Add("added");

    /// <summary>
    /// Runs inside the notification and changes the list being notified. The removal passes a new
    /// delegate for the same method, so it relies on delegates matching by what they call and not
    /// by reference.
    /// </summary>
    public void Leave()
    {
        calls.Add("leave");
        tween!.RemoveOnFinished(new EventDelegate(Leave));
        tween.AddOnFinished(Added);
    }
}

/// <summary>A table layout that counts how often it is asked to lay out.</summary>
internal sealed class CountingTable : Behaviour, ITableLayout
{
    public int repositions;

    /// <summary>
    /// With averaging by area off, averageArea is there only to satisfy the interface.
    /// </summary>
    public bool ifAverageByArea => false;

    public Vector2 averageArea { get; set; }

    public void Reposition() => repositions++;
}

public sealed class TweenerTests : IDisposable
{
    // A quarter second per frame keeps the sums exact.
    private readonly HeadlessHost host = new(frameStep: 0.25f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The curve is cleared so that samples show the eased factor alone. A duration of 1 turns each
    /// frame into a step of 0.25.
    /// </summary>
    private RecordingTween Tween(float duration = 1f, UITweener.Style style = UITweener.Style.Once)
    {
        var t = new GameObject("tweened").AddComponent<RecordingTween>();
        t.duration = duration;
        t.style = style;
        t.animationCurve = null;
        return t;
    }

    [Fact]
    public void TheStartHookStepsOnceBeforeTheFirstUpdate()
    {
        var t = Tween();
        host.RunFrame();
        // Two samples in one frame: the start hook steps to 0.25 and the update of the same frame
        // to 0.5.
        Assert.Equal([(0.25f, false), (0.5f, false)], t.samples);
        host.RunFrames(2);
        // Reaching exactly 1 does not finish the run. The next step has to pass 1; it is then
        // shown as 1, marked finished, and the tween switches itself off.
        Assert.Equal((1f, false), t.samples[^1]);
        host.RunFrame();
        Assert.Equal(1f, t.last);
        Assert.True(t.samples[^1].Finished);
        Assert.False(t.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AZeroDurationRunFinishesAtTheEndInItsFirstStep(bool reverse)
    {
        var t = Tween(duration: 0f);
        int finished = 0;
        t.AddOnFinished(() => finished++);
        // PlayReverse steps at once, so this case needs no frame. With no duration the run ends at
        // 1 even in reverse.
        if (reverse) t.PlayReverse();
        else host.RunFrame();
        Assert.Equal((1f, true), t.samples[^1]);
        Assert.False(t.Enabled);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void PingPongFoldsALargeStepBackAndTurns()
    {
        var t = Tween(style: UITweener.Style.PingPong);
        host.RunFrame();
        t.tweenFactor = 0.8f;
        // The step becomes 0.25 × 6 = 1.5, so the factor reaches 0.8 + 1.5 = 2.3. The fraction 0.3
        // is folded back to 1 - 0.3 = 0.7, and the direction turns once however many whole runs
        // were skipped.
        t.timeScale = 6f;
        t.Play();
        Assert.Equal(0.7f, t.tweenFactor, 5);
        Assert.Equal(AnimationOrTween.Direction.Reverse, t.direction);
        Assert.True(t.Enabled);
    }

    [Fact]
    public void LoopKeepsTheFractionForwardsButStopsAtZeroInReverse()
    {
        var t = Tween(style: UITweener.Style.Loop);
        host.RunFrame();
        // 0.9 + 0.25 = 1.15, and the loop keeps 0.15.
        t.tweenFactor = 0.9f;
        t.Play();
        Assert.Equal(0.15f, t.tweenFactor, 5);

        // In reverse nothing wraps: the factor goes 0.15, -0.1, -0.35 and on down. Only the value
        // shown is held at 0, and the tween stays enabled.
        t.PlayReverse();
        host.RunFrames(4);
        Assert.Equal(0f, t.last);
        Assert.True(t.tweenFactor < 0f);
        Assert.True(t.Enabled);
    }

    [Fact]
    public void TheDelayCountsFromTheFirstStepAndStartsAgainAfterADisable()
    {
        // The long duration keeps the run from finishing here. The first step sets the start time
        // to half a second ahead, so the frames at 0 and 0.25 show nothing and the third one
        // samples.
        var t = Tween(duration: 10f);
        t.delay = 0.5f;
        host.RunFrames(2);
        Assert.Empty(t.samples);
        host.RunFrame();
        Assert.Single(t.samples);

        // Disabling forgets the start time. The next step sets it anew, and again two frames pass
        // in silence before the third samples.
        t.Enabled = false;
        t.Enabled = true;
        t.samples.Clear();
        host.RunFrame();
        Assert.Empty(t.samples);
        host.RunFrames(2);
        Assert.Single(t.samples);
    }

    [Fact]
    public void UnscaledTweensIgnoreAPausedClockAndScaledOnesWait()
    {
        var unscaled = Tween(duration: 10f);
        var scaled = Tween(duration: 10f);
        // Tweens ignore the time scale unless told otherwise, so only this one stops with the
        // clock.
        scaled.ignoreTimeScale = false;
        Time.TimeScale = 0f;
        host.RunFrames(3);
        Assert.True(unscaled.tweenFactor > 0f);
        Assert.Equal(0f, scaled.tweenFactor);

        var fixedStep = Tween(duration: 10f);
        fixedStep.useFixedUpdate = true;
        // The clock must run again, as physics steps follow scaled time.
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.125f;
        host.RunFrames(2);
        // Measured after two frames, so that the start step does not enter the difference. Two
        // steps of 0.125 over 10 seconds give 0.025; advancing in the ordinary update as well
        // would give 0.05.
        float before = fixedStep.tweenFactor;
        host.RunFrame();
        // Two fixed steps per frame of a quarter second, advanced in the physics step only.
        Assert.Equal(0.025f, fixedStep.tweenFactor - before, 5);
    }

    /// <summary>
    /// Ease in is 1 - sin(45°) = 0.2929 at the halfway point, and the steeper form squares it to
    /// 0.0858. Ease out mirrors both: 0.7071 and 1 - 0.0858 = 0.9142. Bounce in is BounceLogic(0.5)
    /// = 0.765625, and bounce out is 1 less that.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Method.Linear, false, 0.5f)]
    [InlineData(UITweener.Method.EaseIn, false, 0.29289323f)]
    [InlineData(UITweener.Method.EaseIn, true, 0.08578645f)]
    [InlineData(UITweener.Method.EaseOut, false, 0.70710677f)]
    [InlineData(UITweener.Method.EaseOut, true, 0.91421354f)]
    [InlineData(UITweener.Method.EaseInOut, false, 0.5f)]
    [InlineData(UITweener.Method.BounceIn, false, 0.765625f)]
    [InlineData(UITweener.Method.BounceOut, false, 0.234375f)]
    public void EasingShapesTheFactor(UITweener.Method method, bool steeper, float expected)
    {
        var t = Tween();
        t.method = method;
        t.steeperCurves = steeper;
        t.Sample(0.5f, false);
        Assert.Equal(expected, t.last, 5);
    }

    [Fact]
    public void TheDefaultCurveIsLinearAndACurveReshapesTheFactor()
    {
        // Made without the helper, which would clear the default curve under test.
        var t = new GameObject().AddComponent<RecordingTween>();
        t.Sample(0.3f, false);
        Assert.Equal(0.3f, t.last, 5);
        t.animationCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        t.Sample(0.3f, false);
        Assert.Equal(0.7f, t.last, 5);
        Assert.Equal(0.765625f, UITweener.BounceLogic(0.5f), 6);
    }

    [Fact]
    public void ToggleTurnsWithoutSteppingAndFinishJumpsWithoutNotifying()
    {
        var t = Tween(duration: 4f);
        host.RunFrame();
        t.Enabled = false;
        // At factor 0 a toggle goes forwards; at 0.5 below it turns to reverse. Both enable the
        // tween and neither takes a step, which the unchanged sample count shows.
        t.tweenFactor = 0f;
        t.Toggle();
        Assert.Equal(AnimationOrTween.Direction.Forward, t.direction);
        Assert.True(t.Enabled);
        t.tweenFactor = 0.5f;
        int count = t.samples.Count;
        t.Toggle();
        Assert.Equal(AnimationOrTween.Direction.Reverse, t.direction);
        Assert.Equal(count, t.samples.Count);

        int finished = 0;
        t.AddOnFinished(() => finished++);
        // The direction is reverse by now, so the end jumped to is 0 and not 1.
        t.Finish();
        Assert.Equal((0f, true), t.samples[^1]);
        Assert.False(t.Enabled);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void ResetToBeginningShowsTheStartOfTheDirection()
    {
        var t = Tween();
        t.PlayReverse();
        t.ResetToBeginning();
        // A reverse run begins at 1. The sample is not marked finished, because this is a start
        // and not an end.
        Assert.Equal((1f, false), t.samples[^1]);
        Assert.Equal(1f, t.tweenFactor);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void AFinishCallbackCanRestartTheRunWithoutBeingCalledAgainInside(float duration)
    {
        var t = Tween(duration);
        int finished = 0;
        // Play inside the callback steps at once, and with no duration that step finishes again.
        // The callback must not be entered a second time from within itself, or it would never
        // return.
        t.AddOnFinished(() =>
        {
            finished++;
            Assert.Same(t, UITweener.current);
            t.ResetToBeginning();
            t.Play();
        });
        host.RunFrames(2);
        Assert.Equal(1, finished);
        Assert.Null(UITweener.current);
        // At 0.5 seconds each step is 0.5. The second frame passes 1 and notifies, and the restart
        // goes back to 0 and steps to 0.5. Two more frames reach 1 and then pass it, for the
        // second call. With no duration the inner run has already ended and disabled the tween.
        if (duration > 0f)
        {
            Assert.True(t.Enabled);
            Assert.Equal(0.5f, t.tweenFactor, 5);
            host.RunFrames(2);
            Assert.Equal(2, finished);
        }
        else Assert.False(t.Enabled);
    }

    [Fact]
    public void AFinishCallbackCanTurnTheRunBackWithoutBeingCalledAgainInside()
    {
        var t = Tween(0.5f);
        int finished = 0;
        t.AddOnFinished(() =>
        {
            // Turns back on the first call only. The run stands at 1 then, and the reverse step
            // takes it to 0.5 within the same frame.
            if (finished++ == 0) t.PlayReverse();
        });
        host.RunFrames(2);
        Assert.Equal(1, finished);
        Assert.Null(UITweener.current);
        Assert.True(t.Enabled);
        Assert.True(t.amountPerDelta < 0f);
        Assert.Equal(0.5f, t.tweenFactor, 5);

        // The first frame reaches exactly 0, which is not yet past the end; the second passes it
        // and finishes at 0.
        host.RunFrames(2);
        Assert.Equal(2, finished);
        Assert.Equal((0f, true), t.samples[^1]);
        Assert.False(t.Enabled);

        var instant = Tween(0f);
        int instantFinished = 0;
        instant.AddOnFinished(() =>
        {
            // Without this guard a second notification would start yet another run. The count
            // below shows that the inner finish does not notify.
            if (instantFinished++ > 0) return;
            instant.ResetToBeginning();
            instant.PlayReverse();
        });
        host.RunFrame();
        Assert.Equal(1, instantFinished);
        Assert.Equal((1f, true), instant.samples[^1]);
        Assert.False(instant.Enabled);
    }

    [Fact]
    public void OneShotAndRemovedDelegatesAreNotPutBack()
    {
        var t = Tween(duration: 0f);
        var log = t.GameObject.AddComponent<FinishLog>();
        log.tween = t;
        t.AddOnFinished(log.Keep);
        t.AddOnFinished(new EventDelegate(log.Once) { oneShot = true });
        t.AddOnFinished(log.Leave);

        host.RunFrame();
        Assert.Equal(["keep", "once", "leave"], log.calls);
        log.calls.Clear();
        // The second run starts from the beginning and, having no duration, finishes inside Play.
        // The one-shot delegate and the one that removed itself are absent from its calls.
        t.ResetToBeginning();
        t.Play();
        // Delegates added during the notification come before the ones put back; methods bound from code stay bound.
        Assert.Equal(["added", "keep"], log.calls);
    }

    [Fact]
    public void TheFinishMessageGoesByNameAndUnknownNamesAreIgnored()
    {
        var t = Tween(duration: 0f);
        var receiver = new GameObject("receiver").AddComponent<FinishReceiver>();
        t.eventReceiver = receiver.GameObject;
        t.callWhenFinished = "OnTweenFinished";
        t.Play();
        Assert.Equal([t], receiver.received);

        var errors = new List<string>();
        // Collects warnings as well as errors, so an undelivered message must pass in silence.
        Application.LogMessageReceived += (m, _, type) => { if (type != LogType.Log) errors.Add(m); };
        // FinishReceiver declares no message method of this name, so nothing is called and its
        // count stays at one.
        t.callWhenFinished = "Destroy";
        t.ResetToBeginning();
        t.Play();
        Assert.Single(receiver.received);
        Assert.Empty(errors);
    }

    [Fact]
    public void BeginReusesOnlyTheUngroupedTweenAndLeavesItsDelay()
    {
        var go = new GameObject("faded");
        var grouped = go.AddComponent<TweenAlpha>();
        // Begin looks for a tween of group 0. This one is passed over and a second component is
        // added beside it.
        grouped.tweenGroup = 3;
        var begun = TweenAlpha.Begin(go, 2f, 0.5f, delay: 3f)!;
        Assert.NotSame(grouped, begun);
        Assert.Equal(2, go.GetComponents<TweenAlpha>().Length);
        Assert.Equal(0f, begun.delay);

        begun.delay = 0.7f;
        begun.style = UITweener.Style.PingPong;
        begun.Enabled = false;
        // The reused tween gets the new duration (1 / 4 = 0.25 per second), the style Once and is
        // enabled again, while its delay of 0.7 stays whatever is passed here.
        var again = UITweener.Begin<TweenAlpha>(go, 4f, 9f)!;
        Assert.Same(begun, again);
        Assert.Equal(0.7f, again.delay);
        Assert.Equal(UITweener.Style.Once, again.style);
        Assert.Equal(0.25f, again.amountPerDelta);
        Assert.True(again.Enabled);
    }

    [Fact]
    public void BeginOnAnObjectThatTakesNoComponentLogsAndReturnsNull()
    {
        var errors = new List<string>();
        Application.LogMessageReceived += (m, _, type) => { if (type == LogType.Error) errors.Add(m); };
        var go = new GameObject("gone");
        // A destroyed object takes no component, so Begin has nothing to return. Its error names
        // both the tween type and the object; callers have to handle the null.
        EngineObject.DestroyImmediate(go);
        Assert.Null(TweenScale.Begin(go, 1f, Vector3.One));
        Assert.Contains(errors, e => e.Contains(nameof(TweenScale)) && e.Contains("gone"));
    }

    [Fact]
    public void AmountPerDeltaFollowsTheDurationAndKeepsTheDirection()
    {
        // The rate is 1 / duration, with a minus sign in reverse, and a new duration keeps the
        // sign. A duration of 0 gives 1000, positive even though the tween was running in reverse.
        var t = Tween(duration: 2f);
        Assert.Equal(0.5f, t.amountPerDelta);
        t.PlayReverse();
        t.duration = 4f;
        Assert.Equal(-0.25f, t.amountPerDelta);
        t.duration = 0f;
        Assert.Equal(1000f, t.amountPerDelta);
    }
}

public sealed class TweenKindTests : IDisposable
{
    private readonly UiScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Halfway from 0 the widths are 2.5 and 3.5, which round to the even neighbours 2 and 4.
    /// Rounding halves up would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(7, 4)]
    public void WidthRoundsHalvesToEven(int to, int expected)
    {
        var widget = UiScene.Quad(scene.Panel, 0, null);
        var t = TweenWidth.Begin(widget, 1f, to)!;
        // Begin starts from the widget's present width, so the start is set to 0 by hand.
        t.from = 0;
        t.Sample(0.5f, false);
        Assert.Equal(expected, widget.width);
    }

    [Fact]
    public void SizeAndScaleTweensAskTheTableAboveAndStopAskingWithoutOne()
    {
        var table = UiScene.Child(scene.Panel, "table").AddComponent<CountingTable>();
        var widget = UiScene.Quad(table, 0, null);
        var height = TweenHeight.Begin(widget, 1f, 200)!;
        height.updateTable = true;
        height.Sample(0.5f, false);
        // Halfway from the present height of 100 to 200. Each of the two samples in this part asks
        // the table once, which makes the count of 2.
        Assert.Equal(150, widget.height);
        var scale = TweenScale.Begin(widget.GameObject, 1f, new Vector3(3f, 3f, 1f))!;
        scale.updateTable = true;
        scale.Sample(0.5f, false);
        Assert.Equal(new Vector3(2f, 2f, 1f), widget.Transform.LocalScale);
        Assert.Equal(2, table.repositions);

        var loose = UiScene.Quad(scene.Panel, 1, null);
        var width = TweenWidth.Begin(loose, 1f, 50)!;
        width.updateTable = true;
        width.Sample(1f, true);
        // With no table above, the first sample clears the flag, so later ones do not search
        // again.
        Assert.False(width.updateTable);
    }

    [Fact]
    public void AlphaAndColourFindTheirTargetsOrReadNeutralValues()
    {
        var widget = UiScene.Quad(scene.Panel, 0, null);
        TweenAlpha.Begin(widget.GameObject, 0f, 0.25f);
        Assert.Equal(0.25f, widget.alpha);
        TweenColor.Begin(widget.GameObject, 0f, Color.Red);
        Assert.Equal(Color.Red, widget.color);

        var parent = UiScene.Child(scene.Panel, "parent");
        var inner = UiScene.Quad(parent.Transform, 1, null);
        // The parent has nothing to fade itself, so the tween takes the widget below it. In this
        // overload the fourth argument is the target alpha and the third the start.
        TweenAlpha.Begin(parent, 0f, 0f, 0.5f, 0f);
        Assert.Equal(0.5f, inner.alpha);

        var mesh = new GameObject("mesh").AddComponent<MeshRenderer>();
        mesh.SharedMaterial = UiScene.NewMaterial("m");
        TweenAlpha.Begin(mesh.GameObject, 0f, 0.75f);
        Assert.Equal(0.75f, mesh.Material!.Color.A);

        // With no target, the tweens are still created and read fixed values: alpha 1, black and
        // fill 0.
        var empty = new GameObject("empty");
        var alpha = TweenAlpha.Begin(empty, 1f, 0f)!;
        var colour = TweenColor.Begin(empty, 1f, Color.Red)!;
        Assert.Equal(1f, alpha.value);
        Assert.Equal(Color.Black, colour.value);
        var fill = TweenFill.Begin(empty, 1f, 0.5f)!;
        Assert.Equal(0f, fill.value);
    }

    [Fact]
    public void AlphaAndColourDriveASpriteRendererThatDrawsInItsColour()
    {
        var go = UiScene.Child(scene.Panel, "sprite");
        var sprite = go.AddComponent<SpriteRenderer>();
        var texture = new Texture2D(4, 4) { Name = "dot" };
        sprite.Sprite = new Sprite(texture, new Rect(0, 0, 4, 4));
        var tint = new Color(0.25f, 0.5f, 0.75f, 1f);
        // Both tweens write the one colour of the renderer. Alpha comes second and replaces only
        // A, so the tint survives.
        var colour = TweenColor.Begin(go, 0f, tint)!;
        var alpha = TweenAlpha.Begin(go, 0f, 0.5f)!;
        Assert.Equal(tint with { A = 0.5f }, sprite.Color);
        Assert.Equal((tint with { A = 0.5f }, 0.5f), (colour.value, alpha.value));

        scene.Frame();
        var draw = Assert.Single(scene.Device.Draws, d => ReferenceEquals(d.MainTexture, texture));
        // The drawn vertices are checked too, because a colour stored on the renderer alone would
        // not prove that it is used for drawing.
        Assert.All(draw.Mesh.Colors, c => Assert.Equal(tint with { A = 0.5f }, c));
    }

    [Fact]
    public void AlphaScalesALightsIntensityAndColourSwitchesADarkLightOff()
    {
        var lamp = new GameObject("lamp").AddComponent<Light>();
        lamp.Intensity = 2f;
        var fade = TweenAlpha.Begin(lamp.GameObject, 1f, 0.25f)!;
        Assert.Equal(1f, fade.value);
        // Alpha is a share of the intensity the light had at first: 2 × 0.25 = 0.5. Going back to
        // 2 at factor 0 shows that this base is remembered; scaling the current value would shrink
        // it with each sample.
        fade.Sample(1f, true);
        Assert.Equal(0.5f, lamp.Intensity);
        fade.Sample(0f, false);
        Assert.Equal(2f, lamp.Intensity);

        // A colour this close to black switches the light off, and a brighter one switches it on
        // again.
        TweenColor.Begin(lamp.GameObject, 0f, new Color(0.003f, 0.003f, 0.003f));
        Assert.False(lamp.Enabled);
        var red = TweenColor.Begin(lamp.GameObject, 0f, Color.Red)!;
        Assert.True(lamp.Enabled);
        Assert.Equal((Color.Red, Color.Red), (lamp.Color, red.value));
    }

    [Fact]
    public void ZeroDurationBeginJumpsToTheTargetWithoutNotifying()
    {
        var go = UiScene.Child(scene.Panel, "moved");
        var t = TweenPosition.Begin(go, 0f, new Vector3(10f, 20f, 0f))!;
        Assert.Equal(new Vector3(10f, 20f, 0f), go.Transform.LocalPosition);
        // The jump is made inside Begin, which leaves the tween disabled, so later frames do not
        // move the object again.
        Assert.False(t.Enabled);
        Assert.Empty(t.onFinished);
    }

    [Fact]
    public void PositionMovesAnAnchoredRectWithItsAnchors()
    {
        var widget = UiScene.Quad(scene.Panel, 0, null);
        widget.SetAnchor(scene.Panel.GameObject, 0, 0, 0, 0);
        // The frame settles the anchors, so the offsets and the start position read next are
        // final.
        scene.Frame();
        int left = widget.leftAnchor.absolute, top = widget.topAnchor.absolute;
        var start = widget.Transform.LocalPosition;
        var t = TweenPosition.Begin(widget.GameObject, 1f, start + new Vector3(30f, -10f, 5f))!;
        // Switched off so that the next frame does not advance the tween and overwrite the sampled
        // end.
        t.Enabled = false;
        t.Sample(1f, true);
        Assert.Equal(left + 30, widget.leftAnchor.absolute);
        Assert.Equal(top - 10, widget.topAnchor.absolute);
        scene.Frame();
        // The anchors carry the move of 30 and -10 through the layout. They hold no depth, so the
        // 5 in z is gone after the frame.
        Assert.Equal(start + new Vector3(30f, -10f, 0f), widget.Transform.LocalPosition);
    }

    [Fact]
    public void RotationTurnsBetweenEulerAnglesOrAlongTheArc()
    {
        var go = new GameObject("turned");
        var t = TweenRotation.Begin(go, 1f, EulerAngles.ToQuaternion(0f, 0f, 90f))!;
        Assert.Equal(90f, t.to.Z, 3);
        t.Sample(0.5f, false);
        Assert.Equal(45f, EulerAngles.FromQuaternion(go.Transform.LocalRotation).Z, 3);
        t.quaternionLerp = true;
        // Mixing the Euler angles would give (350 + 10) / 2 = 180 degrees, the opposite way round.
        t.from = new Vector3(0f, 0f, 350f);
        t.to = new Vector3(0f, 0f, 10f);
        t.Sample(0.5f, false);
        // Along the short arc through 0, not back across 180.
        Assert.True(MathF.Abs(Quaternion.Dot(go.Transform.LocalRotation, Quaternion.Identity)) > 0.9999f);
    }
}
