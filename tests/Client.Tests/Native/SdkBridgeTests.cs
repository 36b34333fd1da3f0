/*
 * Checks how SDKUtils passes requests through the Android bridge to the simulated platform, and
 * how answers return as JSON events to a listener. The constructor starts a default fixture, and
 * tests that need other platform answers replace it through Restart before they add listeners. A
 * request goes either straight to the SDK, returning its result, or to the simulated UI thread,
 * where the result arrives only as an event. Several tests end by counting open handles, since
 * Java objects must be released after a call, also when it fails.
 */
using System.Text.Json;
using Client.Native;
using Client.Platform;
using Engine;

namespace Client.Tests.Native;

public sealed class SdkBridgeTests : IDisposable
{
    private const string Listener = "listener";
    /// <summary>
    /// An upper bound for waiting on the simulated UI thread; a passing test goes on as soon as
    /// that thread is idle.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Not readonly, because Restart swaps it; Dispose releases whichever fixture is current.
    /// </summary>
    private NativeFixture f;

    public SdkBridgeTests() => f = Start(new SimScenario());

    public void Dispose() => f.Dispose();

    /// <summary>Requests that do not ask for the UI thread: another value, another kind, no member, no object.</summary>
    public static TheoryData<string> DirectRequests => new()
    {
        """{"runOnUiThread":"0"}""", """{"runOnUiThread":1}""", """{"runOnUiThread":true}""", """{}""", """[1]""", "\"text\"",
    };

    [Fact]
    public void WithoutAnSdkObjectTheSdkCallsWarnOnceEachAndTheOtherClassesStillWork()
    {
        Restart("""{"sdk":{"hasObject":false},"installedPackages":["com.example.chat"]}""");

        Assert.Equal(-1, SDKUtils.InitSDK("{}"));
        SDKUtils.Login("{}");
        SDKUtils.Pay("{}");

        // One warning each for InitSDK, Login and Pay. The calls that follow go through other Java
        // classes and need no SDK object.
        Assert.Equal(3, f.Engine.Warnings(w => w.StartsWith(AndroidSdkPlatformBridge.NoSdkObjectWarning, StringComparison.Ordinal)).Count);
        SDKUtils.Contact("{\"topic\":\"help\"}");
        SDKUtils.ShareBySystem("{\"text\":\"hi\"}");
        SDKUtils.ShareToApp("{\"app\":\"chat\"}");
        SDKUtils.GotoScorePage("x");
        Assert.False(string.IsNullOrEmpty(SDKUtils.GetSystemLanguage()));
        Assert.True(SDKUtils.IsInstalled("com.example.chat"));
        Assert.False(SDKUtils.IsInstalled("com.example.other"));
        Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.CustomerServiceClass, AndroidSdkPlatformBridge.ContactMethod));
        Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.ShareClass, AndroidSdkPlatformBridge.SystemShareMethod));
        Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.ShareClass, AndroidSdkPlatformBridge.ShareToAppMethod));
        Assert.Empty(f.Platform.CallsOf(AndroidSdkPlatformBridge.SdkClass, AndroidSdkPlatformBridge.InitSDKMethod));
        Assert.Equal(0, OpenHandlesBesidesTheSdkClass());
    }

    [Fact]
    public void AnInitRequestForTheUiThreadReturnsZeroAndRunsThereWithItsResultDropped()
    {
        Restart("""{"sdk":{"initResult":7}}""");
        f.Native.AddListener(SdkEventKeys.SdkInitEvent, Listener);

        // The work is only queued at this point, so the caller gets 0 and not the SDK's 7. That 7
        // turns up later as the code in the event.
        Assert.Equal(0, SDKUtils.InitSDK("""{"runOnUiThread":"1","channel":"test"}"""));

        // The call runs on another thread, so the test has to wait for it before looking at the
        // recorded calls.
        Assert.True(f.Platform.UiThread.WaitIdle(patience));
        Assert.Equal(SimUiThread.ThreadName, f.Platform.UiThread.LastThread);
        var call = Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.SdkClass, AndroidSdkPlatformBridge.InitSDKMethod));
        // The request goes on unchanged, including the member that chose the thread.
        Assert.Equal("""{"runOnUiThread":"1","channel":"test"}""", call.Arguments[0]);
        f.Frames();
        Assert.Equal(["""{"event":"sdk_init","code":7}"""], f.To(Listener));
    }

    [Theory]
    [MemberData(nameof(DirectRequests))]
    public void AnyOtherRequestCallsTheSdkDirectlyAndReturnsItsResult(string request)
    {
        Restart("""{"sdk":{"initResult":7}}""");

        Assert.Equal(7, SDKUtils.InitSDK(request));

        // Nothing ran on the UI thread, so the 7 was returned by a call made directly by the
        // caller.
        Assert.Equal(0, f.Platform.UiThread.Ran);
        Assert.Equal(request, Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.SdkClass, AndroidSdkPlatformBridge.InitSDKMethod)).Arguments[0]);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"runOnUiThread\":")]
    [InlineData("")]
    public void ARequestTheJsonReaderRejectsFailsAndReachesNothing(string request)
    {
        // ThrowsAny is needed because the reader throws a type derived from JsonException. Parsing
        // comes before the platform is touched, which is why no call is recorded below.
        Assert.ThrowsAny<JsonException>(() => SDKUtils.InitSDK(request));
        Assert.ThrowsAny<JsonException>(() => SDKUtils.Login(request));

        Assert.Empty(f.Platform.CallsOf(AndroidSdkPlatformBridge.SdkClass, AndroidSdkPlatformBridge.InitSDKMethod));
        Assert.Empty(f.Platform.CallsOf(AndroidSdkPlatformBridge.SdkClass, AndroidSdkPlatformBridge.LoginMethod));
    }

    [Fact]
    public void LoginLogoutAndPayAnswerOnALaterFrameWithTheContractsJson()
    {
        foreach (var e in new[] { SdkEventKeys.SdkLoginEvent, SdkEventKeys.SdkLogoutEvent, SdkEventKeys.SdkPayEvent })
            f.Native.AddListener(e, Listener);

        SDKUtils.Login("{}");
        SDKUtils.Pay("""{"order":"A1"}""");
        SDKUtils.Logout("""{"runOnUiThread":"1"}""");
        // Answers are queued and handed out on a frame, never inside the call itself.
        Assert.Empty(f.To(Listener));
        // Logout goes through the UI thread, so its answer must be queued before the frames run,
        // or the third event could be missing.
        Assert.True(f.Platform.UiThread.WaitIdle(patience));
        f.Frames();

        Assert.Equal(
            [
                """{"event":"sdk_login","code":0,"userId":"sim-sdk-user","token":"simulated-sdk-token"}""",
                """{"event":"sdk_pay","code":0,"request":"{\"order\":\"A1\"}"}""",
                """{"event":"sdk_logout","code":0}""",
            ],
            f.To(Listener));
    }

    [Theory]
    [InlineData("show", true)]
    [InlineData("later", false)]
    public void TheScorePageAsksForTheAppsOwnPackageAndSendsItsEventOnlyOnThePositiveAnswer(string answer, bool sent)
    {
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // answer.
        Restart($$"""{"scorePageAnswer":"{{answer}}"}""");
        f.Native.AddListener(SdkEventKeys.ScorePageEvent, Listener);

        SDKUtils.GotoScorePage("x");

        var call = Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.UtilityClass, AndroidSdkPlatformBridge.ScorePageMethod));
        // The "x" given by the caller is ignored; the page is asked for with the app's own
        // identifier.
        Assert.Equal([Application.Identifier], call.Arguments);
        Assert.Equal(sent ? ["""{"event":"score_page"}"""] : [], f.To(Listener));
        Assert.Equal(0, OpenHandlesBesidesTheSdkClass());
    }

    [Fact]
    public void WithoutABridgeTheQueriesGiveTheirDefaults()
    {
        SDKUtils.Install(null);

        // Without a bridge the default is true for any package, whereas a bridge answers false for
        // one that is not installed.
        Assert.True(SDKUtils.IsInstalled("anything"));
        Assert.Equal(-1, SDKUtils.InitSDK("{}"));
        Assert.Equal(SdkResults.DefaultText, SDKUtils.GetSystemLanguage());
        SDKUtils.Login("{}");
        Assert.Empty(f.Platform.Calls);
    }

    [Fact]
    public void ExitGameReachesTheSdkOnlyOnThePhoneKindAndIsOnlyLogged()
    {
        SDKUtils.ExitGame("{}");
        Assert.Empty(f.Platform.CallsOf(AndroidSdkPlatformBridge.SdkClass, AndroidSdkPlatformBridge.ExitGameMethod));

        Application.Platform = RuntimePlatform.Android;
        SDKUtils.ExitGame("{}");

        Assert.Single(f.Platform.CallsOf(AndroidSdkPlatformBridge.SdkClass, AndroidSdkPlatformBridge.ExitGameMethod));
        Assert.Contains(f.Platform.Log, line => line.Text.Contains("exit", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingPlatformClassReachesTheCallerAndIsReleased()
    {
        // An entry of class and method fails that one call, while an entry with the class alone
        // covers the whole class.
        f.Platform.FailingCalls.Add(AndroidSdkPlatformBridge.ShareClass + "." + AndroidSdkPlatformBridge.SystemShareMethod);
        f.Platform.FailingCalls.Add(AndroidSdkPlatformBridge.UtilityClass);

        Assert.Throws<PlatformCallException>(() => SDKUtils.ShareBySystem("{}"));
        Assert.Throws<PlatformCallException>(() => SDKUtils.GotoScorePage("x"));

        Assert.Equal(0, OpenHandlesBesidesTheSdkClass());
    }

    // The SDK class and its object are held for the life of the app.
    private int OpenHandlesBesidesTheSdkClass() => f.Platform.OpenHandles - (SDKUtils.Bridge is AndroidSdkPlatformBridge { HasSdkObject: true } ? 2 : 1);

    // The platform answers the manager's scene object, which exists once the scripts have used it.
    private static NativeFixture Start(SimScenario scenario)
    {
        var fixture = new NativeFixture(scenario);
        QorSDKMgr.Instance();
        return fixture;
    }

    private void Restart(string scenario)
    {
        // The old fixture is released before the next one is built, so two are never alive
        // together. Listeners added earlier went to the old one, so register them after this call.
        f.Dispose();
        f = Start(SimScenario.Parse(scenario));
    }
}
