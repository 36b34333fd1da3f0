using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Purchasing;

/// <summary>A product as the simulated store lists it.</summary>
public sealed class SimStoreProduct
{
    public string Price { get; set; } = "$0.99";

    public string Currency { get; set; } = "USD";

    public decimal Value { get; set; } = 0.99m;
}

/// <summary>How the simulated store answers; every member is optional.</summary>
public sealed class SimStoreSettings
{
    /// <summary>Prices by product id; products the configuration adds and this does not list get the defaults.</summary>
    public Dictionary<string, SimStoreProduct> Products { get; set; } = [];

    /// <summary>When set, the start-up fails with this reason.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<InitializationFailureReason>))]
    public InitializationFailureReason? InitFailure { get; set; }

    /// <summary>The message of a failed start-up; when set, the failure is reported in its two-argument form.</summary>
    public string? InitFailureMessage { get; set; }

    /// <summary>Purchases that fail, by product id, with their reason.</summary>
    public Dictionary<string, PurchaseFailureReason> PurchaseFailures { get; set; } = [];
}

/// <summary>
/// The store, simulated: it starts with the configured products and answers every request at the start of a
/// later frame, on the main thread. A purchase gets a transaction id and a receipt (a JSON object of strings
/// that says it is simulated). Purchases the app has not confirmed are kept in a file of the persistent data
/// folder and delivered again at the next start, as a store does after a restart.
/// </summary>
public sealed class SimPurchasingService : IPurchasingService
{
    public const string FileName = "sim-store-purchases.json";
    public const string StoreName = "SimulatedStore";
    public const string StoreMember = "Store";
    public const string TransactionMember = "TransactionID";
    public const string PayloadMember = "Payload";
    public const string ReadFailedError = "The simulated store's purchases could not be read: ";

    private readonly EngineContext context;
    private readonly ConcurrentQueue<Action> answers = new();
    // The file is read at every request until the next save repairs it: its broken entries are reported once.
    private bool warnedBroken;

    public SimPurchasingService(EngineContext context, SimStoreSettings settings)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        context.FrameStarting += Deliver;
    }

    public SimStoreSettings Settings { get; }

    /// <summary>How many start-ups were asked for.</summary>
    public int Initializations { get; private set; }

    /// <summary>Where the unconfirmed purchases are kept.</summary>
    public string FilePath => Path.Combine(context.Application.PersistentDataPath, FileName);

    /// <summary>The purchases not yet confirmed, as the file holds them.</summary>
    public IReadOnlyList<SimPendingPurchase> Pending => Load().Pending;

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        Initializations++;
        var products = builder.Products.Select(p =>
        {
            var listed = Settings.Products.GetValueOrDefault(p.Id) ?? new SimStoreProduct();
            return new Product(p.Id, p.Type, new ProductMetadata(listed.Price, listed.Currency, listed.Value));
        }).ToList();
        answers.Enqueue(() =>
        {
            if (Settings.InitFailure is { } reason)
            {
                if (Settings.InitFailureMessage is { } message)
                    listener.OnInitializeFailed(reason, message);
                else
                    listener.OnInitializeFailed(reason);
                return;
            }
            var controller = new Controller(this, listener, new ProductCollection(products));
            listener.OnInitialized(controller, controller);
            foreach (var pending in Load().Pending)
                if (controller.Products.WithStoreSpecificId(pending.Product) is { } product)
                    controller.Process(product, pending);
        });
    }

    private void Deliver()
    {
        for (int n = answers.Count; n > 0 && answers.TryDequeue(out var answer); n--)
        {
            try
            {
                answer();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private SimPurchaseFile Load()
    {
        if (!File.Exists(FilePath))
            return new SimPurchaseFile();
        try
        {
            var file = JsonSerializer.Deserialize<SimPurchaseFile>(File.ReadAllText(FilePath)) ?? new SimPurchaseFile();
            file.Pending ??= [];
            // Entries a hand or a script broke are dropped here; the next save writes the file without them.
            int broken = file.Pending.RemoveAll(p => p is null || p.Product is null || p.Transaction is null || p.Receipt is null);
            if (broken > 0 && !warnedBroken)
            {
                warnedBroken = true;
                Debug.LogWarning($"The simulated store's purchases file skips {broken} unreadable entries.");
            }
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError(ReadFailedError + e.Message);
            return new SimPurchaseFile();
        }
    }

    private void Save(SimPurchaseFile file)
    {
        string temporary = FilePath + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(file));
        File.Move(temporary, FilePath, overwrite: true);
    }

    private sealed class Controller(SimPurchasingService store, IStoreListener listener, ProductCollection products) : IStoreController, IExtensionProvider
    {
        public ProductCollection Products { get; } = products;

        public void InitiatePurchase(Product product)
        {
            ArgumentNullException.ThrowIfNull(product);
            store.answers.Enqueue(() => Buy(product));
        }

        public void InitiatePurchase(string productId)
        {
            var product = Products.WithStoreSpecificId(productId);
            if (product is null)
                store.answers.Enqueue(() => listener.OnPurchaseFailed(new Product(productId ?? "", ProductType.Consumable, new ProductMetadata("", "", 0m)), PurchaseFailureReason.ProductUnavailable));
            else
                InitiatePurchase(product);
        }

        public void ConfirmPendingPurchase(Product product)
        {
            ArgumentNullException.ThrowIfNull(product);
            var file = store.Load();
            if (file.Pending.RemoveAll(p => p.Transaction == product.TransactionId) > 0)
                store.Save(file);
        }

        internal void Process(Product product, SimPendingPurchase purchase)
        {
            product.TransactionId = purchase.Transaction;
            product.Receipt = purchase.Receipt;
            if (listener.ProcessPurchase(new PurchaseEventArgs(product)) == PurchaseProcessingResult.Complete)
                ConfirmPendingPurchase(product);
        }

        private void Buy(Product product)
        {
            if (store.Settings.PurchaseFailures.TryGetValue(product.StoreSpecificId, out var reason))
            {
                listener.OnPurchaseFailed(product, reason);
                return;
            }
            var file = store.Load();
            string transaction = "T" + (++file.Next).ToString(System.Globalization.CultureInfo.InvariantCulture);
            string receipt = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                [StoreMember] = StoreName,
                [TransactionMember] = transaction,
                [PayloadMember] = "simulated purchase of " + product.StoreSpecificId,
            });
            var purchase = new SimPendingPurchase { Product = product.StoreSpecificId, Transaction = transaction, Receipt = receipt };
            file.Pending.Add(purchase);
            store.Save(file);
            Process(product, purchase);
        }
    }
}

/// <summary>A purchase the simulated store keeps until the app confirms it.</summary>
public sealed class SimPendingPurchase
{
    public string Product { get; set; } = "";

    public string Transaction { get; set; } = "";

    public string Receipt { get; set; } = "";
}

internal sealed class SimPurchaseFile
{
    public int Next { get; set; }

    public List<SimPendingPurchase> Pending { get; set; } = [];
}
