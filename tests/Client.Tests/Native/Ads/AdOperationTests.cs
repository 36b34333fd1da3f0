/*
 * Exercises the rewarded and interstitial operations of the ad bridge against the stepped SDK of
 * AdsFixture. Most tests start the bridge through the fixture, call the static operations, step
 * frames so that SDK callbacks and queued actions run, and then compare the SDK's recorded calls
 * or the event texts that reached the listener. The readiness tests count SDK questions to tell a
 * reused answer from a fresh one. Stepping matters: an assertion made before enough frames have
 * run would miss work that is still queued.
 */
using Client.Native;
using Client.Platform;
using T = Client.Native.AdMediationToolKit;

namespace Client.Tests.Native.Ads;

public sealed class AdOperationTests
{
    private const string Ready = "rewarded." + AdAutoLoadClient.ReadyCall;
    private const string AddPlacements = "rewarded." + AdAutoLoadClient.AddPlacementsCall;

    /// <summary>A second readiness question: its id, how many seconds after the first, and how often the SDK is asked in all.</summary>
    public static TheoryData<string, float, string, int> ReadinessPairs => new()
    {
        { "a", 1f, "a", 1 },
        { "a", 1.5f, "a", 2 },
        { "a", 2f, "a", 2 },
        { "a", 0f, "b", 2 },
        { "", 0f, "", 2 },
    };

    /// <summary>
    /// Each row expects one SDK question when the second answer is reused and two when it is not.
    /// For "a" an answer one second old still counts and one 1.5 seconds old does not; another id
    /// asks anew at once, and an empty id is asked both times, so its false answer is not kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReadinessPairs))]
    public void ARewardedReadinessAnswerIsReusedForOneIdWithinTheWindow(string first, float gap, string second, int asks)
    {
        using var f = new AdsFixture();
        f.StartWithPlacement("a");
        // Counted as a difference, so that questions asked while the bridge started do not distort
        // the result.
        int before = f.Sdk.CountOf(Ready);

        bool firstAnswer = T.HasAdReady(first);
        // With a gap of zero no frame runs at all, so both questions fall at the same moment.
        if (gap > 0)
            f.StepSeconds(gap);
        T.HasAdReady(second);

        Assert.Equal(first == "a", firstAnswer);
        Assert.Equal(asks, f.Sdk.CountOf(Ready) - before);
    }

    public static TheoryData<string, bool> CacheEnders => new()
    {
        { "rewarded show", true },
        { "rewarded loaded", true },
        { "rewarded load failed", true },
        { "rewarded closed", true },
        { "interstitial show", false },
    };

    /// <summary>
    /// The value of ends becomes the expected number of new questions: 1 when the event dropped the
    /// stored answer, 0 when the answer was still reused.
    /// </summary>
    [Theory]
    [MemberData(nameof(CacheEnders))]
    public void RewardedShowsLoadsFailuresAndClosesEndTheReuseAndAnInterstitialShowDoesNot(string what, bool ends)
    {
        using var f = new AdsFixture();
        f.StartWithPlacement("a");
        T.HasAdReady("a");
        // Taken after the first question has filled the cache, so only the question at the end of
        // the test is counted.
        int before = f.Sdk.CountOf(Ready);
        var info = new AdInfo("a");
        switch (what)
        {
            case "rewarded show": T.ShowRewardedVideo("a"); break;
            case "rewarded loaded": f.Sdk.Rewarded!.Raise(AdNotification.Loaded, info); break;
            case "rewarded load failed": f.Sdk.Rewarded!.Raise(AdNotification.LoadFailed, info); break;
            case "rewarded closed": f.Sdk.Rewarded!.Raise(AdNotification.Closed, info); break;
            default: T.ShowInterstitialAd("a"); break;
        }
        // Lets the raised notification or the queued show run before asking again. It must stay
        // this short: the interstitial row expects a reused answer, which would expire if more
        // than the window passed.
        f.Step(2);

        T.HasAdReady("a");
        Assert.Equal(ends ? 1 : 0, f.Sdk.CountOf(Ready) - before);
    }

    [Fact]
    public void AFailingReadinessQuestionWarnsAnswersFalseAndLeavesTheCache()
    {
        using var f = new AdsFixture();
        f.StartWithPlacement("a");
        Assert.True(T.HasAdReady("a"));

        // The SDK's readiness call fails from here on. Id "b" has no stored answer, so it reaches
        // the failing call; "a" can still answer true afterwards only because its stored answer
        // survived.
        f.Sdk.FailingCalls.Add(Ready);
        Assert.False(T.HasAdReady("b"));
        Assert.Single(f.Log.Warnings(T.ReadyFailedWarning));
        Assert.True(T.HasAdReady("a"));
    }

    [Fact]
    public void TheInterstitialReadinessIsAskedEveryTime()
    {
        using var f = new AdsFixture();
        f.StartAds();
        T.AddAutoLoadInterstitialAdPlacementID("i");
        f.StepUntil(() => f.TextsOf(T.InterstitialLoadedEvent).Count == 1);

        // No frame runs between the two questions, so a reuse window of any length would show up
        // as a single SDK call.
        Assert.True(T.HasInterstitialAdReady("i"));
        Assert.True(T.HasInterstitialAdReady("i"));
        Assert.Equal(2, f.Sdk.CountOf("interstitial." + AdAutoLoadClient.ReadyCall));
    }

    [Fact]
    public void BeforeTheStartEveryOperationDoesNothingAndTheReadinessIsFalse()
    {
        using var f = new AdsFixture();
        // Only a frame runs and Init is not called, so the operations below meet a bridge that was
        // not started.
        f.Step();
        T.AddAutoLoadRewardAdPlacementID("""["a"]""");
        T.EntryScenario("a", "s");
        T.ShowRewardedVideo("a");
        T.ShowRewardedVideo("a", "s");
        T.AddAutoLoadInterstitialAdPlacementID("i");
        T.ShowInterstitialAd("i");
        T.ShowInterstitialAd("i", "s");

        Assert.False(T.HasAdReady("a"));
        Assert.False(T.HasInterstitialAdReady("i"));
        // Checked before stepping, to show that nothing was queued for later; the three frames
        // then confirm that no call reaches the SDK by another way.
        Assert.Equal(0, MainThreadDispatcher.Instance()!.Pending);
        f.Step(3);
        Assert.Empty(f.Sdk.Calls);
    }

    [Fact]
    public void AutoLoadHandsOverOnlyNewIdsAndAnIdEntersTheSetOnlyOnceTheSdkTookIt()
    {
        using var f = new AdsFixture();
        f.StartAds();
        var dispatcher = MainThreadDispatcher.Instance()!;

        // The first hand-over fails inside the SDK. Were the ids recorded before the call
        // succeeded, the identical request below would be taken as already known and dropped.
        f.Sdk.FailingCalls.Add(AddPlacements);
        T.AddAutoLoadRewardAdPlacementID("""["a","a","","b"]""");
        f.Step(2);
        Assert.Single(f.Log.Errors(T.AutoLoadFailedError));

        f.Sdk.FailingCalls.Clear();
        T.AddAutoLoadRewardAdPlacementID("""["a","a","","b"]""");
        f.Step(2);
        var calls = f.Sdk.Calls.Where(c => c.Call == AddPlacements).ToList();
        Assert.Equal(2, calls.Count);
        // The recorded calls include the failed one, so index 1 is the retry. The empty id is left
        // out, but both copies of "a" go through, since neither was in the set when the list was
        // filtered.
        Assert.Equal(["a", "a", "b"], calls[1].Arguments);

        // Both ids are now in the set, so nothing is queued whatever their order. An empty list
        // and a JSON null are also accepted quietly: the single parse error counted below belongs
        // to "not json".
        T.AddAutoLoadRewardAdPlacementID("""["b","a"]""");
        T.AddAutoLoadRewardAdPlacementID("[]");
        T.AddAutoLoadRewardAdPlacementID("null");
        Assert.Equal(0, dispatcher.Pending);

        T.AddAutoLoadRewardAdPlacementID("not json");
        Assert.Single(f.Log.Errors(T.PlacementsNotJsonError));
        Assert.Equal(0, dispatcher.Pending);
    }

    [Fact]
    public void UninitEmptiesThePlacementSetAndLeavesTheReadyCache()
    {
        using var f = new AdsFixture();
        f.StartWithPlacement("a");
        Assert.True(T.HasAdReady("a"));
        int asks = f.Sdk.CountOf(Ready);

        // The resume restarts the bridge after Uninit. The question that follows is answered
        // without the SDK, so the stored answer outlived both steps.
        T.Uninit();
        T.TryResumeInitAfterForeground();
        f.StepUntil(T.IsInitialized);
        Assert.True(T.HasAdReady("a"));
        Assert.Equal(asks, f.Sdk.CountOf(Ready));

        // The same id is handed over a second time, which happens only because Uninit emptied the
        // set; the first of the two calls came from StartWithPlacement.
        T.AddAutoLoadRewardAdPlacementID("""["a"]""");
        f.Step(2);
        Assert.Equal(2, f.Sdk.CountOf(AddPlacements));
    }

    [Fact]
    public void NotificationsWithoutValuesSendTheMissingTexts()
    {
        using var f = new AdsFixture();
        f.StartAds();
        // Drops the ad_initialized message of the start, so that the list below holds only the
        // raised notifications.
        f.Sent.Clear();
        var rewarded = f.Sdk.Rewarded!;
        rewarded.Raise(AdNotification.LoadFailed, null);
        rewarded.Raise(AdNotification.LoadFailed, new AdInfo("a", ErrorCode: null, ErrorMessage: null));
        rewarded.Raise(AdNotification.LoadFailed, new AdInfo("a", "500", "server"));
        rewarded.Raise(AdNotification.Loaded, new AdInfo(""));
        rewarded.Raise(AdNotification.Reward, new AdInfo("a", CallbackInfo: new AdCallbackInfo("REWARDED")));
        rewarded.Raise(AdNotification.Reward, null);
        // Six messages at three dispatcher actions a frame need two frames; the others are spare.
        f.Step(4);

        // A missing error code becomes the number -1, while a given code stays text, so scripts
        // see "500" in quotes. Missing or empty texts become "unknown", also when the whole info
        // is null.
        Assert.Equal(
        [
            """{"event":"rewarded_load_failed","code":-1,"message":"unknown"}""",
            """{"event":"rewarded_load_failed","code":-1,"message":"unknown"}""",
            """{"event":"rewarded_load_failed","code":"500","message":"server"}""",
            """{"event":"rewarded_loaded","placementId":"unknown"}""",
            """{"event":"rewarded_reward","adFormat":"REWARDED","placementId":"a"}""",
            """{"event":"rewarded_reward","adFormat":"unknown","placementId":"unknown"}""",
        ], f.Texts);
    }

    [Fact]
    public void AShowWithAScenarioEntersItThenShowsWithTheOneMemberExtraMap()
    {
        using var f = new AdsFixture();
        f.StartWithPlacement("a");
        f.Sent.Clear();

        T.ShowRewardedVideo("a", "level-end");
        f.StepUntil(() => f.TextsOf(T.RewardedClosedEvent).Count == 1);

        // The placement hand-over made during the start also begins with "rewarded.", so only the
        // last two calls belong to the show.
        var calls = f.Sdk.Calls.Where(c => c.Call.StartsWith("rewarded.", StringComparison.Ordinal)).TakeLast(2).ToList();
        Assert.Equal(["rewarded." + AdAutoLoadClient.EntryScenarioCall, "rewarded." + AdAutoLoadClient.ShowCall], calls.Select(c => c.Call));
        Assert.Equal(["a", "level-end"], calls[0].Arguments);
        Assert.Equal(["a", "scenario=level-end"], calls[1].Arguments);
        // The reward must reach the scripts before the close.
        Assert.Equal([T.RewardedRewardEvent, T.RewardedClosedEvent], f.EventNames.Take(2));
    }

    [Fact]
    public void TheSixInterstitialEventsReachTheScripts()
    {
        using var f = new AdsFixture();
        f.StartAds();
        T.AddAutoLoadInterstitialAdPlacementID("i");
        f.StepUntil(() => f.TextsOf(T.InterstitialLoadedEvent).Count == 1);
        T.ShowInterstitialAd("i");
        f.StepUntil(() => f.TextsOf(T.InterstitialClosedEvent).Count == 1);
        // Load, show and close came out of the simulated run; the other three notifications are
        // raised by hand to complete the six.
        var interstitial = f.Sdk.Interstitial!;
        interstitial.Raise(AdNotification.Clicked, new AdInfo("i"));
        interstitial.Raise(AdNotification.VideoFailed, new AdInfo("i"));
        interstitial.Raise(AdNotification.LoadFailed, new AdInfo("i", "3", "timeout"));
        f.Step(3);

        Assert.Equal(
            [T.AdInitializedEvent, T.InterstitialLoadedEvent, T.InterstitialShownEvent, T.InterstitialClosedEvent,
             T.InterstitialClickedEvent, T.InterstitialVideoFailedEvent, T.InterstitialLoadFailedEvent],
            f.EventNames);
        Assert.Equal("""{"event":"interstitial_load_failed","code":"3","message":"timeout"}""", f.Texts[^1]);

        // The client reference was taken before Uninit, so a late notification can still be raised
        // on it. The count stays at seven, the start event plus six, because the bridge no longer
        // listens.
        T.Uninit();
        interstitial.Raise(AdNotification.Clicked, new AdInfo("i"));
        f.Step(3);
        Assert.Equal(7, f.Texts.Count);
    }

    [Fact]
    public void WithoutClientsTheOperationsDoNothingAndAnswerFalse()
    {
        // The start still completes without either client, which is why ad_initialized is the one
        // event expected.
        using var f = new AdsFixture("""{"ads":{"hasRewardedClient":false,"hasInterstitialClient":false}}""");
        f.StartAds();
        T.AddAutoLoadRewardAdPlacementID("""["a"]""");
        T.ShowRewardedVideo("a", "s");
        T.ShowInterstitialAd("i");
        f.Step(3);

        Assert.False(T.HasAdReady("a"));
        Assert.False(T.HasInterstitialAdReady("i"));
        Assert.Empty(f.Log.AllErrors);
        Assert.Equal([T.AdInitializedEvent], f.EventNames);
    }
}
