using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace WebServer;

/// <summary>
/// Avatar pictures for the demo: POST /avatar/upload takes a multipart form with the file part
/// "avatar" (PNG or JPEG, at most 4 MB) and the text "user", stores it under the served folder
/// as avatars/USER.png (or .jpg; only pictures that decode) and answers JSON with the picture's URL, size and MD5; the
/// stored picture is then served back as a static file.
/// </summary>
public static class PictureRoutes
{
    public const int MaxBytes = 4 << 20;

    /// <summary>Adds the routes to every demo server started from now on.</summary>
    public static void Install() => DemoServer.AddRoutes(Map);

    /// <summary>Room for the form's other parts and headers around the picture.</summary>
    const int FormOverhead = 64 << 10;
    static readonly object Gate = new();

    static void Map(WebApplication app)
    {
        string root = app.Environment.ContentRootPath;
        app.MapPost("/avatar/upload", async (HttpContext ctx) =>
        {
            // The size is limited before the body is read: by its declared length, and while it is read.
            if (ctx.Request.ContentLength > MaxBytes + FormOverhead) { await Problem(ctx, 413, "the picture is larger than 4 MB"); return; }
            if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBytes + FormOverhead;
            if (!ctx.Request.HasFormContentType) { await Problem(ctx, 400, "a multipart form is needed"); return; }
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = MaxBytes + FormOverhead }, ctx.RequestAborted); }
            catch (BadHttpRequestException ex) when (ex.StatusCode == 413) { await Problem(ctx, 413, "the picture is larger than 4 MB"); return; }
            catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException) { await Problem(ctx, 400, "bad form: " + ex.Message); return; }
            var file = form.Files.GetFile("avatar");
            if (file is null || file.Length == 0) { await Problem(ctx, 400, "the file part \"avatar\" is missing"); return; }
            if (file.Length > MaxBytes) { await Problem(ctx, 413, "the picture is larger than 4 MB"); return; }
            var bytes = new byte[file.Length];
            await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ctx.RequestAborted);
            string? ext = Kind(bytes);
            if (ext is null || !Decodes(bytes)) { await Problem(ctx, 415, "not a PNG or JPEG picture"); return; }
            string user = Clean(form["user"].ToString());
            string dir = Path.Combine(root, "avatars");
            Directory.CreateDirectory(dir);
            string name = user + ext;
            // Written under a name of its own (not served as the avatar, not shared by two uploads),
            // then moved over the old picture: a failed write leaves the old one in place.
            string tmp = Path.Combine(dir, "." + Guid.NewGuid().ToString("N") + ".part");
            try
            {
                await File.WriteAllBytesAsync(tmp, bytes, ctx.RequestAborted);
                lock (Gate)
                {
                    File.Move(tmp, Path.Combine(dir, name), true);
                    foreach (var other in new[] { ".png", ".jpg" })
                        if (other != ext) File.Delete(Path.Combine(dir, user + other));
                }
            }
            finally { if (File.Exists(tmp)) File.Delete(tmp); }
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            // The server's own address, never the request's Host header.
            var local = ctx.Connection.LocalIpAddress ?? System.Net.IPAddress.Loopback;
            if (local.IsIPv4MappedToIPv6) local = local.MapToIPv4();
            string host = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + local + "]" : local.ToString();
            string url = "http://" + host + ":" + ctx.Connection.LocalPort.ToString(CultureInfo.InvariantCulture) + "/avatars/" + name + "?v=" + md5[..8];
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { url, size = bytes.Length, md5 }));
        });
    }

    /// <summary>The largest avatar taken, as the client's decoder bounds it: 8,192 pixels a side, 16 Mpx; read from the header before decoding.</summary>
    const int MaxSide = 8192;
    const long MaxPixels = 4096L * 4096;

    // Skia's codec checks its input: a truncated or damaged upload fails, never hangs, and a
    // header declaring a huge picture is refused before anything is allocated.
    static bool Decodes(byte[] bytes)
    {
        try
        {
            using var stream = new SkiaSharp.SKMemoryStream(bytes);
            using var codec = SkiaSharp.SKCodec.Create(stream);
            if (codec is null) return false;
            int w = codec.Info.Width, h = codec.Info.Height;
            if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) return false;
            using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
            return codec.GetPixels(bitmap.Info, bitmap.GetPixels()) == SkiaSharp.SKCodecResult.Success;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or OutOfMemoryException) { return false; } // any bytes: a failure only means "not a picture"
    }

    static Task Problem(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsync(text);
    }

    /// <summary>".png" or ".jpg" by the file's first bytes; null for anything else.</summary>
    static string? Kind(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G') return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    /// <summary>The user name as a safe file name: letters, digits, '-' and '_', at most 32; "player" when none is left.</summary>
    static string Clean(string user)
    {
        var s = new string(user.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(32).ToArray());
        return s.Length == 0 ? "player" : s;
    }
}
