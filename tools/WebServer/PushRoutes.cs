using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using static WebServer.PlatformEndpoints;

namespace WebServer;

/// <summary>
/// Push messages: "/push/register" gives a device its token (stable per device name) and a
/// mailbox; "/push/send" queues a message, numbered per mailbox by "id", for one token or for every
/// mailbox; "/push/poll" answers the messages of a token as a JSON array, waiting for one when
/// there is none. A poll that names the last id it has ("after") leaves the messages in the mailbox
/// until a later poll names them, so an answer that never reached the client is given again; a
/// poll without "after" takes the messages it answered once the answer is written. Mailboxes,
/// messages per mailbox and message sizes are bounded.
/// </summary>
static class PushRoutes
{
    const int PerPoll = 20;

    sealed class Mailbox
    {
        public readonly object Lock = new();
        public readonly List<(long Id, string Json)> Messages = new();
        public long LastId;
        public long LastUsed;
        TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Completes when a message arrives after the call (under the lock).</summary>
        public Task Arrival => _arrived.Task;

        public void Add(JsonObject message)
        {
            message["id"] = ++LastId;
            Messages.Add((LastId, Text(message)));
            if (Messages.Count > MaxQueuedMessages) Messages.RemoveRange(0, Messages.Count - MaxQueuedMessages);
            var was = _arrived;
            _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            was.TrySetResult();
        }
    }

    public static void Map(WebApplication app)
    {
        var boxes = new ConcurrentDictionary<string, Mailbox>(StringComparer.Ordinal);
        long clock = 0;

        void Touch(Mailbox box) => Volatile.Write(ref box.LastUsed, Interlocked.Increment(ref clock));

        app.MapPost("/push/register", async (HttpContext ctx) =>
        {
            var device = Str(await ReadObject(ctx), "device");
            if (string.IsNullOrEmpty(device)) { await Error(ctx, 400, "no device"); return; }
            var token = TokenOf(device);
            Touch(boxes.GetOrAdd(token, _ => new Mailbox()));
            while (boxes.Count > MaxMailboxes)
            {
                var oldest = boxes.MinBy(kv => Volatile.Read(ref kv.Value.LastUsed));
                boxes.TryRemove(oldest.Key, out _);
            }
            await Json(ctx, new JsonObject { ["token"] = token });
        });
        app.MapGet("/push/poll", async (HttpContext ctx, string? token, long? after, int? wait) =>
        {
            if (string.IsNullOrEmpty(token) || !boxes.TryGetValue(token, out var box)) { await Error(ctx, 404, "unknown token"); return; }
            Touch(box);
            int ms = Math.Clamp(wait ?? 20000, 0, 30000);
            List<(long Id, string Json)> Take(out Task arrival)
            {
                lock (box.Lock)
                {
                    if (after is long a) box.Messages.RemoveAll(m => m.Id <= a);
                    arrival = box.Arrival;
                    return box.Messages.Where(m => after is not long b || m.Id > b).Take(PerPoll).ToList();
                }
            }
            var list = Take(out var arrival);
            if (list.Count == 0 && ms > 0)
            {
                try { await arrival.WaitAsync(TimeSpan.FromMilliseconds(ms), ctx.RequestAborted); }
                catch (TimeoutException) { }
                catch (OperationCanceledException) { return; }
                list = Take(out _);
            }
            ctx.Response.ContentType = "application/json; charset=utf-8";
            try
            {
                await ctx.Response.WriteAsync("[" + string.Join(",", list.Select(m => m.Json)) + "]", ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            }
            catch (OperationCanceledException) { return; }
            catch (IOException) { return; }
            if (after is null && !ctx.RequestAborted.IsCancellationRequested && list.Count > 0)
            {
                long last = list[^1].Id;
                lock (box.Lock) box.Messages.RemoveAll(m => m.Id <= last);
            }
        });
        app.MapPost("/push/send", async (HttpContext ctx) =>
        {
            if (ctx.Request.ContentLength > MaxMessageBytes) { await Error(ctx, 413, "message too large"); return; }
            var limit = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (limit is { IsReadOnly: false }) limit.MaxRequestBodySize = MaxMessageBytes;
            JsonObject? body;
            try { body = await ReadObject(ctx); }
            catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { await Error(ctx, 413, "message too large"); return; }
            if (body is null) { await Error(ctx, 400, "not a JSON object"); return; }
            var token = Str(body, "token");
            body.Remove("token");
            body.Remove("id");
            int delivered = 0;
            foreach (var (t, box) in boxes)
            {
                if (token is not null && t != token) continue;
                lock (box.Lock) box.Add((JsonObject)body.DeepClone());
                delivered++;
            }
            await Json(ctx, new JsonObject { ["delivered"] = delivered });
        });
    }

    static string TokenOf(string device) => "push-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(device)))[..24].ToLowerInvariant();
}
