/*
 * Opens the picture chooser from Lua, works it with simulated keys and clicks, and compares the
 * bytes the script receives with the files on disk. The constructor fills a folder and points the
 * static PictureChooser.Folder at it; a test that needs other pictures sets Folder again before
 * opening. Open waits until the thumbnails are loaded, and Answer waits for the base64 text handed
 * to the Lua function got. The camera-size test and the last one call the decoding and cropping
 * code directly, without a chooser.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Shell;
using Shell.Android;

namespace Web.Tests;

/// <summary>The activity's picture chooser, opened by LuaPhoto.SelectPicture, driven with keys and the pointer.</summary>
public sealed class PictureChooserTests : ScriptFixture
{
    readonly string _folder;

    public PictureChooserTests()
    {
        _folder = Path.Combine(Root, "pictures");
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "a-red.png"), Png(8, 4, (_, _) => Rgba.FromBytes(200, 0, 0)));
        // Only columns 3 to 5 are green, which is exactly the centred 3x3 square of this 9x3
        // picture, so a crop taken from the left edge would come out blue.
        File.WriteAllBytes(Path.Combine(_folder, "b-wide.png"), Png(9, 3, (x, _) => x is >= 3 and <= 5 ? Rgba.FromBytes(0, 200, 0) : Rgba.FromBytes(0, 0, 200)));
        // The letter prefixes fix the order: red is index 0, wide is 1 and the undecodable file is
        // 2. The tests rely on these positions.
        File.WriteAllText(Path.Combine(_folder, "c-broken.png"), "no picture here");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not listed");
        PictureChooser.Folder = _folder;
        // got appends to the same calls table that Calls reads, so an answer appears there as bare
        // base64 with no name in front.
        Run("""
            photo = LuaPhoto.Instance
            function got(b64) calls[#calls + 1] = b64 end
            """);
    }

    PictureChooser Open(bool crop)
    {
        Run("photo:SelectPicture(nil, " + (crop ? "true" : "false") + ", got)");
        // A broken picture counts as loaded too; otherwise this wait would never end with
        // c-broken.png in the folder.
        StepUntil(() => PictureChooser.Current is { } c && c.LoadedCount == c.Count, "the chooser with its thumbnails");
        return PictureChooser.Current!;
    }

    /// <summary>
    /// The key is held for one step and released for another, so pressing the same key twice counts
    /// as two presses. Because this method shares the enum's name, callers must write Engine.Key.
    /// </summary>
    static void Key(Key k) { InputState.SetKey(k, true); World.Step(1); InputState.SetKey(k, false); World.Step(1); }

    /// <summary>
    /// Assert.Single makes a second answer a failure. A test that picks twice must therefore empty
    /// calls in between.
    /// </summary>
    byte[] Answer()
    {
        StepUntil(() => Calls().Length > 0, "the picture");
        Assert.True(Bridge.WaitIdle(TimeSpan.FromSeconds(5)));
        return Convert.FromBase64String(Assert.Single(Calls()));
    }

    [Fact]
    public void The_chooser_lists_the_pictures_and_the_keys_pick_one_which_reaches_OnPhoto()
    {
        var chooser = Open(crop: false);
        Assert.Equal(3, chooser.Count);
        Assert.True(chooser.IsBroken(2));
        Assert.Equal("a-red.png", Path.GetFileName(chooser.SelectedPath));
        Key(Engine.Key.Right);
        Assert.Equal("b-wide.png", Path.GetFileName(chooser.SelectedPath));
        Key(Engine.Key.Enter);
        // The chooser stays open while the file is being read, so its closing has to be waited for
        // and cannot be asserted right after Enter.
        StepUntil(() => PictureChooser.Current is null, "the chooser closed once the file was read");
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "b-wide.png")), Answer());
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_before_it_is_read()
    {
        var big = Path.Combine(Root, "big");
        Directory.CreateDirectory(big);
        // 20 << 20 is 20971520, the largest size allowed, so one byte more is the smallest file
        // that must be refused.
        using (var f = File.Create(Path.Combine(big, "huge.png"))) f.SetLength((20L << 20) + 1); // sparse: no bytes written
        PictureChooser.Folder = big;
        var chooser = Open(crop: false);
        Key(Engine.Key.Enter);
        StepFor(0.2);
        Assert.Same(chooser, PictureChooser.Current);
        // The file holds no picture data either, yet the log names its size, which shows that the
        // size is checked before any decoding.
        Assert.True(Logs.Contains("picture chooser: huge.png refused: 20971521 bytes, more than the 20971520 a picture may have"));
        Assert.Empty(Calls());
    }

    [Fact]
    public void With_cropping_the_thumbnails_show_and_the_answer_is_the_centred_square()
    {
        var chooser = Open(crop: true);
        // The square is as wide as the picture is high, 3 of 9 columns, and starts at (9 - 3) / 2
        // = 3. That gives a horizontal start and width of 3/9 over the full height.
        Assert.Equal(new RectF(3f / 9, 0, 3f / 9, 1), chooser.Thumbnail(1).UvRect);
        Key(Engine.Key.Right);
        Key(Engine.Key.Enter);
        // A cropped answer is a newly encoded picture, so it is compared by size and pixels and
        // not with the file's bytes.
        var t = Texture.Decode(Answer())!;
        Assert.Equal((3, 3), (t.Width, t.Height));
        // Channels run from 0 to 1. Adding 0.5 before the cast rounds to the nearest byte, so
        // 200/255 comes back as 200.
        Assert.Equal(200, (int)(t.GetPixel(1, 1).G * 255 + 0.5f));
        Assert.Equal(200, (int)(t.GetPixel(0, 0).G * 255 + 0.5f));
    }

    [Fact]
    public void Escape_cancels_and_nothing_is_answered()
    {
        Open(crop: false);
        Key(Engine.Key.Escape);
        Assert.Null(PictureChooser.Current);
        Assert.Null(SceneObject.Find("PictureChooser"));
        StepFor(0.2);
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_file_that_does_not_decode_is_refused_and_the_chooser_stays()
    {
        var chooser = Open(crop: false);
        Key(Engine.Key.Right); Key(Engine.Key.Right);
        Key(Engine.Key.Enter);
        Assert.Same(chooser, PictureChooser.Current);
        Assert.Contains("c-broken.png", chooser.StatusText);
        Assert.True(Logs.Contains("picture chooser: c-broken.png refused"));
        StepFor(0.1);
        Assert.Empty(Calls());
        // Going one to the left and picking b-wide.png shows that the refusal left the chooser
        // usable, with its selection still on index 2.
        Key(Engine.Key.Left);
        Key(Engine.Key.Enter);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "b-wide.png")), Answer());
    }

    Vector2 CentreOf(SceneObject o)
    {
        var c = RectLayout.Of(o).GetWorldCorners();
        // Corners 0 and 2 are opposite, so their mean is the centre. The var pattern only names
        // that value and matches whatever it is, so the default branch is not taken.
        return (c[0] + c[2]) / 2 is var v ? new Vector2(v.X, v.Y) : default;
    }

    /// <summary>
    /// Move, press and release each get a step of their own, so the interface sees them as separate
    /// changes.
    /// </summary>
    void Click(Vector2 p)
    {
        UiInput.PointerPosition = p; World.Step(1);
        UiInput.SetButton(PointerButton.Left, true); World.Step(1);
        UiInput.SetButton(PointerButton.Left, false); World.Step(1);
    }

    [Fact]
    public void A_click_selects_a_second_click_picks_and_the_cancel_button_closes()
    {
        var chooser = Open(crop: false);
        // The click is aimed at the parent of the thumbnail's object, which is the cell that takes
        // the pointer.
        var second = CentreOf(chooser.Thumbnail(1).Owner.Parent!);
        Click(second);
        Assert.Equal(1, chooser.Selected);
        Assert.Same(chooser, PictureChooser.Current);
        Assert.Empty(Calls());
        Click(second);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "b-wide.png")), Answer());

        // Empties the first answer, so that the check after Cancel sees only what the second
        // chooser sent.
        Run("calls = {}");
        chooser = Open(crop: false);
        Click(CentreOf(SceneObject.Find("PictureChooser/Panel/Cancel")!));
        Assert.Null(PictureChooser.Current);
        StepFor(0.1);
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_folder_of_many_pictures_opens_at_once_and_fills_in()
    {
        var many = Path.Combine(Root, "many");
        Directory.CreateDirectory(many);
        var png = Png(300, 200);
        // Padding to three digits makes name order equal number order: p002 comes before p010.
        for (int i = 0; i < 60; i++) File.WriteAllBytes(Path.Combine(many, "p" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png"), png);
        PictureChooser.Folder = many;
        // Open is not used here because it waits for the thumbnails, while this test wants the
        // full count after two steps, whatever has loaded by then.
        Run("photo:SelectPicture(nil, false, got)");
        World.Step(2);
        var chooser = PictureChooser.Current!;
        Assert.Equal(60, chooser.Count);
        StepUntil(() => chooser.LoadedCount == 60, "every thumbnail");
        // The longer side shrinks to 128 and the other follows: 200 * 128 / 300 = 85.3, which
        // becomes 85.
        Assert.Equal(128, chooser.Thumbnail(59).Texture!.Width);
        Assert.Equal(85, chooser.Thumbnail(59).Texture!.Height);
        // The keys keep the selected row in view.
        for (int i = 0; i < 8; i++) Key(Engine.Key.Down);
        // Eight rows down from index 0 lands on 48, so a row holds six pictures. The content's
        // positive Y below shows that the list has scrolled to follow.
        Assert.Equal(48, chooser.Selected);
        Assert.True(RectLayout.Of(SceneObject.Find("PictureChooser/Panel/Pictures/Viewport/Content")!).AnchoredPosition.Y > 0);
    }

    [Fact]
    public void An_empty_or_missing_folder_says_so_and_escape_still_closes()
    {
        PictureChooser.Folder = Path.Combine(Root, "none");
        Run("photo:SelectPicture(nil, false, got)");
        World.Step(2);
        Assert.Contains("没有图片", PictureChooser.Current!.StatusText);
        // Enter is pressed with nothing to pick, and must not keep Escape from closing the chooser
        // afterwards.
        Key(Engine.Key.Enter);
        Key(Engine.Key.Escape);
        Assert.Null(PictureChooser.Current);
    }

    // A truncated JPEG of eight bytes (the decoder once spun on it for ever) and a 615-byte JPEG
    // declaring 16000x16000 pixels (once 1.95 GB decoded).
    public static TheoryData<string> DamagedPictures => new() { "truncated-8-bytes.jpg", "declares-16000x16000.jpg" };

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void A_damaged_or_huge_picture_is_marked_broken_and_refused_when_picked(string fixture)
    {
        var damaged = Path.Combine(Root, "damaged");
        Directory.CreateDirectory(damaged);
        // The a- prefix puts the damaged file first, where the selection starts, so Enter picks it
        // without any movement. The good b-red.png beside it must still load.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", fixture), Path.Combine(damaged, "a-" + fixture));
        File.Copy(Path.Combine(_folder, "a-red.png"), Path.Combine(damaged, "b-red.png"));
        PictureChooser.Folder = damaged;
        var chooser = Open(crop: false);
        Assert.True(chooser.IsBroken(0));
        Assert.False(chooser.IsBroken(1));
        Key(Engine.Key.Enter);
        Assert.Same(chooser, PictureChooser.Current);
        Assert.True(Logs.Contains("picture chooser: a-" + fixture + " refused: not a picture that can be decoded"));
        StepFor(0.1);
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_camera_size_photo_larger_than_any_texture_is_taken_and_cropped()
    {
        // 6000x4000 (24 Mpx) is past a bundle texture's limit but is what a phone's camera takes.
        byte[] jpeg;
        // The block ends before the decoding below, so the 24-megapixel bitmap is released before
        // the picture is decoded again.
        using (var bitmap = new SkiaSharp.SKBitmap(6000, 4000))
        {
            bitmap.Erase(new SkiaSharp.SKColor(30, 120, 60));
            using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 80);
            jpeg = data.ToArray();
        }
        // The default limits refuse this picture while PictureBytes accepts it, so the two sets of
        // limits must stay separate.
        Assert.Null(Texture.DecodeRgba(jpeg, out var refused));
        Assert.Contains("past the limit", refused);
        Assert.True(PictureBytes.Decodes(jpeg));
        var square = PictureBytes.Prepare(jpeg, crop: true);
        Assert.NotNull(square);
        // The crop's side is the shorter one, 4000. The larger limits are passed in to read it
        // back, and a failed decode turns into (0, 0), so it shows as a wrong size.
        Assert.Equal((4000, 4000), Texture.DecodeRgba(square, out _, PictureBytes.MaxSide, PictureBytes.MaxPixels) is { } img ? (img.Width, img.Height) : (0, 0));
    }

    [Theory]
    [MemberData(nameof(DamagedPictures))]
    public void The_picked_file_check_and_the_crop_refuse_a_damaged_or_huge_picture(string fixture)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", fixture));
        (bool, byte[]?)? answer = null;
        // A decoder that never returns would hang the whole run, so the check has its own thread
        // and ten seconds to finish. Being a background thread, it cannot keep the process alive.
        var check = new Thread(() => answer = (PictureBytes.Decodes(bytes), PictureBytes.Prepare(bytes, crop: true))) { IsBackground = true };
        check.Start();
        Assert.True(check.Join(TimeSpan.FromSeconds(10)), "the check did not end");
        // answer starts as null, which differs from the expected pair, so a thread that stored
        // nothing cannot pass for a refusal.
        Assert.Equal((false, (byte[]?)null), answer);
    }
}
