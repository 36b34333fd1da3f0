namespace Engine;

/// <summary>
/// The answers to one permission request: each requested permission is answered once, by one of the three
/// notifications, on a later frame.
/// </summary>
public sealed class PermissionCallbacks
{
    /// <summary>The user granted the permission named.</summary>
    public event Action<string>? PermissionGranted;

    /// <summary>The user refused the permission named; the app may ask again.</summary>
    public event Action<string>? PermissionDenied;

    /// <summary>The user refused the permission named and asked not to be asked again.</summary>
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    /// <summary>Delivers one answer to the subscribers of its notification.</summary>
    public void Raise(PermissionAnswer answer, string permission)
    {
        var handlers = answer switch
        {
            PermissionAnswer.Granted => PermissionGranted,
            PermissionAnswer.Denied => PermissionDenied,
            _ => PermissionDeniedAndDontAskAgain,
        };
        handlers?.Invoke(permission);
    }
}

/// <summary>How the user answered a permission request.</summary>
public enum PermissionAnswer
{
    Granted,
    Denied,
    DeniedAndDontAskAgain,
}

/// <summary>The device's permission system: what the user granted, and the requests that ask the user.</summary>
public interface IPermissionService
{
    /// <summary>Whether the user has granted the permission.</summary>
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the user for one permission; nothing reports the answer.</summary>
    void RequestUserPermission(string permission);

    /// <summary>Asks the user for the permissions together; each is answered once through the callbacks, on a later frame.</summary>
    void RequestUserPermissions(IReadOnlyList<string> permissions, PermissionCallbacks? callbacks);
}

/// <summary>
/// The desktop has no permission system: every permission counts as granted, and a request is answered
/// "granted" for each permission at the start of the next frame.
/// </summary>
public sealed class DesktopPermissions : IPermissionService
{
    public bool HasUserAuthorizedPermission(string permission) => true;

    public void RequestUserPermission(string permission)
    {
    }

    public void RequestUserPermissions(IReadOnlyList<string> permissions, PermissionCallbacks? callbacks)
    {
        if (callbacks is null) return;
        string[] asked = [.. permissions];
        EngineContext.Current.Post(() =>
        {
            foreach (var permission in asked)
                callbacks.Raise(PermissionAnswer.Granted, permission);
        });
    }
}

/// <summary>The device permissions of the current engine context.</summary>
public static class Permission
{
    public static bool HasUserAuthorizedPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        return EngineContext.Current.Permissions.HasUserAuthorizedPermission(permission);
    }

    public static void RequestUserPermission(string permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        EngineContext.Current.Permissions.RequestUserPermission(permission);
    }

    public static void RequestUserPermissions(IReadOnlyList<string> permissions, PermissionCallbacks? callbacks = null)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        EngineContext.Current.Permissions.RequestUserPermissions(permissions, callbacks);
    }
}
