using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>
/// Base of scene components that exist once. The first component claims the instance and survives
/// scene changes; a later one destroys its own scene object. A destroyed instance counts as absent.
/// There is one instance per running engine. Scripts reach <see cref="Instance"/> and <see cref="Exists"/> on every
/// script class derived from it.
/// </summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    private static readonly ContextLocal<T?> instance = new();

    [ScriptMember]
    public static new bool Exists => EngineObject.Exists(instance.Value);

    /// <summary>The instance: the first loaded component of <typeparamref name="T"/>, or a new persistent scene object named after the class.</summary>
    [ScriptMember]
    public static T Instance
    {
        get
        {
            if (Exists)
                return instance.Value!;
            var found = FindObjectOfType<T>();
            if (found is not null)
            {
                instance.Value = found;
                DontDestroyOnLoad(found.GameObject);
                return found;
            }
            var go = new GameObject(typeof(T).Name);
            var created = go.AddComponent<T>();
            instance.Value = created;
            DontDestroyOnLoad(go);
            return created;
        }
    }

    protected sealed override void Awake() => ClaimInstance();

    protected sealed override void OnApplicationQuit() => ClearOnQuit();

    protected sealed override void OnDestroy() => ReleaseInstance();

    /// <summary>The creation step, as scripts call it.</summary>
    [ScriptMember(nameof(ClaimInstance))]
    public void RunClaimInstance() => ClaimInstance();

    /// <summary>The quit step, as scripts call it.</summary>
    [ScriptMember(nameof(ClearOnQuit))]
    public void RunClearOnQuit() => ClearOnQuit();

    /// <summary>The destruction step, as scripts call it.</summary>
    [ScriptMember(nameof(ReleaseInstance))]
    public void RunReleaseInstance() => ReleaseInstance();

    /// <summary>The set-up hook, as scripts call it.</summary>
    [ScriptMember(nameof(Initialize))]
    public void RunInitialize() => Initialize();

    /// <summary>Runs when the component is created.</summary>
    protected virtual void ClaimInstance()
    {
        if (Exists && !ReferenceEquals(instance.Value, this))
        {
            Destroy(GameObject);
            return;
        }
        instance.Value = (T)this;
        Initialize();
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Runs when the application quits.</summary>
    protected virtual void ClearOnQuit() => instance.Value = null;

    /// <summary>Runs when the component is destroyed.</summary>
    protected virtual void ReleaseInstance()
    {
        if (ReferenceEquals(instance.Value, this))
            instance.Value = null;
    }

    /// <summary>The derived class's own set-up, run once when the component claims the instance.</summary>
    protected abstract void Initialize();
}
