using Engine;

namespace Client.Platform;

/// <summary>
/// What the engine's platform bridge answers: static fields and static calls of platform classes,
/// and calls on platform objects. An answer is a text, an <see cref="AndroidJavaObject"/>, or null
/// for missing. A read that fails raises.
/// </summary>
public interface IAndroidBridge
{
    object? GetStatic(string className, string fieldName);

    object? CallStatic(string className, string methodName, object?[] args);

    object? Call(AndroidJavaObject target, string methodName, object?[] args);
}

/// <summary>The desktop build's bridge: there is no platform side, so every read and call answers missing.</summary>
public sealed class DesktopAndroidBridge : IAndroidBridge
{
    public static readonly DesktopAndroidBridge Shared = new();

    public object? GetStatic(string className, string fieldName) => null;

    public object? CallStatic(string className, string methodName, object?[] args) => null;

    public object? Call(AndroidJavaObject target, string methodName, object?[] args) => null;
}

/// <summary>The platform bridge of the running engine; the desktop one unless a test sets another.</summary>
public static class AndroidBridge
{
    private static readonly ContextLocal<IAndroidBridge> current = new(() => DesktopAndroidBridge.Shared);

    public static IAndroidBridge Current
    {
        get => current.Value;
        set => current.Value = value ?? DesktopAndroidBridge.Shared;
    }

    /// <summary>An answer of the bridge as the type asked for; missing or of another type gives the default.</summary>
    internal static T? As<T>(object? answer) => answer is T value ? value : default;
}

/// <summary>Handle of a platform-side object; <see cref="Payload"/> is what the bridge keeps for it.</summary>
public class AndroidJavaObject(string className, object? payload = null) : IDisposable
{
    private bool disposed;

    public string ClassName { get; } = className;

    public object? Payload { get; } = payload;

    /// <summary>Calls a method of the object; null when the platform answers nothing of that type.</summary>
    public T? Call<T>(string methodName, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        return AndroidBridge.As<T>(AndroidBridge.Current.Call(this, methodName, args));
    }

    public void Dispose()
    {
        disposed = true;
        GC.SuppressFinalize(this);
    }

    protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);
}

/// <summary>
/// Handle of a platform-side class of the phone build. On the desktop the bridge has no classes:
/// reads and calls answer missing and return at once.
/// </summary>
public sealed class AndroidJavaClass(string className) : AndroidJavaObject(className)
{
    /// <summary>Calls a static method of the class with the given arguments.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        AndroidBridge.Current.CallStatic(ClassName, methodName, args);
    }

    /// <summary>Calls a static method of the class; null when the platform answers nothing of that type.</summary>
    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        return AndroidBridge.As<T>(AndroidBridge.Current.CallStatic(ClassName, methodName, args));
    }

    /// <summary>Reads a static field of the class; null when it is missing or of another type.</summary>
    public T? GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        return AndroidBridge.As<T>(AndroidBridge.Current.GetStatic(ClassName, fieldName));
    }
}
