using System.Text.Json;
using Client.Native;
using Client.Platform;
using Engine;

namespace Client.Tests.Native.Ads;

/// <summary>
/// The native fixture with an SDK configuration in its content folder and a stepped advertising SDK: every
/// frame of <see cref="Step"/> hands the SDK's due callbacks to its thread and waits until they have run, so
/// that what they post reaches the dispatcher in a fixed order.
/// </summary>
internal sealed class AdsFixture : IDisposable
{
    public const string Listener = "ads";

    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);

    private static readonly string[] events =
    [
        AdMediationToolKit.AdInitializedEvent, AdMediationToolKit.RewardedLoadedEvent, AdMediationToolKit.RewardedLoadFailedEvent,
        AdMediationToolKit.RewardedRewardEvent, AdMediationToolKit.RewardedClickedEvent, AdMediationToolKit.RewardedClosedEvent,
        AdMediationToolKit.InterstitialLoadedEvent, AdMediationToolKit.InterstitialLoadFailedEvent, AdMediationToolKit.InterstitialShownEvent,
        AdMediationToolKit.InterstitialVideoFailedEvent, AdMediationToolKit.InterstitialClickedEvent, AdMediationToolKit.InterstitialClosedEvent,
    ];

    private readonly string content;

    public AdsFixture(string scenarioJson = "{}", bool withAppKey = true)
    {
        content = Path.Combine(Path.GetTempPath(), "qorpoker-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Config"));
        string key = withAppKey ? """, { "key": "ads_app_key", "val": "test-key" }""" : "";
        File.WriteAllText(Path.Combine(content, "Config", "QorSDKData.json"),
            $$"""{ "sdkConfigInfo": [ { "key": "ads_channel", "val": "test-channel" }, { "key": "ads_app_id", "val": "test-app" }{{key}} ] }""");
        Native = new NativeFixture(SimScenario.Parse(scenarioJson), contentRoot: content);
        Sdk = Native.Platform.Ads;
        Sdk.Stepped = true;
        Client.Shell.NativeModule.StringCallback = (listener, text) =>
        {
            lock (Sent)
                Sent.Add((text, Application.IsMainThread));
        };
        foreach (string name in events)
            Native.Native.AddListener(name, Listener);
    }

    public NativeFixture Native { get; }

    public AdMediationSdk Sdk { get; }

    public TestEngineView Log => new(Native.Engine);

    /// <summary>Every channel message the scripts' listener received, with whether it was sent on the main thread.</summary>
    public List<(string Text, bool OnMainThread)> Sent { get; } = [];

    public List<string> Texts
    {
        get
        {
            lock (Sent)
                return [.. Sent.Select(s => s.Text)];
        }
    }

    /// <summary>The names of the events received, in order.</summary>
    public List<string> EventNames => [.. Texts.Select(t => JsonDocument.Parse(t).RootElement.GetProperty(SdkEventKeys.EventKey).GetString()!)];

    public List<string> TextsOf(string eventName) => [.. Texts.Where(t => JsonDocument.Parse(t).RootElement.GetProperty(SdkEventKeys.EventKey).GetString() == eventName)];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Native.Frames(1);
            Assert.True(Sdk.Release(patience), "The advertising SDK's callbacks did not run in time.");
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Native.Engine.Host.FrameStep));

    /// <summary>Steps until the condition holds; fails when it does not within the frame budget.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
            Step();
        Assert.True(done(), "The condition did not hold within " + maxFrames + " frames.");
    }

    /// <summary>Runs the first frame (the platform's activity is up from then on) and starts the bridge.</summary>
    public void StartAds()
    {
        Step();
        AdMediationToolKit.Init();
        StepUntil(AdMediationToolKit.IsInitialized);
        Step(2);
    }

    /// <summary>Starts the bridge and lets the placement load.</summary>
    public void StartWithPlacement(string placementId)
    {
        StartAds();
        AdMediationToolKit.AddAutoLoadRewardAdPlacementID($"[\"{placementId}\"]");
        StepUntil(() => TextsOf(AdMediationToolKit.RewardedLoadedEvent).Count > 0);
    }

    public void Dispose()
    {
        Native.Dispose();
        try
        {
            Directory.Delete(content, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The log lines of a test engine.</summary>
internal readonly struct TestEngineView(Shell.TestEngine engine)
{
    public List<string> Warnings(string prefix) => engine.Warnings(w => w.StartsWith(prefix, StringComparison.Ordinal));

    public List<string> Errors(string prefix) => engine.Errors(w => w.StartsWith(prefix, StringComparison.Ordinal));

    public List<string> AllErrors => engine.Errors();
}
