using Scripting.Binding;

namespace Qor_Dorn_SDK;

/// <summary>Lazy process-wide instance of a plain SDK class, created once under a lock.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly object s_lock = new();
    private static T? s_instance;

    [ScriptMember]
    public static T Instance
    {
        get
        {
            var instance = Volatile.Read(ref s_instance);
            if (instance != null) return instance;
            lock (s_lock)
            {
                instance = Volatile.Read(ref s_instance);
                if (instance == null)
                {
                    instance = new T();
                    Volatile.Write(ref s_instance, instance);
                }
                return instance;
            }
        }
    }

    /// <summary>Forgets the instance; the next <see cref="Instance"/> creates a new one.</summary>
    public static void ResetStatic()
    {
        lock (s_lock) Volatile.Write(ref s_instance, null);
    }
}
