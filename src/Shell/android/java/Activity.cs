using Engine;

namespace Shell.Android;

/// <summary>The engine's Java player class: its static field holds the running activity.</summary>
[JavaClass(JavaBridge.PlayerClass)]
public sealed class EnginePlayer : JavaStandIn
{
    MainActivity? _activity;
    bool _started;

    /// <summary>The running activity: made on the first read; a value written later (null included) stays.</summary>
    [JavaField(JavaBridge.CurrentActivityField)]
    public MainActivity? CurrentActivity
    {
        get
        {
            lock (Sync)
            {
                if (!_started) { _started = true; _activity = Bridge.Make<MainActivity>(); }
                return _activity;
            }
        }
        set { lock (Sync) { _started = true; _activity = value; } }
    }
}

/// <summary>How the player answers the picture selector on this desktop.</summary>
public enum PictureChoice { Album, Camera, Cancel }

/// <summary>
/// The application's activity: it keeps the Huawei channel handler, opens the picture selector
/// and gives the package manager. The picture the desktop player "picks" is a test control.
/// </summary>
[JavaClass(JavaRegistry.AppPrefix + "MainActivity")]
public sealed class MainActivity : JavaStandIn
{
    HuaweiHandler? _handler;
    byte[]? _picture;
    PictureChoice _choice = PictureChoice.Album;
    readonly List<PictureRequest> _requests = new();

    /// <summary>The handler registered by "setHandler".</summary>
    public HuaweiHandler? Handler { get { lock (Sync) return _handler; } }

    /// <summary>The encoded picture (PNG or JPEG) the player picks from the album or the camera; none picks nothing.</summary>
    public byte[]? Picture { get { lock (Sync) return _picture; } set { lock (Sync) _picture = value; } }

    /// <summary>Which button the player presses in the selector.</summary>
    public PictureChoice Choice { get { lock (Sync) return _choice; } set { lock (Sync) _choice = value; } }

    /// <summary>Every selector opened: the button texts it showed, the crop flag and what was picked.</summary>
    public IReadOnlyList<PictureRequest> PictureRequests { get { lock (Sync) return _requests.ToList(); } }

    [JavaMethod("setHandler")]
    void SetHandler(HuaweiHandler handler)
    {
        lock (Sync) _handler = handler;
    }

    /// <summary>
    /// Opens the picture selector with the dialog's button texts. A picked picture comes back to
    /// the scene object "LuaPhoto", method "OnPhoto", as Base64; with cropping it is cut to the
    /// centred square. Cancel, or nothing to pick, answers nothing.
    /// </summary>
    [JavaMethod("selectPicture")]
    void SelectPicture(bool cropEnabled)
    {
        var dialog = Bridge.Statics<PictureSelectDialog>();
        PictureChoice choice; byte[]? picture;
        lock (Sync) { choice = _choice; picture = _picture; }
        var request = new PictureRequest(dialog.CameraText, dialog.AlbumText, dialog.CancelText, cropEnabled, choice);
        lock (Sync) _requests.AddBounded(request);
        if (choice != PictureChoice.Cancel && picture is null && PictureChooser.Folder is { } folder)
        {
            // No picture set by a test: the player picks one in the window's chooser.
            MainThread.Post(() => PictureChooser.Open(folder, cropEnabled, picked => { if (picked is not null) Answer(picked, cropEnabled); }));
            return;
        }
        if (choice == PictureChoice.Cancel || picture is null) return;
        Answer(picture, cropEnabled);
    }

    /// <summary>
    /// Checks and (with cropping) cuts the picture on the Java side's own thread, never on the
    /// main thread, then answers the scene object. A picture that is too large or does not decode
    /// is refused with an error and nothing is sent.
    /// </summary>
    void Answer(byte[] picture, bool cropEnabled) => Later(() =>
    {
        if (picture.Length > PictureBytes.MaxFileBytes)
        {
            Log.Error("selectPicture: the picked file has " + picture.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " bytes, more than " + PictureBytes.MaxFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; nothing is sent");
            return;
        }
        var bytes = PictureBytes.Prepare(picture, cropEnabled);
        if (bytes is null)
        {
            Log.Error("selectPicture: the picked file is not a picture that can be decoded; nothing is sent");
            return;
        }
        SendToScene("LuaPhoto", "OnPhoto", Convert.ToBase64String(bytes));
    });

    [JavaMethod("getPackageManager")]
    PackageManager GetPackageManager() => Bridge.Statics<PackageManager>();
}

/// <summary>One opening of the picture selector.</summary>
public sealed record PictureRequest(string? CameraText, string? AlbumText, string? CancelText, bool Crop, PictureChoice Choice);

/// <summary>The picture-selector dialog class: its button texts are static fields the shell writes.</summary>
[JavaClass(JavaBridge.PictureDialogClass)]
public sealed class PictureSelectDialog : JavaStandIn
{
    string? _camera = "拍照", _album = "从相册选择", _cancel = "取消";

    [JavaField("mBtnCameraText")] public string? CameraText { get { lock (Sync) return _camera; } set { lock (Sync) _camera = value; } }
    [JavaField("mBtnAlbumText")] public string? AlbumText { get { lock (Sync) return _album; } set { lock (Sync) _album = value; } }
    [JavaField("mBtnCancelText")] public string? CancelText { get { lock (Sync) return _cancel; } set { lock (Sync) _cancel = value; } }
}

/// <summary>The package manager: a launch intent exists for every installed app with a launcher entry.</summary>
[JavaClass("android.content.pm.PackageManager")]
public sealed class PackageManager : JavaStandIn
{
    readonly HashSet<string> _installed = new(StringComparer.Ordinal);

    /// <summary>Package names of the installed apps that can be launched (the application itself always can).</summary>
    public void SetInstalled(params string[] packages)
    {
        lock (Sync) { _installed.Clear(); foreach (var p in packages) _installed.Add(p); }
    }

    public void Install(string package) { lock (Sync) _installed.Add(package); }
    public void Uninstall(string package) { lock (Sync) _installed.Remove(package); }

    [JavaMethod("getLaunchIntentForPackage")]
    LaunchIntent? GetLaunchIntentForPackage(string package)
    {
        if (package is null) throw NullPointer("packageName");
        bool found;
        lock (Sync) found = _installed.Contains(package) || package == Bridge.ApplicationIdentifier;
        if (!found) return null;
        var intent = Bridge.Make<LaunchIntent>();
        intent.Package = package;
        return intent;
    }
}

/// <summary>An intent that launches an app.</summary>
[JavaClass("android.content.Intent")]
public sealed class LaunchIntent : JavaStandIn
{
    public string? Package { get; internal set; }

    [JavaMethod("getPackage")]
    string? GetPackage() => Package;
}
