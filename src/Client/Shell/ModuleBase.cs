using Client.Common;

namespace Client.Shell;

/// <summary>
/// Base of the client modules that talk to the scripts: per event name, an ordered list of script
/// listener names. Changes requested while a dispatch runs are held pending and applied after it.
/// </summary>
public abstract class ModuleBase : IClientModule
{
    private readonly Dictionary<string, List<string>> listeners = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, List<string>> pendingAdd = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, List<string>> pendingRemove = new(StringComparer.Ordinal);

    // A depth rather than a flag: a listener may raise another event of the same module, and the
    // pending changes must wait until the outermost dispatch is through.
    private int dispatching;

    public virtual string ModuleName => "";

    public virtual bool Initialize(IModuleOwner owner) => true;

    public virtual void Dispose()
    {
    }

    public virtual void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
    }

    /// <summary>The listeners of an event in delivery order, or null when nobody ever subscribed to it.</summary>
    public IReadOnlyList<string>? GetListeners(string evt) => listeners.GetValueOrDefault(evt);

    public void AddListener(string evt, string listener)
    {
        if (dispatching > 0)
        {
            var pending = PendingList(pendingAdd, evt);
            if (!pending.Contains(listener))
                pending.Add(listener);
            return;
        }
        if (!listeners.TryGetValue(evt, out var list))
            listeners.Add(evt, list = []);
        if (list.Contains(listener))
            AppLogger.Warning($"{ModuleName}: listener {listener} is already registered for event {evt}");
        else
            list.Add(listener);
    }

    public void RemoveListener(string evt, string listener)
    {
        if (dispatching > 0)
        {
            PendingList(pendingRemove, evt).Add(listener);
            return;
        }
        if (!listeners.TryGetValue(evt, out var list) || !list.Remove(listener))
            AppLogger.Warning($"{ModuleName}: listener {listener} is not registered for event {evt}");
    }

    /// <summary>
    /// Calls <paramref name="deliver"/> with each listener of the event that was registered when the
    /// dispatch began. A listener's exception is logged and the next listener still runs.
    /// </summary>
    public void Dispatch(string evt, Action<string> deliver)
    {
        if (!listeners.TryGetValue(evt, out var list))
            return;
        dispatching++;
        try
        {
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                string listener = list[i];
                try
                {
                    deliver(listener);
                }
                catch (Exception e)
                {
                    AppLogger.Error($"{ModuleName}: listener {listener} of event {evt} failed: {e}");
                }
            }
        }
        finally
        {
            if (--dispatching == 0)
                ApplyPending();
        }
    }

    public void DispatchNull(MarlowDelegates.NullDelegate? callback, string evt)
    {
        if (callback != null)
            Dispatch(evt, listener => callback(listener));
    }

    public void DispatchString(MarlowDelegates.StringDelegate? callback, string evt, string text)
    {
        if (callback != null)
            Dispatch(evt, listener => callback(listener, text));
    }

    public void DispatchFloat(MarlowDelegates.FloatDelegate? callback, string evt, float value)
    {
        if (callback != null)
            Dispatch(evt, listener => callback(listener, value));
    }

    public void DispatchObject(MarlowDelegates.ObjectDelegate? callback, string evt, object? payload)
    {
        if (callback != null)
            Dispatch(evt, listener => callback(listener, payload));
    }

    private void ApplyPending()
    {
        Drain(pendingRemove, RemoveListener);
        Drain(pendingAdd, AddListener);
    }

    private static void Drain(OrderedDictionary<string, List<string>> pending, Action<string, string> apply)
    {
        if (pending.Count == 0)
            return;
        var changes = pending.ToArray();
        pending.Clear();
        foreach (var (evt, names) in changes)
            foreach (var name in names)
                apply(evt, name);
    }

    private static List<string> PendingList(OrderedDictionary<string, List<string>> pending, string evt)
    {
        if (!pending.TryGetValue(evt, out var list))
            pending.Add(evt, list = []);
        return list;
    }
}
