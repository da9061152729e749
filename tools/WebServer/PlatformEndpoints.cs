using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace WebServer;

/// <summary>
/// The platform services the desktop client's stand-ins talk to:
/// push messages ("/push/register", "/push/poll", "/push/send"), an analytics collector that
/// stores every event as one JSON line ("/analytics/collect", "/analytics/events"), and a store
/// with its products, purchases, a ledger of confirmed receipts and restores ("/store/...").
/// A consumable confirmed twice is counted once.
/// </summary>
public sealed class PlatformEndpoints
{
    /// <summary>A product of the demo store.</summary>
    public sealed record Product(string StoreId, int Type, string Title, string Description, string Price, string Currency, long Chips);

    public static readonly Product[] Catalogue =
    {
        new("com.hall.chips.small", 0, "1000 筹码", "一小袋筹码", "¥6.00", "CNY", 1000),
        new("com.hall.chips.large", 0, "6000 筹码", "一大箱筹码", "¥30.00", "CNY", 6000),
        new("com.hall.vip", 1, "VIP 通行证", "永久 VIP 身份", "¥68.00", "CNY", 0),
        new("com.hall.monthly", 2, "月卡", "每日领取筹码", "¥25.00", "CNY", 0),
    };

    sealed class Transaction
    {
        public required string Id, Device, StoreId, Payload;
        public bool Confirmed;
    }

    sealed class Mailbox
    {
        public readonly ConcurrentQueue<string> Messages = new();
        public readonly SemaphoreSlim Signal = new(0);
    }

    const int MaxQueued = 100, MaxLines = 100_000;
    readonly ConcurrentDictionary<string, Mailbox> _boxes = new();
    readonly object _ledgerLock = new();
    readonly Dictionary<string, Transaction> _transactions = new();
    readonly Dictionary<string, long> _balances = new();
    readonly object _fileLock = new();
    readonly string _analyticsFile;
    int _seq, _lines;

    PlatformEndpoints(string analyticsFile) => _analyticsFile = analyticsFile;

    /// <summary>Adds the endpoints to every demo server started afterwards.</summary>
    public static void Install() => DemoServer.AddRoutes(Map);

    /// <summary>Adds the endpoints; the analytics file is "analytics/events.jsonl" under the content root unless "HALL_ANALYTICS_FILE" names one.</summary>
    public static void Map(WebApplication app)
    {
        var file = Environment.GetEnvironmentVariable("HALL_ANALYTICS_FILE");
        if (string.IsNullOrEmpty(file)) file = Path.Combine(app.Environment.ContentRootPath, "analytics", "events.jsonl");
        var p = new PlatformEndpoints(Path.GetFullPath(file));

        app.MapPost("/push/register", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            var device = Str(body, "device");
            if (string.IsNullOrEmpty(device)) { ctx.Response.StatusCode = 400; return; }
            var token = TokenOf(device);
            p._boxes.GetOrAdd(token, _ => new Mailbox());
            await Json(ctx, new JsonObject { ["token"] = token });
        });
        app.MapGet("/push/poll", async (HttpContext ctx, string? token, int? wait) =>
        {
            if (string.IsNullOrEmpty(token) || !p._boxes.TryGetValue(token, out var box)) { ctx.Response.StatusCode = 404; return; }
            int ms = Math.Clamp(wait ?? 20000, 0, 30000);
            try { if (box.Messages.IsEmpty) await box.Signal.WaitAsync(ms, ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
            var list = new List<string>();
            while (list.Count < 20 && box.Messages.TryDequeue(out var m)) list.Add(m);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync("[" + string.Join(",", list) + "]");
        });
        app.MapPost("/push/send", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            if (body is null) { ctx.Response.StatusCode = 400; return; }
            var token = Str(body, "token");
            body.Remove("token");
            var text = body.ToJsonString();
            int delivered = 0;
            foreach (var (t, box) in p._boxes)
            {
                if (token is not null && t != token) continue;
                box.Messages.Enqueue(text);
                while (box.Messages.Count > MaxQueued) box.Messages.TryDequeue(out _);
                box.Signal.Release();
                delivered++;
            }
            await Json(ctx, new JsonObject { ["delivered"] = delivered });
        });

        app.MapPost("/analytics/collect", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            if (body is null || body["name"] is null) { ctx.Response.StatusCode = 400; return; }
            p.Append(body.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
            ctx.Response.StatusCode = 204;
        });
        app.MapGet("/analytics/events", async (HttpContext ctx) =>
        {
            string text;
            lock (p._fileLock) text = File.Exists(p._analyticsFile) ? File.ReadAllText(p._analyticsFile) : "";
            ctx.Response.ContentType = "application/x-ndjson; charset=utf-8";
            await ctx.Response.WriteAsync(text);
        });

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
            var storeId = Str(body, "storeId");
            var payload = Str(body, "payload") ?? "";
            var product = Catalogue.FirstOrDefault(x => x.StoreId == storeId);
            if (string.IsNullOrEmpty(device) || product is null) { await Error(ctx, 404, "unavailable"); return; }
            Transaction t;
            lock (p._ledgerLock)
            {
                if (product.Type != 0 && p._transactions.Values.Any(x => x.Device == device && x.StoreId == storeId))
                    t = null!;
                else
                {
                    t = new Transaction { Id = "GPA." + (++p._seq).ToString("D4", CultureInfo.InvariantCulture) + "-" + RandomHex(6), Device = device, StoreId = product.StoreId, Payload = payload };
                    p._transactions[t.Id] = t;
                }
            }
            if (t is null) { await Error(ctx, 409, "duplicate"); return; }
            await Json(ctx, new JsonObject { ["transactionId"] = t.Id, ["receipt"] = ReceiptOf(t) });
        });
        app.MapPost("/store/confirm", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            var id = Str(body, "transactionId");
            bool counted = false;
            long balance;
            lock (p._ledgerLock)
            {
                if (id is null || !p._transactions.TryGetValue(id, out var t)) { balance = -1; }
                else
                {
                    if (!t.Confirmed)
                    {
                        t.Confirmed = counted = true;
                        var product = Catalogue.First(x => x.StoreId == t.StoreId);
                        p._balances[t.Device] = p._balances.GetValueOrDefault(t.Device) + product.Chips;
                    }
                    balance = p._balances.GetValueOrDefault(t.Device);
                }
            }
            if (balance < 0) { await Error(ctx, 404, "unknown transaction"); return; }
            await Json(ctx, new JsonObject { ["counted"] = counted, ["balance"] = balance });
        });
        app.MapGet("/store/ledger", async (HttpContext ctx, string? device) =>
        {
            var confirmed = new JsonArray();
            var pending = new JsonArray();
            long balance;
            lock (p._ledgerLock)
            {
                foreach (var t in p._transactions.Values.Where(x => x.Device == device).OrderBy(x => x.Id, StringComparer.Ordinal))
                    (t.Confirmed ? confirmed : pending).Add(new JsonObject { ["transactionId"] = t.Id, ["storeId"] = t.StoreId });
                balance = p._balances.GetValueOrDefault(device ?? "");
            }
            await Json(ctx, new JsonObject { ["balance"] = balance, ["confirmed"] = confirmed, ["pending"] = pending });
        });
        app.MapGet("/store/restore", async (HttpContext ctx, string? device) =>
        {
            var arr = new JsonArray();
            lock (p._ledgerLock)
                foreach (var t in p._transactions.Values.Where(x => x.Device == device && x.Confirmed).OrderBy(x => x.Id, StringComparer.Ordinal))
                    if (Catalogue.First(x => x.StoreId == t.StoreId).Type != 0)
                        arr.Add(new JsonObject { ["storeId"] = t.StoreId, ["transactionId"] = t.Id, ["receipt"] = ReceiptOf(t) });
            await Json(ctx, arr);
        });
    }

    void Append(string line)
    {
        lock (_fileLock)
        {
            if (_lines >= MaxLines) return;   // the demo's collector keeps a bounded file
            Directory.CreateDirectory(Path.GetDirectoryName(_analyticsFile)!);
            File.AppendAllText(_analyticsFile, line + "\n");
            _lines++;
        }
    }

    static string ReceiptOf(Transaction t) => new JsonObject
    {
        ["Store"] = "GooglePlay", ["TransactionID"] = t.Id, ["Payload"] = new JsonObject { ["productId"] = t.StoreId, ["developerPayload"] = t.Payload }.ToJsonString(),
    }.ToJsonString();

    static string TokenOf(string device) => "push-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(device)))[..24].ToLowerInvariant();
    static string RandomHex(int bytes) => Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();

    static string? Str(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    static async Task<JsonObject?> ReadObject(HttpContext ctx)
    {
        try { return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject; }
        catch (JsonException) { return null; }
    }

    static Task Json(HttpContext ctx, JsonNode node)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(node.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    static Task Error(HttpContext ctx, int status, string reason)
    {
        ctx.Response.StatusCode = status;
        return Json(ctx, new JsonObject { ["error"] = reason });
    }
}
