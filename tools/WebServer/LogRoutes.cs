using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace WebServer;

/// <summary>
/// The log collector: POST /log/upload takes the client's multipart form ("uid", "uuid" and the
/// file part "file", at most 1 MB) and stores each upload as logs/NNNNNN.txt under the served
/// folder, with its fields in logs/NNNNNN.json; it answers "stored NNNNNN". GET /log/list gives
/// the stored uploads as JSON, newest last.
/// </summary>
public static class LogRoutes
{
    public const int MaxBytes = 1 << 20;
    static readonly object Gate = new();

    public static void Install() => DemoServer.AddRoutes(Map);

    /// <summary>The folder of the stored uploads under a server's served folder.</summary>
    public static string Folder(string root) => Path.Combine(root, "logs");

    static void Map(WebApplication app)
    {
        string dir = Folder(app.Environment.ContentRootPath);
        app.MapPost("/log/upload", async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType) { ctx.Response.StatusCode = 400; await ctx.Response.WriteAsync("a multipart form is needed"); return; }
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
            { ctx.Response.StatusCode = 400; await ctx.Response.WriteAsync("bad form: " + ex.Message); return; }
            var file = form.Files.GetFile("file");
            if (file is null) { ctx.Response.StatusCode = 400; await ctx.Response.WriteAsync("the file part \"file\" is missing"); return; }
            if (file.Length > MaxBytes) { ctx.Response.StatusCode = 413; await ctx.Response.WriteAsync("the log is larger than 1 MB"); return; }
            var bytes = new byte[file.Length];
            await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ctx.RequestAborted);
            string id;
            lock (Gate)
            {
                Directory.CreateDirectory(dir);
                int n = Directory.GetFiles(dir, "*.json").Length + 1;
                while (File.Exists(Path.Combine(dir, Name(n) + ".json"))) n++;
                id = Name(n);
                // The fields first: an upload is listed once its text is there.
                File.WriteAllText(Path.Combine(dir, id + ".json"), JsonSerializer.Serialize(new Dictionary<string, object>
                {
                    ["id"] = id,
                    ["uid"] = form["uid"].ToString(),
                    ["uuid"] = form["uuid"].ToString(),
                    ["bytes"] = bytes.Length,
                    ["received"] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                }));
                File.WriteAllBytes(Path.Combine(dir, id + ".txt.tmp"), bytes);
                File.Move(Path.Combine(dir, id + ".txt.tmp"), Path.Combine(dir, id + ".txt"));
            }
            await ctx.Response.WriteAsync("stored " + id);
        });
        app.MapGet("/log/list", async (HttpContext ctx) =>
        {
            var items = new List<JsonElement>();
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                    items.Add(JsonDocument.Parse(await File.ReadAllTextAsync(f, Encoding.UTF8)).RootElement.Clone());
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(items));
        });
    }

    static string Name(int n) => n.ToString("D6", CultureInfo.InvariantCulture);
}
