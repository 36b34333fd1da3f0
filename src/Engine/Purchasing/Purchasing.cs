namespace Engine.Purchasing;

public enum ProductType
{
    Consumable,
    NonConsumable,
    Subscription,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>The store-side description of a product: its localised price.</summary>
public sealed record ProductMetadata(string LocalizedPriceString, string IsoCurrencyCode, decimal LocalizedPrice);

/// <summary>A product of the store, with the receipt and transaction of its last purchase when there is one.</summary>
public sealed class Product(string storeSpecificId, ProductType type, ProductMetadata metadata)
{
    public string StoreSpecificId { get; } = storeSpecificId;

    public ProductType Type { get; } = type;

    public ProductMetadata Metadata { get; } = metadata;

    public string? Receipt { get; set; }

    public string? TransactionId { get; set; }
}

/// <summary>The products the store offers, in the order the configuration added them.</summary>
public sealed class ProductCollection(IReadOnlyList<Product> all)
{
    public IReadOnlyList<Product> All { get; } = all;

    public Product? WithStoreSpecificId(string id) => All.FirstOrDefault(p => p.StoreSpecificId == id);
}

/// <summary>The products a purchasing module is started with.</summary>
public sealed class ConfigurationBuilder
{
    private readonly List<(string Id, ProductType Type)> products = [];

    private ConfigurationBuilder(StandardPurchasingModule module) => Module = module;

    public StandardPurchasingModule Module { get; }

    public IReadOnlyList<(string Id, ProductType Type)> Products => products;

    public static ConfigurationBuilder Instance(StandardPurchasingModule module) => new(module ?? throw new ArgumentNullException(nameof(module)));

    public ConfigurationBuilder AddProduct(string id, ProductType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        if (!products.Exists(p => p.Id == id))
            products.Add((id, type));
        return this;
    }
}

/// <summary>The purchasing module of the running platform's store.</summary>
public sealed class StandardPurchasingModule
{
    private StandardPurchasingModule()
    {
    }

    public static StandardPurchasingModule Instance() => new();
}

/// <summary>What a started store offers: its products, purchases and their confirmation.</summary>
public interface IStoreController
{
    ProductCollection Products { get; }

    void InitiatePurchase(Product product);

    void InitiatePurchase(string productId);

    void ConfirmPendingPurchase(Product product);
}

/// <summary>The store's extensions; the simulated store has none.</summary>
public interface IExtensionProvider;

/// <summary>A purchase the store asks the app to process.</summary>
public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product PurchasedProduct { get; } = purchasedProduct;
}

/// <summary>Receives the store's answers, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);

    void OnInitializeFailed(InitializationFailureReason error);

    void OnInitializeFailed(InitializationFailureReason error, string message);

    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);

    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>The engine's in-app purchasing service.</summary>
public interface IPurchasingService
{
    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}

/// <summary>Starts the in-app purchasing service of the running engine.</summary>
public static class InAppPurchasing
{
    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        EngineContext.Current.Purchasing.Initialize(listener, builder);
    }
}
