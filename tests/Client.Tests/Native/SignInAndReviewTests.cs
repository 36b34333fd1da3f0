/*
 * Covers Apple sign-in, Google sign-in and the store review against the simulated platform. The
 * constructor creates the manager and listens for both sign-in events; a login then completes over
 * the following frames and reaches the listener as JSON. Apple login allows one pending request at
 * a time, Google login acts only on Android, and reviews run independently of each other on a
 * single scene component.
 */
using Client.Native;
using Client.Platform;
using Client.Tests.Shell;
using Engine;
using Scripting;

namespace Client.Tests.Native;

public sealed class SignInAndReviewTests : IDisposable
{
    private const string Listener = "listener";

    private readonly NativeFixture f = new();

    public SignInAndReviewTests()
    {
        QorSDKMgr.Instance();
        f.Native.AddListener(SdkEventKeys.AppleSignInEvent, Listener);
        f.Native.AddListener(SdkEventKeys.GoogleSignInEvent, Listener);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void SignInIsNotSupportedYetALoginRunsAndDeliversTheUserInformationOnce()
    {
        // The support query says no, yet Login still works, so callers must not expect it to be
        // blocked by that answer.
        Assert.False(AppleToolkit.IsSupportSignIn());

        AppleToolkit.Login();
        Assert.True(SignInWithApple.Get().IsPending);
        // A login during a pending one throws and must leave the first untouched, which the next
        // line checks.
        Assert.Throws<InvalidOperationException>(AppleToolkit.Login);
        Assert.True(SignInWithApple.Get().IsPending);
        f.Frames(2);

        Assert.Equal(
            ["""{"event":"apple_sign_in","userInfo":"{\"userId\":\"sim-apple-user\",\"email\":\"\",\"displayName\":\"\",\"idToken\":\"simulated-apple-token\",\"error\":\"\",\"userDetectionStatus\":1}"}"""],
            f.To(Listener));
        Assert.Single(f.Engine.Plain(p => p.Contains(AppleToolkit.LoginCompletedText, StringComparison.Ordinal)));
        // The token goes to the listener but must not appear in any log message.
        Assert.DoesNotContain(f.Engine.Messages, m => m.Message.Contains("simulated-apple-token", StringComparison.Ordinal));
        Assert.False(SignInWithApple.Get().IsPending);
        // Passes by not throwing: once the first login has completed, another may start.
        AppleToolkit.Login();
    }

    [Fact]
    public void MissingTextsInTheUserInformationGoOutEmptyAndTheEventIsSent()
    {
        var user = new AppleUserInfo("user", null!, null!, null!, null!, UserDetectionStatus.LikelyReal);

        // Calls the completion handler directly, because here the user's texts and the error are
        // null. They must go out as empty strings, not as null or missing members.
        AppleToolkit.Instance().OnLoginCompleted(new SignInWithAppleCallbackArgs(1, user, null!));
        f.Frames(1);

        Assert.Equal(
            ["""{"event":"apple_sign_in","userInfo":"{\"userId\":\"user\",\"email\":\"\",\"displayName\":\"\",\"idToken\":\"\",\"error\":\"\",\"userDetectionStatus\":1}"}"""],
            f.To(Listener));
    }

    [Fact]
    public void ASecondLoginFromAScriptIsAScriptErrorAndTheFirstStaysPending()
    {
        using var scripts = new ScriptHostFixture();
        scripts.Start("");

        scripts.Lua.DoString("AppleToolkit.Login()", "test", ScriptErrorMode.Raise);
        // The C# exception has to turn into a Lua error, so pcall returns false instead of the
        // test failing.
        Assert.False(scripts.Eval<bool>("pcall(AppleToolkit.Login)"));

        Assert.True(SignInWithApple.Get().IsPending);
        Assert.False(scripts.Eval<bool>("AppleToolkit.IsSupportSignIn()"));
        Assert.True(scripts.Eval<bool>("AppleToolkit.Instance == AppleToolkit.Instance and AppleToolkit.New() ~= nil"));
    }

    [Fact]
    public void GoogleSignInCallsTheUtilityClassOnlyOnThePhoneKindAndReleasesIt()
    {
        GoogleSignInBridge.GoogleLogin();
        GoogleSignInBridge.GoogleLogout();
        // The fixture does not start as an Android platform, so both calls do nothing until the
        // platform is switched below.
        Assert.Empty(f.Platform.Calls);

        Application.Platform = RuntimePlatform.Android;
        GoogleSignInBridge.GoogleLogin();
        GoogleSignInBridge.GoogleLogout();
        f.Frames();

        // Two empty lists: each method is called exactly once and without arguments.
        Assert.Equal([[], []], new[] { GoogleSignInBridge.LoginMethod, GoogleSignInBridge.LogoutMethod }
            .Select(m => Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.UtilityClass, m)).Arguments));
        Assert.Equal(0, f.Platform.OpenHandles);
        Assert.Equal(2, f.To(Listener).Count);
        f.Platform.FailingCalls.Add(AndroidSdkPlatformBridge.UtilityClass + "." + GoogleSignInBridge.LoginMethod);
        Assert.Throws<PlatformCallException>(GoogleSignInBridge.GoogleLogin);
        // The class handle is released even though the login call threw.
        Assert.Equal(0, f.Platform.OpenHandles);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 0, 1)]
    [InlineData(0, 5, 1)]
    public void AReviewLogsOneLineForAFailedRequestOrLaunch(int requestError, int launchError, int errorLines)
    {
        // Replaces the fixture's platform so that the review fails at the chosen step: 3 breaks
        // the request, 5 the launch.
        SimPlatform.Install(new SimScenario { Review = new SimReview { RequestErrorCode = requestError, LaunchErrorCode = launchError } });

        CalyxReviewManager.GetInstance().OpenReview();
        f.Frames(4);

        var errors = f.Engine.Errors();
        Assert.Equal(errorLines, errors.Count);
        if (errorLines == 1)
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, CalyxReviewManager.ErrorFormat, requestError != 0 ? requestError : launchError), errors[0]);
        // A failed request stops before the launch, so the count is 0. A failed launch still
        // counts, as it was attempted.
        Assert.Equal(requestError == 0 ? 1 : 0, ReviewManager.Launches);
        Assert.Single(f.Engine.Warnings(w => w == CalyxReviewManager.OpenReviewWarning));
    }

    [Fact]
    public void TwoReviewsRunApartAndAManagerInTheSceneIsTheOneReturned()
    {
        // Placed before the first GetInstance, which must find this component instead of creating
        // its own named object.
        var existing = new GameObject("placed").AddComponent<CalyxReviewManager>();

        Assert.Same(existing, CalyxReviewManager.GetInstance());
        Assert.Null(GameObject.Find(CalyxReviewManager.ObjectName));
        var second = new GameObject("second").AddComponent<CalyxReviewManager>();
        f.Frames();
        // The extra manager removes its whole object, not just the component, and this takes a
        // frame.
        Assert.False(second.GameObject.IsAlive);

        // Started back to back without a frame between them, so they overlap; both must reach a
        // launch.
        existing.OpenReview("https://store.example/app");
        existing.OpenReview();
        f.Frames(4);

        Assert.Equal(2, ReviewManager.Launches);
        Assert.Empty(f.Engine.Errors());
    }
}
