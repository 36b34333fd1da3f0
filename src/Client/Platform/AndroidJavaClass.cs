namespace Client.Platform;

/// <summary>
/// Handle of a platform-side class of the phone build. The desktop build has no such classes: a
/// call reaches nothing and returns at once.
/// </summary>
public sealed class AndroidJavaClass(string className) : IDisposable
{
    private bool disposed;

    public string ClassName { get; } = className;

    /// <summary>Calls a static method of the class with the given arguments.</summary>
    public void CallStatic(string methodName, params object?[] args)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
    }

    public void Dispose() => disposed = true;
}
