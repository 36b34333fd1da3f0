namespace Client.Platform;

/// <summary>
/// Handle of a platform-side class, opened by its fixed name. Static calls take and return strings, booleans
/// and integers; a static getter can hand out a platform object. Every failure (an unknown class or method, an
/// argument or result of another kind, a failure of the platform side) is a <see cref="PlatformCallException"/>.
/// Release the handle with <see cref="Dispose"/>.
/// </summary>
public sealed class AndroidJavaClass : IDisposable
{
    private readonly SimPlatform platform;
    private readonly SimClass target;
    private bool disposed;

    public AndroidJavaClass(string className)
    {
        platform = SimPlatform.Current;
        target = platform.Open(className);
    }

    public string ClassName => target.Name;

    /// <summary>Calls a static method of the class with the given arguments, ignoring any result.</summary>
    public void CallStatic(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a static method of the class and returns its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
        => PlatformValues.Convert<T>(platform, Invoke(methodName, args), target.Name, methodName);

    /// <summary>The platform object that a static field or getter of the class hands out; release it too.</summary>
    public AndroidJavaObject GetStatic(string fieldName)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        platform.Enter(target.Name, fieldName, []);
        return new AndroidJavaObject(platform, target.GetterOf(fieldName)());
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        platform.Release();
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [];
        platform.Enter(target.Name, methodName, args);
        return PlatformValues.Run(target.Method(methodName), args, target.Name, methodName);
    }
}

/// <summary>Handle of a platform-side object; release it with <see cref="Dispose"/>.</summary>
public sealed class AndroidJavaObject : IDisposable
{
    private readonly SimPlatform platform;
    private readonly SimObject target;
    private bool disposed;

    /// <summary>Creates an object of the platform class with its constructor without arguments.</summary>
    public AndroidJavaObject(string className)
    {
        platform = SimPlatform.Current;
        var type = platform.Open(className);
        try
        {
            platform.Enter(className, "<init>", []);
            target = (type.Constructor ?? throw new PlatformCallException($"The platform class {className} cannot be constructed."))();
        }
        finally
        {
            platform.Release();
        }
        platform.Retain();
    }

    internal AndroidJavaObject(SimPlatform platform, SimObject target)
    {
        this.platform = platform;
        this.target = target;
        platform.Retain();
    }

    public string ClassName => target.ClassName;

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    public T Call<T>(string methodName, params object?[] args)
        => PlatformValues.Convert<T>(platform, Invoke(methodName, args), target.ClassName, methodName);

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        platform.Release();
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [];
        platform.Enter(target.ClassName, methodName, args);
        return PlatformValues.Run(target.Find(methodName), args, target.ClassName, methodName);
    }
}

/// <summary>The kinds of value that cross to and from the platform side.</summary>
internal static class PlatformValues
{
    /// <summary>Runs the platform side of a call; whatever goes wrong there is a failure of the call.</summary>
    public static object? Run(Func<object?[], object?> body, object?[] args, string className, string method)
    {
        try
        {
            return body(args);
        }
        catch (Exception e) when (e is not PlatformCallException)
        {
            throw new PlatformCallException($"{className}.{method} failed on the platform side: {e.Message}");
        }
    }

    public static T Convert<T>(SimPlatform platform, object? value, string className, string method)
    {
        if (typeof(T) == typeof(AndroidJavaObject) && value is SimObject made)
            return (T)(object)new AndroidJavaObject(platform, made);
        if (value is T typed)
            return typed;
        if (value is int small && typeof(T) == typeof(long))
            return (T)(object)(long)small;
        if (value is null && !typeof(T).IsValueType)
            return default!;
        throw new PlatformCallException($"{className}.{method} returned {value?.GetType().Name ?? "nothing"}, not {typeof(T).Name}.");
    }
}
