using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Client.Shell;
using Engine;
using Engine.Purchasing;

namespace Client.Native;

/// <summary>Where the purchase listener's start-up of the purchasing service stands.</summary>
public enum StoreInitState
{
    None = 0,
    Initializing = 1,
    InitFail = 2,
    Initialized = 3,
}

/// <summary>A store product as the scripts receive it.</summary>
public sealed record StoreProductInfo(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("price")] string Price,
    [property: JsonPropertyName("priceCurrencyCode")] string PriceCurrencyCode,
    [property: JsonPropertyName("priceValue")] decimal PriceValue)
{
    public StoreProductInfo()
        : this(SdkResults.DefaultText, SdkResults.DefaultText, SdkResults.DefaultText, 0m)
    {
    }
}

/// <summary>The result of a successful start-up: the products the store offers.</summary>
public sealed class StoreResultMessage
{
    [JsonPropertyName("Method")]
    public string? Method { get; set; }

    [JsonPropertyName("stateCode")]
    public string StateCode { get; set; } = SdkResults.DefaultText;

    [JsonPropertyName("dataList")]
    public List<StoreProductInfo> DataList { get; set; } = [];
}

/// <summary>
/// Runs purchases through the engine's in-app purchasing service: starts it with the product list, starts
/// purchases, links each purchase to the order id the scripts passed and reports products, purchases and
/// failures to the scripts as native-module events. It completes nothing itself: every processed purchase stays
/// pending until <see cref="ConfirmPendingPurchase"/>, since granting is the server's business.
/// </summary>
public sealed class StorePurchaseListener : IStoreListener
{
    public const string StoreReasonMember = "reason";
    public const string ReceiptMember = "receipt";
    public const string PurchasedProductMember = "product";
    public const string OrderIdMember = StoreBillingBridge.OrderIdMember;

    /// <summary>The receipt member that holds the store's transaction id.</summary>
    public const string TransactionMember = SimPurchasingService.TransactionMember;

    public const string CancelText = "cancelled";
    public const string FailureFormat = "{0}: {1}";
    public const string PendingOrderKey = "store_pending_order";
    public const string OrderMapKey = "store_order_map";

    public const string AlreadyStartedWarning = "The store is already started or starting: ";
    public const string StillInitializingWarning = "The store is still starting; try the purchase again later.";
    public const string NotInitializedText = "The store is not started; it is being started again.";
    public const string InitFailedError = "The store could not be started: ";
    public const string InitReportWarning = "The store's products could not be reported: ";
    public const string ProcessingText = "A store purchase is being processed.";
    public const string UnreadableReceiptWarning = "A purchase's receipt holds no readable transaction id; its order is not linked.";
    public const string UnreadableMapWarning = "The stored order map could not be read: ";

    private NativeModule? nativeModule;
    private IStoreController? storeController;
    private IExtensionProvider? extensionProvider;
    private readonly List<string> handled = [];
    private string? currentOrderId;
    private string? currentTransactionId;
    private string? productListText;
    private Dictionary<string, string>? orderMap;

    public StoreInitState State { get; private set; } = StoreInitState.None;

    /// <summary>The extensions of the started store; not used further.</summary>
    public IExtensionProvider? Extensions => extensionProvider;

    /// <summary>
    /// Starts the purchasing service with the products of a JSON array of product ids. Warns and does nothing
    /// while it is starting or started; a text that is no such array fails with the state unchanged.
    /// </summary>
    public void IAPInit(string allProductJson)
    {
        if (State is StoreInitState.Initializing or StoreInitState.Initialized)
        {
            Debug.LogWarning(AlreadyStartedWarning + State);
            return;
        }
        var ids = JsonSerializer.Deserialize<List<string>>(allProductJson ?? throw new ArgumentNullException(nameof(allProductJson)));
        if (ids is null || ids.Exists(string.IsNullOrEmpty))
            throw new JsonException("The product list is not a JSON array of product ids.");
        State = StoreInitState.Initializing;
        var builder = ConfigurationBuilder.Instance(StandardPurchasingModule.Instance());
        foreach (string id in ids)
            builder.AddProduct(id, ProductType.Consumable);
        productListText = allProductJson;
        InAppPurchasing.Initialize(this, builder);
    }

    /// <summary>The order ids and receipts reported since the last confirmation.</summary>
    public List<string> IAPList() => handled;

    /// <summary>Starts the purchase of a product for an order of the scripts; refused with an error while the store is not started.</summary>
    public void PurchaseClicked(string productID, string orderId)
    {
        if (!EnsureInitialized())
        {
            Debug.LogError(NotInitializedText);
            return;
        }
        currentOrderId = orderId ?? SdkResults.DefaultText;
        PlayerPrefs.SetString(PendingOrderKey, currentOrderId);
        PlayerPrefs.Save();
        storeController!.InitiatePurchase(productID);
    }

    /// <summary>Completes the pending purchase of a product the store lists; other ids do nothing.</summary>
    public void ConfirmPendingPurchase(string productID)
    {
        var product = storeController?.Products.WithStoreSpecificId(productID);
        if (product is null)
            return;
        storeController!.ConfirmPendingPurchase(product);
        ForgetTransaction();
        handled.Clear();
    }

    /// <summary>True when the store is started; otherwise warns and, unless it is starting, starts it again with the last product list.</summary>
    public bool EnsureInitialized()
    {
        switch (State)
        {
            case StoreInitState.Initialized:
                return true;
            case StoreInitState.Initializing:
                Debug.LogWarning(StillInitializingWarning);
                return false;
            default:
                if (productListText is not null)
                    IAPInit(productListText);
                Debug.LogWarning(NotInitializedText);
                return false;
        }
    }

    /// <summary>Removes the current transaction from the stored order map.</summary>
    public void ForgetTransaction()
    {
        string? stored = DeviceServices.GetSecureValue(OrderMapKey);
        if (string.IsNullOrEmpty(stored) || currentTransactionId is null)
            return;
        var map = ReadMap(stored);
        if (map is null || !map.Remove(currentTransactionId))
            return;
        DeviceServices.DeleteSecureValue(OrderMapKey);
        DeviceServices.SetSecureValue(OrderMapKey, JsonSerializer.Serialize(map));
    }

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        State = StoreInitState.Initialized;
        storeController = controller;
        extensionProvider = extensions;
        try
        {
            var message = new StoreResultMessage { StateCode = SdkResults.ResultSuccess };
            foreach (var product in controller.Products.All)
                message.DataList.Add(new StoreProductInfo(product.StoreSpecificId, product.Metadata.LocalizedPriceString, product.Metadata.IsoCurrencyCode, product.Metadata.LocalizedPrice));
            Dispatch(SdkEventKeys.StoreInitEvent, JsonSerializer.Serialize(message));
        }
        catch (Exception e)
        {
            Debug.LogWarning(InitReportWarning + e.Message);
        }
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        State = StoreInitState.InitFail;
        DispatchMembers(SdkEventKeys.StoreInitEvent, (SdkResults.ResultMember, SdkResults.ResultError), (StoreReasonMember, error.ToString()));
    }

    public void OnInitializeFailed(InitializationFailureReason error, string message)
    {
        State = StoreInitState.InitFail;
        string reason = string.Format(CultureInfo.InvariantCulture, FailureFormat, error, message);
        Debug.LogError(InitFailedError + reason);
        DispatchMembers(SdkEventKeys.StoreInitEvent, (SdkResults.ResultMember, SdkResults.ResultError), (StoreReasonMember, reason));
    }

    /// <summary>Links the purchase to its order, reports it and leaves it pending.</summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var product = e.PurchasedProduct;
        string receipt = product.Receipt ?? SdkResults.DefaultText;
        if (handled.Contains(receipt))
            return PurchaseProcessingResult.Pending;
        Debug.Log(ProcessingText);
        if (orderMap is null)
        {
            orderMap = [];
            string? stored = DeviceServices.GetSecureValue(OrderMapKey);
            if (!string.IsNullOrEmpty(stored) && ReadMap(stored) is { } read)
                orderMap = read;
        }
        string reportedOrder;
        if (string.IsNullOrEmpty(currentOrderId))
        {
            // Not started in this run: each such purchase is linked by its own transaction, and the current
            // order id stays as the scripts left it so that a second one is not taken for the first one's order.
            currentTransactionId = product.TransactionId ?? SdkResults.DefaultText;
            if (!orderMap.TryGetValue(currentTransactionId, out reportedOrder!))
            {
                reportedOrder = PlayerPrefs.GetString(PendingOrderKey, "");
                PlayerPrefs.DeleteKey(PendingOrderKey);
                if (reportedOrder.Length > 0)
                {
                    orderMap[currentTransactionId] = reportedOrder;
                    DeviceServices.SetSecureValue(OrderMapKey, JsonSerializer.Serialize(orderMap));
                }
            }
            handled.Add(reportedOrder);
            handled.Add(receipt);
        }
        else
        {
            reportedOrder = currentOrderId;
            if (TransactionOf(receipt) is { } transaction)
            {
                currentTransactionId = transaction;
                orderMap[transaction] = currentOrderId;
                DeviceServices.SetSecureValue(OrderMapKey, JsonSerializer.Serialize(orderMap));
                PlayerPrefs.DeleteKey(PendingOrderKey);
            }
            else
            {
                Debug.LogWarning(UnreadableReceiptWarning);
            }
        }
        DispatchMembers(SdkEventKeys.StorePurchaseEvent,
            (SdkResults.ResultMember, SdkResults.ResultSuccess), (ReceiptMember, receipt), (PurchasedProductMember, product.StoreSpecificId), (OrderIdMember, reportedOrder));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        string order = currentOrderId ?? SdkResults.DefaultText;
        if (reason == PurchaseFailureReason.UserCancelled)
            DispatchMembers(SdkEventKeys.StorePurchaseEvent, (SdkResults.ResultMember, SdkResults.ResultFail), (StoreReasonMember, CancelText), (OrderIdMember, order));
        else
            DispatchMembers(SdkEventKeys.StorePurchaseEvent, (SdkResults.ResultMember, SdkResults.ResultError), (StoreReasonMember, reason.ToString()), (OrderIdMember, order));
    }

    private static string? TransactionOf(string receipt)
    {
        try
        {
            var members = JsonSerializer.Deserialize<Dictionary<string, string>>(receipt);
            return members is not null && members.TryGetValue(TransactionMember, out var transaction) && !string.IsNullOrEmpty(transaction) ? transaction : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static Dictionary<string, string>? ReadMap(string stored)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(stored);
        }
        catch (JsonException e)
        {
            Debug.LogWarning(UnreadableMapWarning + e.Message);
            return null;
        }
    }

    private void DispatchMembers(string eventName, params (string Name, string Value)[] members)
        => Dispatch(eventName, ChannelMessage.Write(members.Select(m => new KeyValuePair<string, object?>(m.Name, m.Value))));

    private void Dispatch(string eventName, string text)
    {
        nativeModule = QorSDKMgr.Instance().GetNativeModule();
        nativeModule?.DispatchStringEvent(eventName, text);
    }
}
