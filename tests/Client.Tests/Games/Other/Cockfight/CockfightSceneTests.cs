/*
 * Plays fights in the cockfight scene on a test rig and checks placement, random draws, round
 * times, time scale, bars, sound and camera. A typical test sets up a fight, shows the scene,
 * starts the battle and then runs frames or calls the scene directly. Randomness comes from seeded
 * generators, so tests rebuild the expected draws with a generator of their own; the order of
 * draws is part of what they check. Time.TimeScale is shared static state, and frame counts below
 * depend on it and on the rig's frame step.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.SB;

namespace Client.Games.Other.Cockfight;

/// <summary>The cockfight scene with its content: set-up, rounds, playback and end, bars, camera and the fighters' states.</summary>
public sealed class CockfightSceneTests
{
    /// <summary>
    /// The hits starting with 1 add up to 20 + 25 + 10 + 30 + 15 = 100 and those starting with 2 to
    /// 35. The default hit points are 100, as 40 gives a bar of 0.4 further down, so the fight ends
    /// in a knock-out.
    /// </summary>
    private static readonly FightData knockOut = FightRig.Fight(1, 30f, (1, 20), (2, 15), (1, 25), (1, 10), (2, 20), (1, 30), (1, 15));

    [Fact]
    public void ResetGamePlacesTheFightersSeedsTheirTenStatesAndKeepsFightersWithTheSameIds()
    {
        using var rig = new FightRig();
        rig.Scene.ResetGame(1, 2, 99);
        var (first, second) = (rig.Cock(0), rig.Cock(1));
        Assert.Equal(new Vector3(-3f, 0f, 0f), first.Transform.LocalPosition);
        Assert.Equal(new Vector3(3f, 0f, 0f), second.Transform.LocalPosition);
        Assert.Equal(90f, first.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(270f, second.Transform.LocalEulerAngles.Y, 3);
        Assert.Same(second, first.Enemy);
        Assert.Same(first, second.Enemy);

        // The scene's generator gives each fighter its seed, and each fighter's generator its states' seeds, in order.
        var scene = new FightRandomState(99);
        foreach (var cock in new[] { first, second })
        {
            // The scene's generator runs on across the loop: its first draw seeds the first
            // fighter and its second draw the other. An added draw before or between them would
            // change the seeds that follow.
            var own = new FightRandomState(scene.RangeInt(1000000, 2147483647));
            Assert.Equal(Enumerable.Range(0, 10).Select(_ => own.RangeInt(1000000, 2147483647)), cock.StateSeeds);
            CockStateId[] order = [CockStateId.Idle, CockStateId.Seek, CockStateId.FightAgainst, CockStateId.FightMove, CockStateId.FightJump,
                CockStateId.FightAttak, CockStateId.FightHit, CockStateId.FightHitFall, CockStateId.FightLand, CockStateId.Death];
            Assert.All(order, id => Assert.NotNull(cock.StateMachine.GetState((uint)id)));
            // The win state is not registered, so looking it up gives null.
            Assert.Null(cock.StateMachine.GetState((uint)CockStateId.Win));
        }

        // The same ids must reuse both fighters without a single new load; a new seed alone is no
        // reason to reload.
        int loads = rig.Loaded.Count;
        rig.Scene.ResetGame(1, 2, 100);
        Assert.Same(first, rig.Cock(0));
        Assert.Same(second, rig.Cock(1));
        Assert.Equal(loads, rig.Loaded.Count);
        // Only the second id changes, so only that fighter is replaced.
        rig.Scene.ResetGame(1, 1, 100);
        Assert.Same(first, rig.Cock(0));
        Assert.NotSame(second, rig.Cock(1));
        // The replaced fighter is gone only after a frame has run.
        rig.Host.RunFrame();
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void AFighterThatCannotBeLoadedStopsResetGameAndInitCockDataFixesTheSpeeds()
    {
        using var rig = new FightRig();
        rig.Missing.Add(7);
        // The exception message names the id that could not be loaded, and the same scene can be
        // reset with valid ids afterwards.
        var e = Assert.Throws<InvalidOperationException>(() => rig.Scene.ResetGame(1, 7, 3));
        Assert.Contains("7", e.Message);
        rig.Scene.ResetGame(1, 2, 3);
        // Hit points are taken from the call, for both the current and the maximum value, but the
        // three values of 9 are ignored in favour of fixed ones.
        rig.Scene.InitCockData(0, 500, 9f, 9f, 9f);
        var cock = rig.Cock(0);
        Assert.Equal((500, 500, 1f, 0.5f, 2f, 2f), (cock.Hp, cock.maxHp, cock.walkSpeed, cock.disabledSpeed, cock.runSpeed, cock.ATKRange));
        Assert.True(cock.StateMachine.IsInState(CockStateId.Idle));
        // Fighter indexes are 0 and 1, so 2 raises.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Scene.InitCockData(2, 1, 1f, 1f, 1f));
    }

    [Fact]
    public void AnEmptyHitListGivesNoRoundsAndOtherwiseTheLastRoundCappedAtTheEndTime()
    {
        using var rig = new FightRig();
        Assert.Equal(0f, rig.SetUp(FightRig.Fight(1, 30f)));
        Assert.Empty(rig.Scene.attackRounds);
        foreach (var (ids, hp, fight) in FightRig.TableFights())
        {
            float last = rig.SetUp(fight, ids[0], ids[1], 555, hp[0], hp[1]);
            var rounds = rig.Scene.attackRounds;
            // Only the returned time is capped; the last round itself may lie beyond the end time.
            Assert.Equal(MathF.Min(rounds[^1].time, fight.EndTime), last);
            // Joined together, the rounds give back the hits in their order, with none lost or
            // repeated.
            Assert.Equal(fight.Hits, rounds.SelectMany(r => r.attackList));
            Assert.All(rounds, r => Assert.InRange(r.attackList.Count, 1, 4));
            // Round times must rise strictly; two rounds at one moment would fail.
            Assert.True(rounds.Zip(rounds.Skip(1)).All(p => p.Second.time > p.First.time));
            // A fight to the end time is spread until its last round reaches the end time; a knock-out is packed before it.
            if (fight.Result == SaBongControl.OutOfTimeResult) Assert.True(rounds[^1].time >= fight.EndTime, $"last round at {rounds[^1].time}");
            else Assert.True(rounds[^1].time <= fight.EndTime, $"last round at {rounds[^1].time}");
        }
    }

    [Fact]
    public void TheRoundBuilderDrawsInItsOrderAndRebuildsFromWhereItStopped()
    {
        using var rig = new FightRig();
        rig.Scene.ResetGame(1, 2, 31);
        var expected = new FightRandomState(31);
        // The two fighter seeds and two draws for each light are taken from the scene's generator
        // before the rounds are built. They are drawn here too and thrown away, to bring both
        // generators to the same point.
        expected.RangeInt(1000000, 2147483647);
        expected.RangeInt(1000000, 2147483647);
        foreach (var _ in rig.Scene.effectLights) { expected.RangeInt(30, 60); expected.RangeInt(4, 9); }
        // Two hits, one phase: t, share, gap and count for each round, then the phase's pause.
        var hits = new[] { new AttackData(1, 1, 5), new AttackData(2, 1, 5) };
        float result = rig.Scene.InitAttackList(hits, 1000f, false, 0.3f, 0.4f, 1, 3);
        float t = expected.RangeFloat(-1f, 3f);
        var times = new List<float>();
        int index = 0;
        while (index < 2)
        {
            // The share is taken from the hits still left and rounded up, so it is at least one.
            // With two left it is 0.6 to 0.8, which gives 1.
            int quota = (int)MathF.Ceiling(expected.RangeFloat(0.3f, 0.4f) * (2 - index));
            while (quota > 0 && index < 2)
            {
                float gap = expected.RangeFloat(2f, 3f);
                int count = expected.RangeInt(1, 4);
                t += gap;
                times.Add(t);
                // A round takes its full count even when that exceeds the share, but stops at the
                // last hit. Each hit adds 0.05 seconds, so the next round starts later. If the
                // first round takes one hit, the share is used up and the second hit waits until
                // after the pause.
                for (int end = Math.Min(index + count, 2); index < end; index++) { t += 0.05f; quota--; }
            }
            // The pause is drawn after the last hit as well. It changes no round time then, but it
            // moves the generator on.
            t += expected.RangeInt(5, 8);
        }
        Assert.Equal(times, rig.Scene.attackRounds.Select(r => r.time));
        Assert.Equal(times[^1], result);
        // Equal states show that the builder made no extra draw, which equal times alone would not
        // reveal.
        Assert.Equal(expected.State, rig.Scene.sceneRandom!.State);
    }

    [Fact]
    public void StartingLateCatchesUpHiddenOnlyAboveTimeScaleOne()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        rig.SetUp(knockOut);
        rig.Scene.Show(true);
        // Starting 10 seconds in at scale 4 hides the scene and its camera while the fight catches
        // up, although Show(true) came first.
        rig.Scene.StartBattle(10f, 4f);
        Assert.False(rig.Scene.shown);
        Assert.Equal(4f, Time.TimeScale);
        Assert.False(rig.Scene.CameraRoot!.GameObject.ActiveSelf);
        // 13.33 scaled seconds at 4× are 3.33 s of frames.
        for (int i = 0; i < 160; i++) rig.Host.RunFrame();
        // 160 frames of 0.02 seconds are 3.2 seconds, just short of 3.33; the next 20 reach 3.6,
        // by which time the scene is shown at normal speed.
        Assert.Equal(4f, Time.TimeScale);
        for (int i = 0; i < 20; i++) rig.Host.RunFrame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(rig.Scene.shown);
        Assert.True(rig.Scene.CameraRoot.GameObject.ActiveSelf);

        // These cases skip the hidden catch-up: the first starts only 0.2 seconds in, the others
        // have a scale that is not above 1. In the last two the scene was hidden beforehand, and
        // StartBattle itself shows it.
        foreach (var (time, scale) in new[] { (0.2f, 4f), (10f, 1f), (10f, 0.5f) })
        {
            rig.Scene.Exit();
            rig.SetUp(knockOut);
            rig.Scene.Show(time <= 0.2f);
            rig.Scene.StartBattle(time, scale);
            Assert.True(rig.Scene.shown, $"not shown after StartBattle({time}, {scale})");
            Assert.Equal(1f, Time.TimeScale);
            Assert.True(rig.Scene.IsBattleRunning);
            Assert.True(rig.Cock(0).StateMachine.IsInState(CockStateId.Seek));
        }
    }

    [Fact]
    public void GameOverSlowsAShownSceneBrieflyAndWithoutACallbackDestroysTheScene()
    {
        using var rig = new FightRig(ui: true, frameStep: 0.02f);
        rig.SetUp(knockOut);
        rig.Scene.Show(true);
        rig.Scene.StartBattle(0f, 1f);
        rig.Scene.GameOver();
        Assert.Equal(0.1f, Time.TimeScale);
        Assert.False(rig.Scene.IsBattleRunning);
        // 0.2 scaled seconds at 0.1 are 2 s of frames.
        for (int i = 0; i < 95; i++) rig.Host.RunFrame();
        // 95 frames are 1.9 seconds and still slow; 10 more pass the 2 second mark.
        Assert.Equal(0.1f, Time.TimeScale);
        for (int i = 0; i < 10; i++) rig.Host.RunFrame();
        Assert.Equal(1f, Time.TimeScale);

        rig.Scene.Show(false);
        // Nobody sees a hidden scene, so the end of the fight leaves the time scale alone.
        rig.Scene.GameOver();
        Assert.Equal(1f, Time.TimeScale);

        var view = rig.Scene.UiView!;
        // Without an end callback, GameOver destroys the scene together with its view and clears
        // the static instance. The frame has to run before either object counts as gone.
        rig.Scene.OnBattbleEnd = null;
        rig.Scene.Show(true);
        Assert.False(rig.Scene.shown);
        Assert.False(view.GameObject.ActiveSelf);
        rig.Scene.GameOver();
        rig.Host.RunFrame();
        Assert.False(rig.Scene.IsAlive);
        Assert.False(view.IsAlive);
        Assert.Null(SaBongControl.Instance);
    }

    [Fact]
    public void ExitHidesTheSceneAndPutsTheTimeScaleBack()
    {
        using var rig = new FightRig(ui: true);
        rig.SetUp(knockOut);
        rig.Scene.Show(true);
        rig.Scene.StartBattle(10f, 3f);
        // Showing the scene again during the catch-up gives Exit a visible scene and a raised time
        // scale to undo.
        rig.Scene.Show(true);
        rig.Scene.Exit();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Scene.shown);
        Assert.False(rig.Scene.soundOn);
        Assert.False(rig.Scene.UiView!.GameObject.ActiveSelf);
        Assert.False(rig.Cock(0).hpBar!.GameObject.ActiveSelf);
    }

    [Fact]
    public void HitPointsDriveTheBarsTheInjuredWalkAndTheEnd()
    {
        using var rig = new FightRig(ui: true);
        rig.SetUp(knockOut);
        rig.Scene.Show(true);
        rig.Scene.StartBattle(0f, 1f);
        var cock = rig.Cock(1);
        var bar = cock.hpBar!;
        Assert.Equal(FightNames.BarSpritePrefix + "2", bar.bgSprite!.spriteName);
        // Setting the hit points updates the live bar, the injured flag and the animator at once,
        // with no frame between; only the trailing bar stays at 1.
        cock.Hp = 40;
        Assert.Equal(0.4f, bar.Value, 5);
        Assert.Equal(1f, bar.TrailValue);
        Assert.True(cock.IsInjured);
        Assert.True(cock.Animator!.GetBool(FightNames.InjuredFlag));
        // The trailing bar takes the live value 2.5 s after the hit.
        for (int i = 0; i < 72; i++) rig.Host.RunFrame();
        // 72 frames end just before the trailing bar moves, and six more carry it past.
        Assert.Equal(1f, bar.TrailValue);
        for (int i = 0; i < 6; i++) rig.Host.RunFrame();
        Assert.Equal(0.4f, bar.TrailValue, 5);

        // An injured fighter roams at the injured speed.
        var seek = (SeekState)cock.StateMachine.GetState((uint)CockStateId.Seek)!;
        Assert.True(cock.StateMachine.IsInState(CockStateId.Seek));
        for (int i = 0; i < 20; i++)
        {
            // The tween left by the previous roam is stopped, so the speed read next belongs to
            // the new one. It is compared without its sign, as a fighter may roam either way.
            Tweens.Kill(cock.GameObject);
            seek.RoamMove();
            Assert.Equal(cock.disabledSpeed, MathF.Abs(cock.Speed));
        }

        // Reaching zero ends the battle inside the setter, and the fighter is idle before another
        // frame runs.
        cock.Hp = 0;
        Assert.False(rig.Scene.IsBattleRunning);
        Assert.True(cock.StateMachine.IsInState(CockStateId.Idle));
    }

    [Fact]
    public void ABarOutsideTheFightCamerasViewHidesWithItsChildren()
    {
        using var rig = new FightRig(ui: true);
        rig.SetUp(knockOut);
        rig.Scene.Show(true);
        rig.Scene.StartBattle(0f, 1f);
        rig.Host.RunFrame();
        var bar = rig.Cock(0).hpBar!;
        Assert.All(Children(bar), c => Assert.True(c.ActiveSelf));
        bar.target = null;
        var point = new GameObject("Behind");
        // A point three units behind the camera cannot be in view, whatever the camera's pose.
        point.Transform.Position = rig.Scene.mainCamera!.Transform.Position - rig.Scene.mainCamera.Transform.Forward * 3f;
        bar.target = point.Transform;
        rig.Host.RunFrame();
        Assert.All(Children(bar), c => Assert.False(c.ActiveSelf));
        Assert.Equal(0f, bar.slider!.barAlpha);
        // Back at the fighter's own bar point, the children must return after a single frame, so
        // hiding is not final.
        point.Transform.Position = rig.Cock(0).hpBarPoint!.Position;
        rig.Host.RunFrame();
        Assert.All(Children(bar), c => Assert.True(c.ActiveSelf));
    }

    private static IEnumerable<GameObject> Children(HpBar bar) => Enumerable.Range(0, bar.Transform.ChildCount).Select(i => bar.Transform.GetChild(i).GameObject);

    /// <summary>
    /// The flag reads the other way round from its name: true lets the hit clip play and creates
    /// audio sources, false gives neither.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsMuteTrueMeansTheEffectsAreHeard(bool isMute)
    {
        using var rig = new FightRig();
        rig.Scene.isMute = isMute;
        rig.SetUp(FightRig.Fight(1, 30f, (1, 60), (1, 60)));
        rig.Scene.Show(true);
        rig.Scene.StartBattle(0f, 1f);
        // The battle has to end by itself first; otherwise the silent case would pass merely
        // because no hit had landed. Two hits of 60 exceed the default 100 hit points.
        Assert.True(rig.RunUntil(() => !rig.Scene.IsBattleRunning, 40f));
        bool heard = rig.Clips.Contains(FightNames.HitClipHeavy);
        Assert.Equal(isMute, heard);
        Assert.Equal(isMute, rig.Scene.audioSources.Count > 0);
    }

    [Fact]
    public void TheCameraFollowsFromBehindAndSwingsRoundWhenTheFightersLineUpWithIt()
    {
        using var rig = new FightRig();
        rig.SetUp(FightRig.Fight(1, 30f));
        rig.Scene.StartBattle(0f, 1f);
        var root = rig.Scene.CameraRoot!;
        var (a, b) = (rig.Cock(0), rig.Cock(1));
        // Far apart across the view: the back distance is clamped to 5; close together, to 4.
        foreach (var (x, back) in new[] { (6f, 5f), (0.5f, 4f) })
        {
            // Tweens and states are cleared so that the fighters hold the positions given below
            // while the camera is stepped by hand.
            Tweens.Kill(a.GameObject);
            Tweens.Kill(b.GameObject);
            a.StateMachine.Clear();
            b.StateMachine.Clear();
            a.Transform.LocalPosition = new Vector3(-x, 0f, 0f);
            b.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // The camera eases towards its place, and 200 steps let it settle to within two
            // decimals.
            for (int i = 0; i < 200; i++) rig.Scene.UpdateBattleCamera();
            Assert.False(rig.Scene.reframing);
            // Measured in the space of the root's parent, the camera sits centred sideways and the
            // back distance behind: 5 for fighters 12 apart, 4 for fighters 1 apart.
            var local = root.Parent!.InverseTransformPoint(root.Position);
            Assert.Equal(0f, local.X, 2);
            Assert.Equal(-back, local.Z, 2);
        }

        // The fighters one behind the other along the view: the camera turns round to their side.
        a.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        b.Transform.LocalPosition = new Vector3(0f, 0f, 1.5f);
        // One update is enough to notice the line-up and begin the swing.
        rig.Scene.UpdateBattleCamera();
        Assert.True(rig.Scene.reframing);
        // The limit of 2000 steps keeps a swing that does not finish from hanging the test; the
        // next assertion then fails.
        int steps = 0;
        while (rig.Scene.reframing && steps++ < 2000) rig.Scene.UpdateBattleCamera();
        Assert.False(rig.Scene.reframing);
        // The cross product with the up axis gives the level direction at right angles to the
        // fighters' line, and its order picks the side: a vector towards -Z gives +X.
        var side = Vector3.Normalize(Vector3.Cross(rig.Scene.centreToFirst, Vector3.UnitY));
        var toCamera = root.Position - rig.Scene.battleCentre;
        Assert.True(FightMath.Angle(toCamera, side) < 2f, $"the camera stopped {FightMath.Angle(toCamera, side)}° off the side");
        // Angles near 0 or 180 would mean looking along the fighters' line, with one hiding the
        // other.
        Assert.InRange(FightMath.Angle(root.Forward, rig.Scene.centreToFirst), 15f, 165f);
    }
}
