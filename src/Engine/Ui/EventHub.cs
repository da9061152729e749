using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Feeds the engine's input state the way a user would (tests and tools): pointer position in
/// screen pixels with the origin at the lower-left, buttons, wheel, typed text and key presses.
/// The frame latches what was fed when it starts.
/// </summary>
public static class UiInput
{
    static Vector2 _pos;
    public static Vector2 PointerPosition { get => _pos; set { _pos = value; InputState.SetMousePosition(value); } }
    public static void SetButton(PointerButton b, bool held) => InputState.SetButton((int)b, held);
    /// <summary>Wheel movement for the next frame (positive: away from the user).</summary>
    public static Vector2 ScrollDelta { set => InputState.AddWheel(value.Y); }
    public static void TypeText(string text) => InputState.AddText(text);
    /// <summary>A press and release of the key within the next frame.</summary>
    public static void PressKey(Key k) { InputState.SetKey(k, true); InputState.SetKey(k, false); }
    public static void Reset() => _pos = Vector2.Zero;
}

/// <summary>
/// Finds the graphics of one canvas under a screen point: raycast targets whose rectangle
/// holds the point and whose raycast filters accept it, top-most first. Nested canvases
/// need a raycaster of their own.
/// </summary>
public sealed class UiRaycaster : Component
{
    public bool IgnoreReversedGraphics { get; set; } = true;
    public UiCanvas? Canvas => GetComponent<UiCanvas>();
    /// <summary>The camera through which pointer positions are read; null for overlay canvases.</summary>
    public SceneCamera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c is null) return null;
            return c.RootCanvas.Mode == CanvasMode.ScreenOverlay ? null : c.DrawingCamera;
        }
    }

    static readonly List<UiRaycaster> All = new();
    protected internal override void OnEnabled() { if (!All.Contains(this)) All.Add(this); }
    protected internal override void OnDisabled() => All.Remove(this);
    protected internal override void OnDestroyed() => All.Remove(this);
    internal static IReadOnlyList<UiRaycaster> EnabledRaycasters => All;

    /// <summary>Hits of this raycaster's canvas at the point, top-most first.</summary>
    public void Raycast(Vector2 screen, List<UiRaycastHit> hits)
    {
        var order = UiTree.ScreenOrder(App.ScreenWidth, App.ScreenHeight);
        try { RaycastOrder(order, screen, hits, this); }
        finally { UiTree.ReturnOrder(order); }
    }

    internal static void RaycastOrder(List<UiTree.Op> order, Vector2 screen, List<UiRaycastHit> hits, UiRaycaster? only)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var op = order[i];
            var g = op.Graphic;
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var rc = op.Canvas.GetComponent<UiRaycaster>();
            if (rc is null || !rc.IsActiveAndEnabled) continue;
            if (only is not null && !ReferenceEquals(rc, only)) continue;
            if (!op.Clip.Contains(screen)) continue;
            var cam = op.Canvas.RootCanvas.Mode == CanvasMode.World ? op.Canvas.DrawingCamera : null;
            var r = g.Rect.Rect;
            var m = op.World;
            var a = UiTree.ToScreen(Vector3.Transform(new Vector3(r.X, r.Y, 0), m), cam);
            var b = UiTree.ToScreen(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m), cam);
            var c = UiTree.ToScreen(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m), cam);
            var d = UiTree.ToScreen(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m), cam);
            if (!UiTree.QuadContains(a, b, c, d, screen)) continue;
            if (rc.IgnoreReversedGraphics)
            {
                // A graphic turned away (its corners wound the other way on screen) is not hit.
                float cross = (b.X - a.X) * (d.Y - a.Y) - (b.Y - a.Y) * (d.X - a.X);
                if (cross > 0) continue;
            }
            bool ok;
            try { ok = g.Raycast(screen, rc.EventCamera); }
            catch (Exception ex) { Log.Exception(ex); ok = false; }
            if (!ok) continue;
            hits.Add(new UiRaycastHit
            {
                Object = g.Owner, Graphic = g, Module = rc, ScreenPosition = screen,
                WorldPosition = cam is null ? new Vector3(screen, m.Translation.Z) : cam.ScreenToWorldPoint(new Vector3(screen, 0)),
                SortingOrder = op.Canvas.EffectiveSortingOrder, Depth = i,
            });
        }
    }
}

/// <summary>
/// The event system: reads <see cref="UiInput"/> every frame, raycasts at the pointer and
/// sends the pointer, drag, scroll, selection and keyboard events to the UI. A press sends
/// down (bubbling to the first handler) and readies a drag; moving past the drag threshold
/// begins the drag; a release sends up, then click (when released over the pressed object),
/// then drop (to the object under the pointer), then end drag.
/// </summary>
public sealed class EventHub : Component
{
    readonly PointerData[] _pointers = new PointerData[3];
    SceneObject? _selected;
    bool _selecting;
    readonly List<UiRaycastHit> _hits = new();

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;
    /// <summary>Seconds within which a second press counts as a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;
    public bool SendNavigationEvents { get; set; } = true;

    public static EventHub? Current { get; private set; }

    /// <summary>The event system, created on an object of its own when there is none.</summary>
    public static EventHub Ensure()
    {
        if (Current is not null && !Current.IsDestroyed) return Current;
        var o = new SceneObject("EventSystem");
        return o.AddComponent<EventHub>();
    }

    protected internal override void OnWake()
    {
        for (int i = 0; i < 3; i++) _pointers[i] = new PointerData(this) { PointerId = -1 - i, Button = (PointerButton)i };
    }
    protected internal override void OnEnabled() { Current = this; }
    protected internal override void OnDisabled() { if (ReferenceEquals(Current, this)) Current = null; }

    public SceneObject? CurrentSelected => _selected is not null && !_selected.IsDestroyed ? _selected : null;
    public bool AlreadySelecting => _selecting;

    /// <summary>Selects an object: the old one gets deselect, the new one select.</summary>
    public void SetSelected(SceneObject? o)
    {
        if (_selecting) return;
        if (ReferenceEquals(CurrentSelected, o) && (o is null || !o.IsDestroyed)) return;
        _selecting = true;
        try
        {
            var data = new UiEventData(this);
            if (CurrentSelected is { } old) UiEvents.Execute(old, data, UiEventKind.Deselect);
            _selected = o;
            if (o is not null) UiEvents.Execute(o, data, UiEventKind.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>All hits at a screen point over every raycaster, top-most first.</summary>
    public void RaycastAll(Vector2 screen, List<UiRaycastHit> hits)
    {
        hits.Clear();
        var order = UiTree.ScreenOrder(App.ScreenWidth, App.ScreenHeight);
        try { UiRaycaster.RaycastOrder(order, screen, hits, null); }
        finally { UiTree.ReturnOrder(order); }
    }

    public List<UiRaycastHit> RaycastAll(Vector2 screen)
    {
        var l = new List<UiRaycastHit>();
        RaycastAll(screen, l);
        return l;
    }

    /// <summary>Whether any raycaster finds an object at the point.</summary>
    public bool IsPointerOverObject(Vector2 screen) => RaycastAll(screen).Count > 0;

    /// <summary>The pointer data of a button (as last processed).</summary>
    public PointerData Pointer(PointerButton b = PointerButton.Left) => _pointers[(int)b];

    protected internal override void OnFrame() => Process();

    /// <summary>Runs one step of input processing (the frame does this; tests may too).</summary>
    public void Process()
    {
        var pos = InputState.MousePosition;
        var delta = InputState.MouseDelta;
        RaycastAll(pos, _hits);
        var hit = InputState.MousePresent && _hits.Count > 0 ? _hits[0] : default;
        var current = hit.Object;

        bool used = SendUpdateSelected();

        for (int b = 0; b < 3; b++)
        {
            var p = _pointers[b];
            p.Reset();
            p.Position = pos; p.Delta = delta; p.PointerCurrentRaycast = hit;
            bool pressed = InputState.GetButtonDown(b), released = InputState.GetButtonUp(b), held = InputState.GetButton(b);
            p.ScrollDelta = b == 0 ? new Vector2(0, InputState.WheelDelta) : Vector2.Zero;
            // A pointer that arrives and presses in one frame (a touch) enters before it presses.
            if (b == 0 && pressed) HandleEnterExit(p, current);
            Press(p, current, pressed, released && !pressed);
            if (b == 0) HandleEnterExit(p, current); // hover follows the left pointer
            if (pressed && released) Press(p, current, false, true); // pressed and released between two frames
            else if (held) Move(p, held);
        }
        var left = _pointers[0];
        if (InputState.WheelDelta != 0)
        {
            left.ScrollDelta = new Vector2(0, InputState.WheelDelta);
            UiEvents.ExecuteHierarchy(current, left, UiEventKind.Scroll);
        }
        // A selected object that used the keys (a text field) gets no move, submit or cancel.
        if (!used) SendKeys();
    }

    void Press(PointerData p, SceneObject? current, bool pressed, bool released)
    {
        if (pressed)
        {
            p.EligibleForClick = true;
            p.Delta = Vector2.Zero;
            p.Dragging = false;
            p.UseDragThreshold = true;
            p.PressPosition = p.Position;
            p.PointerPressRaycast = p.PointerCurrentRaycast;
            // A press elsewhere than the selected object deselects it.
            if (UiEvents.GetHandler(current, UiEventKind.Select) is var sel && !ReferenceEquals(sel, CurrentSelected)) SetSelected(null);
            var newPressed = UiEvents.ExecuteHierarchy(current, p, UiEventKind.PointerDown) ?? UiEvents.GetHandler(current, UiEventKind.PointerClick);
            float now = (float)GameTime.UnscaledTime;
            if (newPressed is not null && ReferenceEquals(newPressed, p.LastPress) && now - p.ClickTime < DoubleClickTime) p.ClickCount++;
            else p.ClickCount = 1;
            p.ClickTime = now;
            p.PointerPress = newPressed;
            p.RawPointerPress = current;
            p.PointerDrag = UiEvents.GetHandler(current, UiEventKind.Drag);
            if (p.PointerDrag is not null) UiEvents.Execute(p.PointerDrag, p, UiEventKind.InitializePotentialDrag);
        }
        if (released)
        {
            UiEvents.Execute(p.PointerPress, p, UiEventKind.PointerUp);
            var clickHandler = UiEvents.GetHandler(current, UiEventKind.PointerClick);
            if (p.PointerPress is not null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
                UiEvents.Execute(p.PointerPress, p, UiEventKind.PointerClick);
            if (p.PointerDrag is not null && p.Dragging)
                UiEvents.ExecuteHierarchy(current, p, UiEventKind.Drop);
            p.EligibleForClick = false;
            p.LastPress = p.PointerPress ?? p.LastPress;
            p.PointerPress = null;
            p.RawPointerPress = null;
            if (p.PointerDrag is not null && p.Dragging) UiEvents.Execute(p.PointerDrag, p, UiEventKind.EndDrag);
            p.Dragging = false;
            p.PointerDrag = null;
        }
    }

    void Move(PointerData p, bool held)
    {
        if (!held || p.PointerDrag is null) return;
        if (!p.Dragging && p.IsPointerMoving)
        {
            bool pastThreshold = !p.UseDragThreshold || (p.PressPosition - p.Position).LengthSquared() >= DragThreshold * DragThreshold;
            if (pastThreshold)
            {
                UiEvents.Execute(p.PointerDrag, p, UiEventKind.BeginDrag);
                p.Dragging = true;
            }
        }
        if (p.Dragging && p.IsPointerMoving && p.PointerDrag is not null)
        {
            // Once dragging, the press no longer makes a click.
            if (p.PointerPress is not null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
            {
                UiEvents.Execute(p.PointerPress, p, UiEventKind.PointerUp);
                p.EligibleForClick = false;
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
            UiEvents.Execute(p.PointerDrag, p, UiEventKind.Drag);
        }
    }

    /// <summary>Exit to the objects the pointer left and enter to the ones it came into, below their common parent.</summary>
    void HandleEnterExit(PointerData p, SceneObject? current)
    {
        if (current is null || p.PointerEnter is null || p.PointerEnter.IsDestroyed)
        {
            if (current is null || (p.PointerEnter is not null && p.PointerEnter.IsDestroyed))
            {
                foreach (var h in p.Hovered.ToArray()) UiEvents.Execute(h, p, UiEventKind.PointerExit);
                p.Hovered.Clear();
                p.PointerEnter = null;
                if (current is null) return;
            }
        }
        if (ReferenceEquals(p.PointerEnter, current)) return;
        SceneObject? common = null;
        if (p.PointerEnter is not null)
            for (var a = current; a is not null && common is null; a = a.Parent)
                for (var b = p.PointerEnter; b is not null; b = b.Parent)
                    if (ReferenceEquals(a, b)) { common = a; break; }
        if (p.PointerEnter is not null)
            for (var t = p.PointerEnter; t is not null && !ReferenceEquals(t, common); t = t.Parent)
            {
                UiEvents.Execute(t, p, UiEventKind.PointerExit);
                p.Hovered.Remove(t);
            }
        p.PointerEnter = current;
        var entered = new List<SceneObject>();
        for (var t = current; t is not null && !ReferenceEquals(t, common); t = t.Parent) entered.Add(t);
        foreach (var t in entered)
        {
            UiEvents.Execute(t, p, UiEventKind.PointerEnter);
            if (!p.Hovered.Contains(t)) p.Hovered.Add(t);
        }
    }

    bool SendUpdateSelected()
    {
        if (CurrentSelected is not { } s) return false;
        var data = new UiEventData(this);
        UiEvents.Execute(s, data, UiEventKind.UpdateSelected);
        return data.Used;
    }

    void SendKeys()
    {
        if (!SendNavigationEvents || CurrentSelected is not { } s) return;
        var dir = InputState.GetKeyDown(Key.Left) ? MoveDirection.Left : InputState.GetKeyDown(Key.Right) ? MoveDirection.Right :
                  InputState.GetKeyDown(Key.Up) ? MoveDirection.Up : InputState.GetKeyDown(Key.Down) ? MoveDirection.Down : MoveDirection.None;
        if (dir != MoveDirection.None)
        {
            var v = dir switch { MoveDirection.Left => new Vector2(-1, 0), MoveDirection.Right => new Vector2(1, 0), MoveDirection.Up => new Vector2(0, 1), _ => new Vector2(0, -1) };
            UiEvents.Execute(s, new AxisData(this) { MoveDir = dir, MoveVector = v }, UiEventKind.Move);
        }
        if (CurrentSelected is { } s2 && InputState.GetKeyDown(Key.Enter)) UiEvents.Execute(s2, new UiEventData(this), UiEventKind.Submit);
        if (CurrentSelected is { } s3 && InputState.GetKeyDown(Key.Escape)) UiEvents.Execute(s3, new UiEventData(this), UiEventKind.Cancel);
    }
}
