using System.Text;
using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// Puts a web view on its UI object, fitted to the object's rectangle, registers the URL scheme
/// "vantrel" through which pages talk to the game, and forwards the web view's page started,
/// page finished, page error and scheme message events to four script functions of the form
/// function(code, message). The scripts load, show and hide pages through <see cref="GetWebView"/>.
/// </summary>
public sealed class LuaWebView : Component
{
    public const string Scheme = "vantrel";

    [NonSerialized] WebView? mWebView;
    [NonSerialized] LuaFunctionRef? _message, _finished, _started, _error;

    public LuaFunctionRef? luaMessageCallback { get => _message; set => ScriptHandles.Replace(ref _message, value); }
    public LuaFunctionRef? luaPageFinishedCallback { get => _finished; set => ScriptHandles.Replace(ref _finished, value); }
    public LuaFunctionRef? luaPageStartedCallback { get => _started; set => ScriptHandles.Replace(ref _started, value); }
    public LuaFunctionRef? luaPageErrorCallback { get => _error; set => ScriptHandles.Replace(ref _error, value); }

    public void AddMessageCallback(LuaFunctionRef? func) => luaMessageCallback = func;
    public void AddPageFinishedCallback(LuaFunctionRef? func) => luaPageFinishedCallback = func;
    public void AddPageStartedCallback(LuaFunctionRef? func) => luaPageStartedCallback = func;
    public void AddPageErrorCallback(LuaFunctionRef? func) => luaPageErrorCallback = func;

    /// <summary>Adds and sets up the web view (runs before the component's first frame).</summary>
    protected override void OnBegin()
    {
        var view = Owner.AddComponent<WebView>();
        mWebView = view;
        view.ContentInsetAdjustmentBehavior = 0; // never
        view.ReferenceRectTransform = RectLayout.Of(Owner);
        view.BackButtonEnabled = false;
        view.BackgroundColor = new Rgba(0, 0, 0, 0);
        view.AddUrlScheme(Scheme);
        view.OnPageStarted += (_, url) => Forward(_started, 0, url);
        view.OnPageFinished += (_, status, url) => Forward(_finished, status, url);
        view.OnPageErrorReceived += (_, code, text) => Forward(_error, code, text);
        view.OnMessageReceived += (_, msg) => Forward(_message, 0, MessageText(msg));
    }

    // No function: the event is dropped.
    static void Forward(LuaFunctionRef? f, int code, string message) => f.CallIfLive(code, message);

    /// <summary>
    /// The message text handed to the scripts: the raw message, scheme, path and the arguments as
    /// one JSON object. Every text is JSON-escaped, so a quotation mark or backslash in a page's
    /// value stays inside its string.
    /// </summary>
    public static string MessageText(WebViewMessage msg)
    {
        var sb = new StringBuilder("{");
        sb.Append("\"raw_message\": \"").Append(Escape(msg.RawMessage)).Append("\",");
        sb.Append("\"scheme\": \"").Append(Escape(msg.Scheme)).Append("\",");
        sb.Append("\"path\": \"").Append(Escape(msg.Path)).Append("\",");
        sb.Append("\"params\": {");
        foreach (var (k, v) in msg.Args) sb.Append('"').Append(Escape(k)).Append("\": \"").Append(Escape(v)).Append("\",");
        if (msg.Args.Count > 0) sb.Length--;
        sb.Append('}').Append('}');
        return sb.ToString();
    }

    /// <summary>JSON string escaping of quotation marks, backslashes and control characters; all else unchanged.</summary>
    public static string Escape(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            string? rep = c switch
            {
                '"' => "\\\"", '\\' => "\\\\", '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", '\b' => "\\b", '\f' => "\\f",
                < ' ' => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
                _ => null,
            };
            if (rep is null) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(s, 0, i, s.Length + 8);
            sb.Append(rep);
        }
        return sb?.ToString() ?? s;
    }

    /// <summary>Runs JavaScript in the current page; the outcome is logged, nothing reaches the scripts.</summary>
    public void EvaluateJavaScript(string script)
    {
        var view = Started();
        view.EvaluateJavaScript(script, r =>
        {
            if (r.ResultCode == "0") Log.Info("Game Started!");
            else Log.Info("Something goes wrong: " + r.Data);
        });
    }

    /// <summary>The web view follows that rectangle instead of the object's own.</summary>
    public void SetRectTransform(RectLayout trans) => Started().ReferenceRectTransform = trans;

    /// <summary>The web view; nil before the component has started.</summary>
    public WebView? GetWebView() => mWebView;

    WebView Started() => mWebView ?? throw new InvalidOperationException("LuaWebView has not started yet: its web view does not exist");

    protected override void OnDestroyed()
    {
        ScriptHandles.Release(_message); ScriptHandles.Release(_finished); ScriptHandles.Release(_started); ScriptHandles.Release(_error);
        _message = _finished = _started = _error = null;
    }
}
