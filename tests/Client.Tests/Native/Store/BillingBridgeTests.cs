using Client.Native;
using Client.Platform;
using Client.Tests.Shell;
using Engine;
using Scripting;

namespace Client.Tests.Native.Store;

public sealed class BillingBridgeTests : IDisposable
{
    private const string Listener = "listener";
    private const string Default = SdkResults.DefaultText;

    private readonly NativeFixture f = new(platform: RuntimePlatform.Android);

    public BillingBridgeTests()
    {
        QorSDKMgr.Instance();
        f.Native.AddListener(SdkEventKeys.BillingPurchaseEvent, Listener);
        f.Native.AddListener(SdkEventKeys.SecondStorePurchaseEvent, Listener);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void ThePlatformStoreBridgePassesEachRequestToItsPluginClass()
    {
        var bridge = new StoreBillingBridge();
        bridge.IAPInit("[\"p\"]");
        bridge.IAPInit("[\"q\"]", "key");
        bridge.PurchaseClicked("p");
        bridge.PurchaseClicked("p", "O1");
        bridge.ConsumeProduct("{}");
        bridge.QueryPurchases();
        bridge.RefreshLocalPurchases();
        bridge.ConfirmPendingPurchase("p");
        bridge.IAPVivoPay("{}");

        string plugin = StoreBillingBridge.PluginClass;
        Assert.Equal(
            [
                (StoreBillingBridge.InitMethod, ["[\"p\"]", Default]),
                (StoreBillingBridge.InitMethod, ["[\"q\"]", "key"]),
                (StoreBillingBridge.PayMethod, ["""{"productId":"p","orderId":""}"""]),
                (StoreBillingBridge.PayMethod, ["""{"productId":"p","orderId":"O1"}"""]),
                (StoreBillingBridge.ConsumeMethod, ["{}"]),
                (StoreBillingBridge.QueryMethod, []),
                (StoreBillingBridge.RefreshMethod, []),
            ],
            f.Platform.Calls.Select(c => (c.Method, c.Arguments.Cast<string>().ToArray())).ToArray<(string, string[])>());
        Assert.All(f.Platform.Calls, c => Assert.Equal(plugin, c.ClassName));
        Assert.Equal(0, f.Platform.OpenHandles);
        Assert.Empty(bridge.IAPList());
        Assert.NotSame(bridge.IAPList(), bridge.IAPList());

        f.Frames();
        Assert.Equal(2, f.To(Listener).Count);
        Assert.Contains("\"simulated\":true", f.To(Listener)[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(StoreBillingBridge.PluginClass, false)]
    [InlineData(StoreBillingBridge.PluginClass + "." + StoreBillingBridge.PayMethod, false)]
    [InlineData(HuaweiIAPManager.PluginClass, true)]
    [InlineData(HuaweiIAPManager.PluginClass + "." + StoreBillingBridge.PayMethod, true)]
    public void AFailingPluginCallReleasesEverythingAndReachesTheScriptAsAnError(string failing, bool secondStore)
    {
        using var scripts = new ScriptHostFixture();
        var platform = StartScripts(scripts);
        platform.FailingCalls.Add(failing);

        Action pay = secondStore
            ? () => HuaweiIAPManager.Instance.IAPPay("""{"productId":"p","orderId":"O1"}""")
            : () => new StoreBillingBridge().PurchaseClicked("p", "O1");
        Assert.Throws<PlatformCallException>(pay);
        Assert.Equal(0, platform.OpenHandles);
        string call = secondStore
            ? "HuaweiIAPManager.Instance:IAPPay('{\"productId\":\"p\",\"orderId\":\"O1\"}')"
            : "StoreBillingBridge.Instance:PurchaseClicked('p', 'O1')";
        Assert.False(scripts.Eval<bool>($"pcall(function() {call} end)"));
        Assert.Equal(0, platform.OpenHandles);
    }

    [Fact]
    public void TheSecondStoreAsksForItsPluginObjectForEveryRequest()
    {
        var manager = HuaweiIAPManager.Instance;
        manager.IAPInit("[\"p\"]");
        manager.IAPPay("""{"orderId":"O2","productId":"p","extra":"x"}""");
        manager.ConsumeProduct("{}");
        manager.QueryPurchases();
        manager.RefreshLocalPurchases();
        manager.Login("{}");
        manager.InitHuaweiSDK();

        var objectCalls = f.Platform.Calls.Where(c => c.Method != AndroidSdkPlatformBridge.SdkObjectGetter).ToList();
        Assert.Equal(7, f.Platform.CallsOf(HuaweiIAPManager.PluginClass, AndroidSdkPlatformBridge.SdkObjectGetter).Count());
        Assert.Equal(
            [StoreBillingBridge.InitMethod, StoreBillingBridge.PayMethod, StoreBillingBridge.ConsumeMethod, StoreBillingBridge.QueryMethod, StoreBillingBridge.RefreshMethod, HuaweiIAPManager.LoginMethod, HuaweiIAPManager.InitSdkMethod],
            objectCalls.Select(c => c.Method));
        Assert.Equal(["[\"p\"]", Default], objectCalls[0].Arguments);
        Assert.Equal(["p", "O2"], objectCalls[1].Arguments);
        Assert.Equal(0, f.Platform.OpenHandles);
        f.Frames();
        Assert.Contains("\"orderId\":\"O2\"", Assert.Single(f.To(Listener)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[\"p\"]")]
    [InlineData("{\"productId\":\"p\"}")]
    [InlineData("{\"orderId\":\"O\"}")]
    [InlineData("{\"productId\":1,\"orderId\":\"O\"}")]
    public void ASecondStorePaymentThatIsNotARequestFailsBeforeThePluginIsCalled(string info)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => HuaweiIAPManager.Instance.IAPPay(info));
        Assert.Empty(f.Platform.Calls);
    }

    [Fact]
    public void TheSecondStoreManagerIsOneComponentThatOutlastsASceneChange()
    {
        var first = HuaweiIAPManager.Instance;
        Assert.Same(first, HuaweiIAPManager.Instance);
        SceneManager.Register("next", () => _ = new GameObject("scenery"));
        SceneManager.LoadScene("next");
        f.Frames();
        Assert.Same(first, HuaweiIAPManager.Instance);
        Assert.True(EngineObject.Exists(first));
    }

    [Fact]
    public void ScriptsReachBothBridges()
    {
        using var scripts = new ScriptHostFixture();
        var platform = StartScripts(scripts);

        scripts.Lua.DoString("""
            local bridge = StoreBillingBridge.Instance
            bridge:IAPInit('["p"]')
            bridge:IAPInit('["p"]', 'key')
            bridge:PurchaseClicked('p')
            StoreBillingBridge.New():PurchaseClicked('p', 'O3')
            HuaweiIAPManager.Instance:IAPInit('["p"]')
            HuaweiIAPManager.Instance:IAPPay('{"productId":"p","orderId":"O4"}')
            """, "test", ScriptErrorMode.Raise);

        Assert.True(scripts.Eval<bool>("StoreBillingBridge.Instance == StoreBillingBridge.Instance and HuaweiIAPManager.Instance == HuaweiIAPManager.Instance"));
        Assert.Equal(
            ["""{"productId":"p","orderId":""}""", """{"productId":"p","orderId":"O3"}"""],
            platform.CallsOf(StoreBillingBridge.PluginClass, StoreBillingBridge.PayMethod).Select(c => c.Arguments.Single()));
        Assert.Equal(["[\"p\"]", Default], platform.CallsOf(StoreBillingBridge.PluginClass, StoreBillingBridge.InitMethod).First().Arguments);
        Assert.Equal(["p", "O4"], platform.CallsOf(HuaweiIAPManager.PluginClass, StoreBillingBridge.PayMethod).Single().Arguments);
        Assert.Equal(0, platform.OpenHandles);
        Assert.True(scripts.Eval<bool>("StoreBillingBridge.Instance:IAPList() ~= nil"));
    }

    private static SimPlatform StartScripts(ScriptHostFixture scripts)
    {
        Application.Platform = RuntimePlatform.Android;
        var platform = SimPlatform.Install(new SimScenario());
        scripts.Start("");
        return platform;
    }
}
