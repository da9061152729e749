using Engine.Ui;

namespace Engine;

/// <summary>The web view's picture in its rectangle; it takes the pointer over the rectangle for the page.</summary>
public sealed class WebViewSurface : UiRawImage, IOnPointerDown, IOnPointerUp, IOnScroll, IOnPointerEnter, IOnPointerExit, IOnDrag, IOnBeginDrag, IOnEndDrag
{
    internal WebView? View;
    public bool Hovered { get; private set; }

    static string Button(PointerData e) => e.Button switch { PointerButton.Right => "right", PointerButton.Middle => "middle", _ => "left" };

    public void OnPointerDown(PointerData e) { View?.MouseEvent("mousePressed", e.Position, Button(e), Math.Max(1, e.ClickCount + 1)); e.Use(); }
    public void OnPointerUp(PointerData e) { View?.MouseEvent("mouseReleased", e.Position, Button(e), Math.Max(1, e.ClickCount)); e.Use(); }
    public void OnScroll(PointerData e) { View?.MouseEvent("mouseWheel", e.Position, "none", 0, e.ScrollDelta.Y); e.Use(); }
    public void OnPointerEnter(PointerData e) => Hovered = true;
    public void OnPointerExit(PointerData e) => Hovered = false;
    // Drags stay in the page (the page scrolls or selects itself); a scroll view under it is not moved.
    public void OnBeginDrag(PointerData e) => e.Use();
    public void OnDrag(PointerData e) => e.Use();
    public void OnEndDrag(PointerData e) => e.Use();
    protected internal override void OnDisabled() { Hovered = false; base.OnDisabled(); }
}
