/*
 * Exercises FacebookUtil from Lua and C# against FacebookUtilJava, which plays the Java side on
 * the desktop. A call goes out through the bridge, the answer comes back as a message to the scene
 * object named FacebookUtil, and a later frame delivers it to the function held in the matching
 * callback slot. The capture tests share one shape: build a camera scene, warm up, count registry
 * references, capture, step frames, and compare the count. Registry size and
 * RenderTarget.LiveCount show whether a path released what it took.
 */
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Ui;
using Http.Tests;
using Shell;
using Shell.Android;

namespace Helpers.Tests;

/// <summary>The social bridge from the scripts to the desktop social-network stand-in and back.</summary>
public sealed class SocialTests : BridgeScriptTest
{
    public SocialTests()
    {
        // The screenshot test expects an image of exactly this size.
        App.ScreenWidth = 320; App.ScreenHeight = 200;
    }

    FacebookUtilJava Social => Bridge.Statics<FacebookUtilJava>();

    /// <summary>Lets the Java side answer, then delivers its messages.</summary>
    void Settle()
    {
        // The order matters: the Java side must have finished and posted its messages before the
        // frames that deliver them are stepped.
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)));
        Frames(2);
    }

    /// <summary>
    /// The user and token are configured before the script runs, and the callback is added before
    /// Login, since an answer that finds no slot is dropped.
    /// </summary>
    [Fact]
    public void Login_answers_the_configured_user_through_the_login_slot()
    {
        Social.ConfiguredUserId = "u-2001";
        Social.ConfiguredToken = "tok-abc";
        Lua(@"
            Rec.calls = {}
            local fb = FacebookUtil.Instance
            Rec.init = fb:IsInitialized()
            fb:AddLoginCallback(function(msg) Rec.calls[#Rec.calls + 1] = msg end)
            fb:Login()");
        Assert.Equal(true, Eval("Rec.init"));
        Assert.Equal("FacebookUtil", FacebookUtil.Instance.Owner.Name);
        Settle();
        using var doc = JsonDocument.Parse(Str("Rec.calls[1]")!);
        Assert.Equal("success", doc.RootElement.GetProperty("result").GetString());
        Assert.Equal("u-2001", doc.RootElement.GetProperty("userId").GetString());
        Lua("local fb = FacebookUtil.Instance Rec.token = fb:GetToken() Rec.user = fb:GetUserId() Rec.logged = fb:IsLoggedIn()");
        Assert.Equal("tok-abc", Str("Rec.token"));
        Assert.Equal("u-2001", Str("Rec.user"));
        Assert.Equal(true, Eval("Rec.logged"));
        // Checks that the calls above left no Java object reference open on the bridge.
        Assert.Equal(0, Bridge.StateOf<FacebookUtilJava>().LiveReferences);
    }

    [Fact]
    public void An_answer_before_a_slot_is_dropped_and_a_second_function_replaces_the_first()
    {
        // No function is registered yet, so this call must simply return. "early" never reaches
        // the functions added afterwards.
        FacebookUtil.Instance.DoLoginCallback("early");
        Lua(@"
            Rec.first, Rec.second = 0, 0
            local fb = FacebookUtil.Instance
            fb:AddLoginCallback(function() Rec.first = Rec.first + 1 end)
            fb:AddLoginCallback(function(m) Rec.second = Rec.second + 1 Rec.msg = m end)");
        // Takes the route of a Java answer: object and method are found by name, and the next
        // frame makes the call.
        SceneObject.PostMessage("FacebookUtil", "DoLoginCallback", "{\"result\":\"none\"}");
        Frames(1);
        Assert.Equal(0.0, Num("Rec.first"));
        Assert.Equal(1.0, Num("Rec.second"));
        Assert.Equal("{\"result\":\"none\"}", Str("Rec.msg"));
    }

    [Fact]
    public void The_init_answer_arrives_as_text_and_reaches_the_script_as_a_boolean()
    {
        // The callback has to be in place before IsLoggedIn, because that call creates the first
        // Java object and so triggers the init answer.
        Lua(@"FacebookUtil.Instance:AddInitCallback(function(v) Rec.kind = type(v) Rec.v = v end)
              FacebookUtil.Instance:IsLoggedIn()");  // the first Java object sends the init answer
        Settle();
        Assert.Equal("boolean", Str("Rec.kind"));
        Assert.Equal(true, Eval("Rec.v"));
        // The slot keeps its function after the first answer, so a direct call with a real boolean
        // reaches the same function.
        Lua("FacebookUtil.Instance:DoInitCallback(false)");
        Assert.Equal(false, Eval("Rec.v"));
    }

    [Fact]
    public void Shares_reach_the_share_slot_and_are_kept_in_the_shares_folder()
    {
        // The texture is 3 by 2 with one red pixel at (1, 1), so swapped sides or flipped rows
        // would show in the saved file. Rec.tex keeps the texture referenced while the share is
        // under way.
        Lua(@"
            Rec.shares = {}
            require 'Engine.Texture'
            local fb = FacebookUtil.Instance
            fb:AddShareLinkCallback(function(m) Rec.shares[#Rec.shares + 1] = m end)
            fb:ShareLink('https://hall.example/r/77')
            local t = Engine.Texture.New(3, 2)
            t:SetPixel(1, 1, Color.New(1, 0, 0, 1))
            t:Apply()
            Rec.tex = t
            fb:SharePhoto(t)");
        Settle();
        // Link and photo both answer through the one function added with AddShareLinkCallback.
        Assert.Equal(2.0, Num("#Rec.shares"));
        Assert.Contains("success", Str("Rec.shares[1]"));
        Assert.Equal("https://hall.example/r/77\n", File.ReadAllText(Path.Combine(FacebookUtilJava.SharesFolder, "links.txt")));
        var png = Assert.Single(Directory.GetFiles(FacebookUtilJava.SharesFolder, "*.png"));
        var shared = Texture.Decode(File.ReadAllBytes(png))!;
        Assert.Equal((3, 2), (shared.Width, shared.Height));
        Assert.Equal(new Rgba(1, 0, 0, 1).ToRgba32(), shared.GetPixel(1, 1).ToRgba32());
        Assert.Equal(png, Assert.Single(Social.SharedPhotoFiles));
    }

    /// <summary>
    /// Builds a scene with known colours: a blue background and a yellow 40 by 30 box. Zero anchors
    /// and pivot put the box in the bottom-left corner, so low coordinates are yellow and the rest
    /// of the screen is blue.
    /// </summary>
    static (SceneCamera Camera, UiImage Image) ScreenWithCamera(string name)
    {
        var cam = new SceneObject(name).AddComponent<SceneCamera>();
        cam.BackgroundColor = new Rgba(0, 0, 1, 1);
        var canvas = RectLayout.Create("Canvas");
        var c = canvas.Owner.AddComponent<UiCanvas>();
        c.Mode = CanvasMode.ScreenCamera;
        c.WorldCamera = cam;
        var box = RectLayout.Create("Box", canvas.Owner);
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.Pivot = Vector2.Zero;
        box.SizeDelta = new Vector2(40, 30);
        var img = box.Owner.AddComponent<UiImage>();
        img.Color = new Rgba(1, 1, 0, 1);
        return (cam, img);
    }

    /// <summary>
    /// The camera is found by the name Camera_ui, which is why the scene is built under that name.
    /// Pixel (5, 5) lies in the yellow box and (200, 150) outside it.
    /// </summary>
    [Fact]
    public void SharePhoto2_shares_the_whole_screen_seen_by_the_ui_camera()
    {
        ScreenWithCamera("Camera_ui");
        FacebookUtil.Instance.SharePhoto2();
        Settle();
        var png = Assert.Single(Directory.GetFiles(FacebookUtilJava.SharesFolder, "*.png"));
        var shot = Texture.Decode(File.ReadAllBytes(png))!;
        Assert.Equal((320, 200), (shot.Width, shot.Height));
        Assert.Equal(new Rgba(1, 1, 0, 1).ToRgba32(), shot.GetPixel(5, 5).ToRgba32());
        Assert.Equal(new Rgba(0, 0, 1, 1).ToRgba32(), shot.GetPixel(200, 150).ToRgba32());
        Assert.Equal(0, RenderTarget.LiveCount);
    }

    [Fact]
    public void SharePhoto2_without_the_ui_camera_is_a_script_error_and_shares_nothing()
    {
        // pcall turns the exception from C# into a false result and a message, so the script
        // itself survives the missing camera.
        Lua("Rec.ok, Rec.err = pcall(function() FacebookUtil.Instance:SharePhoto2() end)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Contains("Camera_ui", Str("Rec.err"));
        Assert.Empty(Social.SharedPhotoFiles);
    }

    /// <summary>One capture first, so that the binding layer's one-time entries are made before counting references.</summary>
    void WarmUp()
    {
        // Needs the Lua global cam to be set already. The three frames let this small capture
        // finish, so its own references are gone before a test takes its count.
        Lua("require 'Engine.Texture' FacebookUtil.Instance:CaptureScreen(cam, Rect.New(0, 0, 4, 4), function(t) end)");
        Frames(3);
    }

    /// <summary>
    /// The width 100.7 is cut down to 100. Pixel (3, 3) is in the yellow box, where green is 1; on
    /// the blue background it would be 0.
    /// </summary>
    [Fact]
    public void A_capture_hands_over_the_rectangle_after_two_frame_ends_and_releases_its_function()
    {
        var (cam, _) = ScreenWithCamera("Camera_ui");
        SetGlobal("cam", cam);
        WarmUp();
        int refs = Vm.RegistrySize();
        Lua(@"FacebookUtil.Instance:CaptureScreen(cam, Rect.New(0, 0, 100.7, 50), function(t) Rec.w = t.Width Rec.h = t.Height Rec.px = t:GetPixel(3, 3) end)");
        Frames(1);
        Assert.Null(Eval("Rec.w"));
        Frames(1);
        Assert.Equal(100.0, Num("Rec.w"));
        Assert.Equal(50.0, Num("Rec.h"));
        Assert.Equal(1.0, Num("Rec.px.g"));
        Assert.Equal(refs, Vm.RegistrySize());
        // The capture redirects the camera to a render target, so the camera must be drawing to
        // the screen again afterwards.
        Assert.Null(cam.TargetTexture);
        Assert.Equal(0, RenderTarget.LiveCount);
    }

    [Fact]
    public void A_capture_whose_camera_is_gone_logs_skips_the_function_and_frees_everything()
    {
        var (cam, _) = ScreenWithCamera("Camera_ui");
        SetGlobal("cam", cam);
        WarmUp();
        int refs = Vm.RegistrySize();
        using var logs = new TestKit.LogCapture();
        Lua("FacebookUtil.Instance:CaptureScreen(cam, Rect.New(0, 0, 10, 10), function(t) Rec.called = true end)");
        Frames(1);
        // The first frame has started the capture and the second would finish it, so the camera
        // disappears in the middle of the wait.
        EngineObject.DestroyNow(cam.Owner);
        Frames(3);
        Assert.Null(Eval("Rec.called"));
        Assert.Contains(logs.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("camera is missing"));
        Assert.Equal(refs, Vm.RegistrySize());
        Assert.Equal(0, RenderTarget.LiveCount);
    }

    [Fact]
    public void A_capture_cut_short_by_destroying_its_component_still_frees_its_function_and_target()
    {
        var (cam, _) = ScreenWithCamera("Camera_ui");
        SetGlobal("cam", cam);
        WarmUp();
        int refs = Vm.RegistrySize();
        Lua("FacebookUtil.Instance:CaptureScreen(cam, Rect.New(0, 0, 10, 10), function(t) Rec.called = true end)");
        Frames(1);
        // Destroying the owner ends the capture before its second frame. Cleanup therefore cannot
        // depend on the capture reaching its last step.
        EngineObject.DestroyNow(FacebookUtil.Instance.Owner);
        Frames(2);
        Assert.Null(Eval("Rec.called"));
        Assert.Equal(refs, Vm.RegistrySize());
        Assert.Equal(0, RenderTarget.LiveCount);
    }

    [Fact]
    public void A_capture_on_an_inactive_object_logs_and_gives_its_function_back()
    {
        var (cam, _) = ScreenWithCamera("Camera_ui");
        SetGlobal("cam", cam);
        WarmUp();
        int refs = Vm.RegistrySize();
        // On an inactive object the capture does not get to run, yet the Lua function has already
        // been handed over and must still be released.
        FacebookUtil.Instance.Owner.SetActive(false);
        Lua("FacebookUtil.Instance:CaptureScreen(cam, Rect.New(0, 0, 10, 10), function(t) Rec.called = true end)");
        Frames(3);
        Assert.Null(Eval("Rec.called"));
        Assert.Equal(refs, Vm.RegistrySize());
        FacebookUtil.Instance.Owner.SetActive(true);
    }
}
