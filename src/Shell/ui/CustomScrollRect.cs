using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// A scroll view for scroll views inside scroll views that move along the other axis: a drag that
/// starts mostly across this view's axis (and the wheel after such a drag) goes to the nearest
/// enclosing <see cref="CustomScrollRect"/>, so the outer view scrolls; a drag along the axis
/// scrolls this one. Without an enclosing one it is a plain scroll view.
/// </summary>
public class CustomScrollRect : UiScrollView
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    public CustomScrollRect? m_Parent;
    public Direction m_Direction;
    public Direction m_BeginDragDirection = Direction.Horizontal;

    protected override void OnWake()
    {
        base.OnWake();
        m_Parent = Owner.Parent?.GetComponentInParent<CustomScrollRect>(true);
        m_Direction = Horizontal ? Direction.Horizontal : Direction.Vertical;
    }

    bool HandsOff => m_Parent is not null && !m_Parent.IsDestroyed && m_BeginDragDirection != m_Direction;

    public override void OnBeginDrag(PointerData e)
    {
        if (m_Parent is null || m_Parent.IsDestroyed) { base.OnBeginDrag(e); return; }
        var d = e.Delta;
        m_BeginDragDirection = MathF.Abs(d.X) > MathF.Abs(d.Y) ? Direction.Horizontal : Direction.Vertical;
        if (m_BeginDragDirection != m_Direction) UiEvents.Execute(m_Parent.Owner, e, UiEventKind.BeginDrag);
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerData e)
    {
        if (HandsOff) UiEvents.Execute(m_Parent!.Owner, e, UiEventKind.Drag);
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerData e)
    {
        if (HandsOff) UiEvents.Execute(m_Parent!.Owner, e, UiEventKind.EndDrag);
        else base.OnEndDrag(e);
    }

    public override void OnScroll(PointerData e)
    {
        if (HandsOff) UiEvents.Execute(m_Parent!.Owner, e, UiEventKind.Scroll);
        else base.OnScroll(e);
    }
}
