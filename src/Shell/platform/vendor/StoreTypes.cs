namespace Shell.Purchasing;

public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

public enum InitializationFailureReason { PurchasingUnavailable = 0, NoProductsAvailable = 1, AppNotKnown = 2 }

public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    SignatureInvalid = 3,
    UserCancelled = 4,
    PaymentDeclined = 5,
    DuplicateTransaction = 6,
    Unknown = 7,
}

public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A product's catalogue entry: its id, its id in the store and its kind.</summary>
public sealed class ProductDefinition(string id, string storeSpecificId, ProductType type)
{
    public string id { get; } = id;
    public string storeSpecificId { get; } = storeSpecificId;
    public ProductType type { get; } = type;
    public override string ToString() => id;
}

/// <summary>What the store says of a product: its localised price, title, description and currency.</summary>
public sealed class ProductMetadata(string localizedPriceString, string localizedTitle, string localizedDescription, string isoCurrencyCode)
{
    public string localizedPriceString { get; } = localizedPriceString;
    public string localizedTitle { get; } = localizedTitle;
    public string localizedDescription { get; } = localizedDescription;
    public string isoCurrencyCode { get; } = isoCurrencyCode;
}

/// <summary>A store product as the scripts see it, with the transaction id and receipt of its last purchase.</summary>
public sealed class Product
{
    internal Product(ProductDefinition definition, ProductMetadata metadata, bool available)
    {
        this.definition = definition; this.metadata = metadata; availableToPurchase = available;
    }

    public ProductDefinition definition { get; }
    public ProductMetadata metadata { get; internal set; }
    public bool availableToPurchase { get; internal set; }
    public string? transactionID { get; internal set; }
    public bool hasReceipt => receipt is not null;
    public string? receipt { get; internal set; }
    internal long Chips { get; set; }
    public override string ToString() => definition.id;
}

public sealed class PurchaseFailureDescription(string productId, PurchaseFailureReason reason, string message)
{
    public string productId { get; } = productId;
    public PurchaseFailureReason reason { get; } = reason;
    public string message { get; } = message;
}

public sealed class PurchaseEventArgs(Product purchasedProduct)
{
    public Product purchasedProduct { get; } = purchasedProduct;
}

/// <summary>Store-specific ids of a product by store name.</summary>
public sealed class IDs
{
    internal readonly Dictionary<string, string> ByStore = new(StringComparer.Ordinal);
    public void Add(string id, params string[] stores) { foreach (var s in stores) ByStore[s] = id; }
}

public sealed class StandardPurchasingModule
{
    static readonly StandardPurchasingModule One = new();
    public static StandardPurchasingModule Instance() => One;
}

/// <summary>The catalogue given to the store at initialisation.</summary>
public sealed class ConfigurationBuilder
{
    internal readonly List<(string Id, ProductType Type, IDs Ids)> Products = new();
    public static ConfigurationBuilder Instance(StandardPurchasingModule module) => new();
    public ConfigurationBuilder AddProduct(string id, ProductType type, IDs ids) { Products.Add((id, type, ids)); return this; }
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    void OnInitializeFailed(InitializationFailureReason error, string? message);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
    void OnPurchaseFailed(Product product, PurchaseFailureDescription failureDescription);
}

public sealed class ProductCollection
{
    internal readonly List<Product> List = new();
    public Product[] all => List.ToArray();
    public Product? WithID(string? id) => List.FirstOrDefault(p => p.definition.id == id);
    public Product? WithStoreSpecificID(string? id) => List.FirstOrDefault(p => p.definition.storeSpecificId == id);
}

public interface IStoreController
{
    ProductCollection products { get; }
    void InitiatePurchase(string productId, string payload);
    void ConfirmPendingPurchase(Product product);
}

public interface IStoreExtension { }
public interface IGooglePlayStoreExtensions : IStoreExtension { void RestoreTransactions(Action<bool, string?> callback); }
public interface IAppleExtensions : IStoreExtension { void RestoreTransactions(Action<bool, string?> callback); }

public interface IExtensionProvider
{
    T GetExtension<T>() where T : IStoreExtension;
}

/// <summary>
/// The store purchase service and the platform's game services, as the purchase manager reaches
/// them. On the desktop it is <see cref="StorePurchasing"/>, our stand-in of the store.
/// </summary>
public interface IStore
{
    /// <summary>Starts the platform's game services in a named environment; the store needs them first.</summary>
    Task InitializeGameServicesAsync(string environment);

    /// <summary>Starts the store with the listener and catalogue; the answer comes later on the main thread.</summary>
    void Initialize(IStoreListener listener, ConfigurationBuilder builder);
}
