/*
 * Carries store purchases between Lua scripts and the store interfaces. Scripts register their
 * callbacks, then Init runs a coroutine that starts the game services, turns the script table into
 * a catalogue and hands it to the store with this object as listener. The store replies through
 * the On... methods and ProcessPurchase, which pass a number or product on to the stored script
 * functions. OnInitialized supplies the controller and extensions that buying, lookup and
 * restoring depend on, so those calls have to wait for it.
 */
using System.Collections;
using System.Globalization;
using Engine;
using LuaBinding;
using Shell.Purchasing;

namespace Shell;

/// <summary>
/// In-app purchases for the scripts: the catalogue from a script table, purchases by product id
/// with the scripts' order number, restores and confirmations; every store answer reaches a
/// script function. The manager is the store's listener and completes every purchase at once.
/// </summary>
public sealed class MyIAPManager : Component, IStoreListener
{
    /// <summary>
    /// Null until OnInitialized sets it together with extensions; IsInitialized tests only this
    /// field.
    /// </summary>
    IStoreController? controller;
    IExtensionProvider? extensions;
    /// <summary>
    /// Order number and product id of the latest OnPurchaseClicked call. One pair serves the whole
    /// manager, and DoPurchaseResult sends it with each result; before any click it is 0 and "0".
    /// </summary>
    int orderId;
    string productId = "0";
    LuaFunctionRef? initCallback, purchaseResult, restoreCallback, deferredCallback;
    static MyIAPManager? instance;
    /// <summary>
    /// Product ids met so far in the catalogue being built. It is static, so BuildCatalogue clears
    /// it before each run.
    /// </summary>
    static readonly Dictionary<string, bool> productDict = new(StringComparer.Ordinal);

    /// <summary>The manager: one already in the scene, else a new one on the persistent object "MyIAPManager".</summary>
    public static MyIAPManager Instance
    {
        get
        {
            if (instance == null) instance = Persistent.FindOrCreate<MyIAPManager>("MyIAPManager");
            return instance!;
        }
    }

    /// <summary>Starts the initialisation with the catalogue and returns at once.</summary>
    public void Init(LuaTableRef catalogue) => StartTask(Initialise(catalogue));

    /// <summary>
    /// Takes over the catalogue reference and releases it once the builder is made or has failed.
    /// </summary>
    IEnumerator Initialise(LuaTableRef catalogue)
    {
        Log.Info("Starting the game services...");
        var start = Vendors.Store.InitializeGameServicesAsync("production");
        // Checks the task between frames instead of blocking on it, so the game keeps running
        // while the services start.
        yield return new WaitUntil(() => start.IsCompleted);
        if (start.IsCompletedSuccessfully) Log.Info("The game services are started.");
        else
        {
            // A failure here is only logged; the catalogue is still built and the store still
            // initialised.
            Log.Info("Starting the game services failed.");
            // GetBaseException unwraps the task's AggregateException to the real cause. A
            // cancelled task has no exception, hence the fallback text.
            Log.Info(start.Exception?.GetBaseException().Message ?? "cancelled");
        }
        ConfigurationBuilder builder;
        // A malformed catalogue is logged and ends the coroutine before the store is initialised.
        // Other exception types pass through, but the finally block releases the table in either
        // case.
        try { builder = BuildCatalogue(catalogue); }
        catch (Exception ex) when (ex is ArgumentException or InvalidCastException)
        {
            Log.Error("Init iap: " + ex.Message);
            yield break;
        }
        finally { catalogue?.ReleaseRef(); }
        Log.Info("Init iap ...");
        Vendors.Store.Initialize(this, builder);
        Log.Info("Init iap failed.");
    }

    /// <summary>
    /// Throws ArgumentException for an absent table or a badly typed field, so one bad element
    /// rejects the whole catalogue. An empty table gives a builder without products.
    /// </summary>
    static ConfigurationBuilder BuildCatalogue(LuaTableRef? catalogue)
    {
        if (catalogue.IsAbsent()) throw new ArgumentException("the catalogue is not a table");
        var builder = ConfigurationBuilder.Instance(StandardPurchasingModule.Instance());
        productDict.Clear();
        int n = catalogue!.ArrayPartLength();
        // Lua arrays count from 1, so the last index is n itself.
        for (int i = 1; i <= n; i++)
        {
            var element = catalogue.FieldByIndex(i);
            try
            {
                if (element is not LuaTableRef t) throw new ArgumentException("catalogue element " + i.ToString(CultureInfo.InvariantCulture) + " is not a table");
                if (t.FieldByKey("product_id") is not string id) throw new ArgumentException("catalogue element " + i.ToString(CultureInfo.InvariantCulture) + ": product_id is not a text");
                // The first entry for an id wins. With "a", "b", "a" the third is skipped before
                // its other fields are checked, and the finally block still releases its
                // reference.
                if (productDict.ContainsKey(id)) continue;
                productDict[id] = true;
                if (t.FieldByKey("product_type") is not double type) throw new ArgumentException("product " + id + ": product_type is not a number");
                if (t.FieldByKey("store_id") is not string storeId) throw new ArgumentException("product " + id + ": store_id is not a text");
                if (t.FieldByKey("store_name") is not string storeName) throw new ArgumentException("product " + id + ": store_name is not a text");
                var ids = new IDs();
                ids.Add(storeId, storeName);
                // Script numbers arrive as doubles; the cast drops any fraction (1.9 becomes 1)
                // and does not check that the value is a defined ProductType.
                builder.AddProduct(id, (ProductType)(int)type, ids);
            }
            finally { (element as LuaRef)?.ReleaseRef(); }
        }
        return builder;
    }

    /// <summary>
    /// Answers are not kept for later: a function added after the store has replied does not
    /// receive that reply, so register before calling Init.
    /// </summary>
    public void AddInitCallback(LuaFunctionRef? fn) { Log.Info("AddInitCallback"); ScriptHandles.Replace(ref initCallback, fn); }
    public void AddPurchaseResult(LuaFunctionRef? fn) { Log.Info("AddPurchaseResult"); ScriptHandles.Replace(ref purchaseResult, fn); }
    public void AddRestoreCallback(LuaFunctionRef? fn) { Log.Info("AddRestoreCallback"); ScriptHandles.Replace(ref restoreCallback, fn); }
    public void AddDeferredCallback(LuaFunctionRef? fn) { Log.Info("AddDeferredCallback"); ScriptHandles.Replace(ref deferredCallback, fn); }

    /// <summary>
    /// Records the order before the controller check, so the pair is replaced even when the call
    /// throws for an uninitialised store.
    /// </summary>
    public void OnPurchaseClicked(string productId, int orderNumber)
    {
        Log.Info("OnPurchaseClicked");
        this.productId = productId;
        orderId = orderNumber;
        var c = controller ?? throw new InvalidOperationException("the store is not initialised");
        c.InitiatePurchase(productId, orderNumber.ToString(CultureInfo.InvariantCulture));
    }

    public bool IsInitialized()
    {
        bool yes = controller is not null;
        Log.Info("IsInitialized" + (yes ? "True" : "False"));
        return yes;
    }

    /// <summary>
    /// Returns null before initialisation, whereas buying and restoring throw. Each lookup also
    /// writes the IsInitialized log line.
    /// </summary>
    public Product? GetProduct(string productId)
    {
        Log.Info("GetProduct");
        return IsInitialized() ? controller!.products.WithID(productId) : null;
    }

    public Product? GetProductWithStoreID(string storeId)
    {
        Log.Info("GetProductWithStoreID");
        return IsInitialized() ? controller!.products.WithStoreSpecificID(storeId) : null;
    }

    public void ConfirmPendingPurchase(Product product)
    {
        Log.Info("ConfirmPendingPurchase");
        if (IsInitialized() && product is not null) controller!.ConfirmPendingPurchase(product);
    }

    /// <summary>
    /// The store's second callback value is discarded; scripts receive only the success flag
    /// through DoRestore.
    /// </summary>
    public void GooglePlayRestoreTransactions()
    {
        Log.Info("GooglePlayRestoreTransactions");
        var ext = extensions ?? throw new InvalidOperationException("the store is not initialised");
        ext.GetExtension<IGooglePlayStoreExtensions>().RestoreTransactions((ok, _) => DoRestore(ok));
    }

    public void AppleRestoreTransactions()
    {
        Log.Info("AppleRestoreTransactions");
        var ext = extensions ?? throw new InvalidOperationException("the store is not initialised");
        ext.GetExtension<IAppleExtensions>().RestoreTransactions((ok, _) => DoRestore(ok));
    }

    // ---- the store's answers ---------------------------------------------------------

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info("OnInitialized");
        this.controller = controller;
        this.extensions = extensions;
        // Runs after both fields are set, so a script may query products or buy from inside its
        // callback. The code -1 means success; failures send the numeric value of their reason.
        DoInit(-1);
    }

    public void OnInitializeFailed(InitializationFailureReason error)
    {
        Log.Info("OnInitializeFailed");
        DoInit((int)error);
    }

    /// <summary>
    /// The message is neither logged nor forwarded; both overloads report just the reason.
    /// </summary>
    public void OnInitializeFailed(InitializationFailureReason error, string? message)
    {
        Log.Info("OnInitializeFailed");
        DoInit((int)error);
    }

    /// <summary>
    /// The script function runs first, then Complete tells the store the transaction is finished,
    /// without waiting for a later ConfirmPendingPurchase.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e)
    {
        Log.Info("ProcessPurchase");
        DoPurchaseResult(-1, e.purchasedProduct);
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        Log.Info("OnPurchaseFailed");
        DoPurchaseResult((int)reason, product);
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureDescription failureDescription)
    {
        Log.Info("OnPurchaseFailed");
        DoPurchaseResult((int)failureDescription.reason, product);
    }

    public void OnPurchaseDeferred(Product product)
    {
        Log.Info("OnPurchaseDeferred");
        Log.Info("doDeferredCallback");
        deferredCallback.CallIfLive(product);
    }

    void DoInit(int code)
    {
        Log.Info("doInitCallback");
        initCallback.CallIfLive(code);
    }

    /// <summary>
    /// After OnPurchaseClicked("gold", 17), a success calls the script with (-1, product, 17,
    /// "gold"); a failure differs only in the first value.
    /// </summary>
    void DoPurchaseResult(int code, Product? product)
    {
        Log.Info("doPurchaseResultCallback");
        purchaseResult.CallIfLive(code, product, orderId, productId);
    }

    void DoRestore(bool ok)
    {
        Log.Info("doRestoreCallback");
        restoreCallback.CallIfLive(ok);
    }

    protected override void OnDestroyed()
    {
        // Clears the shared reference only if it points to this object, so destroying another copy
        // leaves the active manager in place. The next Instance call then finds or creates one.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Registers the manager and the three purchase types the scripts see (in the engine's purchasing module).</summary>
    public static void RegisterPurchaseTypes(LuaVm vm)
    {
        Binder.Bind<Product>(vm);
        Binder.Bind<ProductDefinition>(vm);
        Binder.Bind<ProductMetadata>(vm);
    }
}
