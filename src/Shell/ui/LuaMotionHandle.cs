using Engine;
using Engine.Ui;
using LuaBinding;

namespace Shell;

/// <summary>
/// Forwards the UI event system's pointer and drag events of its object, with their event
/// data, to script functions: one slot per event; the last function set wins. Scripts may
/// also call the event operations themselves to play an event to a slot.
/// </summary>
public sealed class LuaMotionHandle : Component,
    IOnDrag, IOnBeginDrag, IOnEndDrag, IOnDrop, IOnPointerClick, IOnPointerDown, IOnPointerUp, IOnPointerExit, IOnPointerEnter
{
    // Script functions are not copied into a clone of the object (the clone starts with empty slots).
    [NonSerialized] LuaFunctionRef? _drag, _beginDrag, _endDrag, _drop, _click, _down, _up, _exit, _enter;

    // Replacing a slot gives the old handle back.
    static void Set(ref LuaFunctionRef? slot, LuaFunctionRef? f) => ScriptHandles.Replace(ref slot, f);

    public LuaFunctionRef? aOnDragFunc { get => _drag; set => Set(ref _drag, value); }
    public LuaFunctionRef? aOnBeginDragFunc { get => _beginDrag; set => Set(ref _beginDrag, value); }
    public LuaFunctionRef? aOnEndDragFunc { get => _endDrag; set => Set(ref _endDrag, value); }
    public LuaFunctionRef? aOnDropFunc { get => _drop; set => Set(ref _drop, value); }
    public LuaFunctionRef? aOnPointerClickFunc { get => _click; set => Set(ref _click, value); }
    public LuaFunctionRef? aOnPointerDownFunc { get => _down; set => Set(ref _down, value); }
    public LuaFunctionRef? aOnPointerUpFunc { get => _up; set => Set(ref _up, value); }
    public LuaFunctionRef? aOnPointerExitFunc { get => _exit; set => Set(ref _exit, value); }
    public LuaFunctionRef? aOnPointerEnterFunc { get => _enter; set => Set(ref _enter, value); }

    public void AddOnDrag(LuaFunctionRef? f) => aOnDragFunc = f;
    public void AddOnBeginDrag(LuaFunctionRef? f) => aOnBeginDragFunc = f;
    public void AddOnEndDrag(LuaFunctionRef? f) => aOnEndDragFunc = f;
    public void AddOnDrop(LuaFunctionRef? f) => aOnDropFunc = f;
    public void AddOnPointerClick(LuaFunctionRef? f) => aOnPointerClickFunc = f;
    public void AddOnPointerDown(LuaFunctionRef? f) => aOnPointerDownFunc = f;
    public void AddOnPointerUp(LuaFunctionRef? f) => aOnPointerUpFunc = f;
    public void AddOnPointerExit(LuaFunctionRef? f) => aOnPointerExitFunc = f;
    public void AddOnPointerEnter(LuaFunctionRef? f) => aOnPointerEnterFunc = f;

    static void Run(LuaFunctionRef? slot, PointerData e)
    {
        if (slot.IsAbsent()) return; // an absent handle drops the event
        slot!.CallWithArgs(e);
    }

    public void OnDrag(PointerData e) => Run(_drag, e);
    public void OnBeginDrag(PointerData e) => Run(_beginDrag, e);
    public void OnEndDrag(PointerData e) => Run(_endDrag, e);
    public void OnDrop(PointerData e) => Run(_drop, e);
    public void OnPointerClick(PointerData e) => Run(_click, e);
    public void OnPointerDown(PointerData e) => Run(_down, e);
    public void OnPointerUp(PointerData e) => Run(_up, e);
    public void OnPointerExit(PointerData e) => Run(_exit, e);
    public void OnPointerEnter(PointerData e) => Run(_enter, e);

    protected override void OnDestroyed()
    {
        ScriptHandles.Release(_drag); ScriptHandles.Release(_beginDrag); ScriptHandles.Release(_endDrag); ScriptHandles.Release(_drop); ScriptHandles.Release(_click);
        ScriptHandles.Release(_down); ScriptHandles.Release(_up); ScriptHandles.Release(_exit); ScriptHandles.Release(_enter);
        _drag = _beginDrag = _endDrag = _drop = _click = _down = _up = _exit = _enter = null;
    }
}

/// <summary>
/// Forwards the engine's mouse events over its object's hit shape (outside the UI) to script
/// functions without arguments: down, up, up as button, drag and exit. The last function set wins.
/// </summary>
public sealed class LuaMouseEvent : Component, IShapeMouseHandler
{
    [NonSerialized] LuaFunctionRef? _up, _upAsButton, _drag, _down, _exit;

    static void Set(ref LuaFunctionRef? slot, LuaFunctionRef? f) => ScriptHandles.Replace(ref slot, f);

    public void AddOnMouseUp(LuaFunctionRef? f) => Set(ref _up, f);
    public void AddOnMouseUpAsButton(LuaFunctionRef? f) => Set(ref _upAsButton, f);
    public void AddOnMouseDrag(LuaFunctionRef? f) => Set(ref _drag, f);
    public void AddOnMouseDown(LuaFunctionRef? f) => Set(ref _down, f);
    public void AddOnMouseExit(LuaFunctionRef? f) => Set(ref _exit, f);

    static void Run(LuaFunctionRef? slot)
    {
        if (slot.IsAbsent()) return;
        slot!.CallWithArgs();
    }

    void IShapeMouseHandler.OnShapeMouseUp() => Run(_up);
    void IShapeMouseHandler.OnShapeMouseUpAsButton() => Run(_upAsButton);
    void IShapeMouseHandler.OnShapeMouseDrag() => Run(_drag);
    void IShapeMouseHandler.OnShapeMouseDown() => Run(_down);
    void IShapeMouseHandler.OnShapeMouseExit() => Run(_exit);

    protected override void OnDestroyed()
    {
        ScriptHandles.Release(_up); ScriptHandles.Release(_upAsButton); ScriptHandles.Release(_drag); ScriptHandles.Release(_down); ScriptHandles.Release(_exit);
        _up = _upAsButton = _drag = _down = _exit = null;
    }
}

/// <summary>
/// A button the user can drag across the screen: while a drag is under way its click runs
/// nothing; a plain click runs <see cref="action"/>. Not visible to the scripts.
/// </summary>
public sealed class dragAction : Component, IOnBeginDrag, IOnEndDrag, IOnDrag, IOnDrop, IOnPointerClick, IOnPointerDown, IOnPointerUp
{
    UiCanvas? _canvas;
    RectLayout? _rect;
    UiButton? _button;
    public bool canDrag = true;
    public bool beDrag;
    public Action? action;

    protected override void OnWake()
    {
        _rect = RectLayout.Of(Owner);
        _canvas = SceneObject.Find("Canvas")?.GetComponent<UiCanvas>();
        _button = GetComponent<UiButton>();
    }

    protected override void OnBegin()
    {
        _button?.OnClick.AddListener(() =>
        {
            if (beDrag) return;
            action?.Invoke();
        });
    }

    public void setAction(Action? a) => action = a;
    public void enableDrag() => canDrag = true;
    public void disableDrag() => canDrag = false;
    public void setOnClickCallBack() { }

    public void OnBeginDrag(PointerData e) => beDrag = true;
    public void OnEndDrag(PointerData e) => beDrag = false;

    public void OnDrag(PointerData e)
    {
        if (!canDrag || _canvas is null || _canvas.IsDestroyed) return;
        if (_canvas.ScreenToWorldPoint(e.Position, _canvas.Rect, out var world)) Owner.Position = world;
    }

    public void OnDrop(PointerData e) { }
    public void OnPointerClick(PointerData e) { }
    public void OnPointerDown(PointerData e) { }
    public void OnPointerUp(PointerData e) { }
}
