/*
 * Opens a raylib window and runs the game loop in it. For each frame Window.Run passes window
 * changes to WindowLifecycle, feeds the input state and calls World.RunFrame between BeginDrawing
 * and EndDrawing. Window.Draw, hooked to World.Render, fills the shared draw list and hands it to
 * GpuDrawer, which merges commands into few draw calls and keeps a GPU copy of the textures in
 * use. The GPU objects belong to the window's graphics context, so they are created after the
 * window opens and released before it closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Ui;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop window: runs the frame loop in real time (or with a fixed frame time), feeds
/// mouse, wheel and keyboard to the UI input, reports minimise/restore as pause and focus
/// changes as focus, and draws the screen's draw list on the GPU every frame.
/// </summary>
public static class Window
{
    /// <summary>Set when the window is open (the draw callback uses it).</summary>
    internal static bool IsOpen { get; private set; }
    /// <summary>
    /// Passed to the screen builder for each draw, so one list object serves the whole run.
    /// </summary>
    static readonly DrawList ScreenList = new();
    static GpuDrawer? _drawer;

    /// <summary>Milliseconds of the last frame spent building the draw list, submitting it, and presenting (for the benchmark).</summary>
    public static double LastBuildMs, LastSubmitMs, LastPresentMs;
    /// <summary>
    /// Shared by Draw and the loop. This works because the loop restarts it only after
    /// World.RunFrame has returned.
    /// </summary>
    static readonly System.Diagnostics.Stopwatch Timer = new();

    /// <summary>Frames per second over the last second of the loop (for the benchmark).</summary>
    public static double MeasuredFps { get; private set; }

    /// <summary>Textures held on the GPU and their bytes (for the memory benchmark).</summary>
    internal static (int Count, long Bytes) GpuTextures => _drawer?.Uploaded ?? (0, 0);

    /// <summary>
    /// Returns the exit code: 0 for a normal end, 1 when the window did not open or the screenshot
    /// was not written, 3 when the --after text did not come in time. A budget passed in stays the
    /// caller's to dispose; one made here is disposed here.
    /// </summary>
    public static int Run(Options o, Action<int>? afterFrame = null, FrameBudget? budget = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (o.NoVsync ? 0 : ConfigFlags.VSyncHint));
        Raylib.InitWindow(o.Width, o.Height, "Card Hall 棋牌大厅");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("hallshell: the window could not be opened (no display?); use --headless or run under xvfb-run");
            return 1;
        }
        // Raylib closes the window on Escape by default; without an exit key, Escape reaches the
        // program like other keys.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.TargetFps > 0) Raylib.SetTargetFPS(o.TargetFps);
        IsOpen = true;
        // The Java side's clipboard calls use the window's clipboard while it is open.
        Shell.Android.DesktopClipboard.GetText = () => Raylib.GetClipboardText_();
        Shell.Android.DesktopClipboard.SetText = text => Raylib.SetClipboardText(text);
        _drawer = new GpuDrawer();
        World.Render += Draw;
        var lifecycle = new WindowLifecycle();
        var frames = budget ?? new FrameBudget(o);
        int exit = 0;
        var fpsClock = System.Diagnostics.Stopwatch.StartNew();
        int fpsFrames = 0;
        try
        {
            for (int i = 0; frames.Runs(i) && !Raylib.WindowShouldClose() && !App.QuitRequested; i++)
            {
                // Keeps both sizes at 1 or more even if the window reports 0, so that layout never
                // works with an empty screen.
                App.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                App.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                lifecycle.Observe(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
                FeedInput();
                // Caps the step at a quarter of a second: after a stall of 2 s the world advances
                // by 0.25 s and does not jump.
                double dt = o.FixedDt ?? Math.Min(Raylib.GetFrameTime(), 0.25);
                // No earlier frame has been timed yet, so the first one takes a nominal 1/60 s.
                if (i == 0 && o.FixedDt is null) dt = 1.0 / 60;
                Raylib.BeginDrawing();
                World.RunFrame(dt);
                // WasLast must stay first in this condition: besides answering, it fixes the end
                // frame once the --after text has been seen, so it has to be called every frame,
                // with or without a screenshot. The picture is read before EndDrawing swaps the
                // buffers.
                if (frames.WasLast(i) && o.Screenshot != null && !WriteScreenshot(o.Screenshot)) exit = 1;
                Timer.Restart();
                // EndDrawing also waits for vertical sync and the target frame rate, so the
                // measured present time includes that waiting.
                Raylib.EndDrawing();
                LastPresentMs = Timer.Elapsed.TotalMilliseconds;
                afterFrame?.Invoke(i);
                fpsFrames++;
                // Divides by the time that really passed: 61 frames in 1.01 s give about 60.4.
                if (fpsClock.Elapsed.TotalSeconds >= 1) { MeasuredFps = fpsFrames / fpsClock.Elapsed.TotalSeconds; fpsFrames = 0; fpsClock.Restart(); }
                if (frames.TimedOut is { } late) { Console.Error.WriteLine(late); exit = 3; break; }
            }
            // With a frame count the loop itself takes the picture on the last frame, so only an
            // unlimited run needs one here. After a timeout none is taken.
            if (o.Screenshot != null && frames.Unbounded && exit != 3)
            {
                // Closed by the user: the screenshot is the window's last content.
                Raylib.BeginDrawing(); Draw(); if (!WriteScreenshot(o.Screenshot)) exit = 1; Raylib.EndDrawing();
            }
        }
        finally
        {
            if (budget is null) frames.Dispose();
            // The order matters: drawing is unhooked and the world shut down while the window
            // still exists, then the GPU objects are freed, and the window, whose graphics context
            // they need, closes last.
            World.Render -= Draw;
            World.Quit();
            _drawer.Dispose();
            _drawer = null;
            IsOpen = false;
            Shell.Android.DesktopClipboard.GetText = null;
            Shell.Android.DesktopClipboard.SetText = null;
            Raylib.CloseWindow();
        }
        return exit;
    }

    static void Draw()
    {
        if (_drawer is null) return;
        Timer.Restart();
        UiScreen.BuildScreen(App.ScreenWidth, App.ScreenHeight, ScreenList);
        LastBuildMs = Timer.Elapsed.TotalMilliseconds;
        Timer.Restart();
        _drawer.Draw(ScreenList);
        // Sends out whatever raylib still holds in its own batch, so that this is part of the
        // submit time.
        Rlgl.DrawRenderBatchActive();
        LastSubmitMs = Timer.Elapsed.TotalMilliseconds;
    }

    static bool WriteScreenshot(string path)
    {
        try
        {
            // Pending batched drawing has to reach the framebuffer before it is read back, or it
            // would be missing from the picture.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try
            {
                int w = img.Width, h = img.Height;
                var tex = new Texture(w, h);
                unsafe
                {
                    var src = new ReadOnlySpan<byte>(img.Data, w * h * 4);
                    // The screen image has its top row first and Texture its bottom row first, so
                    // rows are copied in reverse: with h = 3, row 0 takes source row 2.
                    for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(tex.Pixels.AsSpan(y * w * 4, w * 4));
                }
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                TemporaryFiles.WriteOver(full, tex.EncodePng());
                Log.Info("screenshot written: " + full);
                return true;
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("hallshell: screenshot not written: " + ex.Message);
            return false;
        }
    }

    static readonly (KeyboardKey Raylib, Key Key)[] Keys = MapKeys();

    /// <summary>
    /// Pairs the two enums by member name, so a key added to Key is picked up when raylib uses the
    /// same name. Keys without a counterpart are left out and never reported.
    /// </summary>
    static (KeyboardKey, Key)[] MapKeys()
    {
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        var list = new List<(KeyboardKey, Key)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var name = k.ToString();
            // Raylib spells digits out: for "Digit7" the character at index 5 is '7', which picks
            // "Seven".
            if (name.StartsWith("Digit", StringComparison.Ordinal)) name = digits[name[5] - '0'];
            if (Enum.TryParse<KeyboardKey>(name, out var rk)) list.Add((rk, k));
        }
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        return list.ToArray();
    }

    static void FeedInput()
    {
        var m = Raylib.GetMousePosition();
        // Raylib measures y from the top and the UI from the bottom: in a window 720 high, y = 100
        // becomes 620.
        InputState.SetMousePosition(new Vector2(m.X, App.ScreenHeight - m.Y));
        // A held left button counts as present, so a drag that leaves the window is not cut short.
        InputState.MousePresent = Raylib.IsCursorOnScreen() || Raylib.IsMouseButtonDown(MouseButton.Left);
        InputState.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        InputState.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        InputState.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.Y != 0) InputState.AddWheel(wheel.Y);
        // Empties raylib's queue of typed characters, where 0 means no more. Control codes below
        // 32 are dropped; code points above 0xFFFF become surrogate pairs.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) InputState.AddText(char.ConvertFromUtf32(c));
        foreach (var (rk, k) in Keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            // A held key that repeats counts as a new press (backspace held in a text field).
            if (down && Raylib.IsKeyPressedRepeat(rk)) InputState.SetKey(k, false);
            InputState.SetKey(k, down);
        }
    }
}

/// <summary>
/// Turns what the window reports each frame into application events: minimising pauses and
/// restoring resumes (pause false), losing and regaining focus are focus false and true.
/// Each change is reported once.
/// </summary>
internal sealed class WindowLifecycle
{
    /// <summary>
    /// Starts as focused and not minimised, so a window that opens that way reports nothing on its
    /// first frame.
    /// </summary>
    bool _minimized, _focused = true;

    public void Observe(bool minimized, bool focused)
    {
        if (minimized != _minimized) { _minimized = minimized; World.SendPause(minimized); }
        if (focused != _focused) { _focused = focused; World.SendFocus(focused); }
    }
}

/// <summary>Draws draw lists with the GPU through one vertex buffer per frame, with scissor and stencil.</summary>
internal sealed class GpuDrawer : IDisposable
{
    /// <summary>
    /// Version is the Texture.Version last uploaded, and LastUsed the drawer's frame number when it
    /// was last asked for.
    /// </summary>
    sealed class Gpu { public Texture2D Tex; public int Version; public int LastUsed; }
    /// <summary>
    /// Keyed by object identity, so two textures with equal content stay separate. An entry keeps
    /// its Texture reachable until Collect or Dispose removes it.
    /// </summary>
    readonly Dictionary<Texture, Gpu> _textures = new(ReferenceEqualityComparer.Instance);

    public (int Count, long Bytes) Uploaded
    {
        get
        {
            long bytes = 0;
            // Four bytes per pixel and no mipmaps: 1024 x 1024 counts as 4,194,304 bytes. The long
            // factor keeps the product from overflowing.
            foreach (var g in _textures.Values) bytes += 4L * g.Tex.Width * g.Tex.Height;
            return (_textures.Count, bytes);
        }
    }
    int _frame;
    bool _stencilOk = true;

    const int GL_STENCIL_TEST = 0x0B90, GL_EQUAL = 0x0202, GL_ALWAYS = 0x0207, GL_KEEP = 0x1E00, GL_REPLACE = 0x1E01,
        GL_INCR = 0x1E02, GL_DECR = 0x1E03, GL_STENCIL_BUFFER_BIT = 0x400;
    [DllImport("libGL.so.1")] static extern void glEnable(int cap);
    [DllImport("libGL.so.1")] static extern void glDisable(int cap);
    [DllImport("libGL.so.1")] static extern void glStencilFunc(int func, int reference, uint mask);
    [DllImport("libGL.so.1")] static extern void glStencilOp(int sfail, int dpfail, int dppass);
    [DllImport("libGL.so.1")] static extern void glClear(int mask);
    [DllImport("libGL.so.1")] static extern void glClearStencil(int s);
    [DllImport("libGL.so.1")] static extern void glDrawElements(int mode, int count, int type, nint indices);
    const int GL_TRIANGLES = 0x0004, GL_UNSIGNED_INT = 0x1405;

    // The frame's vertices and triangle indices, uploaded once per frame into one vertex array that
    // is drawn in runs (one draw call per run of one texture and one GL state).
    [StructLayout(LayoutKind.Sequential)]
    struct GpuVertex { public float X, Y, Z, U, V; public uint Color; }

    /// <summary>
    /// Both arrays are reused from frame to frame and only grow; the counts nv and ni in Draw say
    /// how much of them is valid.
    /// </summary>
    GpuVertex[] _verts = new GpuVertex[8192];
    uint[] _indices = new uint[8192];
    uint _vao, _vbo, _ibo;
    /// <summary>
    /// In bytes, not in elements.
    /// </summary>
    int _vboCapacity, _iboCapacity;
    /// <summary>
    /// Command is the index of the run's first command, whose clip, stencil and colour mask stand
    /// for the whole run. First and Count refer to _indices.
    /// </summary>
    readonly List<(int Command, int First, int Count, uint Texture)> _runs = new();

    /// <summary>
    /// Works in two passes. The first copies vertices and indices into the arrays and notes the
    /// runs; the second, after a single upload, replays the runs with their clears and GL state.
    /// Textures are uploaded in the first pass, before the runs are drawn.
    /// </summary>
    public void Draw(DrawList list)
    {
        _frame++;
        int h = list.Height;
        Raylib.ClearBackground(ToColor(list.ClearColor ?? Rgba.Black));
        Stencil(() => { glClearStencil(0); glClear(GL_STENCIL_BUFFER_BIT); });
        // Triangles are drawn whichever way their corners wind; nothing here checks the order of
        // the indices.
        Rlgl.DisableBackfaceCulling();
        var whiteFont = UiFont.Default;
        var whiteUv = whiteFont?.WhiteUv ?? Vector2.Zero;
        whiteFont?.FlushAtlas();

        // Gather: the draw list's vertices (y flipped to the top-left origin) and triangles, in runs of
        // consecutive commands that share texture and GL state. Triangles that are invisible everywhere
        // (all corners of alpha 0 where nothing writes the stencil) are left out: they change no pixel.
        var verts = CollectionsMarshal.AsSpan(list.Vertices);
        var idx = CollectionsMarshal.AsSpan(list.Indices);
        _runs.Clear();
        int nv = 0, ni = 0;
        DrawCommand? state = null;
        int clearAt = 0;
        bool cleared = false; // a clear since the last run began: the next command starts a new run
        for (int ci = 0; ci < list.Commands.Count; ci++)
        {
            // Clears are only noted here and carried out in the second pass. The flag outlives
            // commands that are skipped below, so the next command that is kept still starts a new
            // run.
            while (clearAt < list.Clears.Count && list.Clears[clearAt].CommandIndex <= ci) { clearAt++; cleared = true; }
            var cmd = list.Commands[ci];
            if (cmd.IndexCount == 0) continue;
            if (cmd.HasClip && (cmd.ClipX1 <= cmd.ClipX0 || cmd.ClipY1 <= cmd.ClipY0)) continue;
            // Rounds down to whole triangles: 8 indices count as 6.
            int count = cmd.IndexCount / 3 * 3;
            if (count == 0) continue;
            var tri = idx.Slice(cmd.IndexStart, count);
            // The lowest and highest index serve twice: they reject a command pointing outside the
            // vertex list, and they limit the copy to the range in use. Indices 40 to 45 copy 6
            // vertices.
            int vmin = int.MaxValue, vmax = -1;
            foreach (int i in tri) { if (i < vmin) vmin = i; if (i > vmax) vmax = i; }
            if (vmin < 0 || vmax >= verts.Length) continue; // a broken mesh is not drawn
            // Plain colour is drawn from the white patch of the default font's atlas, so it batches with text.
            bool white = ReferenceEquals(cmd.Texture, UiGraphic.WhiteTexture) && whiteFont is not null;
            uint tex = TextureFor(white ? whiteFont!.Atlas : cmd.Texture).Id;
            int span = vmax - vmin + 1;
            // Growing must come before the span over the array is taken, since Array.Resize
            // replaces the array.
            if (nv + span > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, nv + span));
            if (ni + count > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, ni + count));
            var dst = _verts.AsSpan(nv, span);
            var src = verts.Slice(vmin, span);
            for (int k = 0; k < span; k++)
            {
                ref readonly var v = ref src[k];
                dst[k] = new GpuVertex { X = v.X, Y = h - v.Y, Z = -0.5f, U = white ? whiteUv.X : v.U, V = white ? whiteUv.Y : v.V, Color = v.Color };
            }
            // Only commands that merely test the stencil may lose invisible triangles; in a push
            // or pop they still change the mask.
            bool skipClear = cmd.Stencil == StencilOp.Test;
            // Turns the list's indices into positions in _verts: with vmin = 40 and nv = 100 the
            // shift is 60, so index 45 becomes 105.
            int first = ni, shift = nv - vmin;
            for (int k = 0; k + 2 < count; k += 3)
            {
                int a = tri[k], b = tri[k + 1], c = tri[k + 2];
                // Alpha is the top byte of the packed colour, so OR-ing the three corners gives 0
                // there only if all three are fully transparent.
                if (skipClear && ((verts[a].Color | verts[b].Color | verts[c].Color) >> 24) == 0) continue;
                _indices[ni] = (uint)(a + shift); _indices[ni + 1] = (uint)(b + shift); _indices[ni + 2] = (uint)(c + shift);
                ni += 3;
            }
            // Extending the last run is possible because its indices end exactly where this
            // command's begin. Order is kept, as only neighbours are joined.
            if (_runs.Count > 0 && !cleared && state is not null && SameState(state, cmd) && _runs[^1].Texture == tex)
            {
                var r = _runs[^1];
                _runs[^1] = (r.Command, r.First, r.Count + ni - first, tex);
            }
            else _runs.Add((ci, first, ni - first, tex));
            state = cmd; cleared = false;
            nv += span;
        }

        // Raylib's own batch draws one empty triangle, which leaves its default shader holding this
        // frame's matrix; the runs are drawn with that shader from our buffer.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(0, 0, 0, 0);
        // All three corners are the same point, so the triangle covers no pixel.
        for (int k = 0; k < 3; k++) Rlgl.Vertex2f(-1, -1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (ni > 0) Upload(nv, ni);

        clearAt = 0;
        DrawCommand? current = null;
        uint shader = Rlgl.GetShaderIdDefault();
        foreach (var (ci, first, count, tex) in _runs)
        {
            bool clearedHere = false;
            // Carries out the clears due before this run's first command. The run's state is set
            // again afterwards even if it equals the previous one.
            while (clearAt < list.Clears.Count && list.Clears[clearAt].CommandIndex <= ci)
            {
                Raylib.ClearBackground(ToColor(list.Clears[clearAt].Color));
                clearAt++; clearedHere = true;
            }
            var cmd = list.Commands[ci];
            if (current is null || clearedHere || !SameState(current, cmd))
            {
                if (cmd.HasClip)
                {
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(cmd.ClipX0, cmd.ClipY0, cmd.ClipX1 - cmd.ClipX0, cmd.ClipY1 - cmd.ClipY0);
                }
                else Rlgl.DisableScissorTest();
                SetStencil(cmd);
                Rlgl.ColorMask(cmd.ColorWrite, cmd.ColorWrite, cmd.ColorWrite, cmd.ColorWrite);
                current = cmd;
            }
            // A run can be empty when all its triangles were invisible; its clears and state have
            // been applied by then.
            if (count == 0) continue;
            Rlgl.EnableShader(shader);
            Rlgl.EnableVertexArray(_vao);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            // The offset is in bytes: a run starting at index 300 begins at byte 1200.
            glDrawElements(GL_TRIANGLES, count, GL_UNSIGNED_INT, (nint)(first * sizeof(uint)));
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // Clears placed before commands that drew nothing still apply (as they did when drawn command by command).
        while (clearAt < list.Clears.Count && list.Clears[clearAt].CommandIndex < list.Commands.Count)
        { Raylib.ClearBackground(ToColor(list.Clears[clearAt].Color)); clearAt++; }
        // Scissor and colour mask also limit clears, so both must be reset before the next frame
        // clears the screen.
        Rlgl.DisableScissorTest();
        Rlgl.ColorMask(true, true, true, true);
        Stencil(() => glDisable(GL_STENCIL_TEST));
        if (_frame % 120 == 0) Collect();
    }

    /// <summary>
    /// Copies the used part of both arrays to the GPU. If either buffer is too small, both are
    /// recreated together with the vertex array that ties them to the shader's inputs.
    /// </summary>
    unsafe void Upload(int nv, int ni)
    {
        int bytes = nv * sizeof(GpuVertex), ibytes = ni * sizeof(uint);
        fixed (GpuVertex* p = _verts)
        fixed (uint* q = _indices)
        {
            if (bytes > _vboCapacity || ibytes > _iboCapacity)
            {
                if (_vao != 0) { Rlgl.UnloadVertexArray(_vao); Rlgl.UnloadVertexBuffer(_vbo); Rlgl.UnloadVertexBuffer(_ibo); }
                // Takes at least double the old size, so a slowly growing scene does not
                // reallocate every frame: needing 30,000 bytes with 20,000 available gives 40,000.
                _vboCapacity = Math.Max(bytes, _vboCapacity * 2);
                _iboCapacity = Math.Max(ibytes, _iboCapacity * 2);
                _vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(_vao);
                _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity, true);
                int* locs = Rlgl.GetShaderLocsDefault();
                int stride = sizeof(GpuVertex);
                // The offsets follow GpuVertex: position at 0, texture coordinates after three
                // floats at 12, colour after five at 20. A change to the struct's fields has to be
                // repeated here.
                Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 3, Rlgl.FLOAT, false, stride, 0);
                Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, Rlgl.FLOAT, false, stride, 12);
                // Normalized turns colour bytes of 0 to 255 into 0 to 1 for the shader.
                Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, Rlgl.UNSIGNED_BYTE, true, stride, 20);
                // The element buffer is part of the vertex array's state.
                _ibo = Rlgl.LoadVertexBufferElement(null, _iboCapacity, true);
                Rlgl.DisableVertexArray();
            }
            Rlgl.UpdateVertexBuffer(_vbo, p, bytes, 0);
            // The vertex array is bound first because binding an element buffer is recorded in
            // whichever vertex array is current.
            Rlgl.EnableVertexArray(_vao);
            Rlgl.UpdateVertexBufferElements(_ibo, q, ibytes, 0);
            Rlgl.DisableVertexArray();
        }
    }

    static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        // A negative location means that the shader has no such input.
        if (location < 0) return;
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>
    /// Clip edges count only when clipping is on. The last condition makes push and pop commands
    /// differ from everything, even from an equal command, so they are never merged.
    /// </summary>
    static bool SameState(DrawCommand a, DrawCommand b) =>
        a.HasClip == b.HasClip && (!a.HasClip || (a.ClipX0 == b.ClipX0 && a.ClipY0 == b.ClipY0 && a.ClipX1 == b.ClipX1 && a.ClipY1 == b.ClipY1)) &&
        a.Stencil == b.Stencil && a.StencilRef == b.StencilRef && a.ColorWrite == b.ColorWrite && a.Stencil == StencilOp.Test;

    void SetStencil(DrawCommand cmd)
    {
        Stencil(() =>
        {
            switch (cmd.Stencil)
            {
                // Reference 0 means no mask is in force, so the test is simply off.
                case StencilOp.Test when cmd.StencilRef == 0: glDisable(GL_STENCIL_TEST); break;
                case StencilOp.Test:
                    glEnable(GL_STENCIL_TEST); glStencilFunc(GL_EQUAL, cmd.StencilRef, 0xFF); glStencilOp(GL_KEEP, GL_KEEP, GL_KEEP); break;
                case StencilOp.Push:
                    // Masks nest by counting: a push with reference 1 raises pixels from 0 to 1,
                    // and one with reference 2 raises only those already at 1. Overlapping
                    // triangles raise a pixel once, as it no longer equals the reference less one.
                    glEnable(GL_STENCIL_TEST); glStencilFunc(GL_EQUAL, cmd.StencilRef - 1, 0xFF); glStencilOp(GL_KEEP, GL_KEEP, GL_INCR); break;
                case StencilOp.Pop:
                    // Undoes the push of the same reference, taking matching pixels back down by
                    // one.
                    glEnable(GL_STENCIL_TEST); glStencilFunc(GL_EQUAL, cmd.StencilRef, 0xFF); glStencilOp(GL_KEEP, GL_KEEP, GL_DECR); break;
            }
        });
    }

    /// <summary>
    /// The first time the library or one of its functions is not found, stencil calls are switched
    /// off for the drawer's lifetime, so the warning is logged once.
    /// </summary>
    void Stencil(Action a)
    {
        if (!_stencilOk) return;
        try { a(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _stencilOk = false;
            Log.Warning("stencil masks unavailable in the window: " + ex.Message);
        }
    }

    /// <summary>
    /// Gives the GPU copy of a texture, uploading it on first use and again when its version or
    /// size has changed. Marking it as used keeps Collect from dropping it.
    /// </summary>
    Texture2D TextureFor(Texture t)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new Gpu { Tex = Upload(t), Version = t.Version };
            _textures[t] = g;
        }
        else if (g.Version != t.Version || g.Tex.Width != t.Width || g.Tex.Height != t.Height)
        {
            // With an unchanged size the pixels are replaced in place and the texture id stays;
            // another size needs a new GPU texture.
            if (g.Tex.Width == t.Width && g.Tex.Height == t.Height)
                unsafe { fixed (byte* p = t.Pixels) Raylib.UpdateTexture(g.Tex, p); }
            else { Raylib.UnloadTexture(g.Tex); g.Tex = Upload(t); }
            g.Version = t.Version;
        }
        g.LastUsed = _frame;
        return g.Tex;
    }

    static unsafe Texture2D Upload(Texture t)
    {
        // Our rows run bottom-first, which is also the order GL expects (t = 0 at the first row).
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned managed array, so it must not be handed to
            // raylib's UnloadImage.
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Point);
            return tex;
        }
    }

    /// <summary>
    /// Runs every 120 frames and frees textures unused for more than 600 frames or already
    /// destroyed. One last used in frame 100 goes in frame 720, the first check past its limit, and
    /// is uploaded again if it comes back.
    /// </summary>
    void Collect()
    {
        foreach (var (k, g) in _textures.ToArray())
            if (_frame - g.LastUsed > 600 || k.IsDestroyed) { Raylib.UnloadTexture(g.Tex); _textures.Remove(k); }
    }

    /// <summary>
    /// Casting truncates: a channel of 0.5 becomes 127.
    /// </summary>
    static Color ToColor(Rgba c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));

    public void Dispose()
    {
        // Setting the ids and capacities to 0 makes a second call harmless. The window must still
        // be open, as these calls need its graphics context.
        if (_vao != 0) { Rlgl.UnloadVertexArray(_vao); Rlgl.UnloadVertexBuffer(_vbo); Rlgl.UnloadVertexBuffer(_ibo); _vao = _vbo = _ibo = 0; _vboCapacity = _iboCapacity = 0; }
        foreach (var g in _textures.Values) Raylib.UnloadTexture(g.Tex);
        _textures.Clear();
    }
}
