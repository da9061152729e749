/*
 * Registers the HTTP routes of the store on the web application and turns ledger results into JSON
 * replies. Map runs at startup and creates one Ledger, which the route handlers capture, so
 * requests share its state. The handlers that take input check it first, then call the ledger, and
 * then translate the result into a status code or a body. ReceiptOf builds the receipt for both
 * purchases and restores, so the two replies have the same receipt format.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static WebServer.PlatformEndpoints;

namespace WebServer;

/// <summary>
/// The demo store: its products ("/store/products"), purchases ("/store/purchase"), the ledger's
/// confirmations ("/store/confirm", a transaction counts once), the ledger of a device
/// ("/store/ledger") and restores ("/store/restore": the owned non-consumables and every unfinished
/// transaction). The ledger is kept in "store/ledger.jsonl" under the content root (or the file
/// "HALL_LEDGER_FILE"), so a restarted server still knows every transaction.
/// </summary>
static class StoreRoutes
{
    public static void Map(WebApplication app)
    {
        var ledger = new Ledger(FileOf(app, "HALL_LEDGER_FILE", "store", "ledger.jsonl"));

        app.MapGet("/store/products", async (HttpContext ctx) =>
        {
            var arr = new JsonArray();
            foreach (var x in Catalogue)
                arr.Add(new JsonObject
                {
                    ["storeId"] = x.StoreId, ["type"] = x.Type, ["title"] = x.Title, ["description"] = x.Description,
                    ["price"] = x.Price, ["currency"] = x.Currency, ["chips"] = x.Chips,
                });
            await Json(ctx, arr);
        });
        app.MapPost("/store/purchase", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            var device = Str(body, "device");
            // Str has already been given the body here, so it has to accept null for this check to
            // be reached.
            if (body is null || string.IsNullOrEmpty(device)) { await Error(ctx, 400, "bad request"); return; }
            // An unknown storeId is answered with 404, while a bad body or device gets 400.
            var product = Catalogue.FirstOrDefault(x => x.StoreId == Str(body, "storeId"));
            if (product is null) { await Error(ctx, 404, "unavailable"); return; }
            var (outcome, t) = ledger.Purchase(device, product, Str(body, "payload") ?? "");
            // Only the refusing outcomes return here. Any other outcome falls through to the
            // success reply, which needs a non-null transaction, so a new refusing outcome needs
            // its own case.
            switch (outcome)
            {
                case Ledger.Outcome.Owned: await Error(ctx, 409, "duplicate"); return;
                case Ledger.Outcome.Full: await Error(ctx, 429, "too many unfinished transactions"); return;
            }
            await Json(ctx, new JsonObject { ["transactionId"] = t!.Id, ["receipt"] = ReceiptOf(t) });
        });
        app.MapPost("/store/confirm", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            var device = Str(body, "device");
            var id = Str(body, "transactionId");
            if (string.IsNullOrEmpty(device) || string.IsNullOrEmpty(id)) { await Error(ctx, 400, "bad request"); return; }
            var (known, counted, balance) = ledger.Confirm(device, id);
            // Only an unknown transaction is an error. A known one that did not count still gets a
            // normal reply, with counted false and the current balance.
            if (!known) { await Error(ctx, 404, "unknown transaction"); return; }
            await Json(ctx, new JsonObject { ["counted"] = counted, ["balance"] = balance });
        });
        app.MapGet("/store/ledger", async (HttpContext ctx, string? device) =>
        {
            if (string.IsNullOrEmpty(device)) { await Error(ctx, 400, "no device"); return; }
            var (balance, confirmed, pending) = ledger.Of(device);
            await Json(ctx, new JsonObject { ["balance"] = balance, ["confirmed"] = Ids(confirmed), ["pending"] = Ids(pending) });
        });
        app.MapGet("/store/restore", async (HttpContext ctx, string? device) =>
        {
            if (string.IsNullOrEmpty(device)) { await Error(ctx, 400, "no device"); return; }
            var arr = new JsonArray();
            // The confirmed flag lets the client tell finished transactions from those it still
            // has to confirm.
            foreach (var t in ledger.Restore(device))
                arr.Add(new JsonObject { ["storeId"] = t.StoreId, ["transactionId"] = t.Id, ["receipt"] = ReceiptOf(t), ["confirmed"] = t.Confirmed });
            await Json(ctx, arr);
        });
    }

    static JsonArray Ids(List<Ledger.Tx> list)
    {
        var arr = new JsonArray();
        foreach (var t in list) arr.Add(new JsonObject { ["transactionId"] = t.Id, ["storeId"] = t.StoreId });
        return arr;
    }

    /// <summary>
    /// Payload is a JSON text stored as a string inside the outer JSON, so a reader must parse
    /// twice: first the receipt, then its Payload, to reach productId and developerPayload.
    /// </summary>
    static string ReceiptOf(Ledger.Tx t) => new JsonObject
    {
        ["Store"] = "GooglePlay", ["TransactionID"] = t.Id, ["Payload"] = new JsonObject { ["productId"] = t.StoreId, ["developerPayload"] = t.Payload }.ToJsonString(),
    }.ToJsonString();
}
