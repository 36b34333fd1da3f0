/*
 * Pins down which callbacks StateMachine makes, in what order and with which neighbour state. Two
 * recording states append to one shared list, and the tests compare that list with the expected
 * text. The first Update enters the initial state, so tests about switching run one Update and
 * clear the list first. A TestEngine is created only where log messages are checked.
 */
using Client.Shell;

namespace Client.Tests.Shell;

public sealed class StateMachineTests
{
    private sealed class RecordingState(uint id, string name, List<string> calls) : StateBase(id, name)
    {
        public override void Update(float deltaTime, float unscaleTime) => calls.Add($"{Name}.Update({deltaTime},{unscaleTime})");

        public override void Enter(StateBase? previous) => calls.Add($"{Name}.Enter({previous?.Name ?? "null"})");

        public override void Exit(StateBase? next) => calls.Add($"{Name}.Exit({next?.Name ?? "null"})");
    }

    private readonly List<string> calls = [];
    private readonly StateMachine fsm = new();
    private readonly RecordingState a;
    private readonly RecordingState b;

    public StateMachineTests()
    {
        // The random suffix makes the names unique, so a warning containing both can only concern
        // these two states.
        a = new RecordingState(0, "SmA" + Guid.NewGuid().ToString("N"), calls);
        b = new RecordingState(1, "SmB" + Guid.NewGuid().ToString("N"), calls);
        Assert.True(fsm.AddState(a, true));
        Assert.True(fsm.AddState(b, false));
    }

    [Fact]
    public void FirstUpdateEntersTheInitialStateOnce()
    {
        fsm.Update(0.5f, 0.25f);
        fsm.Update(1f, 2f);

        Assert.Equal([$"{a.Name}.Enter(null)", $"{a.Name}.Update(0.5,0.25)", $"{a.Name}.Update(1,2)"], calls);
    }

    [Fact]
    public void SwitchingToTheCurrentStateIsRefusedWithAnError()
    {
        fsm.Update(0, 0);
        calls.Clear();
        using var log = new TestEngine();

        Assert.False(fsm.SwitchState(0));

        Assert.Empty(calls);
        Assert.Single(log.Errors(m => m.Contains("state 0")));
        Assert.Same(a, fsm.Current);
    }

    [Fact]
    public void SwitchPassesEachStateTheOtherAndWarnsOnce()
    {
        fsm.Update(0, 0);
        calls.Clear();
        using var log = new TestEngine();

        Assert.True(fsm.SwitchState(1));

        Assert.Equal([$"{a.Name}.Exit({b.Name})", $"{b.Name}.Enter({a.Name})"], calls);
        Assert.Single(log.Warnings(m => m.Contains(a.Name) && m.Contains(b.Name)));
        Assert.Same(b, fsm.Current);
    }

    [Fact]
    public void RefusedRequestsChangeNothing()
    {
        using var log = new TestEngine();

        Assert.False(fsm.AddState(new RecordingState(1, "duplicate", calls), false));
        Assert.False(fsm.SwitchState(7));

        Assert.Same(b, fsm.GetState(1));
        Assert.Null(fsm.GetState(7));
        // No Update has run, yet Current is already the initial state; only its Enter is still
        // pending, so the call list stays empty.
        Assert.Same(a, fsm.Current);
        Assert.Empty(calls);
        // The leading space makes the id match as a whole: a message ending in 11 would not pass
        // for 1.
        Assert.Single(log.Errors(m => m.EndsWith(" 1", StringComparison.Ordinal)));
        Assert.Single(log.Errors(m => m.EndsWith(" 7", StringComparison.Ordinal)));
    }

    [Fact]
    public void AfterStopTheNextSwitchEntersWithTheStateLeftByTheLastSwitch()
    {
        var c = new RecordingState(2, "SmC", calls);
        fsm.AddState(c, false);
        fsm.Update(0, 0);
        fsm.SwitchState(1);
        calls.Clear();

        fsm.Stop();
        Assert.Null(fsm.Current);
        fsm.SwitchState(2);

        // Stop exits b towards null but leaves the remembered previous state alone. That is still
        // a, left by the switch to b, so SmC is entered with a and not with b or null.
        Assert.Equal([$"{b.Name}.Exit(null)", $"SmC.Enter({a.Name})"], calls);
    }
}
