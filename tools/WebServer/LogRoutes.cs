using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace WebServer;

/// <summary>
/// The log collector: POST /log/upload takes the client's multipart form ("uid", "uuid" and the
/// file part "file", at most 1 MB) and stores each upload as NNNNNN.txt with its fields in
/// NNNNNN.json, in a folder beside the served one (so uploads are never served as static files);
/// it answers "stored NNNNNN". GET /log/list gives the stored uploads as JSON, oldest first.
/// Only the newest <see cref="MaxKept"/> uploads are kept.
/// </summary>
public static class LogRoutes
{
    public const int MaxBytes = 1 << 20;
    /// <summary>Room for the form's other parts and headers around the file.</summary>
    const int FormOverhead = 64 << 10;
    /// <summary>Uploads kept; older ones are removed.</summary>
    public static int MaxKept { get; set; } = 1000;
    static readonly object Gate = new();

    public static void Install() => DemoServer.AddRoutes(Map);

    /// <summary>The folder of the stored uploads of a server serving <paramref name="root"/>: beside it, not inside.</summary>
    public static string Folder(string root) => Path.GetFullPath(root).TrimEnd('/', '\\') + ".logs";

    static void Map(WebApplication app)
    {
        string dir = Folder(app.Environment.ContentRootPath);
        app.MapPost("/log/upload", async (HttpContext ctx) =>
        {
            // The size is limited before the body is read: by its declared length, and while it is read.
            if (ctx.Request.ContentLength > MaxBytes + FormOverhead) { await Problem(ctx, 413, "the log is larger than 1 MB"); return; }
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBytes + FormOverhead;
            if (!ctx.Request.HasFormContentType) { await Problem(ctx, 400, "a multipart form is needed"); return; }
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = MaxBytes + FormOverhead }, ctx.RequestAborted); }
            catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { await Problem(ctx, 413, "the log is larger than 1 MB"); return; }
            catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
            { await Problem(ctx, 400, "bad form: " + ex.Message); return; }
            var file = form.Files.GetFile("file");
            if (file is null) { await Problem(ctx, 400, "the file part \"file\" is missing"); return; }
            if (file.Length > MaxBytes) { await Problem(ctx, 413, "the log is larger than 1 MB"); return; }
            var bytes = new byte[file.Length];
            await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ctx.RequestAborted);
            string id;
            lock (Gate)
            {
                Directory.CreateDirectory(dir);
                id = Name(Stored(dir).Select(f => f.N).DefaultIfEmpty(0).Max() + 1);
                // The text first, then the fields: an upload is listed once its text is there.
                // Each is written under a temporary name and moved into place.
                Write(Path.Combine(dir, id + ".txt"), bytes);
                Write(Path.Combine(dir, id + ".json"), JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
                {
                    ["id"] = id,
                    ["uid"] = form["uid"].ToString(),
                    ["uuid"] = form["uuid"].ToString(),
                    ["bytes"] = bytes.Length,
                    ["received"] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
                }));
                Trim(dir);
            }
            await ctx.Response.WriteAsync("stored " + id);
        });
        app.MapGet("/log/list", async (HttpContext ctx) =>
        {
            var items = new List<JsonElement>();
            lock (Gate)
            {
                if (Directory.Exists(dir))
                    foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                    {
                        try
                        {
                            using var doc = JsonDocument.Parse(File.ReadAllBytes(f));
                            items.Add(doc.RootElement.Clone());
                        }
                        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
                        {
                            Console.Error.WriteLine("log collector: skipped " + Path.GetFileName(f) + ": " + ex.Message);
                        }
                    }
            }
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(items));
        });
    }

    /// <summary>Every stored number, from the text and field files alike (a stale file keeps its number taken).</summary>
    static IEnumerable<(int N, string Path)> Stored(string dir)
    {
        foreach (var f in Directory.EnumerateFiles(dir))
        {
            var name = Path.GetFileName(f);
            int dot = name.IndexOf('.');
            if (dot == 6 && int.TryParse(name.AsSpan(0, 6), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) yield return (n, f);
        }
    }

    static void Write(string path, byte[] bytes)
    {
        string tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, true);
        }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }

    /// <summary>Removes the oldest uploads beyond <see cref="MaxKept"/>.</summary>
    static void Trim(string dir)
    {
        var numbers = Stored(dir).GroupBy(f => f.N).OrderBy(g => g.Key).ToList();
        for (int i = 0; i < numbers.Count - MaxKept; i++)
            foreach (var (_, path) in numbers[i])
                try { File.Delete(path); } catch (IOException) { }
    }

    static Task Problem(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsync(text);
    }

    static string Name(int n) => n.ToString("D6", CultureInfo.InvariantCulture);
}
