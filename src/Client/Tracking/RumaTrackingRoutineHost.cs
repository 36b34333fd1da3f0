using System.Collections;
using Engine;

namespace Qor_Dorn_SDK;

/// <summary>Starts, stops and counts the SDK's routines, by handle or by name.</summary>
public interface IRumaRoutineHost
{
    Routine StartRoutine(IEnumerator? routine);

    Routine StartRoutine(IEnumerator? routine, string? name);

    void StopRoutine(Routine? handle);

    void StopAll();

    void StopByName(string? name);

    int CountByName(string? name);
}

/// <summary>
/// The SDK's own host of long-running routines, on a scene object that survives scene changes.
/// Every routine is wrapped so that it leaves the host's records when it ends, however it ends.
/// </summary>
public sealed class RumaTrackingRoutineHost : Behaviour, IRumaRoutineHost
{
    private const string HostObjectName = "RumaTrackingRoutineHost";

    /// <summary>The host of each running engine.</summary>
    private static readonly ContextLocal<RumaTrackingRoutineHost?> current = new();

    private readonly HashSet<Routine> running = [];
    private readonly Dictionary<Routine, string> routineNames = [];

    public static RumaTrackingRoutineHost Instance
    {
        get
        {
            if (IsAlive) return current.Value!;
            var host = new GameObject(HostObjectName);
            DontDestroyOnLoad(host);
            return current.Value = host.AddComponent<RumaTrackingRoutineHost>();
        }
    }

    public static new bool IsAlive => Exists(current.Value);

    public int Count => running.Count;

    /// <summary>Forgets the host, stops its routines and destroys its scene object.</summary>
    public static void Shutdown()
    {
        var host = current.Value;
        if (host is null) return;
        current.Value = null;
        host.StopAll();
        if (!Exists(host)) return;
        if (Application.IsPlaying) Destroy(host.GameObject);
        else DestroyImmediate(host.GameObject);
    }

    public Routine StartRoutine(IEnumerator? routine, string? name)
    {
        var slot = new Slot();
        var handle = base.StartRoutine(Wrap(routine, slot));
        // The first step runs inside the start call; a routine that already ended there is not recorded.
        if (handle.IsDone) return handle;
        slot.Handle = handle;
        running.Add(handle);
        if (!string.IsNullOrEmpty(name)) routineNames[handle] = name;
        return handle;
    }

    /// <summary>Starts an unnamed routine, recorded like a named one (the engine's own form would not record it).</summary>
    public new Routine StartRoutine(IEnumerator? routine) => StartRoutine(routine, null);

    public new void StopRoutine(Routine? handle)
    {
        if (handle == null || !running.Contains(handle)) return;
        Forget(handle);
        base.StopRoutine(handle);
    }

    public void StopAll()
    {
        var handles = running.ToArray();
        running.Clear();
        routineNames.Clear();
        foreach (var handle in handles) base.StopRoutine(handle);
    }

    public void StopByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        foreach (var handle in HandlesNamed(name)) StopRoutine(handle);
    }

    public int CountByName(string? name) => string.IsNullOrEmpty(name) ? running.Count : HandlesNamed(name).Count;

    private List<Routine> HandlesNamed(string name) =>
        routineNames.Where(e => e.Value == name && running.Contains(e.Key)).Select(e => e.Key).ToList();

    private IEnumerator Wrap(IEnumerator? routine, Slot slot)
    {
        try
        {
            if (routine != null) yield return routine;
        }
        finally
        {
            if (slot.Handle != null) Forget(slot.Handle);
        }
    }

    private void Forget(Routine handle)
    {
        running.Remove(handle);
        routineNames.Remove(handle);
    }

    protected override void OnDestroy()
    {
        StopAll();
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }

    protected override void OnApplicationQuit() => Shutdown();

    /// <summary>The wrapper's own handle, known once its start call has returned.</summary>
    private sealed class Slot
    {
        public Routine? Handle;
    }
}
