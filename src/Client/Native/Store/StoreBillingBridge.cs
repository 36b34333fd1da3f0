using Client.Common;
using Client.Platform;
using Scripting.Binding;

namespace Client.Native;

/// <summary>
/// Passes the scripts' purchase requests to the platform store's billing plug-in through static calls on its
/// plug-in class. The plug-in reports every result on the native-result channel; the bridge keeps no purchase
/// state and grants nothing. A failed plug-in call reaches the caller after the class is released.
/// </summary>
[ScriptClass]
public sealed partial class StoreBillingBridge : LazySingleton<StoreBillingBridge>
{
    public const string PluginClass = "com.qorpoker.client.billing.StoreBilling";
    public const string InitMethod = "initBilling";
    public const string PayMethod = "pay";
    public const string ConsumeMethod = "consume";
    public const string QueryMethod = "queryPurchases";
    public const string RefreshMethod = "refreshPurchases";

    /// <summary>The members of a purchase request, shared with the purchase listener.</summary>
    public const string ProductIdMember = "productId";
    public const string OrderIdMember = "orderId";

    /// <summary>A bridge for the scripts; it carries nothing.</summary>
    [ScriptMember]
    public StoreBillingBridge()
    {
    }

    /// <summary>Nothing to start: the plug-in starts with the scripts' <see cref="IAPInit(string, string)"/>.</summary>
    public override void InitKit()
    {
    }

    [ScriptMember]
    public void IAPInit(string allProductIDJson) => IAPInit(allProductIDJson, SdkResults.DefaultText);

    [ScriptMember]
    public void IAPInit(string allProductIDJson, string googlePublicKey) => CallPlugin(InitMethod, allProductIDJson, googlePublicKey);

    /// <summary>Always a new empty list: the plug-in keeps the purchases.</summary>
    [ScriptMember]
    public List<string> IAPList() => [];

    /// <summary>Sends the purchase request {product, order} to the pay method; an absent order id sends the default text.</summary>
    [ScriptMember]
    public void PurchaseClicked(string productID, string? orderId = null)
        => IAPPay(ChannelMessage.Write([new(ProductIdMember, productID), new(OrderIdMember, orderId ?? SdkResults.DefaultText)]));

    [ScriptMember]
    public void IAPPay(string info) => CallPlugin(PayMethod, info);

    /// <summary>Nothing: the plug-in completes its purchases itself.</summary>
    [ScriptMember]
    public void ConfirmPendingPurchase(string productID)
    {
    }

    /// <summary>Nothing: this store has no such payment.</summary>
    [ScriptMember]
    public void IAPVivoPay(string info)
    {
    }

    [ScriptMember]
    public void ConsumeProduct(string jsonStr) => CallPlugin(ConsumeMethod, jsonStr);

    [ScriptMember]
    public void QueryPurchases() => CallPlugin(QueryMethod);

    [ScriptMember]
    public void RefreshLocalPurchases() => CallPlugin(RefreshMethod);

    private static void CallPlugin(string method, params object?[] args)
    {
        using var plugin = new AndroidJavaClass(PluginClass);
        plugin.CallStatic(method, args);
    }
}
