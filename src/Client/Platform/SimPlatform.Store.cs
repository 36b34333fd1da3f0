/*
 * Simulates two billing plug-ins, the first as static methods on its class, the second as an
 * object that a static getter hands out. Their billing handlers copy the request's texts into an
 * event with code 0 and pass it to Report, which queues it for the SDK manager. No purchases are
 * stored, so a consume or query is answered the same whether or not a payment came before.
 */
using Client.Native;

namespace Client.Platform;

public sealed partial class SimPlatform
{
    /// <summary>The members of the billing plug-ins' results on the native-result channel.</summary>
    public const string ProductsMember = "products";
    public const string PurchaseMember = "purchase";
    public const string SimulatedMember = "simulated";

    /// <summary>
    /// Kept after the first getter call, so later calls hand out the same object.
    /// </summary>
    private SimObject? secondStore;

    /// <summary>The billing plug-ins of the two stores: they take every request and answer it at the next frame.</summary>
    private void RegisterStoreClasses()
    {
        AddClass(StoreBillingBridge.PluginClass)
            .Static(StoreBillingBridge.InitMethod, args => Report(SdkEventKeys.BillingInitEvent, (CodeMember, 0), (ProductsMember, Text(args, 0))))
            .Static(StoreBillingBridge.PayMethod, args => Report(SdkEventKeys.BillingPurchaseEvent, (CodeMember, 0), (PurchaseMember, Text(args, 0)), (SimulatedMember, true)))
            .Static(StoreBillingBridge.ConsumeMethod, args => Report(SdkEventKeys.BillingConsumeEvent, (CodeMember, 0), (PurchaseMember, Text(args, 0))))
            .Static(StoreBillingBridge.QueryMethod, _ => Report(SdkEventKeys.BillingQueryEvent, (CodeMember, 0)))
            .Static(StoreBillingBridge.RefreshMethod, _ => Report(SdkEventKeys.BillingRefreshEvent, (CodeMember, 0)));

        AddClass(HuaweiIAPManager.PluginClass)
            .Static(AndroidSdkPlatformBridge.SdkObjectGetter, _ => secondStore ??= MakeSecondStore());
    }

    /// <summary>
    /// Payment differs from the first store's: argument 0 is reported as the product id and
    /// argument 1 as the order id, where the other plug-in echoes a single text as the purchase.
    /// Login reports the same user id as the SDK's login, but no token.
    /// </summary>
    private SimObject MakeSecondStore() => new SimObject(HuaweiIAPManager.PluginClass)
        .Method(StoreBillingBridge.InitMethod, args => Report(SdkEventKeys.SecondStoreInitEvent, (CodeMember, 0), (ProductsMember, Text(args, 0))))
        .Method(StoreBillingBridge.PayMethod, args => Report(SdkEventKeys.SecondStorePurchaseEvent, (CodeMember, 0),
            (StoreBillingBridge.ProductIdMember, Text(args, 0)), (StoreBillingBridge.OrderIdMember, Text(args, 1)), (SimulatedMember, true)))
        .Method(StoreBillingBridge.ConsumeMethod, args => Report(SdkEventKeys.SecondStoreConsumeEvent, (CodeMember, 0), (PurchaseMember, Text(args, 0))))
        .Method(StoreBillingBridge.QueryMethod, _ => Report(SdkEventKeys.SecondStoreQueryEvent, (CodeMember, 0)))
        .Method(StoreBillingBridge.RefreshMethod, _ => Report(SdkEventKeys.SecondStoreRefreshEvent, (CodeMember, 0)))
        .Method(HuaweiIAPManager.LoginMethod, _ => Report(SdkEventKeys.SecondStoreLoginEvent, (CodeMember, 0), (UserIdMember, SdkUserId)))
        .Method(HuaweiIAPManager.InitSdkMethod, Recorded);
}
