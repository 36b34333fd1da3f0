using Engine;

namespace Client.Platform;

/// <summary>The component's real-user detection status.</summary>
public enum UserDetectionStatus
{
    Unsupported = 0,
    LikelyReal = 1,
    Unknown = 2,
}

/// <summary>The user information a sign in with Apple delivers.</summary>
public sealed record AppleUserInfo(string UserId, string Email, string DisplayName, string IdToken, string Error, UserDetectionStatus UserDetectionStatus);

/// <summary>What a finished sign in hands to its callback: the credential state, the user information and an error text.</summary>
public sealed record SignInWithAppleCallbackArgs(int CredentialState, AppleUserInfo UserInfo, string Error);

/// <summary>
/// The sign-in-with-Apple component, simulated: it lives on a scene object of its own and runs one login at a
/// time, which completes at the start of the next frame with the scenario's user, its token marked as simulated.
/// </summary>
public sealed class SignInWithApple : Behaviour
{
    public const string ObjectName = "SignInWithApple";

    /// <summary>The credential state of a completed login.</summary>
    public const int AuthorizedState = 1;

    private bool pending;

    /// <summary>Whether a login was started and has not completed.</summary>
    public bool IsPending => pending;

    /// <summary>The component on its scene object, which is made when there is none.</summary>
    public static SignInWithApple Get()
    {
        var found = GameObject.Find(ObjectName);
        if (found?.GetComponent<SignInWithApple>() is { } component)
            return component;
        return (found ?? new GameObject(ObjectName)).AddComponent<SignInWithApple>();
    }

    /// <summary>Makes sure the component's platform class is ready; the simulation needs nothing.</summary>
    public static void EnsureReady()
    {
    }

    /// <summary>Starts a login; <paramref name="completed"/> runs on the main thread when it ends.</summary>
    /// <exception cref="InvalidOperationException">A login is still pending.</exception>
    public void Login(Action<SignInWithAppleCallbackArgs> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (pending)
            throw new InvalidOperationException("A sign in with Apple is already in progress.");
        pending = true;
        var platform = SimPlatform.Current;
        var user = platform.Scenario.AppleUser;
        platform.Later(() =>
        {
            pending = false;
            var info = new AppleUserInfo(user.UserId, user.Email, user.DisplayName, user.IdToken, user.Error, (UserDetectionStatus)user.UserDetectionStatus);
            completed(new SignInWithAppleCallbackArgs(user.Error.Length == 0 ? AuthorizedState : 0, info, user.Error));
        });
    }
}
