using System.Globalization;
using System.Text.Json;
using Engine;
using Shell.Android;

namespace Android.Tests;

/// <summary>The stand-ins of the application's Java classes, driven through the bridge as the shell drives them.</summary>
public sealed class AndroidClassTests : BridgeFixture
{
    static byte[] Png(int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, Rgba.FromBytes((byte)x, (byte)y, 7));
        return t.EncodePng();
    }

    // ---- picture selection -------------------------------------------------------------

    [Fact]
    public void Selecting_a_picture_sends_it_to_LuaPhoto_in_base64_with_the_dialog_texts()
    {
        var sink = new SceneObject("LuaPhoto").AddComponent<MessageSink>();
        var png = Png(4, 3);
        Bridge.Activity.Picture = png;
        Bridge.SetStatic(JavaBridge.PictureDialogClass, "mBtnCameraText", "Camera");
        Bridge.SetStatic(JavaBridge.PictureDialogClass, "mBtnAlbumText", "Album");
        Bridge.SetStatic(JavaBridge.PictureDialogClass, "mBtnCancelText", "Cancel");
        Activity.Call("selectPicture", false);
        Settle();
        var m = Assert.Single(sink.Received);
        Assert.Equal("OnPhoto", m.Method);
        Assert.Equal(png, Convert.FromBase64String(m.Text!));
        Assert.Equal(new PictureRequest("Camera", "Album", "Cancel", false, PictureChoice.Album), Assert.Single(Bridge.Activity.PictureRequests));
    }

    [Fact]
    public void Cropping_cuts_the_centred_square()
    {
        var sink = new SceneObject("LuaPhoto").AddComponent<MessageSink>();
        Bridge.Activity.Picture = Png(6, 2);
        Activity.Call("selectPicture", true);
        Settle();
        var t = Texture.Decode(Convert.FromBase64String(Assert.Single(sink.Received).Text!))!;
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Rgba.FromBytes(2, 0, 7).ToRgba32(), t.GetPixel(0, 0).ToRgba32());
        Assert.Equal(Rgba.FromBytes(3, 1, 7).ToRgba32(), t.GetPixel(1, 1).ToRgba32());
    }

    [Theory]
    [InlineData(PictureChoice.Cancel, true)]
    [InlineData(PictureChoice.Album, false)]  // nothing to pick
    public void Cancel_or_nothing_to_pick_answers_nothing(PictureChoice choice, bool hasPicture)
    {
        var sink = new SceneObject("LuaPhoto").AddComponent<MessageSink>();
        Bridge.Activity.Choice = choice;
        Bridge.Activity.Picture = hasPicture ? Png(2, 2) : null;
        Activity.Call("selectPicture", true);
        Settle(2);
        Assert.Empty(sink.Received);
        Assert.Single(Bridge.Activity.PictureRequests);
    }

    [Fact]
    public void Selecting_with_a_non_boolean_fails()
    {
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => Activity.Call("selectPicture", "true")).Fault);
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => Activity.Call("selectPicture")).Fault);
    }

    // ---- package manager -------------------------------------------------------------

    [Theory]
    [InlineData("com.whatsapp", true)]
    [InlineData("com.facebook.katana", false)]
    [InlineData(AppId, true)]        // the application itself can always be launched
    [InlineData("", false)]
    [InlineData("com.WhatsApp", false)]
    public void Launch_intents_exist_for_installed_apps(string package, bool installed)
    {
        Bridge.Statics<PackageManager>().SetInstalled("com.whatsapp", "com.tencent.mm");
        var pm = Activity.CallObject("getPackageManager")!;
        var intent = pm.CallObject("getLaunchIntentForPackage", package);
        Assert.Equal(installed, intent is not null);
        if (intent is not null) Assert.Equal(package, intent.CallString("getPackage"));
    }

    [Fact]
    public void Installing_and_removing_apps_changes_later_answers()
    {
        var pmStatics = Bridge.Statics<PackageManager>();
        var pm = Activity.CallObject("getPackageManager")!;
        Assert.Null(pm.CallObject("getLaunchIntentForPackage", "com.x"));
        pmStatics.Install("com.x");
        Assert.NotNull(pm.CallObject("getLaunchIntentForPackage", "com.x"));
        pmStatics.Uninstall("com.x");
        Assert.Null(pm.CallObject("getLaunchIntentForPackage", "com.x"));
    }

    // ---- native helpers ----------------------------------------------------------------

    [Theory]
    [InlineData("zh-CN", "CN", "zh")]
    [InlineData("en-GB", "GB", "en")]
    [InlineData("pt-BR", "BR", "pt")]
    [InlineData("ar-SA", "SA", "ar")]
    [InlineData("he-IL", "IL", "iw")]
    [InlineData("id-ID", "ID", "in")]
    [InlineData("fr", "FR", "fr")]   // a neutral culture takes its main country
    [InlineData("", "US", "en")]     // the invariant culture
    public void Country_and_language_follow_the_desktop_culture(string culture, string country, string language)
    {
        using var scope = new CultureScope(culture);
        var n = Bridge.NewObject("common.NativeCommon")!;
        Assert.Equal((country, language), (n.CallString("getCountry"), n.CallString("getLanguage")));
        Bridge.Statics<NativeCommonJava>().Country = "XX";
        Assert.Equal("XX", Bridge.NewObject("common.NativeCommon")!.CallString("getCountry"));
    }

    [Fact]
    public void Static_data_is_seen_by_every_new_object()
    {
        const string cls = "common.NativeCommon";
        var first = Bridge.NewObject(cls)!;
        Assert.Equal(("", "", ""), (first.CallString("getConversionData"), first.CallString("getAttribution"), first.CallString("getNotification")));
        Bridge.CallStatic(cls, "setConversionData", "{\"af_status\":\"Organic\"}");
        first.CallStatic("setAttribution", "media");
        Bridge.NewObject(cls)!.CallStatic("setNotification", "{\"id\":3}");
        var later = Bridge.NewObject(cls)!;
        Assert.Equal(("{\"af_status\":\"Organic\"}", "media", "{\"id\":3}"),
            (later.CallString("getConversionData"), later.CallString("getAttribution"), later.CallString("getNotification")));
    }

    [Fact]
    public void Clipboard_goes_through_the_window_when_it_has_one()
    {
        var n = Bridge.NewObject("common.NativeCommon")!;
        n.Call("copyToClipboard", "room 1234");
        n.Call("pasteFromClipboard");
        Assert.Equal("room 1234", Bridge.Statics<NativeCommonJava>().ClipboardText);

        string window = "from window";
        DesktopClipboard.GetText = () => window;
        DesktopClipboard.SetText = t => window = t;
        try
        {
            n.Call("pasteFromClipboard");
            n.Call("copyToClipboard", "invite code");
            Assert.Equal("invite code", window);
            n.Call("copyToClipboard", (object?)null);
            Assert.Equal("", window);
        }
        finally { DesktopClipboard.GetText = null; DesktopClipboard.SetText = null; }
        Assert.Equal(new[] { "room 1234", "from window" }, Bridge.Statics<NativeCommonJava>().Pasted);
    }

    [Fact]
    public void Off_the_main_thread_the_window_clipboard_is_left_alone()
    {
        var n = Bridge.NewObject("common.NativeCommon")!;
        var windowThreads = new List<int>();
        string window = "in window";
        DesktopClipboard.GetText = () => { windowThreads.Add(Environment.CurrentManagedThreadId); return window; };
        DesktopClipboard.SetText = t => { windowThreads.Add(Environment.CurrentManagedThreadId); window = t; };
        try
        {
            var worker = new Thread(() => { n.Call("copyToClipboard", "from worker"); n.Call("pasteFromClipboard"); });
            worker.Start();
            worker.Join();
            Assert.Empty(windowThreads);
            Assert.Equal("in window", window);
            Assert.Equal(new[] { "from worker" }, Bridge.Statics<NativeCommonJava>().Pasted);
            n.Call("pasteFromClipboard");  // on the main thread the window's clipboard is read
            Assert.Equal(new[] { "from worker", "in window" }, Bridge.Statics<NativeCommonJava>().Pasted);
            Assert.Equal(new[] { Environment.CurrentManagedThreadId }, windowThreads);
        }
        finally { DesktopClipboard.GetText = null; DesktopClipboard.SetText = null; }
    }

    [Fact]
    public void Sharing_events_settings_and_reviews_are_recorded()
    {
        var n = Bridge.NewObject("common.NativeCommon")!;
        n.Call("shareText", "join me");
        Bridge.NewObject("common.NativeCommon")!.Call("shareText", "https://x.example/r/1");
        n.Call("appsFlyerLogEvent", "af_purchase", "{\"af_revenue\":1}");
        n.Call("gotoAppSetting");
        var review = new Shell.Review.ReviewSheet();
        var oldReview = Shell.Vendors.Review;
        Shell.Vendors.Review = review;
        try
        {
            Bridge.NewObject("com.kerd.lumbo.ReviewUtil")!.Call("requestReviewFlow");
            Bridge.NewObject("com.kerd.lumbo.ReviewUtil")!.Call("requestReviewFlow");
        }
        finally { Shell.Vendors.Review = oldReview; }
        var s = Bridge.Statics<NativeCommonJava>();
        Assert.Equal(new[] { "join me", "https://x.example/r/1" }, s.SharedTexts);
        Assert.Equal(new (string?, string?)[] { ("af_purchase", "{\"af_revenue\":1}") }, s.LoggedEvents);
        Assert.Equal(1, s.SettingsOpened);
        Assert.Equal(2, review.Requests);
        Assert.Equal(JavaFault.Thrown, Assert.Throws<JavaException>(() => n.Call("appsFlyerLogEvent", null, "{}")).Fault);
    }

    // ---- packaged files ----------------------------------------------------------------

    [Theory]
    [InlineData("VersionStamp", "1.0.0.3")]
    [InlineData("Lua/Main.lua", "print(1)")]
    [InlineData("Lua\\Main.lua", "print(1)")]
    [InlineData("Lua//Main.lua", "print(1)")]
    [InlineData("Lua/./Main.lua", "print(1)")]
    [InlineData("missing.txt", null)]
    [InlineData("Lua", null)]              // a folder is not a file
    [InlineData("", null)]
    [InlineData("../outside.txt", null)]
    [InlineData("Lua/../../outside.txt", null)]
    [InlineData("/etc/hostname", null)]
    [InlineData("Lua/Main.lua\0.png", null)]
    public void LoadFile_reads_packaged_files_only(string path, string? expected)
    {
        Directory.CreateDirectory(Path.Combine(Assets, "Lua"));
        File.WriteAllText(Path.Combine(Assets, "VersionStamp"), "1.0.0.3");
        File.WriteAllText(Path.Combine(Assets, "Lua", "Main.lua"), "print(1)");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Assets)!, "outside.txt"), "secret");
        var bytes = Bridge.CallStaticBytes("com.vek.varnim", "loadFile", path);
        Assert.Equal(expected, bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void LoadFile_of_a_null_path_answers_null_and_of_a_binary_file_its_bytes()
    {
        var data = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(Path.Combine(Assets, "myLua"), data);
        Assert.Null(Bridge.CallStaticBytes("com.vek.varnim", "loadFile", (object?)null));
        Assert.Equal(data, Bridge.CallStaticBytes("com.vek.varnim", "loadFile", "myLua"));
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => Bridge.CallStaticString("com.vek.varnim", "loadFile", "myLua")).Fault);
    }

    // ---- social network ----------------------------------------------------------------

    static string Result(string json) => JsonDocument.Parse(json).RootElement.GetProperty("result").GetString()!;

    [Fact]
    public void Social_login_answers_FacebookUtil_and_keeps_the_session_across_objects()
    {
        var sink = new SceneObject("FacebookUtil").AddComponent<MessageSink>();
        const string cls = "sdk.facebook.FacebookUtil";
        Assert.False(Bridge.NewObject(cls)!.CallBool("isLoggedIn"));
        Assert.Equal("", Bridge.NewObject(cls)!.CallString("getToken"));
        Bridge.NewObject(cls)!.Call("login");
        Settle();
        Assert.Equal(new[] { "DoInitCallback", "DoLoginCallback" }, sink.Received.Select(r => r.Method));
        Assert.Equal("true", sink.Received[0].Text);
        Assert.Equal("success", Result(sink.Received[1].Text!));
        var fb = Bridge.NewObject(cls)!;
        Assert.True(fb.CallBool("isLoggedIn"));
        Assert.Equal(32, fb.CallString("getToken")!.Length);
        Assert.StartsWith("desktop-", fb.CallString("getUserId"));
        Assert.DoesNotContain(fb.CallString("getToken")!, sink.Received[1].Text!);  // the token is only given when asked

        fb.Call("retrieveLoginStatus");
        Bridge.Statics<FacebookUtilJava>().LogOut();
        fb.Call("retrieveLoginStatus");
        Settle();
        Assert.Equal(new[] { "success", "none" }, sink.Received.Skip(2).Select(r => Result(r.Text!)));
    }

    [Theory]
    [InlineData(SocialOutcome.Cancel, "cancel", false)]
    [InlineData(SocialOutcome.Error, "error", false)]
    public void Social_login_can_be_cancelled_or_fail(SocialOutcome outcome, string result, bool loggedIn)
    {
        var sink = new SceneObject("FacebookUtil").AddComponent<MessageSink>();
        Bridge.Statics<FacebookUtilJava>().LoginOutcome = outcome;
        Bridge.NewObject("sdk.facebook.FacebookUtil")!.Call("login");
        Settle();
        Assert.Equal(result, Result(sink.Received.Single(r => r.Method == "DoLoginCallback").Text!));
        Assert.Equal(loggedIn, Bridge.NewObject("sdk.facebook.FacebookUtil")!.CallBool("isLoggedIn"));
    }

    [Fact]
    public void Shares_and_game_requests_are_recorded_and_shares_answered()
    {
        var sink = new SceneObject("FacebookUtil").AddComponent<MessageSink>();
        const string cls = "sdk.facebook.FacebookUtil";
        var png = Png(2, 2);
        Bridge.NewObject(cls)!.Call("shareLinkContent", "https://x.example/");
        Bridge.Statics<FacebookUtilJava>().ShareOutcome = SocialOutcome.Cancel;
        Bridge.NewObject(cls)!.Call("sharePhotoContent", Convert.ToBase64String(png));
        Bridge.NewObject(cls)!.Call("gameRequest", "Play", "Join", "d", 1, "obj");
        Bridge.Statics<FacebookUtilJava>().OpenAppLink("https://x.example/app");
        Settle();
        var s = Bridge.Statics<FacebookUtilJava>();
        Assert.Equal(new[] { "https://x.example/" }, s.SharedLinks);
        Assert.Equal(png, File.ReadAllBytes(Assert.Single(s.SharedPhotoFiles)));
        Assert.Equal(("Play", "Join", "d", 1, "obj"), Assert.Single(s.GameRequests));
        Assert.Equal(new[] { "DoInitCallback", "DoShareCallback", "DoShareCallback", "DoAppLinkCallback" }, sink.Received.Select(r => r.Method));
        Assert.Equal(new[] { "success", "cancel" }, sink.Received.Where(r => r.Method == "DoShareCallback").Select(r => Result(r.Text!)));
        Assert.Equal(JavaFault.NoSuchMethod, Assert.Throws<JavaException>(() => Bridge.NewObject(cls)!.Call("gameRequest", "Play", "Join", "d", "1", "obj")).Fault);
    }

    [Fact]
    public void Only_registered_names_make_objects()
    {
        // names of real .NET types and of our own C# classes are not Java classes
        foreach (var name in new[] { "System.IO.File", "Shell.Android.Varnim", "Varnim", "NativeCommonJava", "System.Diagnostics.Process", "common.nativecommon", " common.NativeCommon" })
            Assert.Equal(JavaFault.ClassNotFound, Assert.Throws<JavaException>(() => Bridge.NewObject(name)).Fault);
    }
}
