using System.Net;
using System.Text.Json;

namespace Shell.Purchasing;

/// <summary>
/// The store stand-in's client of the platform server's store: its products ("/store/products"),
/// purchases ("/store/purchase"), confirmations ("/store/confirm") and the transactions the ledger
/// gives back ("/store/restore"). Every call runs off the main thread.
/// </summary>
internal static class LedgerClient
{
    /// <summary>A product the store sells: what the player sees and the chips it is worth.</summary>
    public sealed record Served(ProductMetadata Meta, long Chips);

    /// <summary>A transaction of the ledger: the product's store id, the transaction id and the receipt.</summary>
    public sealed record Transaction(string StoreId, string Id, string Receipt);

    /// <summary>Whether a failure means that the store did not answer, or answered something unreadable.</summary>
    public static bool Unanswered(Exception ex) =>
        ex is HttpRequestException or TaskCanceledException or InvalidOperationException or JsonException or KeyNotFoundException;

    /// <summary>The HTTP status of a failed request, when the server answered.</summary>
    public static HttpStatusCode? StatusOf(Exception ex) => (ex as HttpRequestException)?.StatusCode;

    public static async Task<Dictionary<string, Served>> ProductsAsync()
    {
        var json = await PlatformServer.Get("/store/products").ConfigureAwait(false);
        var served = new Dictionary<string, Served>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.EnumerateArray())
            served[Text(e, "storeId")] = new Served(new ProductMetadata(Text(e, "price"), Text(e, "title"), Text(e, "description"), Text(e, "currency")),
                e.GetProperty("chips").GetInt64());
        return served;
    }

    public static async Task<Transaction> PurchaseAsync(string storeId, string payload)
    {
        string body = JsonSerializer.Serialize(new { device = PlatformServer.Device, storeId, payload });
        var json = await PlatformServer.PostJson("/store/purchase", body).ConfigureAwait(false);
        using var doc = JsonDocument.Parse(json);
        return new Transaction(storeId, Text(doc.RootElement, "transactionId"), Text(doc.RootElement, "receipt"));
    }

    public static Task ConfirmAsync(string transactionId) =>
        PlatformServer.PostJson("/store/confirm", JsonSerializer.Serialize(new { device = PlatformServer.Device, transactionId }));

    public static async Task<List<Transaction>> RestoreAsync()
    {
        var json = await PlatformServer.Get("/store/restore?device=" + PlatformServer.Escape(PlatformServer.Device)).ConfigureAwait(false);
        var list = new List<Transaction>();
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.EnumerateArray())
            list.Add(new Transaction(Text(e, "storeId"), Text(e, "transactionId"), Text(e, "receipt")));
        return list;
    }

    /// <summary>A text member; anything else makes the answer unreadable.</summary>
    static string Text(JsonElement e, string name) =>
        e.GetProperty(name) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new JsonException("the store's answer has no text " + name);
}
