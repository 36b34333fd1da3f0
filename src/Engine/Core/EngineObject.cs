namespace Engine;

/// <summary>How an object shows in editing tools; kept for callers that set it, with no effect in this engine.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>
/// Base of every engine object (scene objects, components, assets). A destroyed object reads as gone:
/// it compares equal to null and converts to false, although the C# reference itself stays set.
/// </summary>
public abstract class EngineObject
{
    // Process-wide: instance ids are unique across every engine of the process, so an id never names two objects.
    private static int lastInstanceId;

    private string name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref lastInstanceId);
    }

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    public HideFlags HideFlags { get; set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private protected set; } = true;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(EngineObject? o) => o is not null && o.IsAlive;

    public static implicit operator bool(EngineObject? o) => Exists(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !Exists(a), bGone = !Exists(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Reference identity, so that destroyed objects still work as dictionary keys.</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        SceneThread.Check(EngineContext.Current, "Destroying " + obj.Name);
        EngineContext.Current.Scene.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive) return;
        SceneThread.Check(EngineContext.Current, "Destroying " + obj.Name);
        obj.DestroyNow();
    }

    /// <summary>Keeps a scene object (the root of its hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || !go.IsAlive) return;
        go.Transform.Root.GameObject.Persistent = true;
    }

    /// <summary>Copies a scene object (or the object of a component) with its children, components and their field values.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException("The object to instantiate has been destroyed.", nameof(original));
        return Cloner.Instantiate(original, parent, worldPositionStays);
    }

    /// <summary>Copies a scene object and places it at the given world position and rotation.</summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent, false);
        var t = copy switch { GameObject g => g.Transform, Component c => c.Transform, _ => null };
        if (t is not null)
        {
            t.Position = position;
            t.Rotation = rotation;
        }
        return copy;
    }

    /// <summary>The first live component of type T on an active object in the scene.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => EngineContext.Current.Scene.FindComponents<T>(includeInactive).FirstOrDefault();

    /// <summary>Every live component of type T in the scene (on active objects unless asked otherwise).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : Component
        => EngineContext.Current.Scene.FindComponents<T>(includeInactive).ToArray();

    /// <summary>Runs the type's tear-down and marks the object gone.</summary>
    private protected virtual void DestroyNow() => IsAlive = false;

    internal void DestroyFromScene() => DestroyNow();
}
