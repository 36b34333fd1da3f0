using Engine;

namespace Game.SB;

/// <summary>The fighter states' ids. No state is registered for <see cref="Fight"/>, <see cref="EndAttack"/> and <see cref="Win"/>.</summary>
public enum CockStateId
{
    Idle = 0,
    Seek = 1,
    Fight = 2,
    FightAgainst = 3,
    FightMove = 4,
    FightJump = 5,
    FightAttak = 6,
    FightHitFall = 7,
    EndAttack = 8,
    Death = 9,
    FightLand = 10,
    FightHit = 11,
    Win = 12,
}

/// <summary>A state of a fighter's machine, keyed by its id.</summary>
public abstract class CockMachineStateBase
{
    protected CockMachineStateBase(uint id) => this.id = id;

    public readonly uint id;

    /// <summary>The machine the state was added to.</summary>
    public CockStateMachine? machine;

    public virtual void Enter(CockMachineStateBase? from, object?[] ags)
    {
    }

    public virtual void Exit(CockMachineStateBase? to, object?[] ags)
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnTickA()
    {
    }

    public virtual void OnTickB()
    {
    }
}

/// <summary>
/// A fighter's states by id with the current one. A switch to the current id does nothing: states are never
/// entered again while they are current.
/// </summary>
public sealed class CockStateMachine(CockControl? owner)
{
    private readonly Dictionary<uint, CockMachineStateBase> states = [];

    public delegate void SwitchCallback(CockMachineStateBase? from, CockMachineStateBase to, object?[] ags);

    public CockControl? Owner { get; } = owner;

    /// <summary>Called between the old state's exit and the new state's enter; nothing sets it in the fight.</summary>
    public SwitchCallback? BetweenSwitchState;

    public CockMachineStateBase? CurrentState { get; private set; }

    /// <summary>The current state's id; 0 without a current state.</summary>
    public uint CurrentStateId => CurrentState?.id ?? 0;

    public bool AddState(CockMachineStateBase? state)
    {
        if (state is null)
        {
            Debug.LogError("A fighter's machine was given no state to add.");
            return false;
        }
        if (states.ContainsKey(state.id))
        {
            Debug.LogError($"A fighter's machine already holds a state with id {state.id}.");
            return false;
        }
        states[state.id] = state;
        state.machine = this;
        return true;
    }

    public bool RemoveState(uint id)
    {
        if (!states.ContainsKey(id) || CurrentState?.id == id) return false;
        return states.Remove(id);
    }

    public CockMachineStateBase? GetState(uint id) => states.GetValueOrDefault(id);

    public bool IsInState(uint id) => CurrentState is { } current && current.id == id;

    public bool IsInState(CockStateId id) => IsInState((uint)id);

    public bool SwitchState(CockStateId id, params object?[] ags) => SwitchState((uint)id, ags);

    public bool SwitchState(uint id, object?[] ags)
    {
        if (CurrentState is { } current && current.id == id) return false;
        if (!states.TryGetValue(id, out var next)) return false;
        CurrentState?.Exit(next, ags);
        var from = CurrentState;
        CurrentState = next;
        BetweenSwitchState?.Invoke(from, next, ags);
        next.Enter(from, ags);
        return true;
    }

    public void ExitCurrent(object?[] ags)
    {
        CurrentState?.Exit(null, ags);
        CurrentState = null;
    }

    /// <summary>Forgets every state and the current one, without exits.</summary>
    public void Clear()
    {
        states.Clear();
        CurrentState = null;
    }

    public void OnUpdate() => CurrentState?.OnUpdate();

    public void ForwardTickA() => CurrentState?.OnTickA();

    public void ForwardTickB() => CurrentState?.OnTickB();
}
