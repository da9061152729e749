using Http.Tests;
using Shell;
using Shell.Android;
using Shell.Review;

namespace Helpers.Tests;

/// <summary>The native helpers driven from the scripts over the desktop Java side.</summary>
public sealed class NativeCommonTests : BridgeScriptTest
{
    readonly ReviewSheet _review = new();
    /// <summary>
    /// Taken by the field initialiser, before the constructor puts the test's own sheet in place;
    /// Dispose hands it back.
    /// </summary>
    readonly IReviewSheet _oldReview = Vendors.Review;

    public NativeCommonTests()
    {
        // The table is static and outlives the bridge, so an answer stored by another test would
        // otherwise stand in for a Java call here.
        NativeCommon.IsInstallAppTable.Clear();
        Vendors.Review = _review;
    }

    public override void Dispose()
    {
        NativeCommon.IsInstallAppTable.Clear();
        Vendors.Review = _oldReview;
        base.Dispose();
    }

    NativeCommonJava Helper => Bridge.Statics<NativeCommonJava>();
    /// <summary>
    /// Java objects that are still held; the tests expect 0 after a call, whether it succeeded or
    /// failed.
    /// </summary>
    int HelperRefs => Bridge.StateOf<NativeCommonJava>().LiveReferences;

    [Fact]
    public void Each_operation_reaches_the_helper_class_and_gives_its_answer()
    {
        Helper.Country = "DE";
        Helper.Language = "de";
        // Doubled quotes in this verbatim string are single ones in Lua, so the script passes
        // {"campaign":"spring"}.
        Lua(@"
            Rec.country = NativeCommon.GetCountry()
            Rec.language = NativeCommon.GetLanguage()
            NativeCommon.SetConversionData('{""campaign"":""spring""}')
            Rec.conversion = NativeCommon.GetConversionData()
            NativeCommon.SetAttribution('organic')
            Rec.attribution = NativeCommon.GetAttribution()
            NativeCommon.SetNotification('n-1')
            Rec.notification = NativeCommon.GetNotification()
            NativeCommon.CopyToClipboard('room 8812')
            Rec.pasted = NativeCommon.GetTextFromClipboard()
            NativeCommon.ShareText('come and play')
            NativeCommon.ShareLink('https://hall.example/r/8812')
            NativeCommon.AppsFlyerLogEvent('af_purchase', '{""v"":1}')
            NativeCommon.GotoAppSetting()
            NativeCommon.RequestReviewFlow()
            Rec.token = NativeCommon.GetFirebaseToken()
            Rec.tracking = NativeCommon.GetTrackingAuthorizationStatus()
            NativeCommon.ImagePicker('a', 'b', 'c', true)
            NativeCommon.RequestIDFA()
            Rec.props = UserPropertyOps ~= nil");
        Assert.Equal("DE", Str("Rec.country"));
        Assert.Equal("de", Str("Rec.language"));
        Assert.Equal("{\"campaign\":\"spring\"}", Str("Rec.conversion"));
        Assert.Equal("organic", Str("Rec.attribution"));
        Assert.Equal("n-1", Str("Rec.notification"));
        Assert.Equal("", Str("Rec.pasted"));
        // The pasted text is checked on the helper's side, not in the value that
        // GetTextFromClipboard returned to the script.
        Assert.Equal("room 8812", Assert.Single(Helper.Pasted));
        Assert.Equal(new[] { "come and play", "https://hall.example/r/8812" }, Helper.SharedTexts);
        Assert.Equal(("af_purchase", "{\"v\":1}"), Assert.Single(Helper.LoggedEvents));
        Assert.Equal(1, Helper.SettingsOpened);
        Assert.Equal(1, _review.Requests);
        Assert.Equal("", Str("Rec.token"));
        Assert.Equal(-1.0, Num("Rec.tracking"));
        Assert.Equal(false, Eval("Rec.props"));
        // A new helper object per call, each released again.
        Assert.Equal(14, Bridge.StateOf<NativeCommonJava>().Created); // one per call above
        Assert.Equal(0, HelperRefs);
        Assert.Equal(0, Bridge.StateOf<ReviewUtil>().LiveReferences);
    }

    [Fact]
    public void A_failing_Java_call_is_a_script_error_at_the_calling_line()
    {
        Bridge.StateOf<NativeCommonJava>().Controls.Fail("getCountry", "no telephony");
        // The function itself is handed to pcall, so the Java failure comes back as false and a
        // message instead of ending the script.
        Lua("Rec.ok, Rec.err = pcall(NativeCommon.GetCountry)");
        Assert.Equal(false, Eval("Rec.ok"));
        Assert.Contains("no telephony", Str("Rec.err"));
        Assert.Equal(0, HelperRefs);
    }

    /// <summary>
    /// Counts the Java queries in the journal of this test's bridge, which tells a stored answer
    /// from a new question.
    /// </summary>
    int LaunchQueries => Bridge.Journal.Entries.Count(e => e.Member == "getLaunchIntentForPackage");

    [Fact]
    public void IsInstallApp_asks_once_per_package_and_keeps_the_answer()
    {
        var pm = Bridge.Statics<PackageManager>();
        pm.SetInstalled("com.whatsapp");
        Lua("Rec.a = NativeCommon.IsInstallApp('com.whatsapp', 'net.whatsapp') Rec.b = NativeCommon.IsInstallApp('com.other', '')");
        Assert.Equal(true, Eval("Rec.a"));
        Assert.Equal(false, Eval("Rec.b"));
        Assert.Equal(2, LaunchQueries);
        // Installed or removed meanwhile: the stored answers stand, without another Java call.
        pm.SetInstalled("com.other");
        // The second argument differs from the first round and the stored answer is still found,
        // because the table is keyed by the first name alone, as the comparison below shows.
        Lua("Rec.a = NativeCommon.IsInstallApp('com.whatsapp', '') Rec.b = NativeCommon.IsInstallApp('com.other', '')");
        Assert.Equal(true, Eval("Rec.a"));
        Assert.Equal(false, Eval("Rec.b"));
        Assert.Equal(2, LaunchQueries);
        Assert.Equal(new Dictionary<string, bool> { ["com.whatsapp"] = true, ["com.other"] = false }, NativeCommon.IsInstallAppTable);
        Assert.Equal(0, Bridge.StateOf<LaunchIntent>().LiveReferences);
        Assert.Equal(0, Bridge.StateOf<PackageManager>().LiveReferences);
    }

    [Fact]
    public void IsInstallApp_without_an_activity_answers_false_and_asks_again_next_time()
    {
        Bridge.Statics<PackageManager>().SetInstalled("com.whatsapp");
        var player = Bridge.Statics<EnginePlayer>();
        var activity = player.CurrentActivity;
        player.CurrentActivity = null;
        Assert.False(NativeCommon.IsInstallApp("com.whatsapp", ""));
        // A missing activity is no answer about the package, so nothing is stored; a stored false
        // would make the call below return false as well.
        Assert.Empty(NativeCommon.IsInstallAppTable);
        player.CurrentActivity = activity;
        Assert.True(NativeCommon.IsInstallApp("com.whatsapp", ""));
    }

    [Fact]
    public void IsInstallApp_whose_query_fails_stores_false_and_never_raises()
    {
        Bridge.StateOf<PackageManager>().Controls.Fail("getLaunchIntentForPackage", "binder died");
        Lua("Rec.ok, Rec.v = pcall(NativeCommon.IsInstallApp, 'com.whatsapp', '')");
        Assert.Equal(true, Eval("Rec.ok"));
        Assert.Equal(false, Eval("Rec.v"));
        // Unlike the missing activity, a query that was made and failed is stored as false, so the
        // package counts as not installed from then on.
        Assert.False(NativeCommon.IsInstallAppTable["com.whatsapp"]);
    }

    [Fact]
    public void The_review_flow_shows_one_prompt_in_the_window_until_answered()
    {
        Engine.App.ScreenWidth = 800; Engine.App.ScreenHeight = 600;
        // Both requests reach the sheet, which counts 2 at the end, but the second opens no
        // further prompt while the first is showing.
        Lua("NativeCommon.RequestReviewFlow() NativeCommon.RequestReviewFlow()");
        Frames(2);
        Assert.Single(Engine.World.FindAll<ReviewPrompt>());
        var later = Assert.Single(Engine.ImmediateGui.Commands, c => c.Text == "以后再说");
        Assert.Contains(Engine.ImmediateGui.Commands, c => c.Text == "★★★★★ 去评分");
        // Press and release over the button (mouse positions from the bottom-left corner).
        var at = new System.Numerics.Vector2(later.Rect.X + 10, 600 - (later.Rect.Y + 10));
        // The drawn rectangle counts y from the top and the mouse from the bottom, so with a
        // Rect.Y of 300 the y is 600 - 310 = 290. The 10 added on both axes moves the point off
        // the button's corner.
        Engine.InputState.SetMousePosition(at);
        Frames(1);
        // The press gets a frame of its own before the release; the answer is checked after both.
        Engine.InputState.SetButton(0, true);
        Frames(1);
        Engine.InputState.SetButton(0, false);
        Frames(2);
        Assert.Equal("later", _review.LastAnswer);
        Assert.Null(Engine.SceneObject.Find(ReviewPrompt.ObjectName));
        Assert.Equal(2, _review.Requests);
    }

    [Fact]
    public void An_unanswered_review_prompt_closes_itself_after_its_shown_time_and_a_new_one_may_follow()
    {
        // 0.1 s is 6 frames of 1/60 s: after 2 frames the prompt must still be open, and after 10
        // more, 0.2 s in all, it must have closed.
        _review.ShownSeconds = 0.1;
        Lua("NativeCommon.RequestReviewFlow()");
        Frames(2);
        Assert.NotNull(Engine.SceneObject.Find(ReviewPrompt.ObjectName));
        Assert.Null(_review.LastAnswer);
        Frames(10); // 1/60 s each
        Assert.Equal("timeout", _review.LastAnswer);
        Assert.Null(Engine.SceneObject.Find(ReviewPrompt.ObjectName));
        // Shows that a prompt closed by time does not block the next request.
        Lua("NativeCommon.RequestReviewFlow()");
        Frames(2);
        Assert.NotNull(Engine.SceneObject.Find(ReviewPrompt.ObjectName));
        Assert.Equal(2, _review.Requests);
    }
}
