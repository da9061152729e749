using System.Collections;
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell.Android;

namespace Shell;

/// <summary>
/// Lets the scripts ask the player for a picture through the activity's picture selector, shows
/// the picked picture in a UI image and hands it to the scripts as Base64; posts forms for the
/// scripts and gives the MD5 of a text in hex. A persistent singleton on the object "LuaPhoto",
/// to which the activity answers with the message "OnPhoto".
/// </summary>
public sealed class LuaPhoto : Component
{
    public const string ObjectName = "LuaPhoto";

    static LuaPhoto? instance;

    /// <summary>Dialog button labels, kept on the iPhone platform only; not read.</summary>
    public string mBtnCameraStr = "", mBtnAlbumStr = "", mBtnCancelStr = "";

    [NonSerialized] LuaFunctionRef? callback;
    [NonSerialized] UiImage? img_selectPicture;
    [NonSerialized] LuaFunctionRef? callback_selectPicture;

    /// <summary>
    /// Seconds without progress (no byte sent or received) after which an upload is given up
    /// with "Request timeout" (a stalled server would otherwise hold the request, and its
    /// functions, for ever); a large picture still moving on a slow link is not cut off.
    /// </summary>
    public static int UploadTimeoutSeconds { get; set; } = 30;

    /// <summary>The component: one already in the scene, else a new one on the persistent object "LuaPhoto".</summary>
    public static LuaPhoto Instance
    {
        get
        {
            if (instance == null)
            {
                instance = SceneObject.FindFirst<LuaPhoto>(true);
                if (instance == null)
                {
                    var node = new SceneObject(ObjectName);
                    SceneObject.KeepAcrossLoads(node);
                    instance = node.AddComponent<LuaPhoto>();
                }
            }
            return instance!;
        }
    }

    /// <summary>
    /// Starts the picture selection: the next picture goes to the image (may be absent) and the
    /// function (replacing any earlier selection not answered yet). Only Android opens the selector.
    /// </summary>
    public void SelectPicture(UiImage? _img_selectPicture, bool cropEnabled, LuaFunctionRef? _callback_selectPicture)
    {
        Log.Info("SelectPicture");
        img_selectPicture = _img_selectPicture;
        ScriptHandles.Replace(ref callback_selectPicture, _callback_selectPicture);
        if (App.Platform != RuntimePlatform.Android) return;
        Log.Info("SelectPicture: selectPicture on the current activity, crop " + (cropEnabled ? "on" : "off"));
        var activity = JavaBridge.Current.CurrentActivity() ?? throw new InvalidOperationException("no current activity");
        activity.Call("selectPicture", cropEnabled);
    }

    /// <summary>
    /// The activity's answer: a picture as Base64. It is shown in the stored image and handed to
    /// the stored function, once; then the selection is over.
    /// </summary>
    public void OnPhoto(string encodeString)
    {
        var image = img_selectPicture;
        if (image != null)
        {
            // Not Base64: an error to the caller, and the selection stays open.
            byte[] bytes = Convert.FromBase64String(encodeString ?? throw new ArgumentNullException(nameof(encodeString)));
            var texture = Texture.Decode(bytes);
            if (texture is null)
            {
                Log.Warning("OnPhoto: the picture does not decode; a blank 100x100 texture is shown");
                texture = new Texture(100, 100);
                texture.Apply();
            }
            image.Sprite = new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        }
        // The selection ends before the function runs, so that a new selection the function
        // starts is kept, and the function's handle is given back even when it raises an error.
        var fn = callback_selectPicture;
        img_selectPicture = null;
        callback_selectPicture = null;
        try
        {
            if (!fn.IsAbsent()) fn!.CallWithArgs(encodeString);
        }
        finally { ScriptHandles.Release(fn); }
    }

    /// <summary>Labels of the selector's camera, album and cancel buttons.</summary>
    public void SetTitles(string mBtnCameraText, string mBtnAlbumText, string mBtnCancelText)
    {
        switch (App.Platform)
        {
            case RuntimePlatform.Android:
                var bridge = JavaBridge.Current;
                bridge.SetStatic(JavaBridge.PictureDialogClass, "mBtnCameraText", mBtnCameraText);
                bridge.SetStatic(JavaBridge.PictureDialogClass, "mBtnAlbumText", mBtnAlbumText);
                bridge.SetStatic(JavaBridge.PictureDialogClass, "mBtnCancelText", mBtnCancelText);
                break;
        }
    }

    /// <summary>Stores the function <see cref="DoCallback"/> calls, replacing an earlier one.</summary>
    public void AddCallback(LuaFunctionRef? luafunc) => ScriptHandles.Replace(ref callback, luafunc);

    /// <summary>Calls the stored function with the text (a script error is not caught).</summary>
    public void DoCallback(string msg)
    {
        if (callback.IsAbsent()) return;
        callback!.CallWithArgs(msg);
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits; nil for nil.</summary>
    public string? GetMd5Hash(string? input)
    {
        if (input is null) return null;
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>
    /// Posts the form to the URL. The error function gets the error text of a network error, an
    /// error status or a time-out; else the complete function gets the answer's body as text.
    /// A missing function is skipped; both are given back when the answer has been handled.
    /// </summary>
    public void Upload(string url, WebForm form, LuaFunctionRef? callback_complete, LuaFunctionRef? callback_error)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (IsDestroyed || !Owner.ActiveInHierarchy)
        {
            // A task would never start here: give the functions back and answer the error at once.
            string why = "LuaPhoto is " + (IsDestroyed ? "destroyed" : "inactive") + ": the upload was not started";
            Log.Error(why);
            try { if (!callback_error.IsAbsent()) callback_error!.CallWithArgs(why); }
            finally { ScriptHandles.Release(callback_complete); ScriptHandles.Release(callback_error); }
            return;
        }
        StartTask(UploadTask(url, form, callback_complete, callback_error));
    }

    IEnumerator UploadTask(string url, WebForm form, LuaFunctionRef? complete, LuaFunctionRef? error)
    {
        var request = WebRequest.Post(url, form);
        try
        {
            request.IdleTimeout = UploadTimeoutSeconds;
            request.Send();
            yield return request;
            if (request.IsNetworkError || request.IsHttpError)
            {
                if (!error.IsAbsent()) error!.CallWithArgs(request.Error ?? "");
            }
            else if (!complete.IsAbsent()) complete!.CallWithArgs(System.Text.Encoding.UTF8.GetString(request.Data));
        }
        finally
        {
            request.Dispose();
            ScriptHandles.Release(complete);
            ScriptHandles.Release(error);
        }
    }

    protected override void OnDestroyed()
    {
        ScriptHandles.Release(callback); ScriptHandles.Release(callback_selectPicture);
        callback = callback_selectPicture = null;
        img_selectPicture = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
