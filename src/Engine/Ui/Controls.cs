/*
 * Keeps the hover, press and selection state of interactive controls and turns it into a tint,
 * with a button, a toggle and a slider built on the shared base. Enabled controls register in one
 * static list, which arrow-key moves search for a neighbour to select. Pointer, submit and move
 * handlers check whether the control is interactable where input would change a value or raise a
 * click. Toggle and slider values pass through one private setter each, which stores the value,
 * refreshes the visuals and only then notifies listeners.
 */
using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// Base of the controls: interactable or not, hover/press/selection state shown as a colour
/// tint on its target graphic, selection on press, and arrow-key moves to the nearest control
/// in that direction.
/// </summary>
public abstract class UiSelectable : Component, IOnPointerDown, IOnPointerUp, IOnPointerEnter, IOnPointerExit, IOnSelect, IOnDeselect, IOnMove
{
    /// <summary>
    /// Shared by every control; OnEnabled adds and OnDisabled removes. Its order settles ties in
    /// FindSelectable.
    /// </summary>
    static readonly List<UiSelectable> All = new();
    bool _interactable = true;
    protected bool IsPointerInside, IsPointerDown, HasSelection;

    public bool Interactable { get => _interactable; set { _interactable = value; UpdateTint(); } }
    public UiGraphic? TargetGraphic { get; set; }
    public Rgba NormalColor { get; set; } = Rgba.White;
    public Rgba HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Rgba PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Rgba SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Rgba DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public static IReadOnlyList<UiSelectable> AllSelectables => All;

    /// <summary>Whether the control takes input now (interactable, active and enabled).</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    protected internal override void OnWake() { TargetGraphic ??= GetComponent<UiGraphic>(); }
    /// <summary>
    /// The Contains test keeps one entry per control, so the single Remove in OnDisabled is enough.
    /// </summary>
    protected internal override void OnEnabled() { if (!All.Contains(this)) All.Add(this); UpdateTint(); }
    /// <summary>
    /// Press and hover are cleared here so that a control enabled again does not come back looking
    /// pressed or hovered.
    /// </summary>
    protected internal override void OnDisabled() { All.Remove(this); IsPointerDown = IsPointerInside = false; UpdateTint(); }

    protected void UpdateTint()
    {
        if (TargetGraphic is null || TargetGraphic.IsDestroyed) return;
        // The first match wins: disabled, pressed, selected, hovered, normal. A selected control
        // under the pointer therefore shows SelectedColor, not HighlightedColor.
        TargetGraphic.Tint = !IsInteractable() ? DisabledColor : IsPointerDown ? PressedColor : HasSelection ? SelectedColor : IsPointerInside ? HighlightedColor : NormalColor;
    }

    public virtual void OnPointerDown(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        e.Hub?.SetSelected(Owner);
        IsPointerDown = true; UpdateTint();
    }
    /// <summary>
    /// Interactable is not tested, so a control switched off in mid-press still drops its pressed
    /// state on release.
    /// </summary>
    public virtual void OnPointerUp(PointerData e) { if (e.Button != PointerButton.Left) return; IsPointerDown = false; UpdateTint(); }
    public virtual void OnPointerEnter(PointerData e) { IsPointerInside = true; UpdateTint(); }
    public virtual void OnPointerExit(PointerData e) { IsPointerInside = false; UpdateTint(); }
    public virtual void OnSelect(UiEventData e) { HasSelection = true; UpdateTint(); }
    public virtual void OnDeselect(UiEventData e) { HasSelection = false; UpdateTint(); }

    public virtual void OnMove(AxisData e)
    {
        var next = FindSelectable(e.MoveVector);
        if (next is not null && e.Hub is not null) e.Hub.SetSelected(next.Owner);
    }

    /// <summary>The nearest interactable control whose centre lies in the direction (screen space).</summary>
    public UiSelectable? FindSelectable(Vector2 dir)
    {
        // Normalizing a zero vector would give NaN components.
        if (dir == Vector2.Zero) return null;
        dir = Vector2.Normalize(dir);
        var me = RectLayout.Of(Owner).WorldRect.Center;
        UiSelectable? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (var s in All)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable()) continue;
            var v = RectLayout.Of(s.Owner).WorldRect.Center - me;
            float dot = Vector2.Dot(dir, v);
            // Leaves out controls behind or exactly sideways, and those sharing this centre, whose
            // zero distance would break the division below.
            if (dot <= 0) continue;
            // This equals the cosine of the angle divided by the distance, so both nearness and
            // alignment count. Moving right, a control at (100, 0) scores 0.01 and one at (60, 60)
            // scores 60 / 7200, about 0.0083, so the aligned one wins although it is farther away.
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>A button: a click with the left button (or submit while selected) raises <see cref="OnClick"/>.</summary>
public class UiButton : UiSelectable, IOnPointerClick, IOnSubmit
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit(UiEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>A toggle: a click flips <see cref="IsOn"/>; the mark graphic shows while on.</summary>
public class UiToggle : UiSelectable, IOnPointerClick, IOnSubmit
{
    bool _isOn;
    UiGraphic? _mark;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>
    /// Applies the current state at once, so a mark assigned late still matches IsOn.
    /// </summary>
    public UiGraphic? Graphic { get => _mark; set { _mark = value; ShowMark(); } }

    public bool IsOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Listeners hear only real changes, and one that assigns the same value again does not
        // cause another round.
        if (_isOn == value) return;
        _isOn = value; // the state changes before listeners run, so a failing listener leaves it consistent
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    void ShowMark() { if (_mark is not null && !_mark.IsDestroyed) _mark.Enabled = _isOn; }

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnSubmit(UiEventData e) { if (IsInteractable()) IsOn = !IsOn; }
}

/// <summary>
/// Each name runs from the MinValue end to the MaxValue end; the slider splits it into an axis and
/// a reversed flag.
/// </summary>
public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>A slider: pressing or dragging sets the value from the pointer's place along it; arrow keys step it.</summary>
public class UiSlider : UiSelectable, IOnDrag, IOnPotentialDrag
{
    float _min, _max = 1, _value;
    bool _whole;
    RectLayout? _fill, _handle;
    SliderDirection _dir;

    public UiEvent<float> OnValueChanged { get; } = new();
    public RectLayout? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectLayout? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _dir; set { _dir = value; UpdateVisuals(); } }
    /// <summary>
    /// Brings the stored value into the new range without raising OnValueChanged: with a maximum of
    /// 10 and a value of 2, setting the minimum to 5 silently makes the value 5.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, false); UpdateVisuals(); } }

    public float Value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0. Swapped limits work: from 10 to 0,
        // a value of 2.5 gives -7.5 / -10 = 0.75.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    int Axis => _dir is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _dir is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so swapped limits are ordered
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        // An unchanged value can still need a redraw after a limit moved: 5 is halfway in 0 to 10
        // but a quarter of 0 to 20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        int ax = Axis;
        if (_fill is not null && !_fill.IsDestroyed)
        {
            // The fill stretches from the minimum end and covers the whole cross axis. At 0.25 it
            // spans 0 to 0.25, or 0.75 to 1 when reversed.
            var amin = Vector2.Zero; var amax = Vector2.One;
            if (Reversed) { if (ax == 0) amin.X = 1 - n; else amin.Y = 1 - n; }
            else { if (ax == 0) amax.X = n; else amax.Y = n; }
            _fill.AnchorMin = amin; _fill.AnchorMax = amax;
        }
        if (_handle is not null && !_handle.IsDestroyed)
        {
            // Only the anchors along the axis collapse to one point; the cross-axis anchors keep
            // their layout.
            var a = _handle.AnchorMin; var b = _handle.AnchorMax;
            float p = Reversed ? 1 - n : n;
            if (ax == 0) { a.X = b.X = p; } else { a.Y = b.Y = p; }
            _handle.AnchorMin = a; _handle.AnchorMax = b;
        }
    }

    /// <summary>The rectangle the pointer is measured against: the handle's or fill's area, else the slider's own.</summary>
    RectLayout Track()
    {
        // Uses the parent because the handle and fill themselves move with the value, which would
        // shift the measure during a drag.
        var area = _handle?.Owner.Parent ?? _fill?.Owner.Parent;
        return area?.GetComponent<RectLayout>() ?? RectLayout.Of(Owner);
    }

    void UpdateDrag(PointerData e)
    {
        var track = Track();
        var local = track.WorldToLocal(e.Position);
        var r = track.Rect;
        // A track starting at -100 with width 200 and a pointer at local 50 gives 0.75, which
        // becomes 0.25 when reversed. An empty track gives 0.
        float t = Axis == 0 ? (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height);
        t = Math.Clamp(t, 0, 1);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerData e)
    {
        // Repeats the base test because the base method returns no result, and UpdateDrag must not
        // run for a rejected press.
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        UpdateDrag(e);
    }

    public virtual void OnDrag(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        UpdateDrag(e);
    }

    /// <summary>
    /// Without the threshold, the value follows the pointer from its first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerData e) => e.UseDragThreshold = false;

    public override void OnMove(AxisData e)
    {
        if (!IsInteractable()) { base.OnMove(e); return; }
        float step = _whole ? 1 : (_max - _min) * 0.1f;
        bool along = Axis == 0 ? e.MoveDir is MoveDirection.Left or MoveDirection.Right : e.MoveDir is MoveDirection.Up or MoveDirection.Down;
        // Moves across the axis select a neighbour, while moves along it are kept for the value.
        if (!along) { base.OnMove(e); return; }
        bool increase = e.MoveDir is MoveDirection.Right or MoveDirection.Up;
        // Flipped so that the handle travels the way the key points: Right lowers a RightToLeft
        // slider.
        if (Reversed) increase = !increase;
        Value = Value + (increase ? step : -step);
    }
}
