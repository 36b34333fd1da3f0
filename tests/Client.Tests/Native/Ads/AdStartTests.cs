/*
 * Tests how the ad bridge starts, retries, resumes and shuts down. Each test shapes the simulated
 * SDK or app through AdsFixture, with a scenario JSON, a missing key or a lost focus, then calls
 * Init or TryResumeInitAfterForeground and steps frames. The number of consent and init calls
 * shows how many attempts ran and how far each got, because consent comes first in an attempt and
 * the SDK's init last. Log warnings and sent events show how the attempt ended.
 */
using Client.Native;
using Client.Platform;
using T = Client.Native.AdMediationToolKit;

namespace Client.Tests.Native.Ads;

public sealed class AdStartTests
{
    [Fact]
    public void AStartRunsConsentThenTheSdkOffTheMainThreadAndSendsTheEventFromTheMainThread()
    {
        using var f = new AdsFixture();
        f.StartAds();

        Assert.Equal(
            [AdMediationSdk.SetDebugLogCall, AdMediationSdk.ConsentCall, AdMediationSdk.SetChannelCall, AdMediationSdk.InitCall],
            f.Sdk.Calls.Select(c => c.Call));
        Assert.Equal(["test-app", "test-key"], f.Sdk.Calls.Single(c => c.Call == AdMediationSdk.InitCall).Arguments);
        Assert.Equal("test-channel", f.Sdk.Channel);
        // The SDK calls back on its own thread while the event below leaves on the main thread, so
        // the bridge must carry the result across.
        Assert.Equal(AdMediationSdk.ThreadName, f.Sdk.LastCallbackThread);
        var sent = Assert.Single(f.Sent);
        Assert.Equal("""{"event":"ad_initialized"}""", sent.Text);
        Assert.True(sent.OnMainThread);
        Assert.Empty(f.Log.AllErrors);
    }

    [Fact]
    public void InitWhileAStartRunsDoesNothingAndInitAfterSuccessResendsTheEventWithoutTheSdk()
    {
        using var f = new AdsFixture();
        f.Step();
        T.Init();
        // No frame runs between the two calls, so the second meets a start that is still under
        // way; one consent call in total shows that it added nothing.
        T.Init();
        f.StepUntil(T.IsInitialized);
        Assert.Equal(1, f.Sdk.CountOf(AdMediationSdk.ConsentCall));
        Assert.Equal(1, f.Sdk.CountOf(AdMediationSdk.InitCall));
        int calls = f.Sdk.Calls.Count;

        T.Init();
        f.Step(2);

        // One event from the start and one resent by the later Init, with no further SDK call of
        // any kind.
        Assert.Equal(2, f.TextsOf(T.AdInitializedEvent).Count);
        Assert.Equal(calls, f.Sdk.Calls.Count);
    }

    [Fact]
    public void WithTheAppNeverFocusedInitRetriesFortyTimesThenWarnsAndALaterInitOnlyWarns()
    {
        using var f = new AdsFixture();
        // Without focus the app never counts as ready, so each try ends before consent and no SDK
        // call is recorded.
        f.Native.Engine.Host.SetFocused(false);
        f.Step();
        T.Init();

        // The retries are still running after 19 seconds and are used up by 30.
        f.StepSeconds(19f);
        Assert.Empty(f.Log.Warnings(T.RetriesExhaustedWarning));
        f.StepSeconds(11f);
        Assert.Single(f.Log.Warnings(T.RetriesExhaustedWarning));

        // The count is not reset once it is used up: this Init warns at once, before any frame,
        // and three more seconds bring neither another warning nor a queued action.
        T.Init();
        Assert.Equal(2, f.Log.Warnings(T.RetriesExhaustedWarning).Count);
        f.StepSeconds(3f);
        Assert.Equal(2, f.Log.Warnings(T.RetriesExhaustedWarning).Count);
        Assert.Equal(0, MainThreadDispatcher.Instance()!.Pending);
        Assert.Empty(f.Sdk.Calls);
        Assert.False(T.IsInitialized());
    }

    [Fact]
    public void AMissingAppKeyWarnsOnceAndNeitherCallsTheSdkNorRetries()
    {
        using var f = new AdsFixture(withAppKey: false);
        f.Step();
        T.Init();
        f.StepSeconds(3f);

        Assert.Single(f.Log.Warnings(T.MissingConfigWarning));
        Assert.Equal(0, f.Sdk.CountOf(AdMediationSdk.InitCall));
        Assert.Equal(0, f.Sdk.CountOf(AdMediationSdk.SetChannelCall));
        // Consent has run although the key is missing, so the configuration is checked after
        // consent and before the channel is set.
        Assert.Equal(1, f.Sdk.CountOf(AdMediationSdk.ConsentCall));
        Assert.False(T.IsInitialized());
        Assert.Empty(f.Sent);
    }

    [Theory]
    [InlineData(AdMediationSdk.SetChannelCall)]
    [InlineData(AdMediationSdk.InitCall)]
    public void AFailureInTheStartStepGivesOneErrorAndNoRetry(string failing)
    {
        // The scenario makes the named call fail from the first attempt on; clearing FailingCalls
        // later lets it succeed.
        using var f = new AdsFixture("{\"ads\":{\"failingCalls\":[\"" + failing + "\"]}}");
        f.Step();
        T.Init();
        f.StepSeconds(3f);

        Assert.Single(f.Log.Errors(T.StartFailedError));
        Assert.Equal(1, f.Sdk.CountOf(failing));
        Assert.False(T.IsInitialized());

        f.Sdk.FailingCalls.Clear();
        // A failed start must leave no running state behind, or this Init would be ignored.
        T.Init();
        f.StepUntil(T.IsInitialized);
    }

    [Fact]
    public void AnSdkFailureWarnsWithItsMessageAndTheRetryStartsOverFromConsent()
    {
        using var f = new AdsFixture("""{"ads":{"initFailures":1,"initFailureMessage":"offline for now"}}""");
        f.Step();
        T.Init();
        f.StepUntil(T.IsInitialized);

        // The warning is the fixed prefix followed directly by the SDK's own message.
        Assert.Equal(T.InitFailedWarning + "offline for now", Assert.Single(f.Log.Warnings(T.InitFailedWarning)));
        Assert.Equal(2, f.Sdk.CountOf(AdMediationSdk.ConsentCall));
        Assert.Equal(2, f.Sdk.CountOf(AdMediationSdk.InitCall));
        Assert.Single(f.TextsOf(T.AdInitializedEvent));
    }

    [Fact]
    public void AStartTheSdkKeepsRejectingIsRetriedBeyondTheRetryLimit()
    {
        using var f = new AdsFixture("""{"ads":{"initFailures":-1}}""");
        f.Step();
        T.Init();
        // Runs until at least three more init calls than MaxInitRetries have been made. That limit
        // is for tries with an app that is not ready; a rejection by the SDK does not use it up,
        // so no exhaustion warning appears.
        f.StepUntil(() => f.Sdk.CountOf(AdMediationSdk.InitCall) > T.MaxInitRetries + 2, maxFrames: 3000);

        Assert.Empty(f.Log.Warnings(T.RetriesExhaustedWarning));
        Assert.Equal(f.Sdk.CountOf(AdMediationSdk.InitCall), f.Sdk.CountOf(AdMediationSdk.ConsentCall));
        Assert.False(T.IsInitialized());
    }

    [Fact]
    public void AForegroundResumeActsOncePerTenSecondsOfRealTime()
    {
        // Without an app key each accepted resume ends after one consent call and one warning,
        // with no retry, so the consent count equals the number of resumes that acted.
        using var f = new AdsFixture(withAppKey: false);
        f.Step();
        T.TryResumeInitAfterForeground();
        f.StepSeconds(5f);
        T.TryResumeInitAfterForeground();
        f.StepSeconds(2f);
        Assert.Equal(1, f.Sdk.CountOf(AdMediationSdk.ConsentCall));

        // The first resume acts at 0 seconds, the one at 5 is ignored, and this step brings the
        // clock to 11, past the ten-second limit.
        f.StepSeconds(4f);
        T.TryResumeInitAfterForeground();
        f.StepSeconds(1f);
        Assert.Equal(2, f.Sdk.CountOf(AdMediationSdk.ConsentCall));
        Assert.Equal(2, f.Log.Warnings(T.MissingConfigWarning).Count);
    }

    [Fact]
    public void UninitWhileARetryWaitsDropsTheRetry()
    {
        using var f = new AdsFixture();
        f.Native.Engine.Host.SetFocused(false);
        f.Step();
        T.Init();
        f.Step(3);

        T.Uninit();
        // Focus returns so that a retry still waiting would now get through to the SDK; the empty
        // call list shows that Uninit dropped it.
        f.Native.Engine.Host.SetFocused(true);
        f.StepSeconds(2f);

        Assert.Empty(f.Sdk.Calls);
        Assert.False(T.IsInitialized());
    }

    [Fact]
    public void AnSdkSuccessAfterUninitPostsNoEventAndAResumeStartsAgain()
    {
        using var f = new AdsFixture();
        f.Step();
        T.Init();
        // Stops as soon as the init call is recorded, so that Uninit comes before its success is
        // handled. The five frames after it give the late success time to arrive and be ignored.
        f.StepUntil(() => f.Sdk.CountOf(AdMediationSdk.InitCall) == 1);

        T.Uninit();
        f.Step(5);
        Assert.False(T.IsInitialized());
        Assert.Empty(f.Sent);

        T.TryResumeInitAfterForeground();
        f.StepUntil(T.IsInitialized);
        Assert.Equal(2, f.Sdk.CountOf(AdMediationSdk.InitCall));
        Assert.Single(f.TextsOf(T.AdInitializedEvent));
    }

    [Fact]
    public void TheHandlersAreAttachedOnceEvenWhenAttachingRunsTwiceAndUninitDetachesThem()
    {
        using var f = new AdsFixture();
        f.StartAds();
        var rewarded = f.Sdk.Rewarded!;
        var interstitial = f.Sdk.Interstitial!;
        // Five and six match the numbers of rewarded and interstitial events that the scripts can
        // receive.
        Assert.Equal(5, rewarded.HandlerCount);
        Assert.Equal(6, interstitial.HandlerCount);

        T.AttachRewardedListeners();
        T.AttachInterstitialListeners();
        Assert.Equal(5, rewarded.HandlerCount);
        Assert.Equal(6, interstitial.HandlerCount);

        T.Uninit();
        Assert.Equal(0, rewarded.HandlerCount);
        Assert.Equal(0, interstitial.HandlerCount);
    }

    [Fact]
    public void WithoutThePlatformActivityTheAppIsNotReadyAndEveryHandleIsReleased()
    {
        using var f = new AdsFixture("""{"hasActivity":false}""");
        f.Step();
        Assert.False(T.PlatformObjectReady());
        Assert.Equal(0, f.Native.Platform.OpenHandles);

        // Now the platform call itself fails instead of finding no activity. One warning in total
        // means that a merely absent activity is not reported.
        f.Native.Platform.FailingCalls.Add(T.PlayerClass);
        Assert.False(T.PlatformObjectReady());
        Assert.Single(f.Log.Warnings(T.PlatformObjectWarning));
    }
}
