using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace WebServer;

/// <summary>
/// Avatar pictures for the demo: POST /avatar/upload takes a multipart form with the file part
/// "avatar" (PNG or JPEG, at most 4 MB) and the text "user", stores it under the served folder
/// as avatars/USER.png (or .jpg) and answers JSON with the picture's URL, size and MD5; the
/// stored picture is then served back as a static file.
/// </summary>
public static class PictureRoutes
{
    public const int MaxBytes = 4 << 20;

    /// <summary>Adds the routes to every demo server started from now on.</summary>
    public static void Install() => DemoServer.AddRoutes(Map);

    static void Map(WebApplication app)
    {
        string root = app.Environment.ContentRootPath;
        app.MapPost("/avatar/upload", async (HttpContext ctx) =>
        {
            if (!ctx.Request.HasFormContentType) { await Problem(ctx, 400, "a multipart form is needed"); return; }
            IFormCollection form;
            try { form = await ctx.Request.ReadFormAsync(ctx.RequestAborted); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException) { { await Problem(ctx, 400, "bad form: " + ex.Message); return; } }
            var file = form.Files.GetFile("avatar");
            if (file is null || file.Length == 0) { await Problem(ctx, 400, "the file part \"avatar\" is missing"); return; }
            if (file.Length > MaxBytes) { await Problem(ctx, 413, "the picture is larger than 4 MB"); return; }
            var bytes = new byte[file.Length];
            await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes, ctx.RequestAborted);
            string? ext = Kind(bytes);
            if (ext is null) { await Problem(ctx, 415, "not a PNG or JPEG picture"); return; }
            string user = Clean(form["user"].ToString());
            string dir = Path.Combine(root, "avatars");
            Directory.CreateDirectory(dir);
            foreach (var old in Directory.GetFiles(dir, user + ".*")) File.Delete(old);
            string name = user + ext;
            string tmp = Path.Combine(dir, name + ".tmp");
            await File.WriteAllBytesAsync(tmp, bytes, ctx.RequestAborted);
            File.Move(tmp, Path.Combine(dir, name), true);
            string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
            string url = ctx.Request.Scheme + "://" + ctx.Request.Host + "/avatars/" + name + "?v=" + md5[..8];
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(new { url, size = bytes.Length, md5 }));
        });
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
