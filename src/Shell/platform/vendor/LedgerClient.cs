using System.Net;
using System.Text.Json;

namespace Shell.Purchasing;

/// <summary>
/// The store stand-in's client of the platform server's store: its products ("/store/products"),
/// purchases ("/store/purchase"), confirmations ("/store/confirm") and the transactions the ledger
/// gives back ("/store/restore":
/// the owned products and the unfinished transactions). Every call runs off the main thread.
/// </summary>
internal static class LedgerClient
{
    /// <summary>A product the store sells: what the player sees and the chips it is worth.</summary>
    public sealed record Served(ProductMetadata Meta, long Chips);

    /// <summary>A transaction of the ledger: the product's store id, the transaction id, the receipt, and whether the ledger has it confirmed.</summary>
    public sealed record Transaction(string StoreId, string Id, string Receipt, bool Confirmed = false);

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

    /// <summary>Confirms a transaction: whether this confirmation counted it, and the device's balance.</summary>
    public static async Task<(bool Counted, long Balance)> ConfirmAsync(string transactionId)
    {
        var json = await PlatformServer.PostJson("/store/confirm", JsonSerializer.Serialize(new { device = PlatformServer.Device, transactionId })).ConfigureAwait(false);
        using var doc = JsonDocument.Parse(json);
        return (doc.RootElement.GetProperty("counted").GetBoolean(), doc.RootElement.GetProperty("balance").GetInt64());
    }

    public static async Task<List<Transaction>> RestoreAsync()
    {
        var json = await PlatformServer.Get("/store/restore?device=" + PlatformServer.Escape(PlatformServer.Device)).ConfigureAwait(false);
        var list = new List<Transaction>();
        using var doc = JsonDocument.Parse(json);
        foreach (var e in doc.RootElement.EnumerateArray())
            list.Add(new Transaction(Text(e, "storeId"), Text(e, "transactionId"), Text(e, "receipt"),
                e.TryGetProperty("confirmed", out var c) && c.ValueKind == JsonValueKind.True));
        return list;
    }

    /// <summary>How long to wait before the next try after <paramref name="failures"/> failures: 0.5 s, doubling up to 30 s.</summary>
    public static TimeSpan Backoff(int failures) => TimeSpan.FromSeconds(Math.Min(30, 0.5 * (1 << Math.Clamp(failures - 1, 0, 6))));

    /// <summary>A text member; anything else makes the answer unreadable.</summary>
    static string Text(JsonElement e, string name) =>
        e.GetProperty(name) is { ValueKind: JsonValueKind.String } v ? v.GetString()! : throw new JsonException("the store's answer has no text " + name);
}
