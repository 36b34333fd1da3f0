namespace Gridmoor.Scripts.System;

/// <summary>The events of the game's bus; the number is the id.</summary>
public enum EGameEvent
{
    LevelLoaded = 0,
    Win = 1,
    Play = 2,
    ItemDestroyed = 3,
    Uncover = 4,
    Fall = 5,
    ToDestroy = 6,
    WaitForTutorial = 7,
    ShapePlaced = 8,
    LineDestroyed = 9,
    RestartLevel = 10,
    TutorialCompleted = 11,
    LevelAboutToComplete = 12,
    TimerExpired = 13,
    WatchAdsFinish = 14,
}

/// <summary>The game's status.</summary>
public enum EGameState
{
    PrepareGame = 0,
    Tutorial = 1,
    Pause = 2,
    Playing = 3,
    PreFailed = 4,
    Win = 5,
    PreWin = 6,
    Loaded = 7,
    Failed = 8,
    WinWaiting = 9,
    Paused = 10,
}

/// <summary>Marks the events of the bus, plain and with an argument.</summary>
public abstract class EventBase
{
    /// <summary>Publishes a combined or reduced list with a compare-and-swap loop, so concurrent registrations lose nothing.</summary>
    internal static void Publish<TDelegate>(ref TDelegate? field, TDelegate handler, bool add) where TDelegate : Delegate
    {
        TDelegate? current = field;
        while (true)
        {
            var read = current;
            var next = (TDelegate?)(add ? Delegate.Combine(read, handler) : Delegate.Remove(read, handler));
            current = Interlocked.CompareExchange(ref field, next, read);
            if (ReferenceEquals(current, read)) return;
        }
    }
}

/// <summary>An event without an argument.</summary>
public sealed class Event : EventBase
{
    public Action? _event;

    public void Subscribe(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Publish(ref _event, handler, true);
    }

    public void Unsubscribe(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Publish(ref _event, handler, false);
    }

    /// <summary>Runs the handlers in subscription order on the caller's thread.</summary>
    public void Invoke() => _event?.Invoke();
}

/// <summary>An event with one argument.</summary>
public sealed class Event<T> : EventBase
{
    public Action<T>? _event;

    public void Subscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Publish(ref _event, handler, true);
    }

    public void Unsubscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Publish(ref _event, handler, false);
    }

    public void Invoke(T argument) => _event?.Invoke(argument);
}

/// <summary>
/// The game's bus: one event per id, made by the first subscriber or raiser, and the game status, whose every
/// write is announced. Main thread only, apart from the registrations.
/// </summary>
public static class EventManager
{
    // The bus lives as long as the process's game: components meet on it without holding each other.
    private static readonly Engine.ContextLocal<State> state = new(static () => new State());

    private sealed class State
    {
        public readonly Dictionary<EGameEvent, EventBase> events = [];
        public Action<EGameState>? OnGameStateChanged;
        public EGameState gameStatus = EGameState.PrepareGame;
    }

    /// <summary>Notified with the new status on every write of <see cref="GameStatus"/>.</summary>
    public static event Action<EGameState>? OnGameStateChanged
    {
        add { if (value is not null) EventBase.Publish(ref state.Value.OnGameStateChanged, value, true); }
        remove { if (value is not null) EventBase.Publish(ref state.Value.OnGameStateChanged, value, false); }
    }

    /// <summary>The status; a write stores the value first and then notifies, also when it is unchanged.</summary>
    public static EGameState GameStatus
    {
        get => state.Value.gameStatus;
        set
        {
            var s = state.Value;
            s.gameStatus = value;
            s.OnGameStateChanged?.Invoke(value);
        }
    }

    /// <summary>The plain event of the id; replaces an event of another kind stored under it.</summary>
    public static Event GetEvent(EGameEvent id) => Get<Event>(id);

    /// <summary>The event with an argument of <typeparamref name="T"/> of the id; replaces an event of another kind.</summary>
    public static Event<T> GetEvent<T>(EGameEvent id) => Get<Event<T>>(id);

    public static Dictionary<EGameEvent, EventBase> GetSubscribedEvents() => state.Value.events;

    private static TEvent Get<TEvent>(EGameEvent id) where TEvent : EventBase, new()
    {
        var events = state.Value.events;
        if (events.TryGetValue(id, out var found) && found is TEvent same) return same;
        var made = new TEvent();
        events[id] = made;
        return made;
    }
}
