/*
 * Runs in-app purchases against the platform server. StorePurchasing.Initialize fetches the served
 * products on a worker task, matches them with the caller's ConfigurationBuilder and hands the
 * listener a StoreController. The controller takes one purchase at a time from the dialog through
 * the server to IStoreListener.ProcessPurchase, and confirms the receipt at once or later through
 * ConfirmPendingPurchase. Requests and JSON parsing run inside Task.Run, and their outcomes come
 * back through StorePurchasing.Answer, which posts them to the main thread. StoreControls can
 * force outcomes, and GameServices starts separately from the store.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using Engine;

namespace Shell.Purchasing;

public enum ProductType { Consumable = 0, NonConsumable = 1, Subscription = 2 }

/// <summary>
/// Initialize gives AppNotKnown when the server answers 403, NoProductsAvailable when it serves
/// none of the wanted products, and PurchasingUnavailable when no server is configured, the request
/// fails or the reply cannot be parsed.
/// </summary>
public enum InitializationFailureReason { PurchasingUnavailable = 0, NoProductsAvailable = 1, AppNotKnown = 2 }

/// <summary>
/// StoreController maps its own refusals and the server's HTTP status codes to these;
/// SignatureInvalid, PaymentDeclined and Unknown come up here only when
/// StoreControls.NextPurchaseFailure forces them.
/// </summary>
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

/// <summary>
/// The listener's verdict on a delivered purchase. Complete confirms it with the server at once;
/// Pending keeps its transaction id open, which blocks another purchase of that product until
/// ConfirmPendingPurchase is called.
/// </summary>
public enum PurchaseProcessingResult { Complete, Pending }

/// <summary>A product's catalogue entry: its id, its id in the store and its kind.</summary>
public sealed class ProductDefinition(string id, string storeSpecificId, ProductType type)
{
    public string id { get; } = id;
    /// <summary>
    /// The id the server knows the product by: sent when buying and matched when restoring. It
    /// equals id when the catalogue names none for this store.
    /// </summary>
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
    /// <summary>
    /// True when the server's product list held the store id at initialisation; InitiatePurchase
    /// refuses the product otherwise.
    /// </summary>
    public bool availableToPurchase { get; internal set; }
    /// <summary>
    /// Set just before a bought or restored product is delivered, and kept after confirmation. A
    /// value here therefore does not mean that the purchase is still pending; the controller's set
    /// of pending ids tells that.
    /// </summary>
    public string? transactionID { get; internal set; }
    public bool hasReceipt => receipt is not null;
    public string? receipt { get; internal set; }
    /// <summary>
    /// Taken from the served entry; 0 when the server does not list the product.
    /// </summary>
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
    /// <summary>
    /// A later call for the same store name replaces the earlier id, and a call without store names
    /// records nothing.
    /// </summary>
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
    /// <summary>
    /// Returns the builder itself so that calls can be chained. Entries are not checked for
    /// duplicates: each becomes a product, and WithID finds the first.
    /// </summary>
    public ConfigurationBuilder AddProduct(string id, ProductType type, IDs ids) { Products.Add((id, type, ids)); return this; }
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason error);
    /// <summary>
    /// The overload that StorePurchasing uses for its failures, with a short text beside the
    /// reason.
    /// </summary>
    void OnInitializeFailed(InitializationFailureReason error, string? message);
    /// <summary>
    /// Called for new and for restored purchases, so the same transaction can arrive more than
    /// once. An exception thrown here is logged and leaves the purchase pending.
    /// </summary>
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
    void OnPurchaseFailed(Product product, PurchaseFailureDescription failureDescription);
}

public sealed class ProductCollection
{
    internal readonly List<Product> List = new();
    /// <summary>
    /// Builds a new array on each call, so changing the result does not change the collection.
    /// </summary>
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

/// <summary>The platform's game services, started in a named environment before the store.</summary>
public static class GameServices
{
    public static string? Environment { get; private set; }

    /// <summary>
    /// Environment is set before the task starts, so it can be read at once and stays set even if
    /// the start fails. The failure reaches the caller as an exception when the task is awaited.
    /// </summary>
    public static Task InitializeAsync(string environment)
    {
        Environment = environment;
        // Read at the call, so a later change of the control does not affect a start already under
        // way.
        var fail = StoreControls.GameServicesFail;
        return Task.Run(async () =>
        {
            await Task.Delay(5).ConfigureAwait(false);
            if (fail) throw new InvalidOperationException("the game services could not be reached");
        });
    }
}

/// <summary>Test controls of the store; <see cref="Reset"/> puts them back.</summary>
public static class StoreControls
{
    /// <summary>When set, initialisation fails with this reason.</summary>
    public static InitializationFailureReason? InitFailure { get; set; }
    /// <summary>When set, the next purchase fails with this reason without asking the player.</summary>
    public static PurchaseFailureReason? NextPurchaseFailure { get; set; }
    /// <summary>When set, the purchase dialog answers by itself (true: buy, false: cancel) in its first frame.</summary>
    public static bool? AutoChoice { get; set; }
    public static bool GameServicesFail { get; set; }
    /// <summary>When set, restores fail with this reason text.</summary>
    public static string? RestoreFailure { get; set; }

    public static void Reset()
    {
        InitFailure = null; NextPurchaseFailure = null; AutoChoice = null; GameServicesFail = false; RestoreFailure = null;
    }
}

/// <summary>
/// Our stand-in of the store purchase service. Its products and receipts come from the platform
/// server ("/store/products", "/store/purchase"), which keeps a ledger of confirmed receipts
/// ("/store/confirm"); a purchase asks the player in a dialog in the window (buy or cancel).
/// Every listener call runs on the main thread; each purchase is answered exactly once.
/// </summary>
public static class StorePurchasing
{
    /// <summary>
    /// The key looked up in a product's IDs; an id added under another store name is ignored here.
    /// </summary>
    public const string StoreName = "GooglePlay";

    /// <summary>Starts the store with the listener and catalogue; the answer comes later on the main thread.</summary>
    public static void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        // A copy, since the worker task reads it while the caller may still add products to the
        // builder.
        var wanted = builder.Products.ToList();
        var failure = StoreControls.InitFailure;
        Task.Run(async () =>
        {
            if (failure is { } f) { Answer(() => listener.OnInitializeFailed(f, "the store refused the initialisation")); return; }
            if (PlatformServer.BaseUrl is null) { Answer(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "no store server is configured")); return; }
            string json;
            try { json = await PlatformServer.Get("/store/products").ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                // Only a 403 means the server does not know the app; another status, a lost
                // connection or a cancelled request counts as the store being unavailable.
                var reason = ex is HttpRequestException { StatusCode: HttpStatusCode.Forbidden } ? InitializationFailureReason.AppNotKnown : InitializationFailureReason.PurchasingUnavailable;
                Answer(() => listener.OnInitializeFailed(reason, "the store did not answer"));
                return;
            }
            // Keyed by store id; if the server lists an id twice, the later entry wins.
            var served = new Dictionary<string, (ProductMetadata Meta, long Chips)>(StringComparer.Ordinal);
            // One malformed entry rejects the whole catalogue: a missing property throws
            // KeyNotFoundException and a value of the wrong JSON kind InvalidOperationException,
            // both handled below like broken JSON.
            try
            {
                using var doc = JsonDocument.Parse(json);
                foreach (var e in doc.RootElement.EnumerateArray())
                    served[e.GetProperty("storeId").GetString()!] = (new ProductMetadata(e.GetProperty("price").GetString()!, e.GetProperty("title").GetString()!,
                        e.GetProperty("description").GetString()!, e.GetProperty("currency").GetString()!), e.GetProperty("chips").GetInt64());
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                Answer(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "the store's catalogue is unreadable"));
                return;
            }
            // Filled completely on the worker task before it is posted to the listener, so nobody
            // sees a half-built product list.
            var controller = new StoreController(listener);
            foreach (var (id, type, ids) in wanted)
            {
                // With Add("coins_gp", "GooglePlay") the product "coins" is looked up as
                // "coins_gp"; without an entry for this store it is looked up as "coins".
                string sid = ids.ByStore.TryGetValue(StoreName, out var s) ? s : id;
                bool known = served.TryGetValue(sid, out var m);
                // A wanted product that the server does not list is kept with empty texts and
                // marked as not available, so WithID still finds it.
                controller.products.List.Add(new Product(new ProductDefinition(id, sid, type), known ? m.Meta : new ProductMetadata("", "", "", ""), known) { Chips = known ? m.Chips : 0 });
            }
            // One served product is enough: with three wanted and one served, the store still
            // initialises and the other two are refused at purchase.
            if (!controller.products.List.Any(p => p.availableToPurchase))
                Answer(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "none of the products is in the store"));
            else
                Answer(() => listener.OnInitialized(controller, controller));
        });
    }

    internal static void Answer(Action a) => MainThread.Post(a);
}

/// <summary>The store's controller and extensions after a successful initialisation.</summary>
internal sealed class StoreController(IStoreListener listener) : IStoreController, IExtensionProvider, IGooglePlayStoreExtensions, IAppleExtensions
{
    public ProductCollection products { get; } = new();
    /// <summary>
    /// The purchase now in the dialog or at the server, or null. It blocks purchases of all
    /// products, not just its own, until Complete or Fail clears it.
    /// </summary>
    Purchase? _open;
    /// <summary>
    /// Transaction ids delivered to the listener but not confirmed: added by Deliver, removed by
    /// Confirm, and put back if the confirmation request fails.
    /// </summary>
    readonly HashSet<string> _pendingTx = new(StringComparer.Ordinal);

    public IStoreListener Listener => listener;

    /// <summary>One purchase; its answer goes to the listener once.</summary>
    sealed class Purchase(Product product, string payload)
    {
        public readonly Product Product = product;
        public readonly string Payload = payload;
        int _answered;
        /// <summary>
        /// True for the first caller only: the exchange returns the old value, 0 the first time and
        /// 1 from then on. Complete and Fail both ask it first, so a purchase cannot both succeed
        /// and fail.
        /// </summary>
        public bool TakeAnswer() => Interlocked.Exchange(ref _answered, 1) == 0;
    }

    public void InitiatePurchase(string productId, string payload)
    {
        var product = products.WithID(productId);
        if (product is null)
        {
            // A product outside the catalogue: the store answers with a stand-in product of that id.
            var unknown = new Product(new ProductDefinition(productId ?? "", productId ?? "", ProductType.Consumable), new ProductMetadata("", "", "", ""), false);
            Fail(new Purchase(unknown, payload), PurchaseFailureReason.ProductUnavailable, "the product is not in the catalogue");
            return;
        }
        var purchase = new Purchase(product, payload);
        if (!product.availableToPurchase) { Fail(purchase, PurchaseFailureReason.ProductUnavailable, "the product is not for sale"); return; }
        // Two blocks: any purchase still open, or this product's last transaction still
        // unconfirmed. An unconfirmed transaction of another product does not block this one.
        if (_open is not null || (product.transactionID is { } tx && _pendingTx.Contains(tx)))
        {
            Fail(purchase, PurchaseFailureReason.ExistingPurchasePending, "an earlier purchase is still pending");
            return;
        }
        if (StoreControls.NextPurchaseFailure is { } forced)
        {
            // Cleared before failing, so it hits one purchase only. A purchase refused by the
            // checks above does not use it up.
            StoreControls.NextPurchaseFailure = null;
            Fail(purchase, forced, "the store refused the purchase");
            return;
        }
        // Set before the dialog is shown, so that a second request made while the player decides
        // is refused.
        _open = purchase;
        PurchaseDialog.Show(product, buy =>
        {
            if (!buy) { Fail(purchase, PurchaseFailureReason.UserCancelled, "the player cancelled"); return; }
            Buy(purchase);
        });
    }

    void Buy(Purchase purchase)
    {
        var product = purchase.Product;
        string body = JsonSerializer.Serialize(new { device = PlatformServer.Device, storeId = product.definition.storeSpecificId, payload = purchase.Payload });
        Task.Run(async () =>
        {
            // The handlers for 409 and 404 must stay ahead of the general one, which also takes
            // HttpRequestException and would turn them into PurchasingUnavailable.
            try
            {
                var json = await PlatformServer.PostJson("/store/purchase", body).ConfigureAwait(false);
                using var doc = JsonDocument.Parse(json);
                var tx = doc.RootElement.GetProperty("transactionId").GetString()!;
                var receipt = doc.RootElement.GetProperty("receipt").GetString()!;
                // Only the extracted strings are passed on, because the JSON document is disposed
                // before the posted action needs them.
                StorePurchasing.Answer(() => Complete(purchase, tx, receipt));
            }
            catch (HttpRequestException ex) when (ex.StatusCode == HttpStatusCode.Conflict)
            {
                StorePurchasing.Answer(() => Fail(purchase, PurchaseFailureReason.DuplicateTransaction, "the product is already owned"));
            }
            catch (HttpRequestException ex) when (ex.StatusCode == HttpStatusCode.NotFound)
            {
                StorePurchasing.Answer(() => Fail(purchase, PurchaseFailureReason.ProductUnavailable, "the store does not sell the product"));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or JsonException or KeyNotFoundException)
            {
                StorePurchasing.Answer(() => Fail(purchase, PurchaseFailureReason.PurchasingUnavailable, "the store did not answer"));
            }
        });
    }

    void Complete(Purchase purchase, string tx, string receipt)
    {
        if (!purchase.TakeAnswer()) return;
        if (ReferenceEquals(_open, purchase)) _open = null;
        var product = purchase.Product;
        // Transaction id and receipt must be in place before Deliver, which reads the id and shows
        // the product to the listener.
        product.transactionID = tx;
        product.receipt = receipt;
        Deliver(product);
    }

    /// <summary>Hands a purchased product to the listener; a completed purchase is confirmed with the server, a pending one waits.</summary>
    void Deliver(Product product)
    {
        var tx = product.transactionID!;
        // Added before the listener runs, so that a ConfirmPendingPurchase made from inside
        // ProcessPurchase finds the id and removes it.
        _pendingTx.Add(tx);
        PurchaseProcessingResult result;
        // A listener that fails leaves the purchase pending: it is confirmed later or restored, never lost.
        try { result = listener.ProcessPurchase(new PurchaseEventArgs(product)); }
        catch (Exception ex) { Log.Exception(ex, "store listener ProcessPurchase"); return; }
        if (result == PurchaseProcessingResult.Complete) Confirm(product);
    }

    void Fail(Purchase purchase, PurchaseFailureReason reason, string message)
    {
        if (!purchase.TakeAnswer()) return;
        // A refused purchase was never the open one and must not clear it: if A is in the dialog
        // and B is refused as pending, failing B leaves A open.
        if (ReferenceEquals(_open, purchase)) _open = null;
        StorePurchasing.Answer(() => listener.OnPurchaseFailed(purchase.Product, new PurchaseFailureDescription(purchase.Product.definition.id, reason, message)));
    }

    /// <summary>
    /// Finishes a purchase that the listener left pending. Null, or a product without a
    /// transaction, is ignored.
    /// </summary>
    public void ConfirmPendingPurchase(Product product)
    {
        if (product?.transactionID is null) return;
        Confirm(product);
    }

    void Confirm(Product product)
    {
        // Held in a local because the product may carry a newer transaction by the time the
        // request fails.
        var tx = product.transactionID!;
        // Removed before the server has answered, so the product can be bought again at once; a
        // failed request puts the id back and blocks it again.
        _pendingTx.Remove(tx);
        string body = JsonSerializer.Serialize(new { device = PlatformServer.Device, transactionId = tx });
        Task.Run(async () =>
        {
            try { await PlatformServer.PostJson("/store/confirm", body).ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
            {
                Log.Warning("store: a purchase confirmation did not reach the store: " + ex.GetType().Name);
                StorePurchasing.Answer(() => _pendingTx.Add(tx));
            }
        });
    }

    /// <summary>
    /// The controller itself implements both the Google Play and the Apple extension, so either
    /// request returns this same object.
    /// </summary>
    public T GetExtension<T>() where T : IStoreExtension => this is T t ? t : throw new NotSupportedException(typeof(T).Name + " is not an extension of this store");

    /// <summary>Restores owned products: each goes to the listener again as a purchase, then the callback has the outcome.</summary>
    public void RestoreTransactions(Action<bool, string?> callback)
    {
        // Read at the call, before the worker task starts; a forced failure skips the server and
        // goes straight to the callback.
        var failure = StoreControls.RestoreFailure;
        Task.Run(async () =>
        {
            if (failure is not null) { StorePurchasing.Answer(() => callback(false, failure)); return; }
            try
            {
                var json = await PlatformServer.Get("/store/restore?device=" + PlatformServer.Escape(PlatformServer.Device)).ConfigureAwait(false);
                // The whole reply is read before anything is delivered, so a malformed entry fails
                // the restore without handing over some of the products.
                var owned = new List<(string Sid, string Tx, string Receipt)>();
                using (var doc = JsonDocument.Parse(json))
                    foreach (var e in doc.RootElement.EnumerateArray())
                        owned.Add((e.GetProperty("storeId").GetString()!, e.GetProperty("transactionId").GetString()!, e.GetProperty("receipt").GetString()!));
                // Deliveries and callback share one posted action, which keeps the callback after
                // the last delivery.
                StorePurchasing.Answer(() =>
                {
                    foreach (var (sid, tx, receipt) in owned)
                    {
                        var p = products.WithStoreSpecificID(sid);
                        // Owned products that are not in this catalogue are skipped and do not
                        // fail the restore.
                        if (p is null) continue;
                        p.transactionID = tx;
                        p.receipt = receipt;
                        Deliver(p);
                    }
                    // Reports that the server's list was worked through: it is true also for an
                    // empty list, or when the listener threw on a product, since Deliver catches
                    // that.
                    callback(true, null);
                });
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or JsonException or KeyNotFoundException)
            {
                StorePurchasing.Answer(() => callback(false, "the store did not answer"));
            }
        });
    }
}
