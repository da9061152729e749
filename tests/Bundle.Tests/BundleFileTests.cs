/*
 * Checks the bundle file format from writing to unloading. SampleBundle packs the asset kinds with
 * BundleWriter, tests write those bytes to disk, whole, cut short or altered, and Bundles.Load
 * opens them. Loading must answer null and log rather than throw, and one bad asset must not spoil
 * its neighbours. Bundles are shared by path until unloaded, after which holders see a dead
 * object. Asynchronous loads complete only while the world is stepped, so those tests use
 * StepUntil instead of waiting.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using TestKit;

namespace BundleTests;

public class BundleFileTests : BundleFixture
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Seven assets: a texture, a sprite on it, two fonts, a text, a prefab and a manifest. The
    /// second font is six meaningless bytes and must fail only when asked for. The manifest is
    /// added last, which the checksum test relies on when it alters the end of the file.
    /// </summary>
    byte[] SampleBundle()
    {
        var manifest = BundleManifest.FromDirect(new Dictionary<string, string[]> { ["a"] = new[] { "b" }, ["b"] = Array.Empty<string>() });
        return new BundleWriter("cards")
            .AddTexture("faces/atlas.png", Png(64, 32, new Rgba(1, 0, 0)))
            .AddSprite("ace", "faces/atlas.png", new RectF(0, 0, 32, 32), new Vector2(0.5f, 0f), 50f, new Vector4(1, 2, 3, 4))
            .AddFont("fonts/title.ttf", File.ReadAllBytes(FontPath))
            .AddFont("fonts/broken.ttf", new byte[] { 0, 1, 0, 0, 9, 9 })
            .AddText("rules.txt", "四人 rules")
            .AddPrefab("screens/table.prefab", "{\"name\":\"table\",\"children\":[]}")
            .AddManifest(manifest)
            .ToBytes();
    }

    /// <summary>
    /// The refused sizes exceed 4096 x 4096 = 16,777,216 pixels: 8000 x 8000 is 64,000,000 although
    /// each side is under 8192, and 8192 x 8192 is 67,108,864. The expected line is a prefix of the
    /// log text.
    /// </summary>
    [Theory]
    [InlineData("bundle-texture-jpeg8-hang.bundle", "t.jpg", "image decode failed")]                    // a truncated JPEG of a few bytes
    [InlineData("bundle-texture-jpeg-8000x8000.bundle", "j.jpg", "image decode refused: 8000x8000 pixels")]
    [InlineData("bundle-texture-jpeg-16000x16000.bundle", "j.jpg", "image decode refused: 16000x16000 pixels")]
    [InlineData("bundle-texture-png-8192.bundle", "big.png", "image decode refused: 8192x8192 pixels")]
    public void A_damaged_or_oversized_texture_fails_at_once_and_is_not_decoded_again(string file, string asset, string line)
    {
        var path = WriteFile("b/" + file, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", file)));
        var b = Bundles.Load(path)!;
        using var log = new LogCapture();
        // On a worker, so that a decoder that spins shows as a failure instead of stopping the run.
        EngineObject? first = null;
        // A background thread does not keep the process alive, so a decoder that never returns
        // cannot hold up the end of the run.
        var worker = new Thread(() => first = b.LoadAsset(asset)) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the decode did not end");
        Assert.Null(first);
        Assert.Single(log.Texts, t => t.StartsWith(line, StringComparison.Ordinal));
        // Three more requests must give null without a new log line: the failure is remembered
        // instead of the decode being tried again.
        for (int i = 0; i < 3; i++) Assert.Null(b.LoadAsset(asset));
        Assert.Single(log.Texts, t => t.StartsWith("image decode", StringComparison.Ordinal));
        Assert.Single(log.Texts, t => t == "bundle " + b.Name + ": asset " + asset + " cannot be decoded");
        b.Unload(true);
    }

    [Fact]
    public void Jpeg_and_png_textures_decode_within_the_limits()
    {
        // The long literal keeps the expected product the same type as the limit; without it the
        // two tuples would differ in type.
        Assert.Equal((8192, 4096L * 4096), (Texture.MaxDecodeSide, Texture.MaxDecodePixels));
        // 4096 x 4096 is exactly the pixel limit, so this image shows that the limit itself is
        // still accepted.
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(4096, 4096, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        bitmap.Erase(new SkiaSharp.SKColor(0, 0, 255));
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        using var jpeg = image.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        var t = Texture.Decode(jpeg.ToArray())!;
        Assert.Equal((4096, 4096), (t.Width, t.Height));
        var c = t.GetPixel(100, 4000);
        // JPEG is lossy, so the colour is checked within bounds; the PNG below must match exactly.
        Assert.True(c.B > 0.95f && c.R < 0.05f && c.G < 0.05f, c.ToString());
        var png = Texture.Decode(Png(3, 2, new Rgba(0, 1, 0, 0.5f)))!;
        // An alpha of 0.5 is 127.5 out of 255 and is stored as 128.
        Assert.Equal(Rgba.FromBytes(0, 255, 0, 128), png.GetPixel(2, 1));
        Assert.Null(Texture.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
    }

    [Fact]
    public void Every_asset_kind_round_trips()
    {
        var path = WriteFile("b/cards", SampleBundle());
        var b = Bundles.Load(path)!;
        Assert.Equal("cards", b.Name);
        Assert.Equal(7, b.AssetNames.Count);

        var tex = b.LoadAsset<Texture>("faces/atlas.png")!;
        Assert.Equal((64, 32), (tex.Width, tex.Height));
        Assert.Equal(new Rgba(1, 0, 0), tex.GetPixel(5, 5));

        var sprite = b.LoadAsset<Sprite>("ace")!;
        // The sprite must hold the very texture object already loaded by name, not a second
        // decoded copy.
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new RectF(0, 0, 32, 32), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), sprite.Pivot);
        Assert.Equal(50f, sprite.PixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), sprite.Border);

        var font = b.LoadAsset<UiFont>("title")!;
        Assert.Equal("title", font.Name);
        Assert.True(font.HasCharacter('A') && font.HasCharacter(0x0628)); // Latin and Arabic
        Assert.True(font.MeasureWidth("AB", 20) > 0);
        // The broken font still counts among the seven names; it becomes null only on loading.
        Assert.Null(b.LoadAsset("broken"));
        Assert.Equal("四人 rules", b.LoadAsset<TextData>("rules.txt")!.Text);
        using (var doc = b.LoadAsset<PrefabData>("screens/table.prefab")!.Parse())
            Assert.Equal("table", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(new[] { "b" }, b.LoadAsset<BundleManifest>("AssetBundleManifest")!.GetAllDependencies("a"));
    }

    /// <summary>
    /// A name matches in any letter case as the whole path, as the file name, or as the file name
    /// without extension. A path without its extension, faces/atlas, matches none of these, and an
    /// empty name finds nothing.
    /// </summary>
    [Theory]
    [InlineData("faces/atlas.png", true)]
    [InlineData("FACES/ATLAS.PNG", true)]
    [InlineData("atlas.png", true)]
    [InlineData("atlas", true)]
    [InlineData("faces/atlas", false)]
    [InlineData("", false)]
    [InlineData("missing", false)]
    public void Asset_names_match_whole_file_or_stem(string name, bool found)
    {
        var b = Bundles.Load(WriteFile("b/cards", SampleBundle()))!;
        Assert.Equal(found, b.LoadAsset(name) is not null);
        Assert.Equal(found, b.Contains(name));
    }

    [Fact]
    public void A_bundle_behind_an_offset_loads_from_that_offset()
    {
        var prefix = new byte[50];
        Array.Fill(prefix, (byte)0xAB);
        var path = WriteFile("b/marked", prefix.Concat(TextBundle("inner")).ToArray());
        using var log = new LogCapture();
        Assert.Null(Bundles.Load(path));
        // The earlier failure at offset 0 must not stick to the path: the same file loads once the
        // right offset is given.
        var b = Bundles.Load(path, 50);
        Assert.Equal("inner", IdOf(b));
        Assert.Equal(50, b!.Offset);
        // The path is already loaded at offset 50, yet asking with an offset beyond the end gives
        // null and a warning text, not the loaded bundle.
        Assert.Null(Bundles.Load(path, 10_000));
        Assert.Contains(log.Texts, t => t.Contains("shorter than the offset"));
    }

    public static IEnumerable<object[]> Cuts()
    {
        // The counts are bytes kept from the start; -1 stands for the full length less one, which
        // is known only after the bundle is built.
        foreach (var cut in new[] { 0, 3, 19, 20, 30, -1 }) yield return new object[] { cut };
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_truncated_bundle_is_absent_with_a_warning(int cut)
    {
        var bytes = SampleBundle();
        int keep = cut >= 0 ? cut : bytes.Length - 1;
        var path = WriteFile("b/cut", bytes[..keep]);
        using var log = new LogCapture();
        Assert.Null(Bundles.Load(path));
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Warning && e.Text.StartsWith("bundle " + path + " not loaded: "));
    }

    [Fact]
    public void A_damaged_index_or_asset_is_caught_by_its_checksum()
    {
        var bytes = SampleBundle();
        var badIndex = (byte[])bytes.Clone();
        // Damage just behind the head hits the index. Without a sound index no asset can be found,
        // so the whole bundle is refused.
        badIndex[BundleFormat.HeadLength + 3] ^= 0x40;
        Assert.Null(Bundles.Load(WriteFile("b/bad-index", badIndex)));

        var badData = (byte[])bytes.Clone();
        badData[^3] ^= 0x01; // inside the manifest, the last asset
        // Damage to one asset's data does not stop the bundle from opening; it shows up when that
        // asset is loaded, and the text beside it still loads.
        var b = Bundles.Load(WriteFile("b/bad-data", badData))!;
        using var log = new LogCapture();
        Assert.Null(b.LoadAsset("AssetBundleManifest"));
        Assert.Contains("bundle cards: asset AssetBundleManifest is damaged (checksum mismatch)", log.Texts);
        Assert.NotNull(b.LoadAsset("rules.txt"));
    }

    [Theory]
    [InlineData("self", "self")]
    [InlineData("ping", "pong")]       // two sprites naming each other
    [InlineData("on-text", "notes.txt")]
    [InlineData("on-nothing", "absent.png")]
    public void A_sprite_not_backed_by_a_texture_is_absent_and_the_rest_still_loads(string sprite, string texture)
    {
        // The sprite under test names itself, a sprite that names it back, a text, or nothing. The
        // first two would recurse without end if a sprite's texture were looked up without
        // checking its kind, so loading must stop and report the asset as undecodable.
        var bytes = new BundleWriter("odd")
            .AddTexture("atlas.png", Png(8, 8, new Rgba(1, 0, 0, 1)))
            .AddText("notes.txt", "not an image")
            .AddSprite("good", "atlas.png", new RectF(0, 0, 4, 4), Centre)
            .AddSprite("pong", "ping", new RectF(0, 0, 4, 4), Centre)
            .AddSprite(sprite, texture, new RectF(0, 0, 4, 4), Centre)
            .ToBytes();
        var b = Bundles.Load(WriteFile("b/odd", bytes))!;
        using var log = new LogCapture();
        Assert.Null(b.LoadAsset(sprite));
        Assert.Contains("bundle odd: asset " + sprite + " cannot be decoded", log.Texts);
        Assert.Equal(4, b.LoadAsset<Sprite>("good")!.Rect.Width);
    }

    [Fact]
    public void Garbage_and_missing_files_are_absent()
    {
        Assert.Null(Bundles.Load(WriteFile("b/garbage", System.Text.Encoding.UTF8.GetBytes("not a bundle at all, just text"))));
        Assert.Null(Bundles.Load(Root + "/nowhere/x"));
        // A negative offset also ends in null instead of an exception.
        Assert.Null(Bundles.Load(Root + "/b/garbage", -1));
    }

    [Fact]
    public void Loading_a_loaded_file_answers_the_same_bundle_until_it_is_unloaded()
    {
        var path = WriteFile("b/one", TextBundle("one"));
        var a = Bundles.Load(path);
        Assert.Same(a, Bundles.Load(path));
        // Another spelling of the same path must find the loaded bundle, so paths are compared
        // after the dots are resolved.
        Assert.Same(a, Bundles.Load(Root + "/b/../b/one"));
        a!.Unload(false);
        var again = Bundles.Load(path);
        // Unloading removes the bundle from the shared set, so the next load reads the file into a
        // new object.
        Assert.NotSame(a, again);
        Assert.Equal("one", IdOf(again));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unloaded_bundle_is_dead_to_every_holder(bool destroyAssets)
    {
        var b = Bundles.Load(WriteFile("b/cards", SampleBundle()))!;
        var holder = b;
        var tex = b.LoadAsset<Texture>("atlas")!;
        b.Unload(destroyAssets);
        // Uses the engine's == operator, under which a destroyed object equals null; the reference
        // itself is still set, which is why calls on it are possible below.
        Assert.True(holder == null);
        Assert.Null(holder!.LoadAsset("atlas"));
        Assert.False(holder.Contains("atlas"));
        // Assets already loaded die with the bundle only when true is passed; with false the
        // texture outlives it.
        Assert.Equal(destroyAssets, tex == null);
        Assert.DoesNotContain(b, Bundles.All);
        b.Unload(true); // twice is harmless
    }

    [Fact]
    public void Unload_all_kills_every_bundle()
    {
        var one = Bundles.Load(WriteFile("b/one", TextBundle("one")))!;
        var two = Bundles.Load(WriteFile("b/two", TextBundle("two")))!;
        var text = one.LoadAsset("id.txt")!;
        // With false the bundles die but the text loaded from one of them stays usable.
        Bundles.UnloadAll(false);
        Assert.True(one == null && two == null);
        Assert.False(text == null);
        Assert.Empty(Bundles.All);
    }

    [Fact]
    public void Packaged_paths_name_the_packaged_assets_folder()
    {
        WriteFile(Assets + "/AssetBundles/pk", TextBundle("packaged"));
        // The part after the exclamation mark is a path inside the package. For the program's own
        // package it leads to the Assets folder; for another one, to that path below the package's
        // folder.
        Assert.Equal("packaged", IdOf(Bundles.Load(App.DataPath + "!assets/AssetBundles/pk")));
        // Another package is an unpacked folder with an assets folder inside.
        WriteFile(Root + "/app/split_base_assets.apk/assets/AssetBundles/pk", TextBundle("split"));
        Assert.Equal("split", IdOf(Bundles.Load(Root + "/app/split_base_assets.apk!assets/AssetBundles/pk")));
    }

    [Fact]
    public void An_asynchronous_load_completes_on_the_main_thread_in_a_later_frame()
    {
        var path = WriteFile("b/async", TextBundle("async"));
        World.Step();
        int frameStarted = GameTime.FrameCount;
        var op = Bundles.LoadAsync(path);
        int? doneFrame = null; int doneThread = -1;
        // Attaching the handler after the load has begun is in time, because completion waits for
        // a frame to be stepped.
        op.Completed += _ => { doneFrame = GameTime.FrameCount; doneThread = Environment.CurrentManagedThreadId; };
        // Gives the background work time to finish, so that IsDone being false afterwards shows
        // that completion is held back for the frame loop.
        Thread.Sleep(50);
        Assert.False(op.IsDone); // nothing completes outside the frame loop
        StepUntil(() => op.IsDone);
        Assert.True(doneFrame > frameStarted);
        Assert.Equal(Environment.CurrentManagedThreadId, doneThread);
        Assert.Equal("async", IdOf(op.Bundle));
        // A bundle loaded asynchronously joins the shared set, and a later direct load of the path
        // answers with it.
        Assert.Same(op.Bundle, Bundles.Load(path));
    }

    [Fact]
    public void Asynchronous_loads_of_one_file_share_a_bundle_and_failures_are_absent()
    {
        var path = WriteFile("b/async", TextBundle("async"));
        var first = Bundles.LoadAsync(path);
        // Started while the first load is still open, so both must end with one bundle object
        // rather than two readings of the file.
        var second = Bundles.LoadAsync(path);
        var missing = Bundles.LoadAsync(Root + "/b/none");
        var cut = Bundles.LoadAsync(WriteFile("b/cut", TextBundle("cut")[..25]));
        // Failed loads must finish too, with a null bundle; a load that never became done would
        // leave its caller waiting.
        StepUntil(() => first.IsDone && second.IsDone && missing.IsDone && cut.IsDone);
        Assert.Same(first.Bundle, second.Bundle);
        Assert.Null(missing.Bundle);
        Assert.Null(cut.Bundle);
    }
}
