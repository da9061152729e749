using System.Net;
using Engine;

namespace Shell.Purchasing;

/// <summary>
/// The store's controller and extensions after a successful initialisation: purchases,
/// confirmations, restores. A purchased transaction is unfinished until the ledger has confirmed
/// it: one whose listener failed (or answered pending) is delivered again when the product is
/// bought again, by a restore, or by the next controller's initialisation; a confirmation that does
/// not reach the ledger is tried again, waiting longer each time, and the purchase stays pending
/// meanwhile. Everything but the confirmations runs on the main thread.
/// </summary>
internal sealed class StoreController(StorePurchasing store, IStoreListener listener) : IStoreController, IExtensionProvider, IGooglePlayStoreExtensions, IAppleExtensions
{
    public ProductCollection products { get; } = new();
    Purchase? _open;
    /// <summary>Delivered transactions whose listener did not complete them, with their product and receipt.</summary>
    readonly Dictionary<string, (Product Product, string Receipt)> _unfinished = new(StringComparer.Ordinal);
    /// <summary>Transactions whose confirmation is on its way to the ledger (any thread).</summary>
    readonly HashSet<string> _confirming = new(StringComparer.Ordinal);

    public IStoreListener Listener => listener;

    /// <summary>One purchase; its answer goes to the listener once.</summary>
    sealed class Purchase(Product product, string payload)
    {
        public readonly Product Product = product;
        public readonly string Payload = payload;
        int _answered;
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
        if (_open is not null || Confirming(product.transactionID))
        {
            Fail(purchase, PurchaseFailureReason.ExistingPurchasePending, "an earlier purchase is still pending");
            return;
        }
        // An unfinished purchase of the product is delivered again instead of a new one.
        foreach (var (tx, (p, receipt)) in _unfinished)
        {
            if (!ReferenceEquals(p, product)) continue;
            if (!purchase.TakeAnswer()) return;
            Redeliver(product, tx, receipt);
            return;
        }
        if (store.NextPurchaseFailure is { } forced)
        {
            store.NextPurchaseFailure = null;
            Fail(purchase, forced, "the store refused the purchase");
            return;
        }
        _open = purchase;
        PurchaseDialog.Show(product, store.AutoChoice, buy =>
        {
            if (!buy) { Fail(purchase, PurchaseFailureReason.UserCancelled, "the player cancelled"); return; }
            Buy(purchase);
        });
    }

    void Buy(Purchase purchase)
    {
        var product = purchase.Product;
        Task.Run(async () =>
        {
            try
            {
                var t = await LedgerClient.PurchaseAsync(product.definition.storeSpecificId, purchase.Payload).ConfigureAwait(false);
                StorePurchasing.Answer(() => Complete(purchase, t.Id, t.Receipt));
            }
            catch (Exception ex) when (LedgerClient.Unanswered(ex))
            {
                var (reason, text) = LedgerClient.StatusOf(ex) switch
                {
                    HttpStatusCode.Conflict => (PurchaseFailureReason.DuplicateTransaction, "the product is already owned"),
                    HttpStatusCode.NotFound => (PurchaseFailureReason.ProductUnavailable, "the store does not sell the product"),
                    _ => (PurchaseFailureReason.PurchasingUnavailable, "the store did not answer"),
                };
                StorePurchasing.Answer(() => Fail(purchase, reason, text));
            }
        });
    }

    void Complete(Purchase purchase, string tx, string receipt)
    {
        if (!purchase.TakeAnswer()) return;
        if (ReferenceEquals(_open, purchase)) _open = null;
        Redeliver(purchase.Product, tx, receipt);
    }

    /// <summary>Delivers the ledger's unfinished transactions, in order (after the initialisation).</summary>
    internal void DeliverAll(IEnumerable<LedgerClient.Transaction> unfinished)
    {
        foreach (var t in unfinished)
            if (products.WithStoreSpecificID(t.StoreId) is { } p) Redeliver(p, t.Id, t.Receipt);
    }

    void Redeliver(Product product, string tx, string receipt)
    {
        product.transactionID = tx;
        product.receipt = receipt;
        Deliver(product);
    }

    /// <summary>Hands a purchased product to the listener; a completed purchase is confirmed with the ledger, any other stays unfinished.</summary>
    void Deliver(Product product)
    {
        var tx = product.transactionID!;
        if (Confirming(tx)) return;            // on its way to the ledger already
        _unfinished[tx] = (product, product.receipt ?? "");
        PurchaseProcessingResult result;
        // A listener that fails leaves the purchase unfinished: it is delivered again, never lost.
        try { result = listener.ProcessPurchase(new PurchaseEventArgs(product)); }
        catch (Exception ex) { Log.Exception(ex, "store listener ProcessPurchase"); return; }
        if (result == PurchaseProcessingResult.Complete) Confirm(tx);
    }

    bool Confirming(string? tx)
    {
        if (tx is null) return false;
        lock (_confirming) return _confirming.Contains(tx);
    }

    void Fail(Purchase purchase, PurchaseFailureReason reason, string message)
    {
        if (!purchase.TakeAnswer()) return;
        if (ReferenceEquals(_open, purchase)) _open = null;
        StorePurchasing.Answer(() => listener.OnPurchaseFailed(purchase.Product, new PurchaseFailureDescription(purchase.Product.definition.id, reason, message)));
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product?.transactionID is not { } tx) return;
        Confirm(tx);
    }

    /// <summary>Sends the confirmation to the ledger, again and again until the ledger answers.</summary>
    void Confirm(string tx)
    {
        lock (_confirming) if (!_confirming.Add(tx)) return;
        _unfinished.Remove(tx);
        Task.Run(async () =>
        {
            for (int failures = 1; ; failures++)
            {
                try
                {
                    var (counted, balance) = await LedgerClient.ConfirmAsync(tx).ConfigureAwait(false);
                    lock (_confirming) _confirming.Remove(tx);
                    store.NoteConfirmation(tx, counted, balance);
                    return;
                }
                catch (Exception ex) when (LedgerClient.Unanswered(ex))
                {
                    if (LedgerClient.StatusOf(ex) is HttpStatusCode.NotFound or HttpStatusCode.BadRequest)
                    {
                        lock (_confirming) _confirming.Remove(tx);
                        Log.Warning("store: the ledger does not know a transaction it was asked to confirm");
                        return;
                    }
                    var wait = LedgerClient.Backoff(failures);
                    Log.Warning("store: a purchase confirmation did not reach the store (" + ex.GetType().Name + "); trying again in "
                        + wait.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s");
                    await Task.Delay(wait).ConfigureAwait(false);
                }
            }
        });
    }

    public T GetExtension<T>() where T : IStoreExtension => this is T t ? t : throw new NotSupportedException(typeof(T).Name + " is not an extension of this store");

    /// <summary>Restores owned products and unfinished transactions: each goes to the listener again as a purchase, then the callback has the outcome.</summary>
    public void RestoreTransactions(Action<bool, string?> callback)
    {
        var failure = store.RestoreFailure;
        Task.Run(async () =>
        {
            if (failure is not null) { StorePurchasing.Answer(() => callback(false, failure)); return; }
            List<LedgerClient.Transaction> owned;
            try { owned = await LedgerClient.RestoreAsync().ConfigureAwait(false); }
            catch (Exception ex) when (LedgerClient.Unanswered(ex))
            {
                StorePurchasing.Answer(() => callback(false, "the store did not answer"));
                return;
            }
            StorePurchasing.Answer(() =>
            {
                DeliverAll(owned);
                callback(true, null);
            });
        });
    }
}
