/*
 * Tests the UI controls (button, toggle, slider, input field, scroll view and event trigger) by
 * feeding simulated pointer and key input and reading the resulting state and callbacks. A test
 * builds a canvas, adds a control to a box or image, subscribes a listener that records its calls,
 * and then drives input. Input set through UiInput takes effect when World.Step runs a frame, so
 * key and button changes are followed by a step. Positions are screen pixels from the lower left.
 * The last class checks that a cloned trigger shares no entries with its source.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Ui.Tests;

public class ControlTests : UiTestBase
{
    [Fact]
    public void Button_runs_persistent_then_runtime_listeners_and_remove_all_keeps_the_persistent_ones()
    {
        var c = Canvas();
        var b = Image(c.Owner, "b", 0, 0, 100, 50).Owner.AddComponent<UiButton>();
        var calls = new List<string>();
        b.OnClick.AddListener(() => calls.Add("run1"));
        // Registered between the two runtime listeners, so the expected order shows that
        // persistent ones run first whatever the order of adding.
        b.OnClick.AddPersistentListener(() => calls.Add("scene"));
        b.OnClick.AddListener(() => calls.Add("run2"));
        Click(50, 25);
        Assert.Equal(new[] { "scene", "run1", "run2" }, calls);
        b.OnClick.RemoveAllListeners();
        calls.Clear();
        Click(50, 25);
        Assert.Equal(new[] { "scene" }, calls);
        // Right button and a disabled button do nothing.
        calls.Clear();
        // The pointer still rests on the button from the last click, so the right press does reach
        // it. Press and release take a frame apiece; set within one frame, the press would be gone
        // before input is read.
        UiInput.SetButton(PointerButton.Right, true); World.Step(1); UiInput.SetButton(PointerButton.Right, false); World.Step(1);
        b.Interactable = false;
        Click(50, 25);
        Assert.Empty(calls);
    }

    [Fact]
    public void A_listener_added_during_invoke_runs_from_the_next_click()
    {
        var c = Canvas();
        var b = Image(c.Owner, "b", 0, 0, 100, 50).Owner.AddComponent<UiButton>();
        int late = 0;
        // Each click adds one more listener. The first click adds one that must wait, so late
        // stays 0; the second runs that one, giving 1, and adds another that waits in turn. Invoke
        // must therefore not pick up listeners added while it runs.
        b.OnClick.AddListener(() => b.OnClick.AddListener(() => late++));
        Click(50, 25);
        Assert.Equal(0, late);
        Click(50, 25);
        Assert.Equal(1, late);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_mark_and_keeps_its_state_when_a_listener_fails()
    {
        var c = Canvas();
        var t = Image(c.Owner, "t", 0, 0, 50, 50).Owner.AddComponent<UiToggle>();
        // The mark covers 10 to 40 on both axes. Once it is shown, the second click at (25, 25)
        // lands on it and has to bubble up to the toggle.
        var mark = Image(t.Owner, "mark", 10, 10, 30, 30);
        t.Graphic = mark;
        // Assigning Graphic brings the mark in line with IsOn at once, without waiting for a
        // click.
        Assert.False(mark.Enabled);
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(v => seen.Add(v));
        // Runs after the recording listener on both clicks. Its exception must neither undo the
        // new state nor stop the next click from working.
        t.OnValueChanged.AddListener(_ => throw new InvalidOperationException("listener fails"));
        Click(25, 25);
        Assert.True(t.IsOn);
        Assert.True(mark.Enabled);
        Click(25, 25);
        Assert.False(t.IsOn);
        Assert.Equal(new[] { true, false }, seen);
        // The state changes but the listeners stay silent, so the count remains at the two real
        // clicks.
        t.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// On a 200 x 50 slider, x = 50 gives 50 / 200 = 0.25, and from right to left 1 - 0.25 = 0.75.
    /// Bottom to top uses y alone: 12.5 / 50 = 0.25, even with x at the far right edge. With whole
    /// numbers up to 5, 130 / 200 * 5 = 3.25 becomes 3.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 50f, 25f, false, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 50f, 25f, false, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 199.99f, 12.5f, false, 0.25f)]
    [InlineData(SliderDirection.LeftToRight, 130f, 25f, true, 3f)]
    public void Slider_press_sets_the_value_from_the_pointer(SliderDirection dir, float x, float y, bool whole, float expected)
    {
        var c = Canvas();
        var r = Box(c.Owner, "s", 0, 0, 200, 50);
        r.Owner.AddComponent<UiImage>();
        var s = r.Owner.AddComponent<UiSlider>();
        s.Direction = dir;
        // Range and rounding are set before the listener is added, so any change they cause is not
        // recorded.
        if (whole) { s.MaxValue = 5; s.WholeNumbers = true; }
        var got = new List<float>();
        s.OnValueChanged.AddListener(v => got.Add(v));
        MoveTo(x, y); Press(); Release();
        Assert.Equal(expected, s.Value, 3);
        // Exactly one notification: the release at the same point does not report the value again.
        Assert.Equal(new[] { expected }, got);
    }

    [Fact]
    public void Slider_drags_without_threshold_and_moves_its_fill()
    {
        var c = Canvas();
        var r = Box(c.Owner, "s", 0, 0, 200, 50);
        r.Owner.AddComponent<UiImage>();
        var s = r.Owner.AddComponent<UiSlider>();
        var area = RectLayout.Create("fill area", r.Owner); area.Stretch();
        // With a zero SizeDelta the fill has no size of its own. Its width comes from its anchors
        // within the stretched 200 px area, so a value of 0.5 shows as 100.
        var fill = RectLayout.Create("fill", area.Owner); fill.SizeDelta = Vector2.Zero;
        s.FillRect = fill;
        MoveTo(20, 25); Press();
        MoveTo(22, 25); // a drag of 2 px already counts
        // 22 / 200 = 0.11. Ordinary drags need 10 px before they begin, so a slider under that
        // rule would still show 0.10 from the press.
        Assert.Equal(0.11f, s.Value, 3);
        MoveTo(100, 25); Release();
        Assert.Equal(0.5f, s.Value, 3);
        Assert.Equal(100, fill.Width, 3);
    }

    [Fact]
    public void Input_field_takes_keys_after_a_click_and_ends_the_edit_on_enter_escape_and_deselect()
    {
        var c = Canvas();
        var r = Box(c.Owner, "in", 0, 0, 300, 40);
        r.Owner.AddComponent<UiImage>();
        var f = r.Owner.AddComponent<UiInputField>();
        var tr = RectLayout.Create("text", r.Owner); tr.Stretch();
        f.TextComponent = tr.Owner.AddComponent<UiText>();
        f.TextComponent.FontSize = 20;
        var ends = new List<string>();
        f.OnEndEdit.AddListener(s => ends.Add(s));
        Click(150, 20);
        Assert.True(f.IsFocused);
        UiInput.TypeText("ab你"); World.Step(1);
        // Removes one whole character, the non-ASCII one typed last, leaving "ab" for the "c" that
        // follows.
        UiInput.PressKey(Key.Backspace); World.Step(1);
        UiInput.TypeText("c"); World.Step(1);
        Assert.Equal("abc", f.Text);
        // The visible text component must follow the field's own text.
        Assert.Equal("abc", f.TextComponent.Text);
        UiInput.PressKey(Key.Enter); World.Step(1);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "abc" }, ends);
        // Escape restores the text the edit began with.
        Click(150, 20);
        UiInput.TypeText("xyz"); World.Step(1);
        UiInput.PressKey(Key.Escape); World.Step(1);
        Assert.Equal("abc", f.Text);
        // Escape discards the typing but still ends the edit, so the listener is called a second
        // time, with the restored text.
        Assert.Equal(2, ends.Count);
        // Clicking elsewhere deselects the field, which ends the edit.
        Click(150, 20);
        UiInput.TypeText("d"); World.Step(1);
        // (390, 290) is outside the 300 x 40 field, on empty screen.
        Click(390, 290);
        // "d" was added after "abc", so a click into the field neither clears the old text nor
        // lets the next key replace it.
        Assert.Equal(new[] { "abc", "abc", "abcd" }, ends);
        // Keys typed while not focused are ignored.
        UiInput.TypeText("zz"); World.Step(1);
        Assert.Equal("abcd", f.Text);
    }

    /// <summary>
    /// Characters that do not fit are dropped one by one and the rest still go in: the integer
    /// field loses "a" and ".", the decimal field loses its second point and "x". The standard
    /// field takes all kinds of characters here and is cut by its limit of 5.
    /// </summary>
    [Theory]
    [InlineData(InputContent.IntegerNumber, "-12a3.4", "-1234")]
    [InlineData(InputContent.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputContent.Standard, "hello world", "hello")]
    public void Input_field_filters_by_content_type_and_limit(InputContent type, string typed, string expected)
    {
        var c = Canvas();
        var r = Box(c.Owner, "in", 0, 0, 300, 40);
        r.Owner.AddComponent<UiImage>();
        var f = r.Owner.AddComponent<UiInputField>();
        f.ContentType = type;
        if (type == InputContent.Standard) f.CharacterLimit = 5;
        Click(150, 20);
        UiInput.TypeText(typed); World.Step(1);
        Assert.Equal(expected, f.Text);
    }

    (UiScrollView View, RectLayout Content, List<Vector2> Changes) ScrollSetup(ScrollMovement movement)
    {
        // Builds a 200 x 200 view over content 1000 high, which leaves 800 px to scroll. The
        // listener is attached before the first frame runs.
        var c = Canvas();
        var view = Box(c.Owner, "view", 0, 0, 200, 200);
        view.Owner.AddComponent<UiImage>();
        view.Owner.AddComponent<UiRectMask>();
        var content = RectLayout.Create("content", view.Owner);
        // Anchors and pivot are at the top edge, so an anchored Y of 0 shows the start of the
        // content, and Y grows as the content moves up to reveal what is below.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 1000);
        var sv = view.Owner.AddComponent<UiScrollView>();
        sv.Content = content; sv.Horizontal = false; sv.MovementType = movement;
        var changes = new List<Vector2>();
        sv.OnValueChanged.AddListener(v => changes.Add(v));
        World.Step(1);
        return (sv, content, changes);
    }

    [Fact]
    public void Scroll_view_drag_moves_content_and_reports_the_value_in_late_update()
    {
        var (sv, content, changes) = ScrollSetup(ScrollMovement.Clamped);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        // Without this the content would go on gliding after the release and the positions below
        // would not be exact.
        sv.Inertia = false;
        // Pull up by 100 in steps of 25: the drag begins after the first step, so the content follows the last 75.
        Drag(100, 50, 100, 150);
        Assert.Equal(75f, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(changes);
        // The vertical value is 1 at the start and 0 at the end, so 75 px of the 800 gives 1 -
        // 0.094 = 0.906.
        Assert.Equal(1 - 75f / 800f, changes[^1].Y, 3);
        // Clamped: pulling down past the start stops at the start.
        Drag(100, 190, 100, 0, 8);
        // Eight steps of 23.75 px; after the one that starts the drag, 166.25 px remain, more than
        // the 75 px to the start, so the clamp really is reached.
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Scroll_view_elastic_overscroll_springs_back_and_inertia_glides_then_stops()
    {
        var (sv, content, changes) = ScrollSetup(ScrollMovement.Elastic);
        // Inertia is off so that the spring alone brings the content back.
        sv.Inertia = false;
        Drag(100, 150, 100, 50, 2); // pull down past the start by 100
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -99f, -1f); // rubber band: less than the pointer moved
        World.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);
        sv.Inertia = true;
        MoveTo(100, 50); Press();
        // Five moves of 20 px upward give the content a speed that it can keep after the release.
        for (int i = 1; i <= 5; i++) MoveTo(100, 50 + 20 * i);
        Release();
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(sv.Velocity.Y > 0);
        World.Step(10);
        Assert.True(content.AnchoredPosition.Y > atRelease + 1, "inertia keeps the content moving");
        World.Step(600);
        // The speed must end at exactly zero, not merely close to it, or tiny moves would go on
        // raising value changes in the idle frames checked next.
        Assert.Equal(Vector2.Zero, sv.Velocity);
        int n = changes.Count;
        World.Step(5);
        Assert.Equal(n, changes.Count); // no move, no value change
    }

    [Fact]
    public void Scroll_wheel_moves_the_content()
    {
        var (sv, content, _) = ScrollSetup(ScrollMovement.Clamped);
        Scroll(100, 100, -2); // wheel towards the user: show what is below
        Assert.Equal(2 * sv.ScrollSensitivity, content.AnchoredPosition.Y, 1);
        // Setting the value moves the content directly: 0 is the end, at 1000 - 200 = 800.
        sv.VerticalNormalizedPosition = 0;
        Assert.Equal(800f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Event_trigger_runs_every_listener_of_every_entry_of_the_kind_and_covers_all_kinds()
    {
        var c = Canvas();
        var img = Image(c.Owner, "t", 0, 0, 100, 100);
        var trig = img.Owner.AddComponent<UiEventTrigger>();
        var seen = new List<string>();
        foreach (UiEventKind k in Enum.GetValues<UiEventKind>())
        {
            var e = new TriggerEntry { EventId = k };
            e.Callback.AddListener(d => seen.Add(k.ToString()));
            trig.Triggers!.Add(e);
        }
        // A second entry for a kind that already has one. Both must run, in list order, and this
        // makes 17 + 1 = 18 calls when each kind is delivered once.
        var extra = new TriggerEntry { EventId = UiEventKind.PointerClick };
        extra.Callback.AddListener(_ => seen.Add("PointerClick2"));
        trig.Triggers!.Add(extra);
        Click(50, 50);
        // The list is compared whole apart from UpdateSelected. It holds no Select: pressing an
        // image that has just a trigger does not select it.
        Assert.Equal(new[] { "PointerEnter", "PointerDown", "InitializePotentialDrag", "PointerUp", "PointerClick", "PointerClick2" }, seen.Where(s => s != "UpdateSelected").ToArray());
        Assert.Equal(17, Enum.GetValues<UiEventKind>().Length);
        // Every kind reaches its entry when delivered.
        seen.Clear();
        // Picks the data type that fits the kind: AxisData for Move, PointerData for the pointer
        // and drag kinds, plain UiEventData for the others. The ranges compare enum values, so
        // reordering or inserting kinds in UiEventKind can hand a handler the wrong type.
        foreach (UiEventKind k in Enum.GetValues<UiEventKind>())
            UiEvents.Execute(img.Owner, k == UiEventKind.Move ? new AxisData(Hub) : k <= UiEventKind.Scroll || k >= UiEventKind.InitializePotentialDrag && k <= UiEventKind.EndDrag ? new PointerData(Hub) : new UiEventData(Hub), k);
        Assert.Equal(18, seen.Count);
        trig.Triggers = null;
        Click(50, 50); // a null list counts as empty
        Assert.Equal(18, seen.Count);
    }

    [Fact]
    public void Keys_send_submit_move_and_cancel_to_the_selected_object()
    {
        var c = Canvas();
        var left = Image(c.Owner, "left", 0, 0, 100, 50).Owner.AddComponent<UiButton>();
        var right = Image(c.Owner, "right", 200, 0, 100, 50).Owner.AddComponent<UiButton>();
        int clicks = 0;
        left.OnClick.AddListener(() => clicks++);
        var trig = right.Owner.AddComponent<UiEventTrigger>();
        var seen = new List<UiEventKind>();
        foreach (var k in new[] { UiEventKind.Select, UiEventKind.Cancel, UiEventKind.UpdateSelected })
        {
            var e = new TriggerEntry { EventId = k };
            e.Callback.AddListener(_ => seen.Add(k));
            trig.Triggers!.Add(e);
        }
        Click(50, 25); // selects the left button
        Assert.Same(left.Owner, Hub.CurrentSelected);
        UiInput.PressKey(Key.Enter); World.Step(1);
        // One call from the pointer click and one from Enter, which submits the selected button
        // and runs the same OnClick.
        Assert.Equal(2, clicks);
        UiInput.PressKey(Key.Right); World.Step(1); // move: the right button is the nearest to the right
        Assert.Same(right.Owner, Hub.CurrentSelected);
        UiInput.PressKey(Key.Escape); World.Step(1);
        // Compares just the first three events; what the trigger records after Cancel is left
        // open.
        Assert.Equal(new[] { UiEventKind.Select, UiEventKind.UpdateSelected, UiEventKind.Cancel }, seen.Take(3).ToArray());
    }
}

public class CloneTests : UiTestBase
{
    [Fact]
    public void A_cloned_trigger_has_its_own_entries_and_a_cloned_motion_handle_starts_empty()
    {
        var c = Canvas();
        var img = Image(c.Owner, "cell", 0, 0, 100, 100);
        var trig = img.Owner.AddComponent<UiEventTrigger>();
        var entry = new TriggerEntry { EventId = UiEventKind.PointerClick };
        int originalClicks = 0;
        // A runtime listener on the source. The later count of (0, 1) shows that clicking the copy
        // does not run it.
        entry.Callback.AddListener(_ => originalClicks++);
        trig.Triggers!.Add(entry);
        var copy = SceneObject.Clone(img.Owner, c.Owner);
        var ct = copy.GetComponent<UiEventTrigger>()!;
        Assert.Single(ct.Triggers!);
        // Were the entry shared, the listener added to the copy below would also run for the
        // source.
        Assert.NotSame(entry, ct.Triggers![0]);
        Assert.Equal(UiEventKind.PointerClick, ct.Triggers[0].EventId);
        int copyClicks = 0;
        ct.Triggers[0].Callback.AddListener(_ => copyClicks++);
        // The clone starts on top of its source; moved to x 200 to 300, the two can be clicked
        // separately.
        copy.GetComponent<RectLayout>()!.AnchoredPosition = new Vector2(200, 0);
        Click(250, 50);
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        Click(50, 50);
        Assert.Equal((1, 1), (originalClicks, copyClicks));
    }
}
