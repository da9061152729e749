namespace Engine.Ui;

/// <summary>
/// One entry of an event trigger: a kind and the event its listeners are added to. A clone of
/// the trigger's object gets its own entries of the same kinds, without listeners.
/// </summary>
[Serializable]
public sealed class TriggerEntry
{
    [NonSerialized] UiEvent<UiEventData>? _callback;
    public UiEventKind EventId { get; set; }
    public UiEvent<UiEventData> Callback => _callback ??= new();
}

/// <summary>
/// Takes every one of the seventeen UI events on its object and runs, for each entry of the
/// event's kind, all of that entry's listeners with the event's data. A null entry list counts as empty.
/// </summary>
public sealed class UiEventTrigger : Component,
    IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnPointerClick, IOnPotentialDrag, IOnBeginDrag, IOnDrag,
    IOnEndDrag, IOnDrop, IOnScroll, IOnUpdateSelected, IOnSelect, IOnDeselect, IOnMove, IOnSubmit, IOnCancel
{
    public List<TriggerEntry>? Triggers { get; set; } = new();

    void Run(UiEventKind kind, UiEventData e)
    {
        var list = Triggers;
        if (list is null) return;
        foreach (var entry in list.ToArray())
            if (entry.EventId == kind) entry.Callback.Invoke(e);
    }

    public void OnPointerEnter(PointerData e) => Run(UiEventKind.PointerEnter, e);
    public void OnPointerExit(PointerData e) => Run(UiEventKind.PointerExit, e);
    public void OnPointerDown(PointerData e) => Run(UiEventKind.PointerDown, e);
    public void OnPointerUp(PointerData e) => Run(UiEventKind.PointerUp, e);
    public void OnPointerClick(PointerData e) => Run(UiEventKind.PointerClick, e);
    public void OnInitializePotentialDrag(PointerData e) => Run(UiEventKind.InitializePotentialDrag, e);
    public void OnBeginDrag(PointerData e) => Run(UiEventKind.BeginDrag, e);
    public void OnDrag(PointerData e) => Run(UiEventKind.Drag, e);
    public void OnEndDrag(PointerData e) => Run(UiEventKind.EndDrag, e);
    public void OnDrop(PointerData e) => Run(UiEventKind.Drop, e);
    public void OnScroll(PointerData e) => Run(UiEventKind.Scroll, e);
    public void OnUpdateSelected(UiEventData e) => Run(UiEventKind.UpdateSelected, e);
    public void OnSelect(UiEventData e) => Run(UiEventKind.Select, e);
    public void OnDeselect(UiEventData e) => Run(UiEventKind.Deselect, e);
    public void OnMove(AxisData e) => Run(UiEventKind.Move, e);
    public void OnSubmit(UiEventData e) => Run(UiEventKind.Submit, e);
    public void OnCancel(UiEventData e) => Run(UiEventKind.Cancel, e);
}
