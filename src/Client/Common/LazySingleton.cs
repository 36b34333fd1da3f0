using Engine;
using Scripting.Binding;

namespace Client.Common;

/// <summary>An SDK kit that the root client object starts, pauses and releases.</summary>
public interface ISdkKit
{
    void InitKit();

    void ReleaseKit();

    void PauseKit(bool paused);
}

/// <summary>Base of plain toolkit classes that exist once per running engine, created on first use (on the main thread).</summary>
public abstract class LazySingleton<T> : ISdkKit where T : LazySingleton<T>, new()
{
    private static readonly ContextLocal<T?> instance = new();

    /// <summary>The instance; scripts reach it on every script class derived from this one.</summary>
    [ScriptMember]
    public static T Instance => instance.Value ??= new T();

    public abstract void InitKit();

    public virtual void ReleaseKit()
    {
    }

    public virtual void PauseKit(bool paused)
    {
    }
}
