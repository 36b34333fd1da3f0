/*
 * Checks the tween engine from the outside: a test opens a HeadlessHost with a fixed frame length,
 * starts tweens through Tweens, runs a counted number of frames and compares transforms, captured
 * variables or a journal of callbacks with values worked out by hand. The host is created before
 * the tweens, since it supplies the frames in which they advance. Frame counts mostly come from
 * Frames, which turns seconds into multiples of Step, so the engine time at which an assertion
 * looks is known exactly. The easing curves are checked directly through Eases, without running
 * frames.
 */
using System.Globalization;
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    // A power of two, so that frame times add up exactly.
    private const float Step = 1f / 64f;

    /// <summary>
    /// Writes down the messages a tween sends by name, in order of arrival, so that a test can
    /// check count, order and argument together. The handlers are private and found by their names:
    /// OnStart("Began", "go") has to end up here as the entry "start:go".
    /// </summary>
    public sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = [];

        [Message] private void Began(object argument) => Heard.Add("start:" + argument);

        [Message] private void Moved() => Heard.Add("update");

        [Message] private void Ended(object argument) => Heard.Add("complete:" + argument);
    }

    /// <summary>
    /// Rounds to the nearest whole frame, so a time that is no multiple of Step ends slightly early
    /// or late: 1f gives 64 frames, 0.7f gives 44.8 and so 45 frames (0.703125 s), 0.6f gives 38.4
    /// and so 38 frames (0.59375 s). A test that must be past an end needs to leave room for this.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds / Step);

    /// <summary>
    /// Each row gives one ease and its values at a quarter, half and three quarters of the time. In
    /// and Out forms mirror each other, which helps when checking a row: InQuad at 0.25 is 0.0625,
    /// OutQuad at 0.75 is 0.9375, and the two add up to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, 0.07612046748871326, 0.2928932188134524, 0.6173165676349102)]
    [InlineData(Ease.OutSine, 0.3826834323650898, 0.7071067811865475, 0.9238795325112867)]
    [InlineData(Ease.InOutSine, 0.1464466094067262, 0.49999999999999994, 0.8535533905932737)]
    [InlineData(Ease.InQuad, 0.0625, 0.25, 0.5625)]
    [InlineData(Ease.OutQuad, 0.4375, 0.75, 0.9375)]
    [InlineData(Ease.InOutQuad, 0.125, 0.5, 0.875)]
    [InlineData(Ease.InCubic, 0.015625, 0.125, 0.421875)]
    [InlineData(Ease.OutCubic, 0.578125, 0.875, 0.984375)]
    [InlineData(Ease.InOutCubic, 0.0625, 0.5, 0.9375)]
    [InlineData(Ease.InQuart, 0.00390625, 0.0625, 0.31640625)]
    [InlineData(Ease.OutQuart, 0.68359375, 0.9375, 0.99609375)]
    [InlineData(Ease.InOutQuart, 0.03125, 0.5, 0.96875)]
    [InlineData(Ease.InQuint, 0.0009765625, 0.03125, 0.2373046875)]
    [InlineData(Ease.OutQuint, 0.7626953125, 0.96875, 0.9990234375)]
    [InlineData(Ease.InOutQuint, 0.015625, 0.5, 0.984375)]
    [InlineData(Ease.InExpo, 0.005524271728019903, 0.03125, 0.1767766952966369)]
    [InlineData(Ease.OutExpo, 0.8232233047033631, 0.96875, 0.99447572827198)]
    [InlineData(Ease.InOutExpo, 0.015625, 0.5, 0.984375)]
    [InlineData(Ease.InCirc, 0.031754163448145745, 0.1339745962155614, 0.3385621722338523)]
    [InlineData(Ease.OutCirc, 0.6614378277661477, 0.8660254037844386, 0.9682458365518543)]
    [InlineData(Ease.InOutCirc, 0.0669872981077807, 0.5, 0.9330127018922193)]
    [InlineData(Ease.InElastic, -0.005524271728019903, -0.015625000000000045, 0.08838834764831832)]
    [InlineData(Ease.OutElastic, 0.9116116523516816, 1.015625, 1.00552427172802)]
    [InlineData(Ease.InOutElastic, 0.011969444423734044, 0.5, 0.988030555576266)]
    [InlineData(Ease.InBack, -0.06413656250000001, -0.08769750000000004, 0.18259031249999969)]
    [InlineData(Ease.OutBack, 0.8174096875000002, 1.0876975, 1.0641365625)]
    [InlineData(Ease.InOutBack, -0.09968184375, 0.5, 1.09968184375)]
    [InlineData(Ease.InBounce, 0.02734375, 0.234375, 0.52734375)]
    [InlineData(Ease.OutBounce, 0.47265625, 0.765625, 0.97265625)]
    [InlineData(Ease.InOutBounce, 0.1171875, 0.5, 0.8828125)]
    public void StandardEasesFollowThePublishedEquations(Ease ease, double at25, double at50, double at75)
    {
        // The tolerance covers float arithmetic against expected values written as doubles. The
        // Back and Elastic rows leave the range 0 to 1, such as -0.0877 for InBack at half time,
        // so an Evaluate that clamped its result would fail here.
        Assert.Equal(at25, Eases.Evaluate(ease, 0.25f), 1e-6);
        Assert.Equal(at50, Eases.Evaluate(ease, 0.5f), 1e-6);
        Assert.Equal(at75, Eases.Evaluate(ease, 0.75f), 1e-6);
    }

    [Fact]
    public void EasesByNumberNameAndCurve()
    {
        // Pins the numbers of two enum members. Inserting a member before them would shift these
        // values and silently change the meaning of any ease that is cast from a number.
        Assert.Equal(Ease.OutBounce, (Ease)30);
        Assert.Equal(Ease.InOutFlash, (Ease)35);
        Assert.Equal(Ease.InOutQuad, Eases.FromName("InOutQuad"));
        Assert.Equal(Eases.DefaultEase, Eases.FromName(""));
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // An unknown name does not throw: it gives the default ease and logs a warning. The
        // capture was opened just before this call, so the single warning belongs to it.
        Assert.Equal(Eases.DefaultEase, Eases.FromName("wobbly"));
        Assert.Single(log.Of(LogType.Warning));
        // The curve rises to 1 at half time and falls back to 0. A custom ease returns the curve's
        // own value unchanged, so the result at 0.5 is exactly 1, and such an ease need not finish
        // at 1.
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0));
        Assert.Equal(curve.Evaluate(0.25f), Eases.Evaluate(Ease.InternalCustom, 0.25f, curve));
        Assert.Equal(1f, Eases.Evaluate(Ease.InternalCustom, 0.5f, curve));
        Assert.Equal(0f, Eases.Evaluate(Ease.InternalZero, 0.7f));
        // Whatever a flash ease does in between, it has to begin at 0 and finish at 1, or a tween
        // using it would not land on its end value.
        foreach (var flash in new[] { Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash })
        {
            Assert.Equal(0f, Eases.Evaluate(flash, 0f), 5);
            Assert.Equal(1f, Eases.Evaluate(flash, 1f), 5);
        }
    }

    [Fact]
    public void APathRunsThroughItsPointsByLengthAndMessagesReachTheTargetsHandlers()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("mover");
        var listener = go.AddComponent<Listener>();
        // From the origin both legs of the path are √2 long, so half of the time at a linear ease
        // is exactly the middle point. OnUpdate is set twice on purpose: the count below expects
        // one message per frame, so the second call must not add to the first.
        Tweens.Path(go.Transform, [new Vector3(1, 1, 0), new Vector3(2, 0, 0)], 1f).SetEase(Ease.Linear)
            .OnStart("Began", "go").OnUpdate("Moved").OnComplete("Ended", "done").OnUpdate("Moved");
        host.RunFrames(Frames(0.5f));
        Assert.True(Vector3.Distance(new Vector3(1, 1, 0), go.Transform.Position) < 1e-5f);
        // The three extra frames run after the end. They would reveal a further update or a second
        // completion, because the counts below stay at 64 updates and one "complete".
        host.RunFrames(Frames(0.5f) + 3);
        Assert.Equal(new Vector3(2, 0, 0), go.Transform.Position);
        // Order matters as much as count: the start message is the first entry and the completion
        // the last, so no update may arrive after it.
        Assert.Equal("start:go", listener.Heard[0]);
        Assert.Equal(Frames(1f), listener.Heard.Count(h => h == "update"));
        Assert.Equal("complete:done", listener.Heard[^1]);
        Assert.Single(listener.Heard, h => h.StartsWith("complete", StringComparison.Ordinal));
    }

    [Fact]
    public void KillingAnObjectsTweensLeavesValuesAndSendsNoComplete()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("mover");
        var listener = go.AddComponent<Listener>();
        var tween = Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete("Ended", "x");
        host.RunFrames(Frames(0.25f));
        // Kill returns how many tweens it ended, here the one that belongs to the object. It has
        // run 16 of 64 frames, a quarter of the way to 10, which is the 2.5 checked below.
        Assert.Equal(1, Tweens.Kill(go));
        var where = go.Transform.Position;
        host.RunFrames(Frames(1f));
        // A kill neither jumps to the end value nor returns to the start: the position stays where
        // the last frame left it, even after another second of frames.
        Assert.Equal(where, go.Transform.Position);
        Assert.Equal(2.5f, where.X, 4);
        // The listener could only have heard "complete:x", as no other message was asked for. An
        // empty list therefore shows that a killed tween does not report completion.
        Assert.Empty(listener.Heard);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
    }

    /// <summary>
    /// From 350 to 10 degrees, Fast takes the short way over 360 and turns +20, while FastBeyond360
    /// goes through the plain difference 10 - 350 = -340. Both finish at the same angle, so the end
    /// angle alone could not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 20f)]
    [InlineData(RotateMode.FastBeyond360, -340f)]
    public void RotateModesToAngles(RotateMode mode, float turn)
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("dial");
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 350);
        float lastZ = 350f, turned = 0f;
        Tweens.Rotate(go.Transform, new Vector3(0, 0, 10), 1f, mode, local: true).SetEase(Ease.Linear).OnUpdate(() =>
        {
            float z = go.Transform.LocalEulerAngles.Z;
            // Sums the turn frame by frame, since the angle read back wraps at 360. A step from
            // 359 to 1 gives d = -358, which becomes +2. This works because a frame turns far less
            // than 180 degrees: the longer case moves 340 / 64, about 5.3 degrees.
            float d = (z - lastZ) % 360f;
            turned += d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            lastZ = z;
        });
        host.RunFrames(Frames(1f) + 1);
        Assert.Equal(turn, turned, 2);
        Assert.Equal(10f, go.Transform.LocalEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(RotateMode.WorldAxisAdd)]
    [InlineData(RotateMode.LocalAxisAdd)]
    public void RotateModesTurnAboutWorldOrLocalAxes(RotateMode mode)
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("dial");
        var start = EulerAngles.ToQuaternion(0, 90, 0);
        go.Transform.Rotation = start;
        Tweens.Rotate(go.Transform, new Vector3(90, 0, 0), 0.5f, mode).SetEase(Ease.Linear);
        host.RunFrames(Frames(0.5f) + 1);
        // With this quaternion product the right factor is applied first. Turning about a world
        // axis therefore puts the new turn on the left of the start, and turning about the
        // object's own axis puts it on the right.
        var turn = EulerAngles.ToQuaternion(90, 0, 0);
        var expected = mode == RotateMode.WorldAxisAdd ? turn * start : start * turn;
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, go.Transform.Rotation)) > 0.99999f);
        // Makes sure that the two modes can be told apart here. For 90 degrees about Y and 90
        // about X the two orders have a dot product of 0.5, so a result in the wrong order cannot
        // pass.
        var other = mode == RotateMode.WorldAxisAdd ? start * turn : turn * start;
        Assert.True(MathF.Abs(Quaternion.Dot(other, go.Transform.Rotation)) < 0.999f);
    }

    [Fact]
    public void RelativeMovesRunTogetherAndAddUp()
    {
        using var host = new HeadlessHost(frameStep: 0.01f);
        var go = new GameObject("fighter");
        go.Transform.LocalPosition = new Vector3(0, 15.5f, -14);
        // The two moves overlap for most of their time and each must add its own share instead of
        // writing a whole position, or one would wipe out the other. They end at 0.5 + 2.3 = 2.8 s
        // and 0.39 + 2.5 = 2.89 s, both within the 300 frames of 0.01 s.
        Tweens.MoveBy(go.Transform, new Vector3(0, -15.5f, 0), 2.3f, local: true).SetDelay(0.5f).SetEase(Ease.InSine);
        Tweens.MoveBy(go.Transform, new Vector3(0, 0, 9.5f), 2.5f, local: true).SetDelay(0.39f).SetEase(Ease.InOutFlash);
        host.RunFrames(300);
        var p = go.Transform.LocalPosition;
        // The start (0, 15.5, -14) plus both offsets gives (0, 0, -4.5). The small tolerance
        // allows for rounding in many added steps.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -4.5f), p) < 1e-5f, p.ToString());
    }

    [Fact]
    public void AMoveByZeroIsATimedPauseThatCompletesOnce()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("fighter");
        var completedAt = new List<float>();
        // A move by nothing must still take its full time, as callers can use it as a pause.
        // Finishing at once because there is no distance to cover would fail the time check below.
        Tweens.MoveBy(go.Transform, Vector3.Zero, 0.7f).OnComplete(() => completedAt.Add(Time.ScaledTime));
        host.RunFrames(Frames(2f));
        Assert.Single(completedAt);
        // Completion belongs to the first frame at or after 0.7 s. Frame 44 is at 0.6875 s and
        // frame 45 at 0.703125 s, so the latter is expected; one frame earlier would still be
        // below 0.7.
        Assert.True(completedAt[0] >= 0.7f && completedAt[0] - Step < 0.7f, completedAt[0].ToString(CultureInfo.InvariantCulture));
        Assert.Equal(Vector3.Zero, go.Transform.Position);
    }

    [Fact]
    public void AJumpArcsByItsPowerAndLandsExactly()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("fighter");
        var point = new Vector3(4, 0, 2);
        // One jump of height 0.5 lasting 1 s. At half time the ground position is the middle of
        // the way, (2, 0, 1), and the arc is at its top, which adds the 0.5 in Y.
        Tweens.Jump(go.Transform, point, 0.5f, 1, 1f);
        host.RunFrames(Frames(0.5f));
        var half = go.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(2, 0.5f, 1), half) < 1e-5f, half.ToString());
        host.RunFrames(Frames(0.5f));
        // Compared without a tolerance: the last frame has to set the end point itself and not a
        // sum of steps that is merely close to it.
        Assert.Equal(point, go.Transform.Position);
    }

    [Fact]
    public void ALookAtTurnEndsLookingAtItsPoint()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("fighter");
        go.Transform.Position = new Vector3(1, 0, 1);
        var point = new Vector3(4, 0, -3);
        // Delay and turn end at 0.4 s, inside the 0.5 s that are run. The direction from (1, 0, 1)
        // to the point is (3, 0, -4), so Forward should be (0.6, 0, -0.8).
        Tweens.LookAt(go.Transform, point, 0.3f).SetDelay(0.1f);
        host.RunFrames(Frames(0.5f));
        var expected = Vector3.Normalize(point - go.Transform.Position);
        Assert.True(Vector3.Distance(expected, go.Transform.Forward) < 1e-5f);
    }

    [Fact]
    public void AShakeComposesWithAMoveRepeatsWithItsSeedAndLeavesTheGlobalGeneratorAlone()
    {
        // Plays the same scene in a new host with the given seed and returns the position after
        // each update of the shake. The seed is set before the shake is created, so that the shake
        // draws from it.
        List<Vector3> Run(int seed)
        {
            using var host = new HeadlessHost(frameStep: 0.01f);
            Tweens.SetSeed(seed);
            var go = new GameObject("fighter");
            go.Transform.LocalPosition = new Vector3(0, 2, 0);
            var path = new List<Vector3>();
            // Shake and move act on the same position. The shake must fade out without a trace and
            // leave the move's offset intact, which is why the end is (0, 2, 0) + (1, 0, 0).
            Tweens.Shake(go.Transform, 0.1f, new Vector3(0, -0.02f, 0), 10, 90, false, true).OnUpdate(() => path.Add(go.Transform.LocalPosition));
            Tweens.MoveBy(go.Transform, new Vector3(1, 0, 0), 0.1f).SetEase(Ease.Linear);
            host.RunFrames(15);
            var end = go.Transform.LocalPosition;
            Assert.True(Vector3.Distance(new Vector3(1, 2, 0), end) < 1e-5f, end.ToString());
            // Without this check a shake that did nothing would pass: some recorded frame has to
            // differ visibly from the resting height of 2.
            Assert.Contains(path, p => MathF.Abs(p.Y - 2f) > 1e-4f);
            return path;
        }
        var shared = new Random(7);
        var before = new Random(7).Next();
        // The lists are compared element by element, so equal seeds must repeat the whole motion
        // frame for frame, while another seed has to change at least one position.
        Assert.Equal(Run(3), Run(3));
        Assert.NotEqual(Run(3), Run(4));
        Assert.Equal(before, shared.Next());
    }

    /// <summary>
    /// These names pick the branch in SequencesAndLoops. A name added here without a matching case
    /// would pass there without checking anything, as the switch has no default.
    /// </summary>
    public static TheoryData<string> SequenceCases => ["floating text", "bonus flight", "callback at 0.3", "callback in a long frame", "combo pulse", "yoyo alpha", "incremental rotation", "pop-ins", "kill by transform"];

    [Theory]
    [MemberData(nameof(SequenceCases))]
    public void SequencesAndLoops(string name)
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject(name);
        var t = go.Transform;
        var journal = new List<string>();
        float alpha = 0f;
        switch (name)
        {
            case "floating text":
            {
                var s = Tweens.Sequence();
                // Join starts together with the tween appended before it, and the next Append
                // waits for the longer of the two. The fade in (0.2) and the rise (0.5) share the
                // start, the fade out follows at 0.5, and the whole lasts 0.7 s.
                s.Append(Tweens.To(() => alpha, v => alpha = v, 1f, 0.2f, go))
                    .Join(Tweens.MoveBy(t, new Vector3(0, 0.5f, 0), 0.5f))
                    .Append(Tweens.To(() => alpha, v => alpha = v, 0f, 0.2f, go))
                    .OnComplete(() => journal.Add($"done {Time.ScaledTime}"));
                Assert.Equal(0.7f, s.Duration, 5);
                // 44 frames are 0.6875 s, just short of the end, so the sequence must still play.
                // It finishes in frame 45, at the 0.703125 s noted in the journal.
                host.RunFrames(Frames(0.7f) - 1);
                Assert.True(s.IsPlaying);
                host.RunFrames(Frames(1f));
                Assert.Equal([$"done {0.703125f}"], journal);
                Assert.Equal(0f, alpha);
                Assert.Equal(0.5f, t.Position.Y, 5);
                Assert.False(s.IsPlaying);
                break;
            }
            case "bonus flight":
            {
                var s = Tweens.Sequence();
                s.Append(Tweens.Move(t, new Vector3(1, 2, 0), 0.15f).SetEase(Ease.OutQuad))
                    .Append(Tweens.Move(t, new Vector3(5, 5, 0), 0.3f).SetEase(Ease.Linear))
                    .OnComplete(() => journal.Add("done"));
                host.RunFrames(10); // 0.15625 s
                var first = t.Position;
                // The first move ends at 0.15 s, between two frames. The remaining 0.00625 s must
                // be spent on the second move in the same frame, starting from exactly (1, 2, 0);
                // otherwise a sequence would lose time at each joint.
                Assert.True(Vector3.Distance(new Vector3(1, 2, 0) + (new Vector3(4, 3, 0) * (0.00625f / 0.3f)), first) < 1e-4f, first.ToString());
                host.RunFrames(18); // 0.4375 s
                Assert.Empty(journal);
                host.RunFrames(1); // 0.453125 s
                Assert.Equal(["done"], journal);
                Assert.Equal(new Vector3(5, 5, 0), t.Position);
                break;
            }
            case "callback at 0.3":
            case "callback in a long frame":
            {
                // With frames of 0.25 s the callback at 0.3, the end of the tween at 0.4 and the
                // end of the sequence all fall into the frame at 0.5 s. They still have to run in
                // the order of their times.
                if (name == "callback in a long frame") host.FrameStep = 0.25f;
                var s = Tweens.Sequence();
                s.Append(Tweens.MoveBy(t, Vector3.UnitX, 0.4f).OnComplete(() => journal.Add("tween")))
                    .InsertCallback(0.3f, () => journal.Add($"at {Time.ScaledTime}"))
                    .InsertCallback(0f, () => journal.Add("start"))
                    .OnComplete(() => journal.Add("done"));
                host.RunFrames(60);
                // The callback runs in the first frame that reaches 0.3 s: frame 20 at 0.3125 s
                // with the normal step, the second frame at 0.5 s with the long one. The callback
                // inserted at 0 comes first although it was added last.
                string expectedAt = name == "callback in a long frame" ? $"at {0.5f}" : $"at {0.3125f}";
                Assert.Equal(["start", expectedAt, "tween", "done"], journal);
                break;
            }
            case "combo pulse":
            {
                var colour = Color.White;
                t.LocalScale = Vector3.One;
                var starts = new List<Vector3>();
                var up = Tweens.Scale(t, 1.2f, 0.125f).OnStart(() => journal.Add("start"));
                var s = Tweens.Sequence();
                s.AppendCallback(() => starts.Add(t.LocalScale))
                    .Append(up)
                    .Append(Tweens.Scale(t, 1f, 0.125f))
                    .Join(Tweens.To(() => colour, c => colour = c, Color.Red, 0.125f, go))
                    .SetLoops(-1, LoopType.Restart)
                    .OnComplete(() => journal.Add("done"));
                // A cycle lasts 0.25 s, or 16 frames, and 70 frames are run, so the first callback
                // is met at least four times. It sees scale 1 each time, which shows that a
                // restart does not carry over part of the pulse.
                host.RunFrames(Frames(1.1f));
                Assert.True(starts.Count >= 4);
                Assert.All(starts, v => Assert.True(Vector3.Distance(Vector3.One, v) < 1e-5f));
                Assert.True(s.IsPlaying);
                s.Kill();
                // Kill ends an endless sequence where it stands. Both values are noted after the
                // call and must not change in later frames, and completion is not reported.
                var (scale, tint) = (t.LocalScale, colour);
                host.RunFrames(20);
                Assert.Equal(scale, t.LocalScale);
                Assert.Equal(tint, colour);
                Assert.DoesNotContain("done", journal);
                Assert.False(s.IsPlaying);
                break;
            }
            case "yoyo alpha":
            {
                alpha = 1f;
                Tweens.To(() => alpha, v => alpha = v, 0.5f, 0.5f, go).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
                // The first half second goes from 1 to 0.5 and the next one back to 1. Both checks
                // fall exactly on a turning point, because 0.5 s is 32 whole frames.
                host.RunFrames(Frames(0.5f));
                Assert.Equal(0.5f, alpha, 5);
                host.RunFrames(Frames(0.5f));
                Assert.Equal(1f, alpha, 5);
                break;
            }
            case "incremental rotation":
            {
                // Incremental loops start where the previous one ended, so two turns of 90 reach
                // 180. Restarting from the first angle would end at 90. OnComplete runs once,
                // after the last loop and not after each.
                Tweens.Rotate(t, new Vector3(0, 0, 90), 0.25f, RotateMode.Fast, local: true).SetLoops(2, LoopType.Incremental)
                    .OnComplete(() => journal.Add("done"));
                host.RunFrames(Frames(1f));
                Assert.Equal(180f, t.LocalEulerAngles.Z, 3);
                Assert.Equal(["done"], journal);
                break;
            }
            case "pop-ins":
            {
                for (int i = 0; i < 3; i++)
                {
                    // A copy for this pass of the loop. The callbacks run later, and had they
                    // captured i they would all report its final value, 3.
                    int n = i;
                    var child = new GameObject("pop" + i);
                    child.Transform.LocalScale = Vector3.Zero;
                    var s = Tweens.Sequence().SetDelay(0.01f * i);
                    s.Append(Tweens.Scale(child.Transform, 1f, 0.1f).SetEase(Ease.OutBack).OnStart(() => journal.Add("start " + n)));
                    if (i == 2) s.OnComplete(() => journal.Add("done"));
                }
                // Frames of 0.005 s are finer than the 0.01 s between the delays, so the three
                // starts fall into different frames and their order is certain. The last sequence
                // ends at 0.12 s, well within 100 frames.
                host.FrameStep = 0.005f;
                host.RunFrames(100);
                Assert.Equal(["start 0", "start 1", "start 2", "done"], journal);
                break;
            }
            case "kill by transform":
            {
                var s = Tweens.Sequence();
                s.Append(Tweens.MoveBy(t, Vector3.UnitX, 0.25f))
                    .AppendCallback(() => journal.Add("later"))
                    .Append(Tweens.To(() => alpha, v => alpha = v, 1f, 0.25f))
                    .OnComplete(() => journal.Add("done"));
                host.RunFrames(4);
                Tweens.Kill(t);
                Assert.False(s.IsActive);
                host.RunFrames(Frames(1f));
                Assert.Empty(journal);
                Assert.Equal(0f, alpha);
                break;
            }
        }
    }

    [Fact]
    public void UnscaledDelayedCallsRunAtTimeScaleZeroAndScaledOnesWait()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var journal = new List<string>();
        Time.TimeScale = 0f;
        Tweens.DelayedCall(0.5f, () => journal.Add("unscaled")).SetUpdate(UpdateMode.Unscaled);
        Tweens.DelayedCall(0.5f, () => journal.Add("scaled"));
        // One frame short of the half second neither call may have run. Afterwards the unscaled
        // one does, while the scaled one sees no time pass at a time scale of 0 and stays waiting.
        host.RunFrames(Frames(0.5f) - 1);
        Assert.Empty(journal);
        host.RunFrames(Frames(1f));
        Assert.Equal(["unscaled"], journal);
    }

    [Fact]
    public void KillAllEndsEverythingWithoutCompleting()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("x");
        var journal = new List<string>();
        var tween = Tweens.MoveBy(go.Transform, Vector3.One, 1f).OnComplete(() => journal.Add("tween"));
        var sequence = Tweens.Sequence().AppendInterval(1f).OnComplete(() => journal.Add("sequence"));
        var call = Tweens.DelayedCall(1f, () => journal.Add("call"));
        host.RunFrames(2);
        // The tween, the sequence and the delayed call count as one each; the interval inside the
        // sequence is not counted separately.
        Assert.Equal(3, Tweens.KillAll());
        host.RunFrames(Frames(2f));
        Assert.Empty(journal);
        Assert.False(tween.IsActive || sequence.IsActive || call.IsActive);
        Assert.Equal(0, TweenScheduler.Current.ActiveCount);
    }

    [Fact]
    public void MoreTweensThanTheCapacityAllRun()
    {
        using var host = new HeadlessHost(frameStep: Step);
        Tweens.SetCapacity(1250, 512);
        int done = 0;
        // 1300 tweens exceed the capacity of 1250 set above. The capacity must therefore act as a
        // starting size and not as a limit that drops tweens.
        for (int i = 0; i < 1300; i++) Tweens.To(0f, 1f, _ => { }, 0.1f).OnComplete(() => done++);
        host.RunFrames(Frames(0.2f));
        Assert.Equal(1300, done);
    }

    [Fact]
    public void AGenericFloatTweenEasesToExactlyItsEnd()
    {
        using var host = new HeadlessHost(frameStep: Step);
        float value = -1f;
        // The getter returns 0 while value holds -1, so 40 at half time shows that the start is
        // read through the getter. The end is compared exactly, without a tolerance.
        var tween = Tweens.To(() => 0f, v => value = v, 80f, 1f).SetEase(Ease.InOutQuad);
        host.RunFrames(Frames(0.5f));
        Assert.Equal(40f, value, 4);
        host.RunFrames(Frames(0.5f));
        Assert.Equal(80f, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void APunchEndsAtTheStartScaleAndStopsPlaying()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("label");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var punch = Tweens.PunchScale(go.Transform, new Vector3(0.2f, 0.2f, 0.2f), 0.2f, 10, 1f);
        float largest = 0f;
        punch.OnUpdate(() => largest = MathF.Max(largest, go.Transform.LocalScale.X));
        host.RunFrames(Frames(0.25f));
        // The punch is 0.2, so the scale has to pass half of it at some frame. This proves that
        // something moved before the scale returned to 2.
        Assert.True(largest > 2.1f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), go.Transform.LocalScale) < 1e-5f);
        Assert.False(punch.IsPlaying);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheTweenGoesOn()
    {
        using var host = new HeadlessHost(frameStep: Step);
        using var log = new LogCapture();
        float value = 0f;
        // The callback throws in each update. The exception must reach the log and not the frame
        // loop, and the tween still has to arrive at 1.
        Tweens.To(0f, 1f, v => value = v, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        host.RunFrames(Frames(0.2f));
        Assert.Equal(1f, value);
        Assert.NotEmpty(log.Of(LogType.Exception));
    }

    [Fact]
    public void RelativeTweensAddTheirEndValueToTheStart()
    {
        using var host = new HeadlessHost(frameStep: Step);
        var go = new GameObject("label");
        go.Transform.Position = new Vector3(1, 1, 0);
        // The axis number 1 is Y here, as only Y gains 0.5. The second move waits until 0.3 s,
        // after the first has ended at 0.2 s, and adds its (3, 0, 0) to what the first left: (1,
        // 1.5, 0) becomes (4, 1.5, 0).
        Tweens.MoveAxis(go.Transform, 1, 0.5f, 0.2f).SetRelative();
        Tweens.Move(go.Transform, new Vector3(3, 0, 0), 0.2f).SetRelative().SetDelay(0.3f);
        host.RunFrames(Frames(0.6f));
        Assert.Equal(new Vector3(4, 1.5f, 0), go.Transform.Position);
    }
}
