/*
 * Times how long a text widget takes to rebuild its mesh, for a Chinese line, an Arabic line in
 * the plain text component and the same Arabic line in the right-to-left one. Each case builds its
 * own canvas of 200 texts, fills the glyph cache in one untimed pass, then dirties and rebuilds
 * each text for 20 rounds. The canvas is destroyed before the next case, so the cases share no
 * widgets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Bench;

/// <summary>Mesh builds of texts: plain Chinese lines against shaped Arabic lines of the same length (bidi, HarfBuzz, fallback font).</summary>
public sealed class TextShapingBench : IBenchmark
{
    public string Name => "text-shaping";
    public string Description => "mesh builds of 200 Chinese and 200 Arabic texts (shaped, right to left, digits left to right), headless";

    const string Chinese = "欢迎来到棋牌大厅，今日第 1234 局，祝您游戏愉快";
    const string Arabic = "مرحبًا بك في قاعة الورق، الجولة 1234 اليوم، نتمنى لك لعبًا ممتعًا";

    public void Run(string[] args)
    {
        World.ResetForTests();
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        foreach (var (label, text, rtl) in new[] { ("chinese", Chinese, false), ("arabic", Arabic, false), ("arabic rtl text", Arabic, true) })
        {
            var root = RectLayout.Create("Root");
            root.Owner.AddComponent<UiCanvas>();
            var texts = new List<UiText>();
            for (int i = 0; i < 200; i++)
            {
                var r = RectLayout.Create("T", root.Owner);
                var t = rtl ? r.Owner.AddComponent<UiRtlText>() : r.Owner.AddComponent<UiText>();
                r.SizeDelta = new Vector2(900, 40); // after: a right-to-left text sizes its own box when added
                t.Text = text; t.FontSize = 24;
                texts.Add(t);
            }
            foreach (var t in texts) t.GetMesh(); // warm: glyphs rasterized once
            const int rounds = 20;
            var sw = Stopwatch.StartNew();
            // Each text is marked dirty just before GetMesh; without that a cached mesh could come
            // back and no build would be timed.
            for (int k = 0; k < rounds; k++)
                foreach (var t in texts) { t.SetVerticesDirty(); t.GetMesh(); }
            sw.Stop();
            // 20 rounds of 200 texts are 4,000 builds, so 800 ms in all gives 0.2 ms per text and
            // 40 ms for 200.
            double perText = sw.Elapsed.TotalMilliseconds / (rounds * texts.Count);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-16} {1} units: {2:0.000} ms per text mesh build ({3:0.0} ms for 200)",
                label, text.Length, perText, perText * 200));
            EngineObject.DestroyNow(root.Owner);
        }
    }
}
