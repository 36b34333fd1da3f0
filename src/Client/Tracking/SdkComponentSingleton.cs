using Engine;
using Scripting.Binding;

namespace Qor_Dorn_SDK;

/// <summary>
/// The SDK's base of scene components that exist once per running engine. The instance is found or
/// made on first use, on a scene object that survives scene changes; when several components of the
/// class are live, the first is kept and the scene objects of the others are destroyed.
/// </summary>
public abstract class SdkComponentSingleton<T> : Behaviour where T : SdkComponentSingleton<T>, new()
{
    private static readonly object instanceLock = new();
    private static readonly ContextLocal<T?> recordedInstance = new();

    /// <summary>The instance; none while the engine is not running the game.</summary>
    [ScriptMember]
    public static T? Instance
    {
        get
        {
            var recorded = recordedInstance.Value;
            if (recorded is not null) return recorded;
            lock (instanceLock)
            {
                if (recordedInstance.Value is null && Application.IsPlaying) recordedInstance.Value = FindOrCreate();
                return recordedInstance.Value;
            }
        }
    }

    /// <summary>The recorded instance, without creating one.</summary>
    internal static T? Recorded => recordedInstance.Value;

    private static T FindOrCreate()
    {
        var live = FindObjectsOfType<T>(true).Where(c => c.IsAlive).ToArray();
        if (live.Length == 0)
        {
            var host = GameObject.Find(typeof(T).Name);
            if (host is null)
            {
                host = new GameObject(typeof(T).Name);
                DontDestroyOnLoad(host);
            }
            return host.AddComponent<T>();
        }
        for (int i = 1; i < live.Length; i++) Destroy(live[i].GameObject);
        return live[0];
    }

    /// <summary>Forgets the recorded instance when it is this component.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(recordedInstance.Value, this)) recordedInstance.Value = null;
    }
}
