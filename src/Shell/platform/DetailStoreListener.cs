/*
 * Receives the store's initialization result and holds the controller and extension provider it
 * delivers, so that other code can read them from the two public fields; every other store event
 * ends in a NotImplementedException.
 */
using Shell.Purchasing;

namespace Assets.Script.SDK.IAP;

/// <summary>A store listener that keeps the controller and extensions and implements nothing else.</summary>
public sealed class DetailStoreListener : IStoreListener
{
    /// <summary>
    /// Null until OnInitialized runs, which sets it together with extensionProvider; a later call
    /// overwrites both.
    /// </summary>
    public IStoreController? storeController;
    public IExtensionProvider? extensionProvider;

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions) { storeController = controller; extensionProvider = extensions; }
    public void OnInitializeFailed(InitializationFailureReason error) => throw new NotImplementedException();
    public void OnInitializeFailed(InitializationFailureReason error, string? message) => throw new NotImplementedException();
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) => throw new NotImplementedException();
    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => throw new NotImplementedException();
    public void OnPurchaseFailed(Product product, PurchaseFailureDescription failureDescription) => throw new NotImplementedException();
}
