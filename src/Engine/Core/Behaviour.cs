using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled flag, lifecycle callbacks, routines and delayed calls. Callbacks are called by
/// the frame loop in this order: <see cref="Awake"/> and <see cref="OnEnable"/> when the object first becomes
/// active, <see cref="Start"/> once before the first <see cref="Update"/>, then every frame <see cref="FixedUpdate"/>
/// (per fixed step), <see cref="Update"/> and <see cref="LateUpdate"/>. An exception in a callback is logged and the
/// frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private bool awoken;
    private bool enableCalled;
    private bool started;
    private bool startQueued;

    /// <summary>Which optional per-frame callbacks a type overrides; looked up once per type.</summary>
    internal readonly CallbackSet Overrides;

    protected Behaviour()
    {
        Overrides = CallbackSets.For(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAlive || !GameObject.ActiveInHierarchyRaw) return;
            if (value) HandleActivated();
            else if (enableCalled)
            {
                enableCalled = false;
                Run(Callback.OnDisable);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && IsAlive && GameObject.ActiveInHierarchyRaw;

    internal bool Started => started;

    internal bool Awoken => awoken;

    /// <summary>Called once, when the object is first active with this component on it.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Called once, before the first update, on the frame after the component became active and enabled.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    /// <summary>Called after every component's update and the routine steps of the frame.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Called once per fixed step (<see cref="Time.FixedDeltaTime"/>).</summary>
    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    /// <summary>Called when the component or its object is destroyed, if it was ever awake.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called when the parent of this object's transform, or of one of its ancestors, changes.</summary>
    protected virtual void OnTransformParentChanged() { }

    protected virtual void OnApplicationPause(bool paused) { }

    protected virtual void OnApplicationFocus(bool focused) { }

    protected virtual void OnApplicationQuit() { }

    /// <summary>Called by the renderer for each camera that is about to draw this object.</summary>
    protected virtual void OnWillRenderObject() { }

    /// <summary>Called by the renderer on the components of a camera's object before the camera culls.</summary>
    protected virtual void OnPreCull() { }

    /// <summary>Called by the renderer for the immediate-mode GUI pass.</summary>
    protected virtual void OnGUI() { }

    internal override void OnAttached() => GameObject.Scene.Register(this);

    internal void HandleActivated()
    {
        if (!awoken)
        {
            awoken = true;
            Run(Callback.Awake);
            if (!IsAlive || !GameObject.ActiveInHierarchyRaw) return;
        }
        if (enabled && !enableCalled)
        {
            enableCalled = true;
            Run(Callback.OnEnable);
            if (!started && !startQueued && IsAlive)
            {
                startQueued = true;
                GameObject.Scene.QueueStart(this);
            }
        }
    }

    internal void HandleDeactivated()
    {
        if (enableCalled)
        {
            enableCalled = false;
            Run(Callback.OnDisable);
        }
        StopAllRoutines();
    }

    /// <summary>Runs <see cref="Start"/> if the component is still due to start; false when it must wait.</summary>
    internal bool TryStart()
    {
        startQueued = false;
        if (started || !IsActiveAndEnabled) return started;
        started = true;
        Run(Callback.Start);
        return true;
    }

    private protected override void TearDown()
    {
        if (enableCalled)
        {
            enableCalled = false;
            Run(Callback.OnDisable);
        }
        StopAllRoutines();
        var scene = GameObject.Scene;
        scene.Routines.CancelInvokes(this);
        if (awoken) Run(Callback.OnDestroy);
        scene.Unregister(this);
    }

    internal void Run(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.OnEnable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.Update: Update(); break;
                case Callback.LateUpdate: LateUpdate(); break;
                case Callback.FixedUpdate: FixedUpdate(); break;
                case Callback.OnDisable: OnDisable(); break;
                case Callback.OnDestroy: OnDestroy(); break;
                case Callback.ParentChanged: OnTransformParentChanged(); break;
                case Callback.Quit: OnApplicationQuit(); break;
                case Callback.WillRenderObject: OnWillRenderObject(); break;
                case Callback.PreCull: OnPreCull(); break;
                case Callback.GUI: OnGUI(); break;
            }
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
    }

    internal void RunPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    internal void RunFocus(bool focused)
    {
        try { OnApplicationFocus(focused); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>
    /// Starts a routine owned by this component. Its first step runs at once, inside this call; an exception in it
    /// is logged and ends the routine. The routine stops when the object is deactivated or the component destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !GameObject.ActiveInHierarchyRaw)
        {
            Debug.LogWarning($"Routine not started: the object {Name} is inactive or destroyed.", this);
            return Routine.Finished(this);
        }
        return GameObject.Scene.Routines.Start(this, routine);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does, for a caller that keeps no handle of it: it
    /// ends by itself, or when the object is deactivated or the component destroyed. Nothing can wait for it, so
    /// the engine's record of it serves a later routine once it has ended, and a routine started every few seconds
    /// costs no memory.
    /// </summary>
    public void StartUnheldRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !GameObject.ActiveInHierarchyRaw)
        {
            Debug.LogWarning($"Routine not started: the object {Name} is inactive or destroyed.", this);
            return;
        }
        GameObject.Scene.Routines.StartUnheld(this, routine);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does and files it under <paramref name="name"/>, so that
    /// <see cref="StopRoutine(string)"/> can stop it by that name.
    /// </summary>
    public Routine StartRoutine(string name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(name);
        var started = StartRoutine(routine);
        if (started.IsDone) return started;
        namedRoutines ??= [];
        namedRoutines.RemoveAll(static r => r.Routine.IsDone);
        namedRoutines.Add((name, started));
        return started;
    }

    /// <summary>Stops every running routine of this component that was started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (namedRoutines is null) return;
        for (int i = namedRoutines.Count - 1; i >= 0; i--)
        {
            var (filed, routine) = namedRoutines[i];
            if (!string.Equals(filed, name, StringComparison.Ordinal) && !routine.IsDone) continue;
            namedRoutines.RemoveAt(i);
            if (string.Equals(filed, name, StringComparison.Ordinal)) routine.Stop();
        }
    }

    private List<(string Name, Routine Routine)>? namedRoutines;

    /// <summary>Stops a routine of this component; its <c>finally</c> blocks run.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (IsAttached) GameObject.Scene.Routines.StopAll(this);
    }

    /// <summary>Calls the message handler <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        GameObject.Scene.Routines.ScheduleInvoke(this, methodName, delay);
    }

    /// <summary>Calls the message handler <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time, then every <paramref name="rate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        GameObject.Scene.Routines.ScheduleRepeating(this, methodName, delay, rate);
    }

    /// <summary>Whether a delayed or repeating call of <paramref name="methodName"/> (of any method when none) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => IsAttached && GameObject.Scene.Routines.IsInvoking(this, methodName);

    /// <summary>Cancels the pending calls of <paramref name="methodName"/>.</summary>
    public void CancelInvoke(string methodName)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsAttached) GameObject.Scene.Routines.CancelInvoke(this, methodName);
    }

    /// <summary>Cancels every delayed call of this component that has not run yet.</summary>
    public void CancelInvoke()
    {
        if (IsAttached) GameObject.Scene.Routines.CancelInvokes(this);
    }
}

internal enum Callback
{
    Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy, ParentChanged, Quit, WillRenderObject, PreCull, GUI,
}

/// <summary>The optional callbacks a behaviour type overrides.</summary>
[Flags]
internal enum CallbackSet
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    WillRenderObject = 8,
    PreCull = 16,
    GUI = 32,
}

internal static class CallbackSets
{
    // Process-wide: which callbacks a type declares is a fact of the type.
    private static readonly ConcurrentDictionary<Type, CallbackSet> cache = new();

    public static CallbackSet For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var set = CallbackSet.None;
        if (Overrides(t, "Update")) set |= CallbackSet.Update;
        if (Overrides(t, "LateUpdate")) set |= CallbackSet.LateUpdate;
        if (Overrides(t, "FixedUpdate")) set |= CallbackSet.FixedUpdate;
        if (Overrides(t, "OnWillRenderObject")) set |= CallbackSet.WillRenderObject;
        if (Overrides(t, "OnPreCull")) set |= CallbackSet.PreCull;
        if (Overrides(t, "OnGUI")) set |= CallbackSet.GUI;
        return set;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
