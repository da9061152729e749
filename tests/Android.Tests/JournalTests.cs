using Engine;
using Shell.Android;

namespace Android.Tests;

/// <summary>What the running program keeps of the calls into Java: kinds only, and only the last few.</summary>
public sealed class JournalTests : IDisposable
{
    readonly DesktopJavaBridge _bridge = new("com.test.hall");

    public JournalTests() { World.ResetForTests(); JavaBridge.Current = _bridge; }

    public void Dispose() { JavaBridge.Reset(); World.ResetForTests(); }

    [Fact]
    public void The_running_program_keeps_no_argument_values_and_a_bounded_journal()
    {
        var native = _bridge.NewObject("common.NativeCommon")!;
        const string secret = "order-4711-token-abcdef";
        for (int i = 0; i < 1000; i++) native.Call("shareText", secret);
        var entries = _bridge.Journal.Entries;
        Assert.Equal(JavaJournal.Capacity, entries.Count);
        Assert.All(entries, e => Assert.Empty(e.Args));
        // The journal writes the argument as its kind and length: the text has 23 characters,
        // hence String[23].
        Assert.Equal("Call common.NativeCommon.shareText(String[23])", entries[^1].ToString());
        Assert.DoesNotContain(entries, e => e.Kinds.Any(k => k.Contains("4711", StringComparison.Ordinal)));
        // the stand-in's own record of shared texts is bounded too
        Assert.Equal(BoundedList.Kept, _bridge.Statics<NativeCommonJava>().SharedTexts.Count);
    }

    [Fact]
    public void Tests_may_turn_the_full_journal_on()
    {
        // Must be set before the calls, since the entries are read back with their values; all 300
        // then remain, the last being t299.
        _bridge.Journal.KeepArguments = true;
        var native = _bridge.NewObject("common.NativeCommon")!;
        for (int i = 0; i < 300; i++) native.Call("shareText", "t" + i);
        var shares = _bridge.Journal.Of("common.NativeCommon", "shareText");
        Assert.Equal(300, shares.Count);
        Assert.Equal("t299", shares[^1].Text(0));
    }

    [Fact]
    public void Every_list_of_the_stand_ins_is_bounded()
    {
        var fb = _bridge.NewObject("sdk.facebook.FacebookUtil")!;
        var native = _bridge.NewObject("common.NativeCommon")!;
        // The 200 rounds end at i = 199, so a newest link ending in 199 shows that the oldest
        // entries are dropped.
        for (int i = 0; i < 200; i++)
        {
            fb.Call("shareLinkContent", "https://example.org/" + i);
            fb.Call("gameRequest", "t", "m", "d", 1, "o");
            native.Call("appsFlyerLogEvent", "e", "{}");
            native.Call("pasteFromClipboard");
        }
        var f = _bridge.Statics<FacebookUtilJava>();
        Assert.Equal(BoundedList.Kept, f.SharedLinks.Count);
        Assert.Equal("https://example.org/199", f.SharedLinks[^1]);
        Assert.Equal(BoundedList.Kept, f.GameRequests.Count);
        var n = _bridge.Statics<NativeCommonJava>();
        Assert.Equal(BoundedList.Kept, n.LoggedEvents.Count);
        Assert.Equal(BoundedList.Kept, n.Pasted.Count);
    }
}
