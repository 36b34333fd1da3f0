/*
 * Checks the parts a fight is built on without loading the scene: the seeded generator, the state
 * machine and the delayed actions. Each test makes its own headless host first, since the global
 * generator, the clock and the timer are reached through statics. The state machine is observed
 * through Probe states that write their calls to a shared log, so the order of exits and entries
 * can be compared as text.
 */
using System.Globalization;
using Engine;
using Game.SB;

namespace Client.Games.Other.Cockfight;

/// <summary>The fight's own generators and the fighters' state machine.</summary>
public sealed class FightCoreTests
{
    [Fact]
    public void AFightDrawLeavesTheGlobalGeneratorAsItWasAndTwoEqualSeedsGiveOneSequence()
    {
        using var host = new HeadlessHost();
        GlobalRandom.InitState(77);
        // This snapshot is compared after construction and after each batch of draws, so a fight
        // generator that borrowed the global one without restoring it would be caught at the step
        // that did it.
        var before = GlobalRandom.State;
        var a = new FightRandomState(123);
        var b = new FightRandomState(123);
        Assert.Equal(before, GlobalRandom.State);
        // ToList makes the draws happen here; left lazy, they would not have run when the global
        // state is compared on the next line.
        var drawsA = Enumerable.Range(0, 20).Select(_ => (a.RangeInt(0, 1000), a.RangeFloat(-1f, 3f), a.Value)).ToList();
        Assert.Equal(before, GlobalRandom.State);
        var drawsB = Enumerable.Range(0, 20).Select(_ => (b.RangeInt(0, 1000), b.RangeFloat(-1f, 3f), b.Value)).ToList();
        Assert.Equal(drawsA, drawsB);
        Assert.Equal(before, GlobalRandom.State);
        // The global sequence is the one it would have been without the fight's draws.
        uint next = GlobalRandom.NextUInt();
        // Seeding with 77 again restarts the global sequence, so its first number must equal the
        // one drawn after the fight's 120 draws.
        GlobalRandom.InitState(77);
        Assert.Equal(GlobalRandom.NextUInt(), next);
        Assert.NotEqual(drawsA, Enumerable.Range(0, 20).Select(_ => { var c = new FightRandomState(124); return (c.RangeInt(0, 1000), c.RangeFloat(-1f, 3f), c.Value); }).ToList());
    }

    /// <summary>
    /// Draws go from min towards max and leave max out, even when max is the smaller: -1 and -3
    /// give -1 and -2. Equal bounds give that bound instead of an error.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(-60, -58, new[] { -60, -59 })]
    [InlineData(-1, -3, new[] { -1, -2 })]
    [InlineData(5, 5, new[] { 5 })]
    public void RangeIntIncludesMinAndExcludesMaxInEitherOrder(int min, int max, int[] values)
    {
        using var host = new HeadlessHost();
        var random = new FightRandomState(9);
        // With at most three possible values, 200 draws from a fixed seed show them all, so the
        // set comparison catches a missing value as well as one out of range.
        var seen = Enumerable.Range(0, 200).Select(_ => random.RangeInt(min, max)).ToHashSet();
        Assert.Equal(values.ToHashSet(), seen);
    }

    [Fact]
    public void EqualFloatBoundsGiveTheBound()
    {
        using var host = new HeadlessHost();
        var random = new FightRandomState(5);
        for (int i = 0; i < 10; i++) Assert.Equal(1f, random.RangeFloat(1f, 1f));
        for (int i = 0; i < 50; i++) Assert.InRange(random.RangeFloat(-0.7f, 0.7f), -0.7f, 0.7f);
    }

    /// <summary>
    /// Records the other state's id, or none, and for Enter the argument count, which shows whether
    /// the arguments given to SwitchState arrive.
    /// </summary>
    private sealed class Probe(uint id, List<string> log) : CockMachineStateBase(id)
    {
        public override void Enter(CockMachineStateBase? from, object?[] ags) => log.Add($"enter {id} from {from?.id.ToString(CultureInfo.InvariantCulture) ?? "none"} with {ags.Length}");

        public override void Exit(CockMachineStateBase? to, object?[] ags) => log.Add($"exit {id} to {to?.id.ToString(CultureInfo.InvariantCulture) ?? "none"}");
    }

    [Fact]
    public void TheMachineNeverReentersItsStateAndRefusesUnknownDuplicateAndCurrentIds()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var machine = new CockStateMachine(null);
        var between = new List<string>();
        machine.BetweenSwitchState = (from, to, _) => between.Add($"{from?.id.ToString(CultureInfo.InvariantCulture) ?? "none"}>{to.id}");
        // With no current state the id reads as 0.
        Assert.Equal(0u, machine.CurrentStateId);
        Assert.True(machine.AddState(new Probe(1, log)));
        Assert.True(machine.AddState(new Probe(4, log)));
        Assert.Same(machine, machine.GetState(1)!.machine);
        Assert.False(machine.AddState(new Probe(1, log)));
        Assert.False(machine.AddState(null));
        Assert.False(machine.SwitchState(7, []));
        Assert.Null(machine.CurrentState);

        Assert.True(machine.SwitchState(1, []));
        Assert.False(machine.SwitchState(1, []));
        // The two nulls are passed on as an array of two arguments, hence "with 2" in the log.
        // FightMove is the state with id 4.
        Assert.True(machine.SwitchState(CockStateId.FightMove, null, null));
        // The old state exits before the new one enters, and the refused switches to 7 and to the
        // current state 1 leave no entry.
        Assert.Equal(["enter 1 from none with 0", "exit 1 to 4", "enter 4 from 1 with 2"], log);
        Assert.Equal(["none>1", "1>4"], between);
        Assert.True(machine.IsInState(CockStateId.FightMove));
        Assert.Equal(4u, machine.CurrentStateId);

        // State 4 is current and so cannot be removed, while 9 was not added; state 1 can go
        // because the machine has left it.
        Assert.False(machine.RemoveState(4));
        Assert.False(machine.RemoveState(9));
        Assert.True(machine.RemoveState(1));
        Assert.Null(machine.GetState(1));
        machine.ExitCurrent([]);
        Assert.Equal("exit 4 to none", log[^1]);
        Assert.Null(machine.CurrentState);
        machine.Clear();
        Assert.Null(machine.GetState(4));
        // The four entries are two enters and two exits: Clear adds none, as ExitCurrent had
        // already left state 4.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void DelayedActionsRunAfterTheirScaledSecondsStopWithTheirOwnerAndEndWithTheTimer()
    {
        using var host = new HeadlessHost(frameStep: 0.1f);
        object owner = new(), other = new();
        var ran = new List<string>();
        Assert.NotNull(RoutineRegistry.Delay(owner, 0.45f, () => ran.Add("owner")));
        RoutineRegistry.Delay(other, 0.45f, () => ran.Add("other"));
        RoutineRegistry.Delay(owner, 5f, () => ran.Add("late"));
        // Four frames of 0.1 s reach 0.4 s, short of 0.45 s; the next two pass it, and both
        // actions run in the order they were registered.
        host.RunFrames(4);
        Assert.Empty(ran);
        host.RunFrames(2);
        Assert.Equal(["owner", "other"], ran);
        RoutineRegistry.StopAll(owner);
        // Ten frames at ten times the speed amount to 10 s, enough for the 5 s action to have run
        // had StopAll not cancelled it.
        Time.TimeScale = 10f;
        host.RunFrames(10);
        Time.TimeScale = 1f;
        Assert.Equal(["owner", "other"], ran);

        var timer = Game.SB.Scripts.Timer.Instance!;
        Assert.Same(timer, Game.SB.Scripts.Timer.Instance);
        EngineObject.Destroy(timer.GameObject);
        // The destruction is given a frame to take effect. After it Instance stays null instead of
        // making a new timer, Delay returns null without keeping the action, and StopAll can still
        // be called.
        host.RunFrame();
        Assert.Null(Game.SB.Scripts.Timer.Instance);
        Assert.Null(RoutineRegistry.Delay(owner, 0.1f, () => ran.Add("after")));
        RoutineRegistry.StopAll(other);
        host.RunFrames(3);
        Assert.Equal(["owner", "other"], ran);
    }
}
