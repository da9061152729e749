using System.Net;
using Engine;
using Shell.Android;

namespace Shell.Purchasing;

/// <summary>
/// Our stand-in of the store purchase service. Its products and receipts come from the platform
/// server ("/store/products", "/store/purchase"), which keeps a ledger of the transactions and
/// counts each confirmed one once ("/store/confirm"); a purchase asks the player in a dialog in the
/// window (buy or cancel). Every listener call runs on the main thread; each purchase is answered
/// exactly once. The settings below let a test make the store fail in each of its ways.
/// </summary>
public sealed class StorePurchasing : IStore
{
    public const string StoreName = "GooglePlay";

    /// <summary>When set, initialisation fails with this reason.</summary>
    public InitializationFailureReason? InitFailure { get; set; }
    /// <summary>When set, the next purchase fails with this reason without asking the player.</summary>
    public PurchaseFailureReason? NextPurchaseFailure { get; set; }
    /// <summary>When set, the purchase dialog answers by itself (true: buy, false: cancel) in its first frame.</summary>
    public bool? AutoChoice { get; set; }
    /// <summary>Whether starting the game services fails.</summary>
    public bool GameServicesFail { get; set; }
    /// <summary>When set, restores fail with this reason text.</summary>
    public string? RestoreFailure { get; set; }
    /// <summary>The environment the game services were last started in.</summary>
    public string? GameServicesEnvironment { get; private set; }

    readonly List<(string Transaction, bool Counted, long Balance)> _confirmations = new();

    /// <summary>The ledger's answers to the confirmations, in order: the transaction, whether it was counted then, the balance.</summary>
    public IReadOnlyList<(string Transaction, bool Counted, long Balance)> Confirmations { get { lock (_confirmations) return _confirmations.ToList(); } }

    internal void NoteConfirmation(string transaction, bool counted, long balance)
    {
        lock (_confirmations) _confirmations.AddBounded((transaction, counted, balance), 256);
    }

    public Task InitializeGameServicesAsync(string environment)
    {
        GameServicesEnvironment = environment;
        var fail = GameServicesFail;
        return Task.Run(async () =>
        {
            await Task.Delay(5).ConfigureAwait(false);
            if (fail) throw new InvalidOperationException("the game services could not be reached");
        });
    }

    public void Initialize(IStoreListener listener, ConfigurationBuilder builder)
    {
        var wanted = builder.Products.ToList();
        var failure = InitFailure;
        Task.Run(async () =>
        {
            if (failure is { } f) { Answer(() => listener.OnInitializeFailed(f, "the store refused the initialisation")); return; }
            if (PlatformServer.BaseUrl is null) { Answer(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "no store server is configured")); return; }
            Dictionary<string, LedgerClient.Served> served;
            try { served = await LedgerClient.ProductsAsync().ConfigureAwait(false); }
            catch (Exception ex) when (LedgerClient.Unanswered(ex))
            {
                var reason = LedgerClient.StatusOf(ex) == HttpStatusCode.Forbidden ? InitializationFailureReason.AppNotKnown : InitializationFailureReason.PurchasingUnavailable;
                Answer(() => listener.OnInitializeFailed(reason, "the store did not answer"));
                return;
            }
            var controller = new StoreController(this, listener);
            foreach (var (id, type, ids) in wanted)
            {
                string sid = ids.ByStore.TryGetValue(StoreName, out var s) ? s : id;
                bool known = served.TryGetValue(sid, out var m);
                controller.products.List.Add(new Product(new ProductDefinition(id, sid, type), known ? m!.Meta : new ProductMetadata("", "", "", ""), known) { Chips = known ? m!.Chips : 0 });
            }
            if (!controller.products.List.Any(p => p.availableToPurchase))
            {
                Answer(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable, "none of the products is in the store"));
                return;
            }
            // The ledger's unfinished transactions (a purchase not confirmed on an earlier run or
            // by an earlier controller) are delivered again, in order, after the initialisation.
            List<LedgerClient.Transaction> unfinished = new();
            try { unfinished = (await LedgerClient.RestoreAsync().ConfigureAwait(false)).Where(t => !t.Confirmed).ToList(); }
            catch (Exception ex) when (LedgerClient.Unanswered(ex)) { Log.Warning("store: the unfinished transactions could not be read: " + ex.GetType().Name); }
            Answer(() => listener.OnInitialized(controller, controller));
            if (unfinished.Count > 0) Answer(() => controller.DeliverAll(unfinished));
        });
    }

    internal static void Answer(Action a) => MainThread.Post(a);
}
