using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Shell;

/// <summary>
/// Where the desktop's platform-service stand-ins (push messages, analytics, the store) find
/// their server: the demo web server, named by the environment variable "HALL_PLATFORM_URL"
/// (./run.sh sets it). Without one the services work offline: no push token, no messages, no
/// analytics upload, and the store reports purchases unavailable.
/// </summary>
public static class PlatformServer
{
    public const string Variable = "HALL_PLATFORM_URL";
    static string? _baseUrl = Normalise(Environment.GetEnvironmentVariable(Variable));

    /// <summary>The server's base URL ("http://127.0.0.1:7702"), or null when none is configured.</summary>
    public static string? BaseUrl
    {
        get => Volatile.Read(ref _baseUrl);
        set => Volatile.Write(ref _baseUrl, Normalise(value));
    }

    static string? Normalise(string? url) => string.IsNullOrWhiteSpace(url) ? null : url.Trim().TrimEnd('/');

    internal static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = TimeSpan.FromSeconds(60),
    };

    /// <summary>The URL of a path on the server; throws when none is configured.</summary>
    internal static string Url(string path) => (BaseUrl ?? throw new InvalidOperationException("no platform server is configured")) + path;

    internal static async Task<string> PostJson(string path, string json, CancellationToken ct = default)
    {
        using var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var resp = await Http.PostAsync(Url(path), content, ct).ConfigureAwait(false);
        var body = await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + ((int)resp.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " from " + path, null, resp.StatusCode);
        return body;
    }

    internal static async Task<string> Get(string path, CancellationToken ct = default)
    {
        using var resp = await Http.GetAsync(Url(path), ct).ConfigureAwait(false);
        var body = await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        if (!resp.IsSuccessStatusCode) throw new HttpRequestException("HTTP " + ((int)resp.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " from " + path, null, resp.StatusCode);
        return body;
    }

    internal static string Escape(string s) => Uri.EscapeDataString(s);
    internal static string Device => App.DeviceId;
}
