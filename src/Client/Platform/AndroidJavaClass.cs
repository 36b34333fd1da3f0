namespace Client.Platform;

/// <summary>
/// Handle of a platform-side class, opened by its fixed name. Static calls take and return strings, booleans
/// and integers; a static getter can hand out a platform object. Every failure (an unknown class or method, an
/// argument or result of another kind, a failure of the platform side) is a <see cref="PlatformCallException"/>.
/// Release the handle with <see cref="PlatformHandle.Dispose"/>.
/// </summary>
public sealed class AndroidJavaClass : PlatformHandle
{
    private readonly SimClass target;

    public AndroidJavaClass(string className)
        : base(SimPlatform.Current)
    {
        target = Platform.Open(className);
    }

    public string ClassName => target.Name;

    /// <summary>A new object of the class, made by its constructor without arguments.</summary>
    internal SimObject Construct()
        => (SimObject)Invoke(target.Name, "<init>", [], _ => _ => (target.Constructor ?? throw new PlatformCallException($"The platform class {target.Name} cannot be constructed."))())!;

    /// <summary>Calls a static method of the class with the given arguments, ignoring any result.</summary>
    public void CallStatic(string methodName, params object?[] args) => Invoke(target.Name, methodName, args, target.Method);

    /// <summary>Calls a static method of the class and returns its result as <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string methodName, params object?[] args)
        => PlatformValues.Convert<T>(Platform, Invoke(target.Name, methodName, args, target.Method), target.Name, methodName);

    /// <summary>The platform object that a static field or getter of the class hands out; release it too.</summary>
    public AndroidJavaObject GetStatic(string fieldName)
        => (AndroidJavaObject)Invoke(target.Name, fieldName, [], field => _ => new AndroidJavaObject(Platform, target.GetterOf(field)()))!;

    /// <summary>
    /// A static field of the class as <typeparamref name="T"/>: a platform object (release it too) or a value
    /// such as a text; a field the platform leaves empty gives null.
    /// </summary>
    public T GetStatic<T>(string fieldName)
    {
        if (typeof(T) == typeof(AndroidJavaObject))
            return (T)(object)GetStatic(fieldName);
        return PlatformValues.Convert<T>(Platform, Invoke(target.Name, fieldName, [], field => _ => target.FieldOf(field)()), target.Name, fieldName);
    }
}

/// <summary>Handle of a platform-side object; release it with <see cref="PlatformHandle.Dispose"/>.</summary>
public sealed class AndroidJavaObject : PlatformHandle
{
    private readonly SimObject target;

    /// <summary>Creates an object of the platform class with its constructor without arguments.</summary>
    public AndroidJavaObject(string className)
        : base(SimPlatform.Current)
    {
        using (var type = new AndroidJavaClass(className))
            target = type.Construct();
        Platform.Retain();
    }

    internal AndroidJavaObject(SimPlatform platform, SimObject target)
        : base(platform)
    {
        this.target = target;
        platform.Retain();
    }

    public string ClassName => target.ClassName;

    public void Call(string methodName, params object?[] args) => Invoke(target.ClassName, methodName, args, target.Find);

    public T Call<T>(string methodName, params object?[] args)
        => PlatformValues.Convert<T>(Platform, Invoke(target.ClassName, methodName, args, target.Find), target.ClassName, methodName);
}

/// <summary>A handle of the platform side that counts as open until it is released.</summary>
public abstract class PlatformHandle(SimPlatform platform) : IDisposable
{
    private bool disposed;

    private protected SimPlatform Platform { get; } = platform;

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Platform.Release();
    }

    /// <summary>Records the call, then runs the platform side's method; whatever goes wrong is a failure of the call.</summary>
    private protected object? Invoke(string className, string methodName, object?[]? args, Func<string, Func<object?[], object?>> find)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [];
        Platform.Enter(className, methodName, args);
        var body = find(methodName);
        try
        {
            return body(args);
        }
        catch (Exception e) when (e is not PlatformCallException)
        {
            throw new PlatformCallException($"{className}.{methodName} failed on the platform side: {e.Message}");
        }
    }
}

/// <summary>The kinds of value that cross to and from the platform side.</summary>
internal static class PlatformValues
{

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
