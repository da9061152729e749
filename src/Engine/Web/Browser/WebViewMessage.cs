namespace Engine;

/// <summary>A message a page sent through a registered URL scheme: the whole URL, its scheme, path and arguments in order.</summary>
public sealed class WebViewMessage
{
    public string RawMessage { get; }
    public string Scheme { get; }
    public string Path { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Args { get; }

    public WebViewMessage(string raw, string scheme, string path, IReadOnlyList<KeyValuePair<string, string>> args)
    { RawMessage = raw; Scheme = scheme; Path = path; Args = args; }

    /// <summary>
    /// Parses "scheme://path?key=value&amp;..." (or "scheme:path?..."): the scheme as written, the
    /// path runs to the query or fragment and is percent-decoded ('+' stays), keys and values are
    /// percent-decoded with '+' as a blank, a key given twice keeps its first place and
    /// its last value. Null when the text has no scheme.
    /// </summary>
    public static WebViewMessage? Parse(string? url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        int colon = url.IndexOf(':');
        if (colon <= 0) return null;
        string scheme = url[..colon];
        if (!char.IsAsciiLetter(scheme[0]) || scheme.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))) return null;
        string rest = url[(colon + 1)..];
        if (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[2..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        string path = DecodePath(q < 0 ? rest : rest[..q]);
        var args = new List<KeyValuePair<string, string>>();
        if (q >= 0)
            foreach (var pair in rest[(q + 1)..].Split('&'))
            {
                if (pair.Length == 0) continue;
                int eq = pair.IndexOf('=');
                string key = Decode(eq < 0 ? pair : pair[..eq]), value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
                int at = args.FindIndex(a => a.Key == key);
                if (at >= 0) args[at] = new(key, value); else args.Add(new(key, value));
            }
        return new WebViewMessage(url, scheme, path, args);
    }

    /// <summary>Percent-decoding only: a '+' in a path is a plus sign.</summary>
    static string DecodePath(string s)
    {
        try { return Uri.UnescapeDataString(s); }
        catch (UriFormatException) { return s; }
    }

    /// <summary>Query keys and values: '+' is a blank, as in a form.</summary>
    static string Decode(string s)
    {
        try { return Uri.UnescapeDataString(s.Replace('+', ' ')); }
        catch (UriFormatException) { return s; }
    }
}
