using Client.Common;
using Client.Platform;
using Engine;

namespace Client.Native;

/// <summary>Sign in with Apple for the scripts: the user information comes back on the native-result channel.</summary>
public sealed class AppleToolkit
{
    /// <summary>The member of the sign-in event that holds the user information's JSON text.</summary>
    public const string UserInfoMember = "userInfo";

    public const string LoginCompletedText = "Sign in with Apple has finished.";

    private static readonly ContextLocal<AppleToolkit?> instance = new();

    /// <summary>The single toolkit, made on first use.</summary>
    public static AppleToolkit Instance() => instance.Value ??= new AppleToolkit();

    /// <summary>Always false on this platform; the sign-in component is made ready first.</summary>
    public static bool IsSupportSignIn()
    {
        SignInWithApple.EnsureReady();
        return false;
    }

    /// <summary>Starts a login; a second one while the first is pending fails with an invalid-operation error.</summary>
    public static void Login() => Instance().RequestLogin();

    public void RequestLogin() => SignInWithApple.Get().Login(OnLoginCompleted);

    /// <summary>Sends the user information (not the credential state or the separate error) to the scripts.</summary>
    public void OnLoginCompleted(SignInWithAppleCallbackArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        AppLogger.Log(LoginCompletedText);
        var user = args.UserInfo;
        // The component leaves a text out (a user who hides the e-mail, a second sign-in without the name): it goes
        // out empty, as the engine's JSON utility writes a missing text, and the event is still sent.
        string userInfo = ChannelMessage.Write([
            new("userId", user.UserId ?? ""),
            new("email", user.Email ?? ""),
            new("displayName", user.DisplayName ?? ""),
            new("idToken", user.IdToken ?? ""),
            new("error", user.Error ?? ""),
            new("userDetectionStatus", user.UserDetectionStatus),
        ]);
        DeviceServices.PostSdkEvent([new(SdkEventKeys.EventKey, SdkEventKeys.AppleSignInEvent), new(UserInfoMember, userInfo)]);
    }
}

/// <summary>Google sign-in and sign-out for the scripts, started on the platform side, which reports on the channel.</summary>
public sealed class GoogleSignInBridge
{
    public const string LoginMethod = "googleLogin";
    public const string LogoutMethod = "googleLogout";

    public static void GoogleLogin() => CallUtility(LoginMethod);

    public static void GoogleLogout() => CallUtility(LogoutMethod);

    private static void CallUtility(string method)
    {
        if (Application.Platform != RuntimePlatform.Android)
            return;
        using var utility = new AndroidJavaClass(AndroidSdkPlatformBridge.UtilityClass);
        utility.CallStatic(method);
    }
}
