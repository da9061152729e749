using System.Collections.Concurrent;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// The desktop's picture selector: a dialog over the window with the thumbnails of the pictures
/// in a folder. Arrow keys or a click select, Enter, a second click or "选择" pick, Escape or
/// "取消" cancel. Thumbnails are decoded on worker threads and put on screen a few per frame, so
/// a large folder opens at once and fills in without stalling frames. A file that does not
/// decode, or is larger than <see cref="PictureBytes.MaxFileBytes"/>, is refused and cannot be
/// picked. The picked file is read and checked on a worker thread, not in a frame.
/// </summary>
public sealed class PictureChooser : Component
{
    public const int Columns = 6;
    const float Cell = 150, Gap = 10, ThumbBox = 128;
    static readonly string[] Extensions = { ".png", ".jpg", ".jpeg", ".bmp", ".gif", ".webp" };

    /// <summary>The folder the activity's selector shows; null: no selector in the window.</summary>
    public static string? Folder { get; set; }

    /// <summary>The chooser on screen, if any.</summary>
    public static PictureChooser? Current { get; private set; }

    sealed class Entry
    {
        public required string Path;
        public required UiImage Frame;
        public required UiRawImage Thumb;
        public bool Loaded, Broken;
    }

    readonly List<Entry> _entries = new();
    readonly ConcurrentQueue<(int Index, int W, int H, byte[]? Pixels)> _decoded = new();
    readonly CancellationTokenSource _stop = new();
    Action<byte[]?>? _done;
    bool _crop, _reading;
    int _selected = -1;
    UiScrollView? _scroll;
    UiText? _status;

    public bool Crop => _crop;
    public int Selected => _selected;
    public int Count => _entries.Count;
    public string? SelectedPath => _selected >= 0 ? _entries[_selected].Path : null;
    public string StatusText => _status?.Text ?? "";
    /// <summary>Thumbnails decoded so far (broken ones included).</summary>
    public int LoadedCount => _entries.Count(e => e.Loaded);
    public bool IsBroken(int index) => _entries[index].Broken;
    /// <summary>The thumbnail image of a picture, for tests and the window's clicks.</summary>
    public UiRawImage Thumbnail(int index) => _entries[index].Thumb;

    /// <summary>
    /// Opens the chooser on the folder (main thread). <paramref name="done"/> gets the picked
    /// file's bytes, or null when the player cancels; it is called once. An open chooser is
    /// cancelled first.
    /// </summary>
    public static PictureChooser Open(string folder, bool crop, Action<byte[]?> done)
    {
        Current?.Finish(null);
        var canvas = UiBuild.Canvas("PictureChooser", 5000);
        var chooser = canvas.AddComponent<PictureChooser>();
        chooser._done = done;
        chooser._crop = crop;
        chooser.Build(canvas, folder);
        Current = chooser;
        return chooser;
    }

    void Build(SceneObject canvas, string folder)
    {
        // The backdrop takes every pointer event, so nothing under the dialog reacts.
        var shade = UiBuild.Fill(canvas, "Shade").AddComponent<UiImage>();
        shade.Color = new Rgba(0, 0, 0, 0.6f);
        var panel = UiBuild.Image(canvas, "Panel", 0, 0, 1000, 640, Rgba.FromBytes(34, 44, 58));
        UiBuild.Text(panel.Owner, "Title", _crop ? "选择图片（裁剪为正方形）" : "选择图片", 30, -250, 285, 480, 50, Rgba.FromBytes(255, 214, 102)).Alignment = TextAnchor.MiddleLeft;
        _status = UiBuild.Text(panel.Owner, "Status", "", 20, -150, -285, 680, 40, Rgba.FromBytes(220, 220, 220));
        _status.Alignment = TextAnchor.MiddleLeft;
        var pick = UiBuild.Button(panel.Owner, "Pick", "选择", 300, -285, 140, 50, Rgba.FromBytes(46, 140, 80));
        pick.OnClick.AddListener(PickSelected);
        var cancel = UiBuild.Button(panel.Owner, "Cancel", "取消", 440, -285, 110, 50, Rgba.FromBytes(150, 60, 50));
        cancel.OnClick.AddListener(() => Finish(null));

        string[] files = ListPictures(folder);
        int rows = (files.Length + Columns - 1) / Columns;
        _scroll = UiBuild.ScrollView(panel.Owner, "Pictures", 0, 0, 960, 500, Math.Max(500, rows * (Cell + Gap) + Gap));
        _scroll.MovementType = ScrollMovement.Clamped;
        for (int i = 0; i < files.Length; i++)
        {
            int col = i % Columns, row = i / Columns;
            float x = -480 + Gap + col * (Cell + Gap) + Cell / 2 + (960 - Columns * (Cell + Gap) - Gap) / 2;
            float y = -(Gap + row * (Cell + Gap) + Cell / 2);
            var frame = UiBuild.Image(_scroll.Content!.Owner, "Cell" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), x, 0, Cell, Cell, Rgba.FromBytes(60, 72, 90));
            var r = RectLayout.Of(frame.Owner)!;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(x, y);
            var thumb = UiBuild.Rect(frame.Owner, "Thumb", 0, 8, ThumbBox, ThumbBox).AddComponent<UiRawImage>();
            thumb.Color = Rgba.Clear; // shown once decoded
            thumb.RaycastTarget = false;
            var name = UiBuild.Text(frame.Owner, "Name", System.IO.Path.GetFileName(files[i]), 14, 0, -64, Cell - 8, 20, Rgba.White);
            name.RaycastTarget = false;
            int index = i;
            var button = frame.Owner.AddComponent<UiButton>();
            button.TargetGraphic = frame;
            button.OnClick.AddListener(() => { if (_selected == index) PickSelected(); else Select(index); });
            _entries.Add(new Entry { Path = files[i], Frame = frame, Thumb = thumb });
        }
        if (files.Length == 0)
        {
            SetStatus("这个文件夹里没有图片：" + folder);
            Log.Warning("picture chooser: no pictures in " + folder);
        }
        else Select(0);
        StartDecoding();
    }

    static string[] ListPictures(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            return Directory.EnumerateFiles(folder)
                .Where(f => Extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
                .OrderBy(f => System.IO.Path.GetFileName(f), StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("picture chooser: cannot list " + folder + ": " + ex.Message);
            return Array.Empty<string>();
        }
    }

    void StartDecoding()
    {
        var paths = _entries.Select(e => e.Path).ToArray();
        var token = _stop.Token;
        int next = -1;
        // Two workers take the files in order, so the first rows come first.
        for (int w = 0; w < Math.Min(2, paths.Length); w++)
        {
            var thread = new Thread(() =>
            {
                for (int i = Interlocked.Increment(ref next); i < paths.Length && !token.IsCancellationRequested; i = Interlocked.Increment(ref next))
                {
                    var (tw, th, px) = DecodeThumbnail(paths[i]);
                    _decoded.Enqueue((i, tw, th, px));
                }
            }) { IsBackground = true, Name = "picture-thumbnails" };
            thread.Start();
        }
    }

    /// <summary>The picture scaled down to fit the thumbnail box, RGBA rows bottom first; no pixels when it does not decode.</summary>
    static (int, int, byte[]?) DecodeThumbnail(string path)
    {
        try
        {
            if (new FileInfo(path).Length > PictureBytes.MaxFileBytes) return (0, 0, null); // too large to be offered
            if (Texture.DecodeRgba(File.ReadAllBytes(path), out _, PictureBytes.MaxSide, PictureBytes.MaxPixels) is not { } img) return (0, 0, null);
            float scale = Math.Min(1f, ThumbBox / Math.Max(img.Width, img.Height));
            int w = Math.Max(1, (int)(img.Width * scale)), h = Math.Max(1, (int)(img.Height * scale));
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                int sy = Math.Min(img.Height - 1, (int)((y + 0.5f) / scale));
                int dst = (h - 1 - y) * w * 4;
                for (int x = 0; x < w; x++)
                {
                    int sx = Math.Min(img.Width - 1, (int)((x + 0.5f) / scale));
                    Buffer.BlockCopy(img.Rgba, (sy * img.Width + sx) * 4, px, dst + x * 4, 4);
                }
            }
            return (w, h, px);
        }
        catch (Exception) // any file, any bytes: a failure only marks the picture as broken
        {
            return (0, 0, null);
        }
    }

    protected override void OnFrame()
    {
        // Decoded thumbnails go on screen within a small time budget per frame.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalMilliseconds < 3 && _decoded.TryDequeue(out var d))
        {
            if (d.Index >= _entries.Count) continue;
            var e = _entries[d.Index];
            e.Loaded = true;
            if (d.Pixels is null)
            {
                e.Broken = true;
                e.Frame.Color = Rgba.FromBytes(110, 40, 40);
                continue;
            }
            var t = new Texture(d.W, d.H) { Name = System.IO.Path.GetFileNameWithoutExtension(e.Path) };
            d.Pixels.CopyTo(t.Pixels, 0);
            t.Apply();
            e.Thumb.Texture = t;
            e.Thumb.Color = Rgba.White;
            // With cropping the thumbnail shows the centred square that will be sent.
            var box = RectLayout.Of(e.Thumb.Owner)!;
            if (_crop)
            {
                float side = Math.Min(d.W, d.H);
                e.Thumb.UvRect = new RectF((d.W - side) / 2 / d.W, (d.H - side) / 2 / d.H, side / d.W, side / d.H);
                box.SizeDelta = new Vector2(ThumbBox, ThumbBox);
            }
            else box.SizeDelta = new Vector2(d.W * ThumbBox / Math.Max(d.W, d.H), d.H * ThumbBox / Math.Max(d.W, d.H));
        }

        if (InputState.GetKeyDown(Key.Escape)) { Finish(null); return; }
        if (_entries.Count == 0) return;
        if (InputState.GetKeyDown(Key.Enter)) { PickSelected(); return; }
        int move = 0;
        if (InputState.GetKeyDown(Key.Right)) move = 1;
        if (InputState.GetKeyDown(Key.Left)) move = -1;
        if (InputState.GetKeyDown(Key.Down)) move = Columns;
        if (InputState.GetKeyDown(Key.Up)) move = -Columns;
        if (move != 0) Select(Math.Clamp(_selected + move, 0, _entries.Count - 1));
    }

    void Select(int index)
    {
        if (_selected >= 0 && _selected < _entries.Count)
            _entries[_selected].Frame.Color = _entries[_selected].Broken ? Rgba.FromBytes(110, 40, 40) : Rgba.FromBytes(60, 72, 90);
        _selected = index;
        _entries[index].Frame.Color = Rgba.FromBytes(230, 170, 50);
        SetStatus(System.IO.Path.GetFileName(_entries[index].Path));
        // Keep the selected row in view.
        if (_scroll?.Content is { } content)
        {
            int row = index / Columns;
            float top = Gap + row * (Cell + Gap), bottom = top + Cell;
            float y = content.AnchoredPosition.Y;
            if (top < y) y = top - Gap;
            else if (bottom > y + 500) y = bottom + Gap - 500;
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Max(0, y));
        }
    }

    void SetStatus(string text) { if (_status != null) _status.Text = text; }

    /// <summary>
    /// Picks the selected picture: its file is read and checked on a worker, then the chooser
    /// answers. A file that is too large, cannot be read or does not decode is refused and the
    /// chooser stays.
    /// </summary>
    public void PickSelected()
    {
        if (_reading || _selected < 0 || _selected >= _entries.Count) return;
        var e = _entries[_selected];
        string name = System.IO.Path.GetFileName(e.Path);
        long size;
        try { size = new FileInfo(e.Path).Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Refuse(e, name, ex.Message); return; }
        if (size > PictureBytes.MaxFileBytes)
        {
            Refuse(e, name, size.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, more than the " +
                PictureBytes.MaxFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " a picture may have");
            return;
        }
        if (e.Broken) { Refuse(e, name, "not a picture that can be decoded"); return; }
        _reading = true;
        SetStatus("读取中：" + name);
        bool known = e.Loaded;
        _ = Task.Run(() =>
        {
            byte[]? bytes = null; string? why = null;
            try
            {
                bytes = File.ReadAllBytes(e.Path);
                if (bytes.Length > PictureBytes.MaxFileBytes) why = "it grew past the limit while it was read";
                else if (!known && !PictureBytes.Decodes(bytes)) why = "not a picture that can be decoded";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { why = ex.Message; }
            MainThread.Post(() =>
            {
                _reading = false;
                if (_done is null || IsDestroyed) return; // closed meanwhile
                if (why is not null || bytes is null) { Refuse(e, name, why ?? "unreadable"); return; }
                Finish(bytes);
            });
        });
    }

    void Refuse(Entry e, string name, string why)
    {
        e.Broken = true;
        Log.Error("picture chooser: " + name + " refused: " + why);
        SetStatus("无法使用这张图片：" + name);
    }

    /// <summary>Closes the chooser, answering the picked bytes (null: cancelled).</summary>
    public void Finish(byte[]? picked)
    {
        var done = _done;
        if (done is null) return;
        _done = null;
        _stop.Cancel();
        if (ReferenceEquals(Current, this)) Current = null;
        EngineObject.Destroy(Owner);
        done(picked);
    }

    protected override void OnDestroyed()
    {
        _stop.Cancel();
        if (ReferenceEquals(Current, this)) Current = null;
        foreach (var e in _entries) if (e.Thumb.Texture is { } t) EngineObject.Destroy(t);
        // Closed without an answer (a scene load): the selection is cancelled.
        var done = _done; _done = null;
        done?.Invoke(null);
    }
}
