/*
 * Runs the bundle builder on small source folders and on the demo assets, then reads the output
 * back through the engine. Src and WriteFile lay out a source tree, Builder.Build turns each
 * folder holding a bundle.json into one bundle file plus a manifest bundle, and Bundles.Load or
 * one of the two resource loaders opens the result. Bad input must end in a BuildError, or in an
 * exit code from the command line. The last class goes one step further and draws sprites from
 * built bundles on a canvas, checking pixels of the frame.
 */
using System.Numerics;
using BundleBuilder;
using Engine;
using Shell;

namespace BundleTests;

public class BuilderTests : BundleFixture
{
    /// <summary>
    /// Climbs five levels from the test's output folder (framework, configuration, bin, project,
    /// tests) to the repository root; a different output depth breaks this path.
    /// </summary>
    static string DemoSource => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets-src/bundles"));

    string Src(string rel, string text) => WriteFile("src/" + rel, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void A_folder_of_assets_becomes_bundles_and_a_manifest()
    {
        Src("base/bundle.json", "{}");
        WriteFile("src/base/img/dot.png", Png(4, 4, Rgba.White));
        Src("base/notes.txt", "n");
        Src("base/." + Guid.NewGuid().ToString("N") + ".tmp", "left by a crash");   // not an asset
        // A bundle is named by its path below the source folder. The folder more has no
        // bundle.json, so it only forms part of the name more/nested.
        Src("more/nested/bundle.json", "{\"dependencies\":[\"base\"]}");
        Src("more/nested/inner.prefab", "{\"name\":\"inner\"}");
        // Names just more/nested as a dependency; base must come in through that bundle, after it,
        // when all dependencies are asked for.
        Src("top/bundle.json", "{\"dependencies\":[\"more/nested\"],\"sprites\":[{\"name\":\"s\",\"texture\":\"t.png\",\"rect\":[1,1,2,2],\"border\":[1,0,0,1]}]}");
        WriteFile("src/top/t.png", Png(4, 4, Rgba.Black));
        var result = Builder.Build(Root + "/src", Root + "/out", "Manifest");
        Assert.Equal(new[] { "base", "more/nested", "top" }, result.Bundles);
        Assert.Equal(new[] { "more/nested", "base" }, result.Manifest.GetAllDependencies("top"));

        var b = Bundles.Load(Root + "/out/base")!;
        Assert.Equal(new[] { "notes.txt", "img/dot.png" }, b.AssetNames); // files first, then sub-folders
        Assert.Equal("inner", Bundles.Load(Root + "/out/more/nested")!.LoadAsset<PrefabData>("inner")!.Name);
        var top = Bundles.Load(Root + "/out/top")!;
        Assert.Equal(new RectF(1, 1, 2, 2), top.LoadAsset<Sprite>("s")!.Rect);
        // The manifest is itself a bundle: its file takes the name given to Build, while the asset
        // inside is always looked up as AssetBundleManifest.
        var m = Bundles.Load(Root + "/out/Manifest")!.LoadAsset<BundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "base" }, m.GetAllDependencies("more/nested"));

        // A bundle folder inside another bundle folder would make a bundle both file and folder.
        Src("base/inner/bundle.json", "{}");
        Assert.Contains("cannot hold the bundle base/inner", Assert.Throws<BuildError>(() => Builder.Build(Root + "/src", Root + "/out2")).Message);
    }

    [Theory]
    [InlineData("{\"dependencies\":[\"nowhere\"]}", "unknown bundle nowhere")]
    [InlineData("{\"sprites\":[{\"name\":\"s\",\"texture\":\"none.png\",\"rect\":[0,0,1,1]}]}", "unknown texture")]
    [InlineData("{\"sprites\":[{\"name\":\"s\",\"texture\":\"t.png\",\"rect\":[0,0,9,1]}]}", "outside")]
    [InlineData("{\"sprites\":[{\"name\":\"s\",\"texture\":\"t.png\",\"rect\":[0,0]}]}", "must hold 4 numbers")]
    [InlineData("{\"files\":[{\"name\":\"f\",\"path\":\"/nonexistent/font.ttf\"}]}", "file not found")]
    [InlineData("{not json", "bundle.json")]
    public void Bad_descriptions_stop_the_build_with_a_clear_error(string json, string message)
    {
        Src("b/bundle.json", json);
        // Present in each case and 4 by 4 pixels, so the sprite cases fail for their own reason: a
        // width of 9 runs outside it, and a rect of two numbers is refused for its count.
        WriteFile("src/b/t.png", Png(4, 4, Rgba.Black));
        var e = Assert.Throws<BuildError>(() => Builder.Build(Root + "/src", Root + "/out"));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Broken_assets_stop_the_build()
    {
        Src("b/bundle.json", "{}");
        Src("b/x.png", "not an image");
        Assert.Contains("not an image", Assert.Throws<BuildError>(() => Builder.Build(Root + "/src", Root + "/out")).Message);
        // The broken image has to go first, or the second build could stop at it and never show
        // the prefab error.
        File.Delete(Root + "/src/b/x.png");
        Src("b/x.prefab", "{oops");
        Assert.Contains("not a JSON description", Assert.Throws<BuildError>(() => Builder.Build(Root + "/src", Root + "/out")).Message);
    }

    [Fact]
    public void Optional_missing_files_are_left_out_and_a_plant_marks_every_output()
    {
        // The same kind of missing path stops the build in the test of bad descriptions; here
        // optional lets it pass without the font.
        Src("b/bundle.json", "{\"files\":[{\"name\":\"f.asset\",\"path\":\"/nonexistent/font.ttf\",\"kind\":\"font\",\"optional\":true}]}");
        Src("b/x.txt", "x");
        var result = Builder.Build(Root + "/src", Root + "/out", "M", plant: 3);
        // Plant 3 is stored as row 4 (3 + 1), and that row is what is read back from each output
        // file.
        foreach (var f in result.Files) Assert.Equal(4, AbEncry.getFilePlantNo(File.ReadAllBytes(f)));
        Assert.Null(Bundles.Load(Root + "/out/b"));
        // Loads only past the 50-byte header. The one name in the list shows that the missing font
        // was dropped, not stored empty.
        Assert.Equal(new[] { "x.txt" }, Bundles.Load(Root + "/out/b", 50)!.AssetNames);
    }

    [Fact]
    public void The_command_line_reports_errors_with_an_exit_code()
    {
        // Exit codes: 2 for a command that is not understood, 1 for a build that fails, 0 for
        // success.
        Assert.Equal(2, BundleBuilder.Program.Main(new[] { "nonsense" }));
        Assert.Equal(1, BundleBuilder.Program.Main(new[] { "build", Root + "/missing", Root + "/out" }));
        Src("b/bundle.json", "{}");
        Assert.Equal(0, BundleBuilder.Program.Main(new[] { "build", Root + "/src", Root + "/out", "--manifest", "Android" }));
        Assert.True(File.Exists(Root + "/out/Android"));
    }

    [Fact]
    public void The_demo_bundles_load_through_both_loaders()
    {
        // The same source is built twice: unmarked for loadResource, and with plant 7 under
        // AssetBundlesAt for LoadResource_v2.
        Builder.Build(DemoSource, Assets + "/AssetBundles", "Android");
        Builder.Build(DemoSource, Assets + "/AssetBundlesAt", "Android", plant: 7);

        var old = loadResource.instance;
        Assert.Equal(0, old.init("res/", "res", "AssetBundles/", "Android"));
        var felt = old.LoadAssetBundle("table/felt")!;
        Assert.Equal(640, felt.LoadAsset<Sprite>("felt")!.Texture.Width);
        var faces = old.GetAssetBundle("cards/faces")!;
        var ace = faces.LoadAsset<Sprite>("hearts_A")!;
        Assert.Equal(new RectF(0, 200, 72, 100), ace.Rect);
        // The heart's red sits in the middle of the card.
        var mid = ace.Texture.GetPixel((int)ace.Rect.Center.X, (int)ace.Rect.Center.Y - 8);
        // The sample is at (36, 242) in the texture, 8 pixels off the centre (36, 250) of the
        // card's rect. Colour bounds are used instead of exact values, so small changes to the
        // drawing do not break the test.
        Assert.True(mid.R > 0.7f && mid.G < 0.2f);
        Assert.Equal(52, faces.AssetNames.Count - 1);
        Assert.NotNull(old.GetAssetBundle("common/ui")!.LoadAsset<PrefabData>("screens/table.prefab"));

        // Has to be written before Init, after which at is 1. The marked bundles then load
        // although no offset is passed here.
        File.WriteAllText(Assets + "/AppConfig.json", "{\"at\":1}");
        var v2 = LoadResource_v2.instance;
        Assert.Equal(0, v2.Init("res/", "AssetBundlesAt/"));
        Assert.Equal(1, v2.at);
        Assert.Equal("Android", v2.GetAssetBundle("Android")!.Name);
        var back = v2.LoadAssetBundle("cards/back")!;
        Assert.Equal(new RectF(0, 0, 72, 100), back.LoadAsset<Sprite>("back")!.Rect);
        var rtl = v2.LoadAssetBundle("common/ttf/arabic_rtl")!;
        // The glyph check depends on a system font, so it runs only where that font is installed;
        // the bundle itself must load in either case.
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
            Assert.True(rtl.LoadAsset<Engine.Ui.UiFont>("arabic RTL SDF.asset")!.HasCharacter(0x0628));
    }
}

public class DemoBundleDrawingTests : BundleFixture
{
    static string DemoSource => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets-src/bundles"));

    [Fact]
    public void The_card_faces_and_table_art_from_bundles_draw_on_a_canvas()
    {
        Builder.Build(DemoSource, Assets + "/AssetBundles", "Android");
        // The screen size is set before the canvas is made, so that canvas positions and frame
        // pixels can be compared one to one.
        App.ScreenWidth = 640; App.ScreenHeight = 360;
        var l = loadResource.instance;
        Assert.Equal(0, l.init("res/", "res", "AssetBundles/", "Android"));
        var felt = l.LoadAssetBundle("table/felt")!.LoadAsset<Sprite>("felt");
        var ace = l.GetAssetBundle("cards/faces")!.LoadAsset<Sprite>("hearts_A");

        var canvas = Engine.Ui.RectLayout.Create("Canvas");
        canvas.Owner.AddComponent<Engine.Ui.UiCanvas>();
        // With anchors and pivot at zero, x and y give the image's lower-left corner measured from
        // that of the canvas, which makes the sample points below easy to work out.
        Engine.Ui.UiImage Place(Sprite? s, float x, float y, float w, float h)
        {
            var r = Engine.Ui.RectLayout.Create("img", canvas.Owner);
            r.AnchorMin = r.AnchorMax = Vector2.Zero; r.Pivot = Vector2.Zero;
            r.SizeDelta = new Vector2(w, h); r.AnchoredPosition = new Vector2(x, y);
            var img = r.Owner.AddComponent<Engine.Ui.UiImage>();
            img.Sprite = s;
            return img;
        }
        Place(felt, 0, 0, 640, 360);
        // Placed after the felt, so it is drawn over it. It covers x 284 to 356 and y 130 to 230,
        // with its centre at (320, 180).
        Place(ace, 284, 130, 72, 100);
        var frame = Engine.Ui.UiScreen.RenderFrame();

        // Well to the left of the card, which starts at x = 284, so this pixel shows felt alone.
        var table = frame.GetPixel(60, 180);
        Assert.True(table.G > table.R + 0.1f && table.G > table.B, "felt is green: " + table);
        var heart = frame.GetPixel(320, 172);   // the card's big heart (8 px below the card centre)
        Assert.True(heart.R > 0.7f && heart.G < 0.2f, "heart is red: " + heart);
        var paper = frame.GetPixel(350, 140);   // a bare corner of the card
        Assert.True(paper.R > 0.9f && paper.G > 0.9f && paper.B > 0.85f, "card is white: " + paper);
    }
}
