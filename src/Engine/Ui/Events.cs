using System.Numerics;

namespace Engine.Ui;

/// <summary>Base of the data every UI event carries.</summary>
public class UiEventData
{
    public EventHub? Hub { get; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>The object that is selected when the event is sent.</summary>
    public SceneObject? SelectedObject => Hub?.CurrentSelected;
    public UiEventData(EventHub? hub) { Hub = hub; }
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What a raycast hit: the object, its graphic, the raycaster and the place.</summary>
public struct UiRaycastHit
{
    public SceneObject? Object;
    public UiGraphic? Graphic;
    public UiRaycaster? Module;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;
    public int SortingOrder;
    /// <summary>Draw rank over the whole screen: higher was drawn later (on top).</summary>
    public int Depth;
    public bool IsValid => Object is not null;
    public override string ToString() => Object?.Name ?? "(none)";
}

/// <summary>The state of one pointer (one mouse button) as the event system tracks it.</summary>
public sealed class PointerData : UiEventData
{
    public PointerData(EventHub? hub) : base(hub) { }
    public int PointerId { get; set; } = -1;
    public PointerButton Button { get; set; }
    /// <summary>Screen position in pixels, origin lower-left.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press (its press handler, or click handler).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object hit when the press happened, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that receives drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }
    public SceneObject? LastPress { get; set; }
    public UiRaycastHit PointerCurrentRaycast { get; set; }
    public UiRaycastHit PointerPressRaycast { get; set; }
    /// <summary>Objects the pointer is inside, from the hit object up to the top-most entered.</summary>
    public List<SceneObject> Hovered { get; } = new();
    public SceneCamera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public SceneCamera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        FormattableString.Invariant($"pointer {PointerId} {Button} at ({Position.X}, {Position.Y}) delta ({Delta.X}, {Delta.Y}) press {PointerPress?.Name} drag {PointerDrag?.Name} dragging {Dragging}");
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

/// <summary>A move (arrow keys) for the selected object.</summary>
public sealed class AxisData : UiEventData
{
    public AxisData(EventHub? hub) : base(hub) { }
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

// ---- handlers: a component implements the interfaces of the events it takes ---------------

public interface IUiEventHandler { }
public interface IOnPointerEnter : IUiEventHandler { void OnPointerEnter(PointerData e); }
public interface IOnPointerExit : IUiEventHandler { void OnPointerExit(PointerData e); }
public interface IOnPointerDown : IUiEventHandler { void OnPointerDown(PointerData e); }
public interface IOnPointerUp : IUiEventHandler { void OnPointerUp(PointerData e); }
public interface IOnPointerClick : IUiEventHandler { void OnPointerClick(PointerData e); }
public interface IOnPotentialDrag : IUiEventHandler { void OnInitializePotentialDrag(PointerData e); }
public interface IOnBeginDrag : IUiEventHandler { void OnBeginDrag(PointerData e); }
public interface IOnDrag : IUiEventHandler { void OnDrag(PointerData e); }
public interface IOnEndDrag : IUiEventHandler { void OnEndDrag(PointerData e); }
public interface IOnDrop : IUiEventHandler { void OnDrop(PointerData e); }
public interface IOnScroll : IUiEventHandler { void OnScroll(PointerData e); }
public interface IOnUpdateSelected : IUiEventHandler { void OnUpdateSelected(UiEventData e); }
public interface IOnSelect : IUiEventHandler { void OnSelect(UiEventData e); }
public interface IOnDeselect : IUiEventHandler { void OnDeselect(UiEventData e); }
public interface IOnMove : IUiEventHandler { void OnMove(AxisData e); }
public interface IOnSubmit : IUiEventHandler { void OnSubmit(UiEventData e); }
public interface IOnCancel : IUiEventHandler { void OnCancel(UiEventData e); }

/// <summary>The seventeen event kinds, numbered as the event trigger numbers them.</summary>
public enum UiEventKind
{
    PointerEnter = 0, PointerExit = 1, PointerDown = 2, PointerUp = 3, PointerClick = 4, Drag = 5, Drop = 6, Scroll = 7,
    UpdateSelected = 8, Select = 9, Deselect = 10, Move = 11, InitializePotentialDrag = 12, BeginDrag = 13, EndDrag = 14,
    Submit = 15, Cancel = 16,
}

/// <summary>Sends events to the handlers on an object, or on the first object up the parents that has one.</summary>
public static class UiEvents
{
    /// <summary>Raised for every delivered event (object, kind): a trace for tests and debugging.</summary>
    public static event Action<SceneObject, UiEventKind>? Delivered;

    public static Type HandlerType(UiEventKind kind) => kind switch
    {
        UiEventKind.PointerEnter => typeof(IOnPointerEnter), UiEventKind.PointerExit => typeof(IOnPointerExit),
        UiEventKind.PointerDown => typeof(IOnPointerDown), UiEventKind.PointerUp => typeof(IOnPointerUp),
        UiEventKind.PointerClick => typeof(IOnPointerClick), UiEventKind.Drag => typeof(IOnDrag), UiEventKind.Drop => typeof(IOnDrop),
        UiEventKind.Scroll => typeof(IOnScroll), UiEventKind.UpdateSelected => typeof(IOnUpdateSelected), UiEventKind.Select => typeof(IOnSelect),
        UiEventKind.Deselect => typeof(IOnDeselect), UiEventKind.Move => typeof(IOnMove), UiEventKind.InitializePotentialDrag => typeof(IOnPotentialDrag),
        UiEventKind.BeginDrag => typeof(IOnBeginDrag), UiEventKind.EndDrag => typeof(IOnEndDrag), UiEventKind.Submit => typeof(IOnSubmit),
        _ => typeof(IOnCancel),
    };

    static void Call(Component c, UiEventKind kind, UiEventData e)
    {
        switch (kind)
        {
            case UiEventKind.PointerEnter: ((IOnPointerEnter)c).OnPointerEnter((PointerData)e); break;
            case UiEventKind.PointerExit: ((IOnPointerExit)c).OnPointerExit((PointerData)e); break;
            case UiEventKind.PointerDown: ((IOnPointerDown)c).OnPointerDown((PointerData)e); break;
            case UiEventKind.PointerUp: ((IOnPointerUp)c).OnPointerUp((PointerData)e); break;
            case UiEventKind.PointerClick: ((IOnPointerClick)c).OnPointerClick((PointerData)e); break;
            case UiEventKind.Drag: ((IOnDrag)c).OnDrag((PointerData)e); break;
            case UiEventKind.Drop: ((IOnDrop)c).OnDrop((PointerData)e); break;
            case UiEventKind.Scroll: ((IOnScroll)c).OnScroll((PointerData)e); break;
            case UiEventKind.UpdateSelected: ((IOnUpdateSelected)c).OnUpdateSelected(e); break;
            case UiEventKind.Select: ((IOnSelect)c).OnSelect(e); break;
            case UiEventKind.Deselect: ((IOnDeselect)c).OnDeselect(e); break;
            case UiEventKind.Move: ((IOnMove)c).OnMove((AxisData)e); break;
            case UiEventKind.InitializePotentialDrag: ((IOnPotentialDrag)c).OnInitializePotentialDrag((PointerData)e); break;
            case UiEventKind.BeginDrag: ((IOnBeginDrag)c).OnBeginDrag((PointerData)e); break;
            case UiEventKind.EndDrag: ((IOnEndDrag)c).OnEndDrag((PointerData)e); break;
            case UiEventKind.Submit: ((IOnSubmit)c).OnSubmit(e); break;
            case UiEventKind.Cancel: ((IOnCancel)c).OnCancel(e); break;
        }
    }

    /// <summary>Whether the object has an enabled handler of the kind.</summary>
    public static bool CanHandle(SceneObject? o, UiEventKind kind)
    {
        if (o is null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var t = HandlerType(kind);
        foreach (var c in o.Components) if (t.IsInstanceOfType(c) && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its first parent with a handler of the kind.</summary>
    public static SceneObject? GetHandler(SceneObject? o, UiEventKind kind)
    {
        for (var x = o; x is not null; x = x.Parent) if (CanHandle(x, kind)) return x;
        return null;
    }

    /// <summary>
    /// Sends the event to every enabled handler of the kind on the object. An exception in
    /// one handler is logged and ends only that handler. Returns whether any handler ran.
    /// </summary>
    public static bool Execute(SceneObject? o, UiEventData e, UiEventKind kind)
    {
        if (o is null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var t = HandlerType(kind);
        bool any = false;
        foreach (var c in o.Components.ToArray())
        {
            if (!t.IsInstanceOfType(c) || !c.IsActiveAndEnabled) continue;
            any = true;
            try { Call(c, kind, e); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (any) Delivered?.Invoke(o, kind);
        return any;
    }

    /// <summary>Sends the event to the first object up the parents that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy(SceneObject? o, UiEventData e, UiEventKind kind)
    {
        var target = GetHandler(o, kind);
        if (target is not null) Execute(target, e, kind);
        return target;
    }
}
