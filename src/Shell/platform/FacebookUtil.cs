using System.Collections;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell.Android;

namespace Shell;

/// <summary>
/// The scripts' bridge to the social network, on the persistent object "FacebookUtil" (the
/// address of the Java side's answers). Every call makes a new object of the Java class
/// "sdk.facebook.FacebookUtil" and calls one method on it; answers arrive as messages and are
/// handed to the script function of their slot. Also captures one or two cameras into a texture
/// over two frame ends.
/// </summary>
public class FacebookUtil : Component
{
    public const string ObjectName = "FacebookUtil";
    public const string JavaClass = "sdk.facebook.FacebookUtil";

    static FacebookUtil? instance;

    LuaFunctionRef? initCallback, loginCallback, shareCallback, appLinkCallback;

    /// <summary>The bridge: the held one, else the first active one in the scenes, else a new one on the persistent object "FacebookUtil".</summary>
    public static FacebookUtil Instance
    {
        get
        {
            if (instance == null) instance = Persistent.FindOrCreate<FacebookUtil>(ObjectName);
            return instance!;
        }
    }

    public void Init() { }
    public bool IsInitialized() => true;

    static IJavaBridge Bridge => JavaBridge.Current;

    static T WithJava<T>(Func<JavaObject, T> call) => Bridge.WithNew(JavaClass, call);
    static void WithJava(Action<JavaObject> call) => Bridge.WithNew(JavaClass, call);

    public void Login() => WithJava(fb => fb.Call("login"));
    public bool IsLoggedIn() => WithJava(fb => fb.CallBool("isLoggedIn"));
    public void ShareLink(string? uriString) => WithJava(fb => fb.Call("shareLinkContent", uriString));

    /// <summary>Shares the texture as the Base64 text of its PNG bytes.</summary>
    public void SharePhoto(Texture? texture2D)
    {
        if (texture2D is null || texture2D.IsDestroyed) throw new ArgumentNullException(nameof(texture2D), "SharePhoto needs a texture");
        var text = Convert.ToBase64String(texture2D.EncodePng());
        WithJava(fb => fb.Call("sharePhotoContent", text));
    }

    /// <summary>Shares the whole screen as the camera of "Camera_ui" sees it.</summary>
    public void SharePhoto2()
    {
        var node = SceneObject.Find("Camera_ui") ?? throw new InvalidOperationException("SharePhoto2: no object named Camera_ui");
        var camera = node.GetComponent<SceneCamera>() ?? throw new InvalidOperationException("SharePhoto2: Camera_ui has no camera");
        var tex = CustomTool.CaptureScreen(camera, new RectF(0, 0, App.ScreenWidth, App.ScreenHeight));
        try
        {
            var text = Convert.ToBase64String(tex.EncodePng());
            WithJava(fb => fb.Call("sharePhotoContent", text));
        }
        finally { EngineObject.DestroyNow(tex); }
    }

    public string GetToken() => WithJava(fb => fb.CallString("getToken") ?? "");
    public string GetUserId() => WithJava(fb => fb.CallString("getUserId") ?? "");
    public void RetrieveLoginStatus() => WithJava(fb => fb.Call("retrieveLoginStatus"));

    public void GameRequest(string? title, string? msg, string? data, int actionType, string? objectId) =>
        WithJava(fb => fb.Call("gameRequest", title, msg, data, actionType, objectId));

    // ---- answer slots ------------------------------------------------------------------

    public void AddInitCallback(LuaFunctionRef? luafunc) => ScriptHandles.Replace(ref initCallback, luafunc);
    public void AddLoginCallback(LuaFunctionRef? luafunc) => ScriptHandles.Replace(ref loginCallback, luafunc);
    public void AddShareLinkCallback(LuaFunctionRef? luafunc) => ScriptHandles.Replace(ref shareCallback, luafunc);
    public void AddAppLinkCallback(LuaFunctionRef? luafunc) => ScriptHandles.Replace(ref appLinkCallback, luafunc);

    public void DoInitCallback(bool isInitialized) => Answer(initCallback, isInitialized);

    /// <summary>The Java side's init answer, which messages carry as the text "true" or "false".</summary>
    [ScriptHidden]
    public void DoInitCallback(string? isInitialized) =>
        DoInitCallback(string.Equals(isInitialized?.Trim(), "true", StringComparison.OrdinalIgnoreCase));

    public void DoLoginCallback(string? msg) => Answer(loginCallback, msg);
    [ScriptHidden] public void DoShareCallback(string? msg) => Answer(shareCallback, msg);
    [ScriptHidden] public void DoAppLinkCallback(string? msg) => Answer(appLinkCallback, msg);

    /// <summary>Calls the slot's function with one argument; an empty slot (or a closed VM) drops the answer.</summary>
    static void Answer<T>(LuaFunctionRef? slot, T arg) => slot.CallIfLive(arg);

    /// <summary>Sets the engine's time scale by whether the game is shown.</summary>
    void OnGameShown(bool isGameShown) => GameTime.TimeScale = isGameShown ? 1 : 0;

    // ---- capture -----------------------------------------------------------------------

    /// <summary>Starts the capture on this component and returns at once.</summary>
    public void CaptureScreen(SceneCamera? camera, RectF rect, LuaFunctionRef? func, SceneCamera? camera2 = null)
    {
        if (IsDestroyed || !Owner.ActiveInHierarchy)
        {
            // A task would never start here, so its end would never give the function back.
            Log.Error("CaptureScreen: FacebookUtil is " + (IsDestroyed ? "destroyed" : "inactive") + "; nothing is captured");
            func?.ReleaseRef();
            return;
        }
        StartTask(CaptureScreenImp(camera, rect, func, camera2));
    }

    /// <summary>
    /// The capture, for the caller to run: after two frame ends the camera (and the second one
    /// over it) renders into a screen-sized target, the rectangle is read into a new texture and
    /// handed to the function, which owns it. The cameras' outputs and the active target are put
    /// back and the target is freed also when the capture fails; the function handle is released
    /// once the task ends.
    /// </summary>
    public static IEnumerator CaptureScreenImp(SceneCamera? camera, RectF rect, LuaFunctionRef? func, SceneCamera? camera2 = null)
    {
        try
        {
            yield return WaitEndOfFrame.Instance;
            var target = new RenderTarget(App.ScreenWidth, App.ScreenHeight, 0);
            Texture? tex = null;
            try
            {
                yield return WaitEndOfFrame.Instance;
                tex = RenderInto(target, camera, camera2, rect);
            }
            finally
            {
                target.Release();
            }
            func.CallIfLive(tex);
        }
        finally
        {
            func?.ReleaseRef();
        }
    }

    static Texture RenderInto(RenderTarget target, SceneCamera? camera, SceneCamera? camera2, RectF rect)
    {
        if (camera is null || camera.IsDestroyed) throw new InvalidOperationException("capture: the camera is missing");
        var previousActive = RenderTarget.Active;
        var previous1 = camera.TargetTexture;
        var previous2 = camera2 is { IsDestroyed: false } ? camera2.TargetTexture : null;
        try
        {
            camera.TargetTexture = target;
            camera.Render();
            if (camera2 is { IsDestroyed: false })
            {
                camera2.TargetTexture = target;
                camera2.Render();
            }
            RenderTarget.Active = target;
            int w = (int)rect.Width, h = (int)rect.Height;
            if (!float.IsFinite(rect.Width) || !float.IsFinite(rect.Height) || w < 1 || h < 1)
                throw new ArgumentException(Log.Format("capture rectangle ({0}, {1}, {2}, {3}) is under 1 pixel", rect.X, rect.Y, rect.Width, rect.Height));
            var tex = new Texture(w, h) { Name = "capture" };
            tex.ReadPixels(rect, 0, 0);
            tex.Apply();
            return tex;
        }
        finally
        {
            camera.TargetTexture = previous1;
            if (camera2 is { IsDestroyed: false }) camera2.TargetTexture = previous2;
            RenderTarget.Active = previousActive;
        }
    }

    protected override void OnDestroyed()
    {
        ScriptHandles.Replace(ref initCallback, null);
        ScriptHandles.Replace(ref loginCallback, null);
        ScriptHandles.Replace(ref shareCallback, null);
        ScriptHandles.Replace(ref appLinkCallback, null);
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
