using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace WebServer;

/// <summary>
/// The platform services the desktop client's stand-ins talk to: push messages
/// (<see cref="PushRoutes"/>), the analytics collector (<see cref="AnalyticsRoutes"/>) and the store
/// with its ledger (<see cref="StoreRoutes"/>). Their bounds are here.
/// </summary>
public static class PlatformEndpoints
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

    /// <summary>Push mailboxes kept (the least recently used goes first), messages kept per mailbox, bytes of one message.</summary>
    public const int MaxMailboxes = 1024, MaxQueuedMessages = 100, MaxMessageBytes = 64 * 1024;
    /// <summary>Transactions the ledger keeps per device.</summary>
    public const int MaxTransactionsPerDevice = 200;

    /// <summary>Adds the endpoints to every demo server started afterwards.</summary>
    public static void Install() => DemoServer.AddRoutes(Map);

    public static void Map(WebApplication app)
    {
        PushRoutes.Map(app);
        AnalyticsRoutes.Map(app);
        StoreRoutes.Map(app);
    }

    /// <summary>A file under the content root, unless the environment variable names one.</summary>
    internal static string FileOf(WebApplication app, string variable, params string[] under)
    {
        var file = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(file)) file = Path.Combine([app.Environment.ContentRootPath, .. under]);
        return Path.GetFullPath(file);
    }

    internal static string? Str(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>The request's JSON object, or null when the body is not one.</summary>
    internal static async Task<JsonObject?> ReadObject(HttpContext ctx)
    {
        try { return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject; }
        catch (JsonException) { return null; }
    }

    static readonly JsonSerializerOptions Relaxed = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static string Text(JsonNode node) => node.ToJsonString(Relaxed);

    internal static Task Json(HttpContext ctx, JsonNode node)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(Text(node));
    }

    internal static Task Error(HttpContext ctx, int status, string reason)
    {
        ctx.Response.StatusCode = status;
        return Json(ctx, new JsonObject { ["error"] = reason });
    }
}
