/*
 * Checks playback, waits and particle simulation that follow measured real time instead of the
 * scaled game clock. xUnit builds a new instance for each test, so each test has its own engine,
 * whose frames are set to 0.1 s. A typical test builds an object, attaches the driver under test,
 * sets Time.TimeScale, runs a number of frames and compares the position, particle time or
 * callback count with the elapsed real seconds. The clips move x in a straight line, so the
 * expected position follows directly from the frame count.
 */
using System.Collections;
using Client.Tests.Shell;
using Client.UI.Views;
using Engine;

namespace Client.Tests.UI.Ext;

public sealed class TimeScaleIndependentTests : IDisposable
{
    private readonly TestEngine engine = new();

    public TimeScaleIndependentTests() => engine.Host.FrameStep = 0.1f;

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Equal tangents at both keys keep the curve straight, so x is 10 * time / length. With length
    /// 0.5, for instance, x reads 6 at 0.3 s. Tests depend on this to turn a frame count into a
    /// position.
    /// </summary>
    private static AnimationClip Clip(float length, WrapMode wrap = WrapMode.Once)
    {
        // A straight line from 0 to 10 over the clip.
        float slope = 10f / length;
        var clip = AnimationClip.Parse(
            $$"""{ "length": {{length}}, "curves": [ { "path": "", "component": "Transform", "property": "localPosition.x", "keys": [[0, 0, {{slope}}, {{slope}}], [{{length}}, 10, {{slope}}, {{slope}}]] } ] }""",
            "move");
        clip.WrapMode = wrap;
        return clip;
    }

    /// <summary>
    /// Automatic play is switched off so that the clip moves only when a test or the driver starts
    /// it.
    /// </summary>
    private static (GameObject Go, Animation Animation) Animated(AnimationClip clip)
    {
        var go = new GameObject("animated");
        var animation = go.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(clip, "move");
        return (go, animation);
    }

    [Fact]
    public void AClipPlayedInRealTimeEndsAfterOneRealSecondWhileTheGameStandsStill()
    {
        var (go, _) = Animated(Clip(1f));
        var player = go.AddComponent<QorTimeScaleIndependentAnimation>();
        Time.TimeScale = 0f;
        int calls = 0;
        player.Play("move", () => calls++);

        // Five frames are 0.5 s of real time, half of the clip, so x is 5 although the time scale
        // is 0.
        engine.Host.RunFrames(5);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 2);
        Assert.Equal(0, calls);
        engine.Host.RunFrames(5);
        Assert.Equal(1, calls);
        Assert.False(player.IsPlaying);
        // Frames beyond the end must neither call the handler again nor move the object off the
        // last key.
        engine.Host.RunFrames(5);
        Assert.Equal(1, calls);
        Assert.Equal(10f, go.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void ALoopingClipReplaysAndNeverCallsItsHandler()
    {
        var (go, _) = Animated(Clip(0.3f, WrapMode.Loop));
        var player = go.AddComponent<QorTimeScaleIndependentAnimation>();
        int calls = 0;
        player.Play("move", () => calls++);
        // Twenty frames cover 2 s, more than six passes of the 0.3 s clip, so a handler tied to
        // the end of a pass would have been called by now.
        engine.Host.RunFrames(20);
        Assert.Equal(0, calls);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void PlayingBackwardsEndsAtTheStartAndDisablesTheState()
    {
        var (go, animation) = Animated(Clip(0.5f));
        var player = go.AddComponent<QorTimeScaleIndependentAnimation>();
        int calls = 0;
        player.PlayReverse("move", () => calls++);
        // Backwards play starts at 0.5 s. Two frames later it stands at 0.3 s, which gives 10 *
        // 0.3 / 0.5 = 6.
        engine.Host.RunFrames(2);
        Assert.Equal(6f, go.Transform.LocalPosition.X, 2);
        // Six frames in total make 0.6 s, enough to pass the start of the 0.5 s clip and finish.
        engine.Host.RunFrames(4);
        Assert.Equal(1, calls);
        Assert.False(animation["move"]!.Enabled);
    }

    [Fact]
    public void AClockThatWentBackGivesAStepOfZeroAndOneWarning()
    {
        var go = new GameObject("clock");
        var update = go.AddComponent<QorTimeScaleIndependentUpdate>();
        engine.Host.RunFrames(1);
        Assert.Equal(0.1f, update.realDeltaTime, 4);
        // Putting the last reading 5 s ahead makes the next difference negative, which must come
        // out as 0 and not as a backward step.
        update.mLastRealTime = Time.RealtimeSinceStartup + 5f;
        engine.Host.RunFrames(1);
        Assert.Equal(0f, update.realDeltaTime);
        Assert.Single(engine.Warnings(m => m.Contains("went back")));
        // A normal step right after the bad one shows that the last reading was replaced by the
        // current clock; had it stayed ahead, the step would still be 0.
        engine.Host.RunFrames(1);
        Assert.Equal(0.1f, update.realDeltaTime, 4);
    }

    [Fact]
    public void PauseWhenGameIsPausedHoldsClipsParticlesAndWaitsForEver()
    {
        var (go, _) = Animated(Clip(1f));
        var player = go.AddComponent<QorTimeScaleIndependentAnimation>();
        player.pauseWhenGameIsPaused = true;
        int calls = 0;
        player.Play("move", () => calls++);
        bool waited = false;
        player.StartRoutine(Wait(player, 0.2f, () => waited = true));

        var effects = new GameObject("effects");
        // The object stays inactive until its child system exists and the pause flag is set, so
        // the driver becomes active with its full setup.
        effects.SetActive(false);
        var system = new GameObject("system");
        system.Transform.SetParent(effects.Transform, false);
        var particles = system.AddComponent<ParticleSystem>();
        var driver = effects.AddComponent<QorTimeScaleIndependentParticleSystem>();
        driver.pauseWhenGameIsPaused = true;
        effects.SetActive(true);
        Time.TimeScale = 0f;
        float before = particles.Time;

        // Three seconds of real time exceed both the 1 s clip and the 0.2 s wait, so anything that
        // ignored the pause would have finished or moved.
        engine.Host.RunFrames(30);
        Assert.Equal(0, calls);
        Assert.False(waited);
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        Assert.Equal(before, particles.Time);
    }

    [Fact]
    public void AWaitOfZeroEndsAtOnceAndAWaitCountsMeasuredTime()
    {
        var update = new GameObject("waits").AddComponent<QorTimeScaleIndependentUpdate>();
        Time.TimeScale = 0f;
        bool zero = false, short_ = false;
        // No frame runs before the assertion: the wait has to end inside StartRoutine itself.
        update.StartRoutine(Wait(update, 0f, () => zero = true));
        Assert.True(zero);
        update.StartRoutine(Wait(update, 0.25f, () => short_ = true));
        // Two frames measure 0.2 s, still short of 0.25 s; the third brings 0.3 s and ends the
        // wait.
        engine.Host.RunFrames(2);
        Assert.False(short_);
        engine.Host.RunFrames(1);
        Assert.True(short_);
    }

    [Fact]
    public void RePlayTakesNoCatchUpStep()
    {
        var (go, _) = Animated(Clip(1f));
        var player = go.AddComponent<QorTimeScaleIndependentAnimation>();
        Time.TimeScale = 0f;
        engine.Host.RunFrames(1);
        // A stall of the main thread between two frames is not played through.
        engine.Host.Clock.Advance(0.5);
        // One frame after the 0.5 s stall x must be 1, from a single 0.1 s step. Counting the
        // stall as well would give 6.
        player.RePlay("move", null);
        engine.Host.RunFrames(1);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void TheParticleDriverSimulatesEachSystemByTheRealStepWithoutChildrenOrRestart()
    {
        var root = new GameObject("effects");
        root.SetActive(false);
        var parent = root.AddComponent<ParticleSystem>();
        var childGo = new GameObject("child");
        childGo.Transform.SetParent(root.Transform, false);
        // The child is inactive, yet the driver must still list it and advance it.
        childGo.SetActive(false);
        var child = childGo.AddComponent<ParticleSystem>();
        var driver = root.AddComponent<QorTimeScaleIndependentParticleSystem>();
        root.SetActive(true);
        Assert.Equal(2, driver.ParticleSystems.Count);
        Time.TimeScale = 0f;

        engine.Host.RunFrames(3);
        // Both systems must read exactly three steps. If stepping the parent also advanced its
        // children, the child would run ahead to 0.6, and a restart at each step would leave the
        // times at 0.1.
        Assert.Equal(0.3f, parent.Time, 3);
        Assert.Equal(0.3f, child.Time, 3);
    }

    [Fact]
    public void TheRealTimeAnimationOnlyActsWhileTheTimeScaleIsZeroAndKeepsItsAccumulatedTime()
    {
        var (go, animation) = Animated(Clip(1f));
        animation.Play("move");
        var realTime = go.AddComponent<QorRealTimeAnimation>();

        // While the game runs, the Animation component itself moves the object to 2 and the
        // real-time component adds nothing to its own time.
        engine.Host.RunFrames(2);
        Assert.Equal(0f, realTime.time);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 2);

        Time.TimeScale = 0f;
        engine.Host.RunFrames(3);
        // The pose comes from the component's own 0.3 s and not from where the clip stood;
        // continuing from x = 2 would give 5.
        Assert.Equal(0.3f, realTime.time, 3);
        Assert.Equal(3f, go.Transform.LocalPosition.X, 2);

        Time.TimeScale = 1f;
        // The frame at normal speed adds nothing to the total, so the next stopped frame goes from
        // 0.3 to 0.4.
        engine.Host.RunFrames(1);
        Time.TimeScale = 0f;
        engine.Host.RunFrames(1);
        Assert.Equal(0.4f, realTime.time, 3);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 2);

        // The field can be written from outside: from 0, one frame leads to 0.1 s and x = 1.
        realTime.time = 0f;
        engine.Host.RunFrames(1);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void TheRealTimeAnimationWithoutAClipAnimationSwitchesItselfOff()
    {
        var realTime = new GameObject("bare").AddComponent<QorRealTimeAnimation>();
        engine.Host.RunFrames(1);
        Assert.False(realTime.Enabled);
    }

    /// <summary>
    /// Steps the owner's wait by hand so that done runs in the same step in which the wait ends. If
    /// the first MoveNext returns false, nothing is yielded and done runs at once.
    /// </summary>
    private static IEnumerator Wait(QorTimeScaleIndependentUpdate owner, float seconds, Action done)
    {
        var wait = owner.TimeScaleIndependentWaitForSeconds(seconds);
        while (wait.MoveNext()) yield return wait.Current;
        done();
    }
}
