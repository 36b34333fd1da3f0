/*
 * Tests the attribution bridge: deep links, attribution JSON, event tracking and configuration.
 * The constructor writes a configuration with an app token, builds the native fixture on that
 * folder and registers one listener; each test then starts the tracker with Init, raises links or
 * changes on the simulated SDK or the application, and runs frames so that the posted events reach
 * the listener. Results are read from those events and from what the SDK recorded.
 */
using System.Text.Json.Nodes;
using Client.Common;
using Client.Native;
using Client.Platform;
using Engine;

namespace Client.Tests.Native;

public sealed class AttributionTests : IDisposable
{
    private const string Listener = "listener";
    /// <summary>
    /// A fresh name for each test instance keeps one test's configuration from being read or
    /// deleted by another.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "qorpoker-attribution-" + Guid.NewGuid().ToString("N"));
    private readonly NativeFixture f;
    private readonly AttributionTracker tracker = new();

    public AttributionTests()
    {
        // The file is written before the fixture and QorSDKMgr are created, so the token is in
        // place whenever they read it.
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        File.WriteAllText(Path.Combine(content, "Config", "QorSDKData.json"),
            """{ "sdkConfigInfo": [ { "key": "adjust_app_token", "val": "test-token" } ] }""");
        f = new NativeFixture(contentRoot: content);
        QorSDKMgr.Instance();
        f.Native.AddListener(SdkEventKeys.DeepLinkEvent, Listener);
        f.Native.AddListener(SdkEventKeys.AttributionChangedEvent, Listener);
    }

    public void Dispose()
    {
        // The tracker lets go of its deep link source before the fixture beneath it is torn down.
        tracker.ReleaseKit();
        f.Dispose();
        try
        {
            Directory.Delete(content, true);
        }
        catch (IOException)
        {
        }
    }

    private static AttributionSdk Sdk => AttributionSdk.Current;

    private List<JsonNode> Events => [.. f.To(Listener).Select(t => JsonNode.Parse(t)!)];

    [Fact]
    public void TheSameDeepLinkWithinASecondIsPostedOnceAndALaunchLinkOnceByInit()
    {
        // The launch link has to be set before Init, which picks it up. The second Init neither
        // starts the SDK again nor hands the link over twice.
        Application.AbsoluteURL = "qorpoker://launch";
        tracker.Init();
        tracker.Init();
        f.Frames();
        Assert.Equal(1, Sdk.Starts);
        Assert.Equal(["qorpoker://launch"], Sdk.ProcessedLinks);

        Application.RaiseDeepLink("qorpoker://table/7");
        // The link arrives at 0, 0.5 and 1.1 seconds, and the middle one is not posted. The third
        // is, though it comes only 0.6 seconds after the second, so the second is measured from
        // the last posted link. The SDK still receives all three.
        f.RunSeconds(0.5f);
        Application.RaiseDeepLink("qorpoker://table/7");
        f.RunSeconds(0.6f);
        Application.RaiseDeepLink("qorpoker://table/7");
        Sdk.RaiseDeferredDeeplink("qorpoker://deferred");
        f.Frames();

        Assert.Equal(["qorpoker://launch", "qorpoker://table/7", "qorpoker://table/7", "qorpoker://deferred"],
            Events.Select(e => (string)e[AttributionTracker.LinkMember]!));
        // The deferred link is known to the SDK already; every arriving one is handed to it.
        Assert.Equal(["qorpoker://launch", "qorpoker://table/7", "qorpoker://table/7", "qorpoker://table/7"], Sdk.ProcessedLinks);

        tracker.ReleaseKit();
        Application.RaiseDeepLink("qorpoker://after-stop");
        f.Frames();
        Assert.Equal(4, Events.Count);
    }

    [Fact]
    public void TheAttributionJsonListsTheAdidTheFieldsAndThenTheRawMembers()
    {
        // The empty trackerName is filled from the raw member, while network keeps its own value
        // over the raw one. Fields with no value are written as null, and extra, which has no
        // field of its own, follows at the end.
        var record = new AttributionRecord("tok", "", "net", CostAmount: null,
            JsonResponse: [new("trackerName", "raw name"), new("network", "raw net"), new("extra", 5)]);
        tracker.Init();
        f.Frames();

        Assert.Equal(
            """{"adid":"sim-adid-0001","trackerToken":"tok","trackerName":"raw name","network":"net","campaign":null,"adgroup":null,"creative":null,"clickLabel":null,"costType":null,"costAmount":null,"costCurrency":null,"fbInstallReferrer":null,"extra":5}""",
            tracker.BuildAttributionJson(record));
    }

    [Fact]
    public void GetAttributionAsksOnlyOnceStartedAndTheChangeEventCarriesTheJson()
    {
        // Before the start the default text is returned without asking the SDK.
        Assert.Equal(SdkResults.DefaultText, tracker.GetAttribution());
        Assert.Equal(0, Sdk.Queries("attribution"));

        tracker.Init();
        f.Frames();
        tracker.GetAttribution();
        tracker.GetAttribution();
        // One query comes from the start itself and two from the calls above, so an answer is not
        // reused.
        Assert.Equal(3, Sdk.Queries("attribution"));
        Assert.Equal(3, Sdk.Queries("adid"));

        Sdk.RaiseAttributionChanged(new AttributionRecord(Network: "organic", FbInstallReferrer: "ref-1"));
        Sdk.RaiseAttributionChanged(null);
        f.Frames();
        var changes = Events;
        Assert.Equal("ref-1", (string?)changes[0][AttributionTracker.ReferrerMember]);
        // The attribution travels as JSON text inside the event's JSON, hence the second parse.
        Assert.Equal("organic", (string?)JsonNode.Parse((string)changes[0][AttributionTracker.AttributionMember]!)![AttributionTracker.NetworkMember]);
        Assert.Equal(SdkResults.DefaultText, (string?)changes[1][AttributionTracker.ReferrerMember]);
    }

    [Fact]
    public void EventsCarryRevenueOnlyWithBothMembersAndBadParametersTrackNothing()
    {
        tracker.Init();
        tracker.RecordEvent("buy", """{"revenue":"9.5","currency":"EUR","item":"chips"}""");
        // Without a currency the event is still tracked but carries no revenue; the revenue member
        // is passed on only as a callback parameter.
        tracker.RecordEvent("view", """{"revenue":"9.5","item":"chips"}""");
        tracker.RecordEvent("empty", "");
        tracker.RecordEvent("bad", "{not json");
        tracker.RecordEvent("nan", """{"revenue":"lots","currency":"EUR"}""");

        Assert.Equal(["buy", "view"], Sdk.Tracked.Select(e => e.Token));
        Assert.Equal(9.5, Sdk.Tracked[0].Revenue);
        Assert.Equal("EUR", Sdk.Tracked[0].Currency);
        Assert.Equal(["revenue", "currency", "item"], Sdk.Tracked[0].CallbackParameters.Select(p => p.Key));
        Assert.Null(Sdk.Tracked[1].Revenue);
        Assert.Equal(["revenue", "item"], Sdk.Tracked[1].CallbackParameters.Select(p => p.Key));
        // Three of the five calls track nothing, yet only two errors are logged, so one of them is
        // dropped quietly.
        Assert.Equal(2, f.Engine.Errors().Count);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(Application.PersistentDataPath, AttributionSdk.EventFileName)).Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConfigurationFollowsTheDebugFlag(bool debug)
    {
        // The flag is set before Init, which builds the configuration from it. Sandbox and verbose
        // logging follow the flag, log suppression is its opposite, and deferred links are
        // launched either way.
        DebugSettings.DebugMode = debug;
        tracker.Init();
        var config = Sdk.Config!;
        Assert.Equal(debug, config.Sandbox);
        Assert.Equal(debug, config.VerboseLogging);
        Assert.Equal(!debug, config.AllowSuppressLogLevel);
        Assert.True(config.LaunchDeferredDeeplink);
    }

    [Fact]
    public void WithoutAnAppTokenInitLeavesTheBridgeUnstartedSilently()
    {
        // Replaces the constructor's file in the same folder, then builds a second fixture on it
        // so that the empty list is what gets read.
        File.WriteAllText(Path.Combine(content, "Config", "QorSDKData.json"), """{ "sdkConfigInfo": [] }""");
        using var bare = new NativeFixture(contentRoot: content);
        var other = new AttributionTracker();
        other.Init();
        // Recording on a tracker that did not start is dropped without an error, so callers need
        // not check first.
        other.RecordEvent("buy", """{"item":"x"}""");

        Assert.Equal(0, AttributionSdk.Current.Starts);
        Assert.Empty(AttributionSdk.Current.Tracked);
        Assert.Equal(SdkResults.DefaultText, other.GetAdjustDeepLink());
        Assert.Empty(bare.Engine.Errors());
    }
}
