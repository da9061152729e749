using System.Text.Json;

namespace Shell.Android;

/// <summary>How the social network answers the desktop's requests.</summary>
public enum SocialOutcome { Success, Cancel, Error }

/// <summary>
/// The social bridge class. A new object is made per call, so the login state is the class's.
/// Answers go to the scene object "FacebookUtil": "DoInitCallback" ("true") once the first
/// object is made, "DoLoginCallback" after "login" and "retrieveLoginStatus",
/// "DoShareCallback" after a share, "DoAppLinkCallback" when the app is opened by a link.
/// Each answer is a JSON text with "result" ("success", "cancel", "error" or "none").
/// </summary>
[JavaClass("sdk.facebook.FacebookUtil")]
public sealed class FacebookUtilJava : JavaStandIn
{
    public const string SceneObject = "FacebookUtil";

    bool _initSent, _loggedIn;
    string _token = "", _userId = "";
    string? _configuredUser, _configuredToken;
    int _shareFiles;
    SocialOutcome _login = SocialOutcome.Success, _share = SocialOutcome.Success;
    readonly List<string?> _links = new();
    readonly List<string> _photos = new();
    readonly List<(string? Title, string? Message, string? Data, int ActionType, string? ObjectId)> _requests = new();

    FacebookUtilJava S => Statics<FacebookUtilJava>();

    public SocialOutcome LoginOutcome { get { var s = S; lock (s.Sync) return s._login; } set { var s = S; lock (s.Sync) s._login = value; } }
    public SocialOutcome ShareOutcome { get { var s = S; lock (s.Sync) return s._share; } set { var s = S; lock (s.Sync) s._share = value; } }
    public bool LoggedIn { get { var s = S; lock (s.Sync) return s._loggedIn; } }
    public IReadOnlyList<string?> SharedLinks { get { var s = S; lock (s.Sync) return s._links.ToList(); } }
    /// <summary>The files of the pictures shared, in order (the newest ones; the pictures stay on disk, not in memory).</summary>
    public IReadOnlyList<string> SharedPhotoFiles { get { var s = S; lock (s.Sync) return s._photos.ToList(); } }
    public IReadOnlyList<(string? Title, string? Message, string? Data, int ActionType, string? ObjectId)> GameRequests { get { var s = S; lock (s.Sync) return s._requests.ToList(); } }

    /// <summary>The user id a successful login gives (default: "desktop-" and the start of the device id).</summary>
    public string? ConfiguredUserId { get { var s = S; lock (s.Sync) return s._configuredUser; } set { var s = S; lock (s.Sync) s._configuredUser = value; } }
    /// <summary>The token a successful login gives (default: a new random one per login).</summary>
    public string? ConfiguredToken { get { var s = S; lock (s.Sync) return s._configuredToken; } set { var s = S; lock (s.Sync) s._configuredToken = value; } }

    /// <summary>The folder under the data directory where shares are kept: "links.txt" and one PNG per picture.</summary>
    public static string SharesFolder => Path.Combine(Engine.App.PersistentDataPath, "shares");

    /// <summary>Ends the session (as the user logging out in the network's app).</summary>
    public void LogOut() { var s = S; lock (s.Sync) { s._loggedIn = false; s._token = ""; s._userId = ""; } }

    /// <summary>The app was opened by a link of the network.</summary>
    public void OpenAppLink(string url) => Later(() => SendToScene(SceneObject, "DoAppLinkCallback", Json(("result", "success"), ("url", url))));

    [JavaConstructor]
    void Construct()
    {
        var s = S;
        bool first;
        lock (s.Sync) { first = !s._initSent; s._initSent = true; }
        if (first) Later(() => SendToScene(SceneObject, "DoInitCallback", "true"));
    }

    [JavaMethod("login")]
    void Login()
    {
        var s = S;
        SocialOutcome outcome; string answer;
        lock (s.Sync)
        {
            outcome = s._login;
            if (outcome == SocialOutcome.Success)
            {
                s._loggedIn = true;
                s._token = s._configuredToken ?? Guid.NewGuid().ToString("N");
                s._userId = s._configuredUser ?? "desktop-" + Engine.App.DeviceId[..Math.Min(8, Engine.App.DeviceId.Length)];
            }
            answer = outcome switch
            {
                SocialOutcome.Success => Json(("result", "success"), ("userId", s._userId)),
                SocialOutcome.Cancel => Json(("result", "cancel")),
                _ => Json(("result", "error"), ("message", "login failed")),
            };
        }
        Later(() => SendToScene(SceneObject, "DoLoginCallback", answer));
    }

    [JavaMethod("isLoggedIn")] bool IsLoggedIn() => LoggedIn;
    [JavaMethod("getToken")] string GetToken() { var s = S; lock (s.Sync) return s._token; }
    [JavaMethod("getUserId")] string GetUserId() { var s = S; lock (s.Sync) return s._userId; }

    [JavaMethod("retrieveLoginStatus")]
    void RetrieveLoginStatus()
    {
        var s = S;
        string answer;
        lock (s.Sync) answer = s._loggedIn ? Json(("result", "success"), ("userId", s._userId)) : Json(("result", "none"));
        Later(() => SendToScene(SceneObject, "DoLoginCallback", answer));
    }

    [JavaMethod("shareLinkContent")]
    void ShareLinkContent(string uri)
    {
        if (uri is null) throw NullPointer("contentUrl");
        var s = S;
        lock (s.Sync) s._links.AddBounded(uri);
        KeepShare(() => File.AppendAllText(Path.Combine(SharesFolder, "links.txt"), uri.Replace('\n', ' ').Replace('\r', ' ') + "\n"));
        ShareAnswer();
    }

    [JavaMethod("sharePhotoContent")]
    void SharePhotoContent(string base64)
    {
        if (base64 is null) throw NullPointer("photo");
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException) { throw new JavaThrowable("java.lang.IllegalArgumentException", "bad base-64"); }
        var s = S;
        int n;
        lock (s.Sync) n = ++s._shareFiles;
        KeepShare(() =>
        {
            var name = "photo-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-"
                       + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
            var path = Path.Combine(SharesFolder, name);
            Engine.TemporaryFiles.WriteOver(path, bytes);
            lock (s.Sync) s._photos.AddBounded(path);
        });
        ShareAnswer();
    }

    [JavaMethod("gameRequest")]
    void GameRequest(string title, string message, string data, int actionType, string objectId)
    {
        var s = S;
        lock (s.Sync) s._requests.AddBounded((title, message, data, actionType, objectId));
    }

    /// <summary>Writes a share into the shares folder; a write that fails is logged and the share still answers.</summary>
    static void KeepShare(Action write)
    {
        try
        {
            Directory.CreateDirectory(SharesFolder);
            write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("share not kept in " + SharesFolder + ": " + ex.Message);
        }
    }

    void ShareAnswer()
    {
        var outcome = ShareOutcome;
        var answer = outcome switch
        {
            SocialOutcome.Success => Json(("result", "success")),
            SocialOutcome.Cancel => Json(("result", "cancel")),
            _ => Json(("result", "error"), ("message", "share failed")),
        };
        Later(() => SendToScene(SceneObject, "DoShareCallback", answer));
    }

    static string Json(params (string Key, string? Value)[] pairs) =>
        JsonSerializer.Serialize(pairs.ToDictionary(p => p.Key, p => p.Value));
}
