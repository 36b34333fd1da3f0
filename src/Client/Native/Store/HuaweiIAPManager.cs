using System.Text.Json;
using Client.Platform;
using Engine;
using Scripting.Binding;

namespace Client.Native;

/// <summary>
/// Passes the scripts' purchase requests to the second store's billing plug-in: each request asks the plug-in
/// class for its plug-in object, calls it, and releases object and class, also when the call fails. Results
/// arrive from the plug-in on the native-result channel. One manager exists and survives scene changes.
/// </summary>
[ScriptClass]
public sealed partial class HuaweiIAPManager : Behaviour
{
    public const string ObjectName = "HuaweiIAPManager";
    public const string PluginClass = "com.qorpoker.client.billing.HuaweiBilling";
    public const string LoginMethod = "login";
    public const string InitSdkMethod = "initSdk";

    private static readonly ContextLocal<HuaweiIAPManager?> instance = new();

    /// <summary>The single manager, made on a new scene object kept across scene changes when there is none.</summary>
    [ScriptMember(nameof(Instance))]
    public static HuaweiIAPManager Instance
    {
        get
        {
            if (Exists(instance.Value))
                return instance.Value!;
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            instance.Value = go.AddComponent<HuaweiIAPManager>();
            return instance.Value;
        }
    }

    [ScriptMember]
    public void IAPInit(string allProductIDJson) => IAPInit(allProductIDJson, SdkResults.DefaultText);

    [ScriptMember]
    public void IAPInit(string allProductIDJson, string googlePublicKey) => CallPlugin(StoreBillingBridge.InitMethod, allProductIDJson, googlePublicKey);

    /// <summary>Pays for the product of a purchase request; a request without both members fails before the plug-in is called.</summary>
    [ScriptMember]
    public void IAPPay(string info)
    {
        var request = JsonSerializer.Deserialize<Dictionary<string, string>>(info)
            ?? throw new JsonException("The purchase request is not a JSON object.");
        if (!request.TryGetValue(StoreBillingBridge.ProductIdMember, out var product) || !request.TryGetValue(StoreBillingBridge.OrderIdMember, out var order))
            throw new JsonException($"The purchase request lacks {StoreBillingBridge.ProductIdMember} or {StoreBillingBridge.OrderIdMember}.");
        CallPlugin(StoreBillingBridge.PayMethod, product, order);
    }

    [ScriptMember]
    public void ConsumeProduct(string jsonStr) => CallPlugin(StoreBillingBridge.ConsumeMethod, jsonStr);

    [ScriptMember]
    public void QueryPurchases() => CallPlugin(StoreBillingBridge.QueryMethod);

    [ScriptMember]
    public void RefreshLocalPurchases() => CallPlugin(StoreBillingBridge.RefreshMethod);

    [ScriptMember]
    public void Login(string info) => CallPlugin(LoginMethod, info);

    [ScriptMember]
    public void InitHuaweiSDK() => CallPlugin(InitSdkMethod);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this))
            instance.Value = null;
    }

    private static void CallPlugin(string method, params object?[] args)
    {
        using var plugin = new AndroidJavaClass(PluginClass);
        using var store = plugin.CallStatic<AndroidJavaObject>(AndroidSdkPlatformBridge.SdkObjectGetter)
            ?? throw new PlatformCallException($"{PluginClass} handed out no plug-in object.");
        store.Call(method, args);
    }
}
