namespace Engine;

/// <summary>The answer of a script run in the page: "0" with the value as text, or an error code with the error's text.</summary>
public readonly record struct WebViewResult(string ResultCode, string Data);

/// <summary>The browser's network error texts and their codes.</summary>
internal static class NetErrors
{
    static readonly Dictionary<string, int> Codes = new(StringComparer.Ordinal)
    {
        ["net::ERR_FAILED"] = -2, ["net::ERR_ABORTED"] = -3, ["net::ERR_FILE_NOT_FOUND"] = -6, ["net::ERR_TIMED_OUT"] = -7,
        ["net::ERR_ACCESS_DENIED"] = -10, ["net::ERR_BLOCKED_BY_CLIENT"] = -20, ["net::ERR_BLOCKED_BY_RESPONSE"] = -27,
        ["net::ERR_CONNECTION_CLOSED"] = -100, ["net::ERR_CONNECTION_RESET"] = -101, ["net::ERR_CONNECTION_REFUSED"] = -102,
        ["net::ERR_CONNECTION_ABORTED"] = -103, ["net::ERR_CONNECTION_FAILED"] = -104, ["net::ERR_NAME_NOT_RESOLVED"] = -105,
        ["net::ERR_INTERNET_DISCONNECTED"] = -106, ["net::ERR_ADDRESS_INVALID"] = -108, ["net::ERR_ADDRESS_UNREACHABLE"] = -109,
        ["net::ERR_CONNECTION_TIMED_OUT"] = -118, ["net::ERR_INVALID_URL"] = -300, ["net::ERR_DISALLOWED_URL_SCHEME"] = -301,
        ["net::ERR_UNKNOWN_URL_SCHEME"] = -302, ["net::ERR_TOO_MANY_REDIRECTS"] = -310, ["net::ERR_INVALID_RESPONSE"] = -320,
        ["net::ERR_EMPTY_RESPONSE"] = -324, ["net::ERR_INVALID_HTTP_RESPONSE"] = -370,
    };

    /// <summary>The code of a browser error text ("net::ERR_CONNECTION_REFUSED" gives -102); -2 for others.</summary>
    public static int CodeOf(string? errorText) =>
        errorText is not null && Codes.TryGetValue(errorText.Trim(), out int c) ? c : -2;
}
