/*
 * Checks the static helpers that scripts call: number and time formatting, hit testing, text
 * measuring, tree listing, clock stamps, forced collection and prefab lightmaps. Most tests call a
 * helper directly and compare its result, including the exceptions for bad input. Several touch
 * state shared by the whole process, such as the thread culture and the clock stamps, and put it
 * back in a finally block so that other tests are not affected.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;

namespace Ui.Tests;

public class ScriptToolsTests : UiTestBase
{
    /// <summary>
    /// Values below 100000 and negative ones are printed plain; from there k, m and b take over at
    /// 100000, 1000000 and 1000000000. Digits are cut, not rounded: 999999 gives 999.99k, where
    /// rounding would show 1000.00k.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(99999L, "99999")]
    [InlineData(100000L, "100.00k")]
    [InlineData(123456L, "123.45k")]
    [InlineData(999999L, "999.99k")]
    [InlineData(1000000L, "1.00m")]
    [InlineData(1239999L, "1.23m")]
    [InlineData(999999999L, "999.99m")]
    [InlineData(1000000000L, "1.00b")]
    [InlineData(-5000000L, "-5000000")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(2147483648000000000L, "2147483648.00b")]
    [InlineData(long.MaxValue, "9223372036.85b")]
    public void FormatNumber_truncates_to_two_decimals_over_the_whole_64_bit_range(long n, string expected)
    {
        var saved = Thread.CurrentThread.CurrentCulture;
        // French formatting writes a decimal comma, so a result that still has a point proves the
        // helper ignores the thread's culture.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("fr-FR");
        try { Assert.Equal(expected, tools.FormatNumber(n)); }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
    }

    /// <summary>
    /// The hour part appears from 3600 on and does not wrap at a day: 360000 / 3600 gives 100
    /// hours, printed with three digits.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00")]
    [InlineData(59L, "00:59")]
    [InlineData(61L, "01:01")]
    [InlineData(3599L, "59:59")]
    [InlineData(3600L, "01:00:00")]
    [InlineData(86399L, "23:59:59")]
    [InlineData(360000L, "100:00:00")]
    public void FormatSeconds_gives_minutes_and_seconds_or_hours_minutes_and_seconds(long t, string expected)
    {
        Assert.Equal(expected, tools.FormatSeconds(t));
    }

    [Fact]
    public void The_hit_test_answers_for_the_current_event_system_only()
    {
        var canvas = Canvas();
        Image(canvas.Owner, "button", 10, 10, 100, 50);
        World.Step(1);
        Assert.True(tools.IsPointerOverGameObject(new Vector2(50, 30)));
        Assert.False(tools.IsPointerOverGameObject(new Vector2(300, 200)));

        // With the event system gone there is nothing to ask, and the helper must throw instead of
        // answering false.
        EngineObject.DestroyNow(Hub.Owner);
        Assert.Throws<InvalidOperationException>(() => tools.IsPointerOverGameObject(new Vector2(50, 30)));
    }

    [Fact]
    public void Text_width_is_the_sum_of_the_advances_and_substring_checks_its_range()
    {
        var canvas = Canvas();
        var text = Box(canvas.Owner, "label", 0, 0, 300, 40).Owner.AddComponent<UiText>();
        text.FontSize = 20;
        text.Text = "桌子 Table";
        Assert.NotNull(text.Font);

        int one = tools.CalculateLengthOfText("W", text);
        Assert.True(one > 0);
        // Holds exactly only while advances are plain sums, with no kerning or rounding between
        // letters.
        Assert.Equal(one * 3, tools.CalculateLengthOfText("WWW", text));
        Assert.Equal(0, tools.CalculateLengthOfText("", text));
        Assert.True(tools.CalculateLengthOfText("桌子", text) > one);
        Assert.Throws<ArgumentNullException>(() => tools.CalculateLengthOfText(null!, text));

        Assert.Equal("子 T", tools.Substring(text, 1, 3));
        // The text has 8 UTF-16 units, so 10 units from index 5 would run past its end.
        Assert.Throws<ArgumentOutOfRangeException>(() => tools.Substring(text, 5, 10));
        // The C# reference is still set after this, yet a destroyed text must be treated like
        // null.
        EngineObject.DestroyNow(text);
        Assert.Throws<ArgumentNullException>(() => tools.Substring(text, 0, 1));
    }

    [Fact]
    public void Tree_listing_textures_and_clock_stamps()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        new SceneObject("a1", a);
        new SceneObject("hidden", root).SetActive(false);
        new SceneObject("b", root);
        // Parents come before their children, the root is included and the inactive object is left
        // out.
        Assert.Equal(["root", "a", "a1", "b"], tools.GetComponentsInChildren(root).Select(o => o.Name));
        Assert.Throws<ArgumentNullException>(() => tools.GetComponentsInChildren(null!));

        var tex = tools.CreateTexture2D(8, 4);
        // Four bytes per pixel: 8 * 4 * 4 = 128.
        Assert.Equal((8, 4, 8 * 4 * 4), (tex.Width, tex.Height, tex.Pixels.Length));
        Assert.Throws<ArgumentOutOfRangeException>(() => tools.CreateTexture2D(0, 4));

        long svr = appData.timeStampSvr, cli = appData.timeStampCli;
        try
        {
            tools.SetSvrTimer(1767225600L);
            // Larger than a 32-bit integer can hold, so a narrowing anywhere on the way would
            // show.
            tools.SetCliTimer(5_000_000_000L);
            Assert.Equal((1767225600L, 5_000_000_000L), (appData.timeStampSvr, appData.timeStampCli));

            // The file cache estimates the server clock from the pair: local now + (server - client).
            long now = FileCache.GetTimeStamp();
            tools.SetSvrTimer(now + 600);
            tools.SetCliTimer(now);
            // The server is set 600 seconds ahead; the 2 second margin covers the time passing
            // between the two clock readings.
            Assert.InRange(FileCache.GetSvrTimeStamp(), now + 600, now + 602);
        }
        finally { appData.timeStampSvr = svr; appData.timeStampCli = cli; }
    }

    /// <summary>
    /// An object with a finalizer that holds on to another object, which therefore survives until
    /// that finalizer has run.
    /// </summary>
    sealed class Keeper
    {
        public static int Finalized;
        public object? Kept;
        /// <summary>
        /// Finalizers run on their own thread, hence the interlocked count.
        /// </summary>
        ~Keeper() { Interlocked.Increment(ref Finalized); }
    }

    /// <summary>
    /// Kept out of line so that neither object lingers in the calling test's stack frame, where it
    /// could stay reachable during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference KeptOnlyByAFinalizableObject()
    {
        var kept = new object();
        _ = new Keeper { Kept = kept };
        // tracks resurrection: alive until the object is really gone, not only unreachable
        return new WeakReference(kept, trackResurrection: true);
    }

    [Fact]
    public void CS_GC_runs_the_finalizers_and_collects_what_only_they_kept()
    {
        var weak = KeptOnlyByAFinalizableObject();
        int before = Keeper.Finalized;
        tools.__CS_GC__();
        Assert.True(Keeper.Finalized > before);
        // a single collection would leave it alive until its keeper's finalizer had run
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void Each_instance_of_a_lightmapped_template_appends_its_own_lightmaps()
    {
        var existing = new LightmapEntry(new Texture(2, 2));
        SceneLighting.Lightmaps = [existing];
        var template = new SceneObject("template");
        // Inactive while it is being filled in, so that the lightmaps are appended when a clone is
        // switched on and not by the template itself.
        template.SetActive(false);
        var renderer = template.AddComponent<MeshRenderPart>();
        var data = template.AddComponent<PrefabLightmapDatas>();
        var maps = new[] { new Texture(4, 4), new Texture(4, 4) };
        data.m_Lightmaps = maps;
        data.m_RendererInfo = [new PrefabLightmapDatas.RendererInfo { renderer = renderer, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) }];

        var first = SceneObject.Clone(template);
        first.SetActive(true);
        var second = SceneObject.Clone(template);
        second.SetActive(true);

        Assert.Equal(5, SceneLighting.Lightmaps.Count);
        Assert.Same(existing, SceneLighting.Lightmaps[0]);
        Assert.Equal([maps[0], maps[1], maps[0], maps[1]], SceneLighting.Lightmaps.Skip(1).Select(l => l.ColorMap));
        // The stored index is relative to the instance's own maps. The first clone's maps start at
        // 1, giving 1 + 1 = 2, and the second's start at 3, giving 3 + 1 = 4.
        Assert.Equal(2, first.GetComponent<MeshRenderPart>()!.LightmapIndex);
        Assert.Equal(4, second.GetComponent<MeshRenderPart>()!.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), second.GetComponent<MeshRenderPart>()!.LightmapScaleOffset);
        // The template was never switched on, so its renderer keeps the unset index.
        Assert.Equal(-1, renderer.LightmapIndex);

        // This object is active, but it has no maps to add, so the count stays at 5.
        var empty = new SceneObject("plain").AddComponent<PrefabLightmapDatas>();
        Assert.Equal(5, SceneLighting.Lightmaps.Count);
    }
}
