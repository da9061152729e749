using System.Net;
using Engine;

namespace Shell.Purchasing;

/// <summary>The store's controller and extensions after a successful initialisation: purchases, confirmations, restores.</summary>
internal sealed class StoreController(StorePurchasing store, IStoreListener listener) : IStoreController, IExtensionProvider, IGooglePlayStoreExtensions, IAppleExtensions
{
    public ProductCollection products { get; } = new();
    Purchase? _open;
    readonly HashSet<string> _pendingTx = new(StringComparer.Ordinal);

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
        if (_open is not null || (product.transactionID is { } tx && _pendingTx.Contains(tx)))
        {
            Fail(purchase, PurchaseFailureReason.ExistingPurchasePending, "an earlier purchase is still pending");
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
        var product = purchase.Product;
        product.transactionID = tx;
        product.receipt = receipt;
        Deliver(product);
    }

    /// <summary>Hands a purchased product to the listener; a completed purchase is confirmed with the server, a pending one waits.</summary>
    void Deliver(Product product)
    {
        var tx = product.transactionID!;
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
        if (ReferenceEquals(_open, purchase)) _open = null;
        StorePurchasing.Answer(() => listener.OnPurchaseFailed(purchase.Product, new PurchaseFailureDescription(purchase.Product.definition.id, reason, message)));
    }

    public void ConfirmPendingPurchase(Product product)
    {
        if (product?.transactionID is null) return;
        Confirm(product);
    }

    void Confirm(Product product)
    {
        var tx = product.transactionID!;
        _pendingTx.Remove(tx);
        Task.Run(async () =>
        {
            try { await LedgerClient.ConfirmAsync(tx).ConfigureAwait(false); }
            catch (Exception ex) when (LedgerClient.Unanswered(ex))
            {
                Log.Warning("store: a purchase confirmation did not reach the store: " + ex.GetType().Name);
                StorePurchasing.Answer(() => _pendingTx.Add(tx));
            }
        });
    }

    public T GetExtension<T>() where T : IStoreExtension => this is T t ? t : throw new NotSupportedException(typeof(T).Name + " is not an extension of this store");

    /// <summary>Restores owned products: each goes to the listener again as a purchase, then the callback has the outcome.</summary>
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
                foreach (var t in owned)
                {
                    var p = products.WithStoreSpecificID(t.StoreId);
                    if (p is null) continue;
                    p.transactionID = t.Id;
                    p.receipt = t.Receipt;
                    Deliver(p);
                }
                callback(true, null);
            });
        });
    }
}
