using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static WebServer.PlatformEndpoints;

namespace WebServer;

/// <summary>
/// The analytics collector: "/analytics/collect" stores every event as one JSON line in
/// "analytics/events.jsonl" under the content root (or the file "HALL_ANALYTICS_FILE"), up to a
/// bounded number of lines; "/analytics/events" gives the lines back.
/// </summary>
static class AnalyticsRoutes
{
    const int MaxLines = 100_000;

    public static void Map(WebApplication app)
    {
        var file = FileOf(app, "HALL_ANALYTICS_FILE", "analytics", "events.jsonl");
        var fileLock = new object();
        int lines = 0;

        app.MapPost("/analytics/collect", async (HttpContext ctx) =>
        {
            var body = await ReadObject(ctx);
            if (body is null || body["name"] is null) { ctx.Response.StatusCode = 400; return; }
            var line = Text(body);
            lock (fileLock)
            {
                if (lines < MaxLines)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    File.AppendAllText(file, line + "\n");
                    lines++;
                }
            }
            ctx.Response.StatusCode = 204;
        });
        app.MapGet("/analytics/events", async (HttpContext ctx) =>
        {
            string text;
            lock (fileLock) text = File.Exists(file) ? File.ReadAllText(file) : "";
            ctx.Response.ContentType = "application/x-ndjson; charset=utf-8";
            await ctx.Response.WriteAsync(text);
        });
    }
}
