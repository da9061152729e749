/*
 * Tests how pointer input becomes UI events: which object receives them, in what order, and how
 * hits are sorted. Recorder components write what they receive to one shared static trace, so the
 * order across several objects can be compared as a single list, while ClickOnly just counts
 * clicks. Tests move and press the pointer through helpers or set UiInput directly and call
 * World.Step when several changes must fall in one frame. Because the trace outlives a test, the
 * EventTests constructor empties it.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using TestKit;

namespace Ui.Tests;

/// <summary>Records every event it receives as "object:Kind".</summary>
public sealed class Recorder : Component,
    IOnPointerEnter, IOnPointerExit, IOnPointerDown, IOnPointerUp, IOnPointerClick, IOnPotentialDrag, IOnBeginDrag, IOnDrag,
    IOnEndDrag, IOnDrop, IOnScroll, IOnSelect, IOnDeselect
{
    /// <summary>
    /// Static, so events of different objects land in one list in the order of delivery. Tests that
    /// care about one phase clear it just before that phase.
    /// </summary>
    public static readonly List<string> Trace = new();
    /// <summary>
    /// The data of the latest pointer event. Select and Deselect leave it alone when they carry
    /// plain UiEventData.
    /// </summary>
    public static PointerData? Last;
    void Add(string kind, UiEventData e) { Trace.Add(Owner.Name + ":" + kind); if (e is PointerData p) Last = p; }
    public void OnPointerEnter(PointerData e) => Add("Enter", e);
    public void OnPointerExit(PointerData e) => Add("Exit", e);
    public void OnPointerDown(PointerData e) => Add("Down", e);
    public void OnPointerUp(PointerData e) => Add("Up", e);
    public void OnPointerClick(PointerData e) => Add("Click", e);
    public void OnInitializePotentialDrag(PointerData e) => Add("Potential", e);
    public void OnBeginDrag(PointerData e) => Add("BeginDrag", e);
    public void OnDrag(PointerData e) => Add("Drag", e);
    public void OnEndDrag(PointerData e) => Add("EndDrag", e);
    public void OnDrop(PointerData e) => Add("Drop", e);
    public void OnScroll(PointerData e) => Add("Scroll", e);
    public void OnSelect(UiEventData e) => Add("Select", e);
    public void OnDeselect(UiEventData e) => Add("Deselect", e);
}

/// <summary>Takes only clicks.</summary>
public sealed class ClickOnly : Component, IOnPointerClick
{
    public int Clicks;
    public void OnPointerClick(PointerData e) => Clicks++;
}

public class EventTests : UiTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one and no events carry
    /// over.
    /// </summary>
    public EventTests() { Recorder.Trace.Clear(); Recorder.Last = null; }

    [Fact]
    public void A_click_sends_enter_down_up_click_in_that_order()
    {
        var c = Canvas();
        var a = Image(c.Owner, "a", 0, 0, 100, 100);
        a.Owner.AddComponent<Recorder>();
        MoveTo(50, 50); Press(); Release();
        // The potential-drag event comes with the press itself, even though no drag follows.
        Assert.Equal(new[] { "a:Enter", "a:Down", "a:Potential", "a:Up", "a:Click" }, Recorder.Trace);
        Assert.Equal(1, Recorder.Last!.ClickCount);
        MoveTo(300, 250);
        Assert.Equal("a:Exit", Recorder.Trace[^1]);
    }

    [Fact]
    public void A_drag_passes_the_threshold_then_releases_in_the_order_up_drop_end_drag()
    {
        var c = Canvas();
        var src = Image(c.Owner, "src", 0, 0, 100, 100);
        src.Owner.AddComponent<Recorder>();
        var dst = Image(c.Owner, "dst", 200, 0, 100, 100);
        dst.Owner.AddComponent<Recorder>();
        MoveTo(50, 50); Press();
        MoveTo(55, 50); // under the 10 px threshold: no drag yet
        Assert.DoesNotContain("src:BeginDrag", Recorder.Trace);
        // 20 px from the press point, past the threshold. The same move sends BeginDrag and the
        // first Drag.
        MoveTo(70, 50);
        Assert.Equal(new[] { "src:BeginDrag", "src:Drag" }, Recorder.Trace.Skip(Recorder.Trace.IndexOf("src:BeginDrag")).ToArray());
        MoveTo(250, 50);
        // Drops the events of the move, so the next check sees those of the release.
        Recorder.Trace.Clear();
        Release();
        // Enter and Exit are filtered out because this check is about the release order. Drop
        // comes before EndDrag, so the source can still learn in its EndDrag what the target did.
        Assert.Equal(new[] { "src:Up", "dst:Drop", "src:EndDrag" }, Recorder.Trace.Where(t => !t.EndsWith("Exit") && !t.EndsWith("Enter")).ToArray());
        Assert.DoesNotContain("src:Click", Recorder.Trace);
        // The last event is EndDrag, and it still carries the point where the press began.
        Assert.Equal(new Vector2(50, 50), Recorder.Last!.PressPosition);
    }

    [Fact]
    public void Events_bubble_to_the_first_parent_with_a_handler_and_stop_there()
    {
        var c = Canvas();
        var outer = Image(c.Owner, "outer", 0, 0, 200, 200);
        var outerClicks = outer.Owner.AddComponent<ClickOnly>();
        // A plain box without an image: clicks reach it by bubbling up from the leaf inside it.
        var middle = Box(outer.Owner, "middle", 0, 0, 100, 100);
        var middleClicks = middle.Owner.AddComponent<ClickOnly>();
        var leaf = Image(middle.Owner, "leaf", 0, 0, 50, 50); // no handler of its own
        Click(25, 25);
        // The click on the leaf goes up to middle and ends there, so outer, which also has a
        // handler, counts nothing.
        Assert.Equal(1, middleClicks.Clicks);
        Assert.Equal(0, outerClicks.Clicks);
        Click(150, 150); // outside middle: the outer image is hit
        Assert.Equal(1, outerClicks.Clicks);
        _ = leaf;
    }

    [Fact]
    public void Release_elsewhere_is_no_click_and_a_second_quick_click_counts_two()
    {
        var c = Canvas();
        var a = Image(c.Owner, "a", 0, 0, 100, 100);
        var clicks = a.Owner.AddComponent<ClickOnly>();
        Image(c.Owner, "b", 200, 0, 100, 100);
        MoveTo(50, 50); Press();
        UiInput.PointerPosition = new Vector2(250, 50); // jump without a drag handler
        Release();
        Assert.Equal(0, clicks.Clicks);
        a.Owner.AddComponent<Recorder>();
        // Lets the earlier press age, so that the next click starts a new count at one.
        World.Step(30); // longer than the double-click time
        Click(50, 50); Click(50, 50);
        // The total since the start: none from the release elsewhere, then two from the quick
        // pair.
        Assert.Equal(2, clicks.Clicks);
        Assert.Equal(2, Recorder.Last!.ClickCount);
    }

    [Fact]
    public void Raycast_all_orders_hits_top_most_first_and_skips_non_targets_and_clipped_graphics()
    {
        var back = Canvas("back", 0);
        // The higher canvas order puts this canvas's hits before those of the back canvas.
        var front = Canvas("front", 3);
        Image(back.Owner, "under", 0, 0, 100, 100);
        var clipper = Box(back.Owner, "clip", 0, 0, 40, 40);
        clipper.Owner.AddComponent<UiRectMask>();
        Image(clipper.Owner, "clipped", 0, 0, 100, 100);
        Image(front.Owner, "over", 0, 0, 100, 100);
        Image(front.Owner, "ghost", 0, 0, 100, 100).RaycastTarget = false;
        // (60, 60) is outside the 40 x 40 mask, so the clipped image is no hit there although its
        // own 100 x 100 area contains the point. The ghost is skipped at both points because it is
        // no raycast target.
        var names = Hub.RaycastAll(new Vector2(60, 60)).Select(h => h.Object!.Name).ToArray();
        Assert.Equal(new[] { "over", "under" }, names);
        names = Hub.RaycastAll(new Vector2(20, 20)).Select(h => h.Object!.Name).ToArray();
        // Inside the mask the clipped image counts again, and comes before "under" because it was
        // added later on the same canvas.
        Assert.Equal(new[] { "over", "clipped", "under" }, names);
        Assert.False(Hub.IsPointerOverObject(new Vector2(300, 250)));
    }

    [Fact]
    public void Scroll_goes_to_the_first_scroll_handler_and_press_on_empty_space_deselects()
    {
        var c = Canvas();
        var a = Image(c.Owner, "a", 0, 0, 100, 100);
        a.Owner.AddComponent<Recorder>();
        Scroll(50, 50, 2);
        Assert.Contains("a:Scroll", Recorder.Trace);
        Assert.Equal(2, Recorder.Last!.ScrollDelta.Y);
        // Selects by code, so that the press on empty space has something to deselect.
        Hub.SetSelected(a.Owner);
        Assert.Contains("a:Select", Recorder.Trace);
        MoveTo(300, 250); Press(); Release();
        Assert.Contains("a:Deselect", Recorder.Trace);
        Assert.Null(Hub.CurrentSelected);
    }

    [Fact]
    public void An_exception_in_a_handler_is_logged_and_ends_only_that_handler()
    {
        var c = Canvas();
        var a = Image(c.Owner, "a", 0, 0, 100, 100);
        var b = a.Owner.AddComponent<UiButton>();
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        // Sits on the same object as the button and was added after it, so its click shows that
        // delivery goes on after the button's listener has thrown.
        var rec = a.Owner.AddComponent<Recorder>();
        using var log = new LogCapture();
        Click(50, 50);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("boom"));
        Assert.Contains("a:Click", Recorder.Trace);
        Click(50, 50); // the system keeps working
        Assert.Equal(2, Recorder.Trace.Count(t => t == "a:Click"));
    }

    [Fact]
    public void A_pointer_that_arrives_and_presses_in_one_frame_enters_first_then_moves_on_with_exit_before_enter()
    {
        var c = Canvas();
        Image(c.Owner, "a", 0, 0, 100, 100).Owner.AddComponent<Recorder>();
        Image(c.Owner, "b", 200, 0, 100, 100).Owner.AddComponent<Recorder>();
        // Position and button change before a single step, so one frame has to handle arrival and
        // press together. Enter must still come before Down.
        UiInput.PointerPosition = new Vector2(50, 50);
        UiInput.SetButton(PointerButton.Left, true);
        World.Step(1);
        Release();
        Assert.Equal(new[] { "a:Enter", "a:Down", "a:Potential", "a:Up", "a:Click" }, Recorder.Trace);
        Recorder.Trace.Clear();
        UiInput.PointerPosition = new Vector2(250, 50);
        UiInput.SetButton(PointerButton.Left, true);
        World.Step(1);
        Release();
        // The jump straight from one object to the other, with a press in the same frame, must
        // finish leaving a before b hears anything, and b is entered before it is pressed.
        Assert.Equal(new[] { "a:Exit", "b:Enter", "b:Down", "b:Potential", "b:Up", "b:Click" }, Recorder.Trace);
    }
}
