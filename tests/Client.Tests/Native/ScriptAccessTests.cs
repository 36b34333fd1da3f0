/*
 * Runs Lua scripts against the native classes to check what scripts can reach and what they get
 * back. The constructor installs a simulated platform with a fixed location and puts a client with
 * the native module into the scene; each test then starts a script host, evaluates Lua and
 * compares the result with the C# side. Events travel from the platform through the manager to the
 * script's global OnNativeEvent function.
 */
using Client.Native;
using Client.Platform;
using Client.Shell;
using Client.Tests.Shell;
using Engine;
using Scripting;

namespace Client.Tests.Native;

public sealed class ScriptAccessTests : IDisposable
{
    private readonly ScriptHostFixture scripts = new();
    private readonly SimPlatform platform;

    public ScriptAccessTests()
    {
        // The start-up delay is zero so that the position is there within the few frames the test
        // runs. 2.5 and 48.75 have exact binary forms, so they print back unchanged in the
        // expected JSON.
        platform = SimPlatform.Install(SimScenario.Parse("""{"location":{"initSeconds":0,"longitude":2.5,"latitude":48.75}}"""));
        var client = new GameObject("QorPokerClient").AddComponent<QorPokerClient>();
        client.Enabled = false;
        client.AddModule(new NativeModule());
    }

    public void Dispose() => scripts.Dispose();

    [Fact]
    public void AScriptListensThroughTheManagerAsksForLocationAndReceivesThePosition()
    {
        // The callback stores listener and text in one string, so a single comparison covers both.
        // RegisterOperateType is called with a colon because it needs the manager instance, while
        // the DeviceServices functions are static and take a dot.
        scripts.Start("""
            received = {}
            function OnNativeEvent(listener, text) received[#received + 1] = listener .. " " .. text end
            function Main()
              QorSDKMgr.Instance:RegisterOperateType("location", "loc")
              DeviceServices.PermissionRequest("android.permission.ACCESS_FINE_LOCATION")
            end
            """);
        scripts.Engine.Host.RunFrames(2);

        // Lua hands numbers over as doubles. Exactly one entry shows that the position was not
        // delivered twice during the two frames.
        Assert.Equal(1d, scripts.Eval<double>("#received"));
        Assert.Equal(
            """loc {"result":"success","event":"location","longitude":2.5,"latitude":48.75,"address":"","city":"","country":""}""",
            scripts.Eval<string>("received[1]"));
    }

    [Fact]
    public void TheScriptsReachTheManagerTheDeviceServicesAndTheLocationServer()
    {
        scripts.Start("");

        Assert.True(scripts.Eval<bool>("QorSDKMgr.Instance == QorSDKMgr.Instance"));
        Assert.True(scripts.Eval<bool>("DeviceServices.IsGpsEnable()"));
        Assert.Equal("", scripts.Eval<string>("DeviceServices.GetContact()"));
        Assert.True(scripts.Eval<bool>("DeviceServices.New() ~= nil"));
        // Written from Lua and read back in C#, which proves that both sides hold the same server
        // object and not a copy.
        scripts.Lua.DoString("GpsLocationServer.Instance.gps_info = 'set by a script'", "test", ScriptErrorMode.Raise);
        Assert.Equal("set by a script", GpsLocationServer.Instance.gps_info);
        // Members that are not exposed read as nil in Lua, so this pins what scripts must not
        // reach.
        Assert.True(scripts.Eval<bool>("DeviceServices.SetSecureValue == nil and DeviceServices.PostSdkEvent == nil"));
        // Calling without the required argument must come back as a Lua error that pcall can
        // catch.
        Assert.True(scripts.Eval<bool>("pcall(DeviceServices.CopyToClipboard) == false"));
        Assert.Equal(0, platform.OpenHandles);
    }

    [Fact]
    public void TheScriptsReachEveryAdvertisingOperationAndBeforeTheStartNoneActs()
    {
        scripts.Start("");

        // Init comes last on purpose, so that the operations before it run on a toolkit that has
        // not started. ShowRewardedVideo is called with one and with two arguments because both
        // forms must bind. ready is left global so that it can be read after the chunk ends.
        scripts.Lua.DoString("""
            local ads = AdMediationToolKit
            assert(ads.New() ~= nil)
            ads.AddAutoLoadRewardAdPlacementID('["a"]')
            ads.EntryScenario("a", "s")
            ads.ShowRewardedVideo("a")
            ads.ShowRewardedVideo("a", "s")
            ads.AddAutoLoadInterstitialAdPlacementID("i")
            ads.ShowInterstitialAd("i")
            ready = ads.HasAdReady("a") or ads.HasInterstitialAdReady("i")
            ads.Uninit()
            ads.TryResumeInitAfterForeground()
            ads.Init()
            """, "test", ScriptErrorMode.Raise);

        Assert.False(scripts.Eval<bool>("ready"));
        Assert.True(scripts.Eval<bool>("AdMediationToolKit.ShowInterstitialAd ~= nil and AdMediationToolKit.PostToMainThread == nil"));
        // Only ad calls are ruled out here; other calls to the ad platform, such as those of Init,
        // may be recorded.
        Assert.DoesNotContain(platform.Ads.Calls, c => c.Call.StartsWith("rewarded.", StringComparison.Ordinal) || c.Call.StartsWith("interstitial.", StringComparison.Ordinal));
    }
}
