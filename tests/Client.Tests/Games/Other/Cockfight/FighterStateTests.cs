/*
 * Plays the fighters' states inside the real scene at 0.02 s per frame. Some tests run a whole
 * fight through Play and read the recorded switches from a Trace; others place the fighters by
 * hand and enter one state directly to reach a rare case. Outcomes that depend on random draws are
 * checked by repeating the draw, by looping until both branches have been seen, or by comparing
 * exact float bits between runs.
 */
using System.Numerics;
using System.Security.Cryptography;
using Engine.Tweening;
using Game.SB;

namespace Client.Games.Other.Cockfight;

/// <summary>The fighters' states in the scene: the run-in, the exchange, landing and falls, and whole fights replayed.</summary>
public sealed class FighterStateTests
{
    /// <summary>
    /// Fighter 1 deals 20 + 25 + 10 + 30 + 15 = 100, exactly the other's default hit points, and
    /// takes 15 + 20 = 35, which leaves 65. Changing a damage here changes the results the
    /// knock-out test expects.
    /// </summary>
    private static readonly FightData knockOut = FightRig.Fight(1, 30f, (1, 20), (2, 15), (1, 25), (1, 10), (2, 20), (1, 30), (1, 15));

    /// <summary>Every switch of both fighters as (physics time bits, fighter, new state), and the times of the battle-end calls.</summary>
    private sealed class Trace
    {
        /// <summary>
        /// Times are kept as the bits of the float, so comparing two traces allows no tolerance: a
        /// switch one step later is a difference.
        /// </summary>
        public readonly List<(int Time, int Fighter, CockStateId To)> Switches = [];
        public readonly List<int> Ends = [];

        /// <summary>
        /// Assigns the callbacks instead of adding to them, so a second Trace on the same rig would
        /// take over from the first. It records only from its creation on, which is why Play makes
        /// it before StartBattle.
        /// </summary>
        public Trace(FightRig rig)
        {
            for (int i = 0; i < 2; i++)
            {
                // Each lambda needs its own copy: the loop variable is shared, so both would read
                // 2 once the loop has ended.
                int fighter = i;
                rig.Cock(i).StateMachine.BetweenSwitchState = (_, to, _) =>
                    Switches.Add((BitConverter.SingleToInt32Bits(rig.Scene.playTime), fighter, (CockStateId)to.id));
            }
            rig.Scene.OnBattbleEnd = () => Ends.Add(BitConverter.SingleToInt32Bits(rig.Scene.playTime));
        }

        public IEnumerable<CockStateId> Of(int fighter) => Switches.Where(s => s.Fighter == fighter).Select(s => s.To);
    }

    /// <summary>A fight played from its start until both fighters have settled 4 s after the end.</summary>
    private static Trace Play(FightRig rig, FightData fight, int seed = 4242, int hp1 = 100, int hp2 = 100)
    {
        rig.SetUp(fight, 1, 2, seed, hp1, hp2);
        var trace = new Trace(rig);
        rig.Scene.Show(true);
        rig.Scene.StartBattle(0f, 1f);
        // RunUntil counts 30 frames to the second, so 120 gives at most 3600 frames, which at 0.02
        // s each is 72 s of play.
        Assert.True(rig.RunUntil(() => trace.Ends.Count > 0, 120f), "the fight did not end");
        // 200 frames of 0.02 s make the 4 s in which the last falls and landings finish; the tests
        // on final states rely on it.
        for (int i = 0; i < 4 * 50; i++) rig.Host.RunFrame();
        return trace;
    }

    [Fact]
    public void AKnockOutSendsTheLoserThroughTheFallToDeathAndTheWinnerToIdle()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        var trace = Play(rig, knockOut);
        Assert.Equal(65, rig.Cock(0).Hp);
        Assert.True(rig.Cock(1).Hp < 1);
        // The killing hit is also the last of the last round: the fight ends twice, once for each.
        Assert.Equal(2, trace.Ends.Count);
        var loser = trace.Of(1).ToList();
        var winner = trace.Of(0).ToList();
        // Only the last two switches are compared, since the number of exchanges before them is
        // not what is tested.
        Assert.Equal([CockStateId.FightHitFall, CockStateId.Death], loser[^2..]);
        Assert.Equal([CockStateId.FightLand, CockStateId.Idle], winner[^2..]);
        Assert.True(rig.Cock(1).StateMachine.IsInState(CockStateId.Death));
        Assert.True(rig.Cock(0).StateMachine.IsInState(CockStateId.Idle));
        Assert.Empty(rig.Scene.attackRounds);
    }

    [Fact]
    public void OnlyOneFighterStartsEachExchangeAndTheOtherLeapsToTheSamePoint()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        // Each side deals only 15 damage against 200 hit points, so no knock-out cuts the series
        // of exchanges short.
        var trace = Play(rig, FightRig.Fight(3, 30f, (1, 5), (2, 5), (1, 5), (2, 5), (1, 5), (2, 5)), hp1: 200, hp2: 200);
        var moves = trace.Switches.Where(s => s.To == CockStateId.FightMove).ToList();
        Assert.NotEmpty(moves);
        foreach (var move in moves)
        {
            // The other fighter's next switch is the leap it is sent into, never a run of its own.
            var next = trace.Switches.SkipWhile(s => s != move).Skip(1).First(s => s.Fighter != move.Fighter);
            Assert.Equal(CockStateId.FightJump, next.To);
        }
        var jumps = trace.Switches.Where(s => s.To == CockStateId.FightJump).ToList();
        // Leaps come in pairs, one for each fighter of an exchange, so an odd count would mean
        // that one leapt alone.
        Assert.Equal(0, jumps.Count % 2);
    }

    [Fact]
    public void FightersCloserThanTwoUnitsLeapWithoutARun()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        rig.SetUp(FightRig.Fight(1, 30f, (1, 5)));
        rig.Scene.StartBattle(0f, 1f);
        var (a, b) = (rig.Cock(0), rig.Cock(1));
        // The fighters stand 1.6 units apart.
        a.Transform.LocalPosition = new Vector3(-0.8f, 0f, 0f);
        b.Transform.LocalPosition = new Vector3(0.8f, 0f, 0f);
        // Made after StartBattle, so the trace holds only what the switch below causes. No frame
        // runs in between: entering FightMove must send both fighters into the leap within that
        // one call.
        var trace = new Trace(rig);
        Assert.True(a.StateMachine.SwitchState(CockStateId.FightMove));
        Assert.Equal([(0, CockStateId.FightMove), (0, CockStateId.FightJump), (1, CockStateId.FightJump)], trace.Switches.Select(s => (s.Fighter, s.To)));
        Assert.DoesNotContain(FightNames.RunEffect, rig.Loaded);
        var starter = (FightJumpState)a.StateMachine.GetState((uint)CockStateId.FightJump)!;
        var other = (FightJumpState)b.StateMachine.GetState((uint)CockStateId.FightJump)!;
        // Both leap states must hold the same point, or the fighters would miss each other in the
        // air.
        Assert.Equal(starter.meetingPoint, other.meetingPoint);
    }

    [Fact]
    public void ARoundOfThreeHitsByOneFighterStrikesAtTheDrawnDelayThenEveryTenthOfASecondAndLands()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        rig.SetUp(FightRig.Fight(1, 30f, (1, 5), (1, 5), (1, 5), (2, 5)));
        // The built rounds are replaced by hand-made ones, which fixes the grouping: three hits at
        // time 0, then a round at 100 s that keeps the battle from ending when the first is used
        // up.
        rig.Scene.attackRounds.Clear();
        rig.Scene.attackRounds.Add(new AttackRound { time = 0f, attackList = [new(1, 1, 5), new(1, 2, 5), new(1, 3, 5)] });
        rig.Scene.attackRounds.Add(new AttackRound { time = 100f, attackList = [new(2, 1, 5)] });
        rig.Scene.StartBattle(0f, 1f);
        var (a, b) = (rig.Cock(0), rig.Cock(1));
        // A second generator with the same seed repeats the attack's first draw, so the delay is
        // known in advance without taking a number from the state's own sequence.
        float delay = new FightRandomState(a.StateSeeds[5]).RangeFloat(0f, 0.2f);
        // Stops tweens already running on the fighters, so they cannot disturb the attack entered
        // by hand below.
        Tweens.Kill(a.GameObject);
        Tweens.Kill(b.GameObject);
        a.StateMachine.SwitchState(CockStateId.FightAttak);
        b.StateMachine.SwitchState(CockStateId.FightAttak);
        float start = rig.Scene.playTime;
        var strikes = new List<float>();
        int hp = b.Hp;
        for (int i = 0; i < 40 && strikes.Count < 3; i++)
        {
            rig.Host.RunFrame();
            // A strike is seen only as a change of hit points after a frame, so it can be noted up
            // to one frame of 0.02 s late. That is why the ranges below reach from delay to delay
            // + 0.02 and from 0.1 to 0.12.
            if (b.Hp != hp) strikes.Add(rig.Scene.playTime - start);
            hp = b.Hp;
        }
        Assert.Equal(3, strikes.Count);
        Assert.InRange(strikes[0], delay - 1e-4f, delay + 0.02f + 1e-4f);
        Assert.InRange(strikes[1] - strikes[0], 0.1f - 1e-4f, 0.12f + 1e-4f);
        Assert.InRange(strikes[2] - strikes[1], 0.1f - 1e-4f, 0.12f + 1e-4f);
        Assert.Equal(85, b.Hp);
        Assert.True(a.StateMachine.IsInState(CockStateId.FightLand));
        // The struck fighter may land or fall, so either state is accepted.
        Assert.True(b.StateMachine.IsInState(CockStateId.FightLand) || b.StateMachine.IsInState(CockStateId.FightHitFall));
        Assert.Single(rig.Scene.attackRounds);
        Assert.True(rig.Scene.IsBattleRunning);
    }

    [Fact]
    public void LandingMirrorsItsStepBackIntoTheRingAndAFallNeverLeavesItsRadius()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        rig.SetUp(FightRig.Fight(1, 30f, (1, 5)));
        var a = rig.Cock(0);
        var land = (FightLandState)a.StateMachine.GetState((uint)CockStateId.FightLand)!;
        var fall = (FightHitFallState)a.StateMachine.GetState((uint)CockStateId.FightHitFall)!;
        // The length checks would also pass if no step were ever mirrored or cut short; these
        // flags require both to happen at least once in the 40 draws.
        bool mirrored = false, clamped = false;
        for (int i = 0; i < 40; i++)
        {
            // Facing out of the ring at its edge: a step forward is mirrored back in.
            a.Transform.LocalPosition = new Vector3(5.3f, 0f, 0f);
            a.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            // Enter is called directly, without the machine, so each pass draws a new step from
            // the position set just above.
            land.Enter(null, []);
            Assert.True(new Vector2(land.target.X, land.target.Z).Length() <= 5.5f, $"landing at {land.target}");
            // Facing outwards, a forward step cannot lower x, so a target below 4.8 can only come
            // from mirroring.
            mirrored |= land.target.X < 5.3f - 0.5f;
            // Facing into the ring at its edge: a fall backwards stops at the fall radius.
            a.Transform.LocalPosition = new Vector3(5.5f, 0f, 0f);
            a.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
            fall.Enter(null, []);
            Assert.True(fall.target.Length() <= FightHitFallState.FallRadius + 1e-4f, $"falling to {fall.target}");
            clamped |= fall.target.Length() > FightHitFallState.FallRadius - 1e-4f;
        }
        Assert.True(mirrored && clamped);
    }

    [Fact]
    public void AfterALeapTheLandingTestsTheWholeLocalPositionAgainstTheRing()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        rig.SetUp(FightRig.Fight(1, 30f, (1, 5)));
        var a = rig.Cock(0);
        var land = (FightLandState)a.StateMachine.GetState((uint)CockStateId.FightLand)!;
        // The height matters: a step ending 5.4 from the centre on the floor is about 5.55 away
        // once the 1.3 of height is counted.
        var p = new Vector3(5f, 1.3f, 0f);
        int mirroredInsideFlatRing = 0;
        for (int i = 0; i < 60; i++)
        {
            // Still in the air at the ring's edge, facing along it: every step drawn leads outwards (x above 5).
            a.Transform.LocalPosition = p;
            a.Transform.LocalEulerAngles = Vector3.Zero;
            land.Enter(null, []);
            bool mirrored = land.target.X < p.X;
            var step = new Vector3(land.target.X, p.Y, land.target.Z);
            if (mirrored)
                step = new Vector3(2f * p.X - land.target.X, p.Y, -land.target.Z);
            // Holds in both directions: a step is mirrored exactly when its full length, height
            // included, exceeds the radius.
            Assert.Equal(mirrored, step.Length() > FightLandState.RingRadius);
            if (mirrored && new Vector2(step.X, step.Z).Length() <= FightLandState.RingRadius)
                mirroredInsideFlatRing++;
        }
        // Some steps stay within the ring's radius on the floor but not with the height of the leap.
        Assert.True(mirroredInsideFlatRing > 0);
    }

    [Fact]
    public void TheSameSeedIdsAndDataGiveTheStoredRoundsSeedsAndLightSwings()
    {
        using var rig = new FightRig(frameStep: 0.02f);
        rig.SetUp(knockOut, seed: 20260101);
        // Gives the lights 100 frames, or 2 s, to swing before their angles are read.
        for (int i = 0; i < 100; i++) rig.Host.RunFrame();
        var data = new List<int>();
        foreach (var round in rig.Scene.attackRounds)
        {
            data.Add(BitConverter.SingleToInt32Bits(round.time));
            data.Add(round.attackList.Count);
        }
        data.AddRange(rig.Cock(0).StateSeeds);
        data.AddRange(rig.Cock(1).StateSeeds);
        // Values enter the hash as exact bits and in a fixed order, so one changed, added or
        // reordered draw gives another hash, without telling which value moved.
        foreach (var light in rig.Scene.effectLights) data.Add(BitConverter.SingleToInt32Bits(light.LocalEulerAngles.Z));
        string hash = Convert.ToHexString(SHA256.HashData(data.SelectMany(BitConverter.GetBytes).ToArray()))[..16];
        Assert.Equal("DF91DFD3468E7239", hash);
    }

    [Fact]
    public void AFightReplayedAtTheSameFrameRateSwitchesTheSameStatesAtTheSameStepsAndEndsAtTheSameStep()
    {
        // Each run has its own rig, disposed before the next begins, so nothing carries over
        // through the scene or the clock. The returned trace stays usable because it holds plain
        // numbers and states.
        Trace Run()
        {
            using var rig = new FightRig(frameStep: 0.02f);
            return Play(rig, knockOut, seed: 777);
        }
        var first = Run();
        var second = Run();
        Assert.NotEmpty(first.Switches);
        Assert.Equal(first.Switches, second.Switches);
        Assert.Equal(first.Ends, second.Ends);
    }
}
