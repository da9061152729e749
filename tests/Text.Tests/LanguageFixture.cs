/*
 * Gives each language test its own temporary folder with freshly built bundles and a canvas. The
 * constructor's order matters: old bundles are unloaded, the App paths are set, the sources are
 * written, Builder.Build turns them into bundles, and only then is the loader initialised over the
 * result. Derived tests fetch data through Texts and Atlas, which both go through LangBundle, and
 * make widgets with Label and Picture. Bundles, App and the loader are static, so tests built on
 * this class cannot run side by side in one process.
 */
using BundleBuilder;
using Engine;
using Engine.Ui;
using Shell;

namespace Text.Tests;

/// <summary>
/// Language bundles built by the bundle builder into a packaged-assets folder ("lang/en",
/// "lang/zh" and the right-to-left font bundle), with the v2 loader set up over them.
/// </summary>
public abstract class LanguageTestBase : TextTestBase
{
    protected readonly string Root;
    protected readonly RectLayout CanvasRect;
    protected const string SansArabic = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";

    /// <summary>
    /// Passing false leaves out the right-to-left font bundle, for tests that need to run without
    /// it.
    /// </summary>
    protected LanguageTestBase(bool withArabicFont = true)
    {
        // The GUID keeps runs apart, and forward slashes let later paths be joined with "/" on
        // each platform.
        Root = Path.Combine(Path.GetTempPath(), "text-tests-" + Guid.NewGuid().ToString("N")).Replace('\\', '/');
        var src = Root + "/src";
        Bundles.UnloadAll(true);
        App.PersistentDataPath = Root + "/persistent";
        App.DataPath = Root + "/app/base.apk";
        App.AssetsPath = Root + "/assets";
        Directory.CreateDirectory(App.PersistentDataPath);
        Directory.CreateDirectory(App.AssetsPath);
        File.WriteAllText(App.AssetsPath + "/AppConfig.json", "{\"at\":0}");

        // English alone has a number and a boolean among its values, and the two font files. The
        // banner's size differs by language (40 by 20, 30 by 10, 20 by 20), so a test can tell
        // which atlas a sprite came from.
        Lang(src, "en", """{"title": "Card Hall", "hello": "Hello 42", "count": 42, "flag": true}""",
            ("banner.png", Png(40, 20, new Rgba(1, 0, 0))), ("icon.png", Png(8, 8, new Rgba(0, 1, 0))),
            """
            {"sprites": [{"name": "banner", "texture": "banner.png", "rect": [0, 0, 40, 20]}, {"name": "icon", "texture": "icon.png", "rect": [0, 0, 8, 8]}],
             "files": [{"name": "bold.ttf", "path": "/usr/share/fonts/truetype/noto/NotoSerif-Bold.ttf", "kind": "font"},
                       {"name": "normal.ttf", "path": "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "kind": "font"}]}
            """);
        Lang(src, "zh", """{"title": "棋牌大厅", "hello": "你好 42"}""",
            ("banner.png", Png(30, 10, new Rgba(0, 0, 1))), ("icon.png", Png(8, 8, new Rgba(1, 1, 0))),
            """{"sprites": [{"name": "banner", "texture": "banner.png", "rect": [0, 0, 30, 10]}, {"name": "icon", "texture": "icon.png", "rect": [0, 0, 8, 8]}]}""");
        Lang(src, "ar", """{"title": "قاعة الورق", "hello": "مرحبا 42"}""",
            ("banner.png", Png(20, 20, new Rgba(0, 0.5f, 0))), ("icon.png", Png(8, 8, new Rgba(1, 1, 1))),
            """{"sprites": [{"name": "banner", "texture": "banner.png", "rect": [0, 0, 20, 20]}, {"name": "icon", "texture": "icon.png", "rect": [0, 0, 8, 8]}]}""");
        if (withArabicFont)
        {
            Directory.CreateDirectory(src + "/common/ttf/arabic_rtl");
            File.WriteAllText(src + "/common/ttf/arabic_rtl/" + Builder.DescriptionFile,
                """{"files": [{"name": "arabic RTL SDF.asset", "path": "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf", "kind": "font"}]}""");
        }
        // The output folder must match the "AssetBundles/" given to Init on the next line, which
        // is relative to the assets path.
        Builder.Build(src, App.AssetsPath + "/AssetBundles", "Android");
        // Init returns 0 on success; checking it here stops a test at its setup instead of at some
        // later missing asset.
        Assert.Equal(0, LoadResource_v2.instance.Init("res/", "AssetBundles/"));
        CanvasRect = Canvas();
    }

    public override void Dispose()
    {
        // Bundles are unloaded before their files are deleted. A folder that cannot be removed is
        // left behind, so cleanup does not fail a test that passed.
        Bundles.UnloadAll(true);
        base.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes the sources of one language bundle: the text table, two pictures and the description
    /// that names its sprites and extra files. The picture names must match the textures in the
    /// description.
    /// </summary>
    static void Lang(string src, string code, string json, (string Name, byte[] Bytes) a, (string Name, byte[] Bytes) b, string description)
    {
        var dir = src + "/lang/" + code;
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "/lobby.json", json);
        File.WriteAllBytes(dir + "/" + a.Name, a.Bytes);
        File.WriteAllBytes(dir + "/" + b.Name, b.Bytes);
        File.WriteAllText(dir + "/" + Builder.DescriptionFile, description);
    }

    static byte[] Png(int w, int h, Rgba c)
    {
        var t = new Texture(w, h); t.Fill(c);
        return t.EncodePng();
    }

    protected static Bundle LangBundle(string code)
    {
        var v2 = LoadResource_v2.instance;
        // Reuses a bundle that is already loaded and loads it otherwise, so a test may ask for the
        // same language repeatedly. An unknown code is not reported here; the null shows up at the
        // caller's first use.
        return v2.GetAssetBundle("lang/" + code) ?? v2.LoadAssetBundle("lang/" + code)!;
    }

    protected static TextData Texts(string code) => LangBundle(code).LoadAsset<TextData>("lobby.json")!;
    protected static UiSpriteAtlas Atlas(string code) => UiSpriteAtlas.FromBundle(LangBundle(code));

    protected UiText Label(string name, string text = "")
    {
        var t = Box(CanvasRect.Owner, name, 200, 150, 300, 60).Owner.AddComponent<UiText>();
        t.Text = text;
        return t;
    }

    protected UiImage Picture(string name)
    {
        var img = Box(CanvasRect.Owner, name, 100, 100, 50, 50).Owner.AddComponent<UiImage>();
        return img;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so it also shows warnings logged after the property was
    /// read.
    /// </summary>
    protected IEnumerable<string> Warnings => Logs.Entries.Where(e => e.Kind == LogKind.Warning).Select(e => e.Text);
}
