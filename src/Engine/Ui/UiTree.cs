using System.Runtime.InteropServices;
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Walks the canvases into draw order (groups sorted by sorting order, graphics in hierarchy
/// order inside a group) for drawing and for raycasts, and turns that order into draw lists.
/// </summary>
public static class UiTree
{
    internal static readonly List<UiCanvas> CanvasList = new();
    /// <summary>Every enabled canvas.</summary>
    public static IReadOnlyList<UiCanvas> Canvases => CanvasList;
    /// <summary>Rises whenever a rectangle or a layout input changed.</summary>
    public static int LayoutVersion;
    internal static void MarkLayoutChanged(RectLayout r) => LayoutVersion++;

    public readonly struct Clip
    {
        public readonly bool Active;
        public readonly int X0, Y0, X1, Y1;
        public Clip(int x0, int y0, int x1, int y1) { Active = true; X0 = x0; Y0 = y0; X1 = x1; Y1 = y1; }
        public Clip Intersect(Clip o)
        {
            if (!Active) return o;
            if (!o.Active) return this;
            return new Clip(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
        }
        public bool Contains(Vector2 p) => !Active || (p.X >= X0 && p.X < X1 && p.Y >= Y0 && p.Y < Y1);
    }

    internal enum OpKind { Draw, Push, Pop }

    internal struct Op
    {
        public OpKind Kind;
        public UiGraphic Graphic;
        public Matrix4x4 World;
        public Clip Clip;
        public int Stencil;
        public bool ColorWrite;
        public UiCanvas Canvas; // nearest canvas
    }

    internal sealed class Group
    {
        public UiCanvas Root = null!; // the canvas whose sort order the group uses
        public UiCanvas Top = null!;  // the root canvas of the tree
        public int Order, Seq;
        public readonly List<Op> Ops = new();
        public RenderPart? Part;      // a group that draws one renderer (sprite, particles)
        public SceneCamera? Camera;   // the camera that converts the renderer's world points, if any
    }

    /// <summary>Collects the draw order of every canvas that <paramref name="include"/> accepts, laid out for a target of this size.</summary>
    /// <remarks>
    /// With <paramref name="renderers"/>, the renderers (sprites, particles) join the order as groups
    /// of their own, sorted by their sorting order among the canvases (after canvases of the same
    /// order): those under a canvas that is included, and those outside any canvas when
    /// <paramref name="camera"/> is the main camera.
    /// </remarks>
    internal static List<Group> Collect(Func<UiCanvas, bool> include, int width, int height, SceneCamera? camera = null, bool renderers = false)
    {
        var roots = new List<(UiCanvas C, int Seq)>();
        int seq = 0;
        foreach (var r in World.RootObjects.ToArray()) FindRoots(r, roots, ref seq);
        var groups = new List<Group>();
        int gseq = 0;
        static Group Rent(UiCanvas root, UiCanvas top, int order, int seq)
        {
            Group g;
            if (GroupPool.Count > 0) { g = GroupPool[^1]; GroupPool.RemoveAt(GroupPool.Count - 1); }
            else g = new Group();
            g.Root = root; g.Top = top; g.Order = order; g.Seq = seq;
            return g;
        }
        foreach (var (c, _) in roots)
        {
            if (!include(c)) continue;
            c.PrepareScreen(width, height);
            var pending = new List<(SceneObject O, Matrix4x4 ParentWorld, Clip Clip, UiCanvas Canvas)>();
            var g = Rent(c, c, c.SortingOrder, gseq++);
            groups.Add(g);
            Visit(c.Owner, ParentWorld(c.Owner), default, 0, g, c, pending, true);
            for (int i = 0; i < pending.Count; i++)
            {
                var (o, pw, clip, canvas) = pending[i];
                var ng = Rent(canvas, c, canvas.SortingOrder, gseq++);
                groups.Add(ng);
                Visit(o, pw, clip, 0, ng, canvas, pending, true);
            }
        }
        if (renderers)
            foreach (var part in RenderPart.Drawable)
            {
                if (!part.IsDrawn || part.Owner.IsDestroyed) continue;
                SceneCamera? conv;
                var canvas = part.Owner.GetComponentInParent<UiCanvas>();
                if (canvas is not null && canvas.IsActiveAndEnabled)
                {
                    var root = canvas.RootCanvas;
                    if (!include(root)) continue;
                    conv = root.Mode == CanvasMode.World ? root.DrawingCamera : null;
                }
                else
                {
                    if (camera is null || !ReferenceEquals(camera, SceneCamera.Main)) continue;
                    conv = camera;
                }
                var g = Rent(null!, null!, part.EffectiveSortingOrder, gseq++);
                g.Part = part; g.Camera = conv;
                groups.Add(g);
            }
        groups.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
        return groups;
    }

    // Groups (and their op lists) are reused from frame to frame once their draw order was used.
    static readonly List<Group> GroupPool = new();

    internal static void Release(List<Group> groups)
    {
        foreach (var g in groups)
        {
            g.Ops.Clear(); g.Root = null!; g.Top = null!; g.Part = null; g.Camera = null;
            GroupPool.Add(g);
        }
        groups.Clear();
    }

    static void FindRoots(SceneObject o, List<(UiCanvas, int)> list, ref int seq)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var c = o.GetComponent<UiCanvas>();
        if (c is not null && c.IsActiveAndEnabled) { list.Add((c, seq++)); return; }
        foreach (var ch in o.Children) FindRoots(ch, list, ref seq);
    }

    static Matrix4x4 ParentWorld(SceneObject o) => o.Parent?.LocalToWorld ?? Matrix4x4.Identity;

    static Matrix4x4 Local(SceneObject o)
    {
        // Unit scale and no rotation (most UI objects): the product is the translation itself.
        if (o.LocalScale == Vector3.One && o.LocalRotation == Quaternion.Identity) return Matrix4x4.CreateTranslation(o.LocalPosition);
        return Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition);
    }

    static void Visit(SceneObject o, Matrix4x4 parentWorld, Clip clip, int stencil, Group g, UiCanvas canvas,
        List<(SceneObject, Matrix4x4, Clip, UiCanvas)> pending, bool isGroupRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // One pass over the components finds what GetComponent would: the first live one of each kind.
        UiGraphic? graphic = null;
        UiCanvas? nested = null;
        UiMask? mask = null;
        UiRectMask? rm = null;
        var comps = o.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (c is UiGraphic gr) { if (graphic is null && gr.Enabled && !gr.IsDestroyed) graphic = gr; }
            if (c.IsDestroyed) continue;
            if (nested is null && c is UiCanvas cv) nested = cv;
            if (mask is null && c is UiMask mk) mask = mk;
            if (rm is null && c is UiRectMask rk) rm = rk;
        }
        if (!isGroupRoot)
        {
            if (nested is not null && nested.Enabled)
            {
                if (nested.OverrideSorting) { pending.Add((o, parentWorld, clip, nested)); return; }
                canvas = nested;
            }
        }
        var world = Local(o) * parentWorld;
        bool masking = mask is not null && mask.Enabled && graphic is not null;
        if (masking)
        {
            stencil++;
            g.Ops.Add(new Op { Kind = OpKind.Push, Graphic = graphic!, World = world, Clip = clip, Stencil = stencil, ColorWrite = mask!.ShowMaskGraphic, Canvas = canvas });
        }
        else if (graphic is not null)
            g.Ops.Add(new Op { Kind = OpKind.Draw, Graphic = graphic, World = world, Clip = clip, Stencil = stencil, ColorWrite = true, Canvas = canvas });
        if (rm is not null && rm.Enabled)
        {
            var r = RectLayout.Of(o).Rect;
            var cam = canvas.RootCanvas.Mode == CanvasMode.World ? canvas.RootCanvas.WorldCamera ?? SceneCamera.Main : null;
            var a = ToScreen(Vector3.Transform(new Vector3(r.X, r.Y, 0), world), cam);
            var b = ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), world), cam);
            clip = clip.Intersect(new Clip((int)MathF.Round(MathF.Min(a.X, b.X)), (int)MathF.Round(MathF.Min(a.Y, b.Y)),
                (int)MathF.Round(MathF.Max(a.X, b.X)), (int)MathF.Round(MathF.Max(a.Y, b.Y))));
        }
        var children = o.Children;
        for (int k = 0; k < children.Count; k++) Visit(children[k], world, clip, stencil, g, canvas, pending, false);
        if (masking)
            g.Ops.Add(new Op { Kind = OpKind.Pop, Graphic = graphic!, World = world, Clip = clip, Stencil = stencil, ColorWrite = false, Canvas = canvas });
    }

    internal static Vector2 ToScreen(Vector3 world, SceneCamera? cam) =>
        cam is null ? new Vector2(world.X, world.Y) : cam.WorldToScreen(world);

    /// <summary>Whether a screen point lies inside the rectangle as drawn on screen.</summary>
    internal static bool ScreenQuadContains(RectLayout rect, Vector2 p, SceneCamera? cam)
    {
        var canvas = rect.Owner.GetComponentInParent<UiCanvas>();
        if (canvas is not null && canvas.RootCanvas.Mode != CanvasMode.World) cam = null;
        else cam ??= canvas?.RootCanvas.WorldCamera ?? SceneCamera.Main;
        var c = rect.GetWorldCorners();
        return QuadContains(ToScreen(c[0], cam), ToScreen(c[1], cam), ToScreen(c[2], cam), ToScreen(c[3], cam), p);
    }

    internal static bool QuadContains(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 p)
    {
        static float Cross(Vector2 o, Vector2 e, Vector2 q) => (e.X - o.X) * (q.Y - o.Y) - (e.Y - o.Y) * (q.X - o.X);
        float s1 = Cross(a, b, p), s2 = Cross(b, c, p), s3 = Cross(c, d, p), s4 = Cross(d, a, p);
        bool neg = s1 < 0 || s2 < 0 || s3 < 0 || s4 < 0, pos = s1 > 0 || s2 > 0 || s3 > 0 || s4 > 0;
        return !(neg && pos);
    }

    // ---- draw lists ------------------------------------------------------------------------

    /// <summary>Appends the groups' graphics to a draw list (rebuilding dirty meshes).</summary>
    internal static void Emit(List<Group> groups, DrawList list)
    {
        foreach (var g in groups)
        {
            if (g.Part is { } part)
            {
                try { part.Emit(new DrawContext(list, g.Camera)); }
                catch (Exception ex) { Log.Exception(ex); }
                continue;
            }
            var top = g.Top;
            var cam = top.Mode == CanvasMode.World ? top.DrawingCamera : null;
            foreach (var op in g.Ops)
            {
                UiMesh mesh;
                try { mesh = op.Graphic.GetMesh(); }
                catch (Exception ex)
                {
                    // One broken graphic must not take the whole screen down: it is skipped (logged once).
                    if (!op.Graphic.FailureLogged) { op.Graphic.FailureLogged = true; Log.Exception(ex); }
                    continue;
                }
                if (mesh.Indices.Count == 0) continue;
                var tex = op.Graphic.MainTexture ?? UiGraphic.WhiteTexture;
                var sop = op.Kind switch { OpKind.Push => StencilOp.Push, OpKind.Pop => StencilOp.Pop, _ => StencilOp.Test };
                var cmd = list.Begin(tex, op.Clip, op.Stencil, sop, op.ColorWrite);
                int baseV = list.Vertices.Count;
                var m = op.World;
                var tint = op.Graphic.Tint;
                bool tinted = tint != Rgba.White;
                var src = CollectionsMarshal.AsSpan(mesh.Vertices);
                CollectionsMarshal.SetCount(list.Vertices, baseV + src.Length);
                var dst = CollectionsMarshal.AsSpan(list.Vertices).Slice(baseV);
                // Neighbouring vertices mostly share a colour: it is packed once per change.
                Rgba lastColor = default; uint packed = 0; bool havePacked = false;
                for (int k = 0; k < src.Length; k++)
                {
                    ref readonly var v = ref src[k];
                    var w = Vector3.Transform(v.Position, m);
                    var s = cam is null ? new Vector2(w.X, w.Y) : cam.WorldToScreen(w, list.Width, list.Height);
                    var vc = v.Color;
                    if (!havePacked || vc.R != lastColor.R || vc.G != lastColor.G || vc.B != lastColor.B || vc.A != lastColor.A)
                    {
                        packed = (tinted ? vc * tint : vc).ToRgba32();
                        lastColor = vc; havePacked = true;
                    }
                    dst[k] = new DrawVertex { X = s.X, Y = s.Y, U = v.Uv.X, V = v.Uv.Y, Color = packed };
                }
                var srcIdx = CollectionsMarshal.AsSpan(mesh.Indices);
                int baseI = list.Indices.Count;
                CollectionsMarshal.SetCount(list.Indices, baseI + srcIdx.Length);
                var dstIdx = CollectionsMarshal.AsSpan(list.Indices).Slice(baseI);
                for (int k = 0; k < srcIdx.Length; k++) dstIdx[k] = baseV + srcIdx[k];
                cmd.IndexCount = list.Indices.Count - cmd.IndexStart;
            }
        }
        Release(groups);
    }

    // Op lists handed out by ScreenOrder; a raycast filter may raycast again while one is in use.
    static readonly Stack<List<Op>> OrderPool = new();

    /// <summary>Gives a list from <see cref="ScreenOrder"/> back for reuse once the caller is done with it.</summary>
    internal static void ReturnOrder(List<Op> ops)
    {
        ops.Clear();
        if (OrderPool.Count < 4) OrderPool.Push(ops);
    }

    /// <summary>The ordered graphics of the screen (for raycasts): draw ops only, last drawn last.</summary>
    internal static List<Op> ScreenOrder(int width, int height)
    {
        var ops = OrderPool.Count > 0 ? OrderPool.Pop() : new List<Op>();
        // Cameras that draw to the screen, by depth, then overlay canvases.
        foreach (var cam in SceneCamera.ScreenCameras())
        {
            var groups = Collect(c => ReferenceEquals(c.DrawingCamera, cam), width, height);
            foreach (var g in groups)
                foreach (var op in g.Ops) if (op.Kind != OpKind.Pop) ops.Add(op);
            Release(groups);
        }
        var overlay = Collect(c => c.DrawsOnOverlay, width, height);
        foreach (var g in overlay)
            foreach (var op in g.Ops) if (op.Kind != OpKind.Pop) ops.Add(op);
        Release(overlay);
        return ops;
    }
}
