using Client.Common;

namespace Client.Shell;

/// <summary>Ids of the boot states.</summary>
public enum AppState : uint
{
    AppStartup = 0,
    AppUpdate = 1,
    AppRun = 2,
}

/// <summary>One state of the boot state machine, looked up by its id.</summary>
public abstract class StateBase
{
    protected StateBase(uint id, string name)
    {
        Id = id;
        Name = name;
    }

    public uint Id { get; }

    /// <summary>Used only in log messages.</summary>
    public string Name { get; }

    /// <summary>Once per frame while the state is current.</summary>
    public abstract void Update(float deltaTime, float unscaleTime);

    /// <summary>The state becomes current; <paramref name="previous"/> may be null.</summary>
    public abstract void Enter(StateBase? previous);

    /// <summary>The state stops being current; <paramref name="next"/> may be null.</summary>
    public abstract void Exit(StateBase? next);
}

/// <summary>
/// The finite state machine that carries the client through its boot stages. The initial state is
/// entered by the first <see cref="Update"/>; switches are synchronous. Exceptions thrown by a
/// state propagate to the caller.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<uint, StateBase> states = [];
    private bool started;
    private StateBase? current;
    private StateBase? previous;

    public StateBase? Current => current;

    public StateBase? Previous => previous;

    public bool AddState(StateBase state, bool makeCurrent)
    {
        if (!states.TryAdd(state.Id, state))
        {
            AppLogger.WriteLog("StateMachine: a state is already registered under id " + state.Id, LogLevel.ErrorLevel);
            return false;
        }
        if (makeCurrent)
            current = state;
        return true;
    }

    public StateBase? GetState(uint id) => states.GetValueOrDefault(id);

    public bool SwitchState(uint id)
    {
        if (current != null && current.Id == id)
        {
            AppLogger.WriteLog("StateMachine: already in state " + id, LogLevel.ErrorLevel);
            return false;
        }
        if (!states.TryGetValue(id, out var next))
        {
            AppLogger.WriteLog("StateMachine: no state with id " + id, LogLevel.ErrorLevel);
            return false;
        }
        if (current != null)
        {
            previous = current;
            AppLogger.WriteLog("StateMachine: switching from " + current.Name + " to " + next.Name, LogLevel.WarningLevel);
            current.Exit(next);
        }
        current = next;
        next.Enter(previous);
        return true;
    }

    public void Stop()
    {
        if (current == null)
            return;
        current.Exit(null);
        current = null;
    }

    /// <summary>Ticks the current state; the owner calls it only while a state is current.</summary>
    public void Update(float delta, float unscale)
    {
        var state = current ?? throw new InvalidOperationException("StateMachine.Update needs a current state.");
        if (!started)
        {
            started = true;
            state.Enter(null);
        }
        state.Update(delta, unscale);
    }
}
