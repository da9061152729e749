/*
 * Drives the widget hooks that Lua scripts use, through a real VM, and checks both the calls that
 * arrive and the ownership of the function handles. A typical test builds widgets in a Lua chunk,
 * sends pointer or key input from C#, then reads a global Lua list of recorded calls back as one
 * string. The pointer works in pixels on a 1280 by 720 screen, while widgets are placed relative
 * to its centre at (640, 360). Handle tests look at Vm, which is null after the last release, and
 * at UseCount, the number of holds.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using LuaBinding;
using Shell;
using TestKit;

namespace Ui.Tests;

/// <summary>The script-facing widget hooks, driven from a real LuaJIT VM with the shell's type registry.</summary>
public class ScriptUiTests : UiTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no Lua globals carry over from
    /// one test to the next.
    /// </summary>
    readonly LuaVm _vm;

    /// <summary>
    /// The type registry and the search path are in place before the VM starts, and the setup chunk
    /// comes last because it needs the bound Engine table.
    /// </summary>
    public ScriptUiTests()
    {
        App.ScreenWidth = 1280; App.ScreenHeight = 720;
        _vm = new LuaVm();
        ScriptTypeRegistry.Bind(_vm);
        _vm.AddSearchPath(Path.Combine(ScriptsDir, "Basis/Lua"));
        _vm.StartVm();
        // rec makes a listener that appends its tag and its argument's Name, or the plain argument
        // if that has none, so a call without data reads "tag:nil". It looks up calls at the time
        // of the call, which lets a test reset the list with calls = {} and keep its listeners.
        _vm.RunChunk("""
            UI = Engine.UI
            calls = {}
            function rec(tag) return function(a) calls[#calls + 1] = tag .. ":" .. tostring(a and a.Name or a) end end
            """, "=setup");
    }

    /// <summary>The repository's scripts folder.</summary>
    public static string ScriptsDir
    {
        // Walks up from the folder of the test binaries until a parent contains the marker script,
        // so the tests do not depend on the working directory. Past the file system's root the
        // parent is null, the loop ends and the method throws.
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "scripts/Basis/Lua/basis.lua"))) return Path.Combine(d.FullName, "scripts");
            throw new DirectoryNotFoundException("scripts folder not found");
        }
    }

    public override void Dispose() { _vm.Dispose(); base.Dispose(); }

    /// <summary>
    /// Joins the recorded calls in order, giving an empty string when none were made.
    /// </summary>
    string Calls() => Eval("table.concat(calls, ',')");

    /// <summary>
    /// Wraps the expression in a global function and calls it. The expression can see Lua globals
    /// but not the locals of earlier chunks, and tostring turns booleans and nil into "true",
    /// "false" or "nil".
    /// </summary>
    string Eval(string expr)
    {
        _vm.RunChunk("function __eval() return tostring(" + expr + ") end", "=eval");
        var f = _vm.GetGlobalFunction("__eval")!;
        // The release sits in a finally block so that a Lua error in the expression does not leave
        // the handle held.
        try { f.StartCall(); f.CallProtected(); var r = f.Result(0) as string ?? ""; f.FinishCall(); return r; }
        finally { f.ReleaseRef(); }
    }

    [Fact]
    public void AddClick_three_times_calls_all_three_in_order_with_the_object_and_remove_all_keeps_scene_listeners()
    {
        // The last registration passes nil as its object and must be ignored without an error, so
        // "never" does not show up in the calls.
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            btn = UI.UiBuild.Button(canvas, "Play", "开始", 0, 0, 200, 80, Color.New(0.2, 0.5, 0.9, 1))
            LuaBehaviour.AddClick_2(btn.Object, rec("a"))
            LuaBehaviour.AddClick_2(btn.Object, rec("b"))
            LuaBehaviour.AddClick_2(btn.Object, rec("c"))
            LuaBehaviour.AddClick_2(nil, rec("never"))
            """, "=t");
        var button = SceneObject.Find("Play")!.GetComponent<UiButton>()!;
        int scene = 0;
        // Stands for a listener saved with the scene. It counts both clicks, before and after the
        // script listeners are removed, and so ends at 2.
        button.OnClick.AddPersistentListener(() => scene++);
        Click(640, 360);
        Assert.Equal("a:Play,b:Play,c:Play", Calls());
        _vm.RunChunk("LuaBehaviour.RemoveAllOnClickEvent_2(btn.Object) calls = {}", "=t2");
        Click(640, 360);
        Assert.Equal("", Calls());
        Assert.Equal(2, scene);
    }

    [Fact]
    public void A_failing_click_function_logs_the_try_catch_line_and_ends_the_dispatch()
    {
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            btn = UI.UiBuild.Button(canvas, "B", "x", 0, 0, 200, 80, Color.New(1, 1, 1, 1))
            LuaBehaviour.AddClick_2(btn.Object, function() error("bad click") end)
            LuaBehaviour.AddClick_2(btn.Object, rec("after"))
            """, "=t");
        // Opened after the setup, so only what the clicks log is counted.
        using var log = new LogCapture();
        Click(640, 360);
        // One failure leaves two entries: an error line with the fixed prefix, and the exception
        // itself.
        var line = Assert.Single(log.Entries, e => e.Kind == LogKind.Error && e.Text.StartsWith(" try catch AddClick "));
        Assert.Contains("bad click", line.Text);
        Assert.Contains(log.Entries, e => e.Kind == LogKind.Exception && e.Text.Contains("bad click"));
        Assert.Equal("", Calls()); // the dispatch ended before the second listener
        Click(640, 360); // the button still works
        // The failing listener stays attached, so the second click fails in the same way and
        // brings the count to two.
        Assert.Equal(2, log.Entries.Count(e => e.Text.StartsWith(" try catch AddClick ")));
    }

    [Fact]
    public void Slider_toggle_input_and_scroll_listeners_get_the_object_not_the_value()
    {
        // The two pcall checks at the end cover attaching to an object without the needed control:
        // the hook raises a Lua error that names what is missing.
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            s = UI.UiBuild.Slider(canvas, "Volume", 0, 200, 400, 0, 1, 0.5)
            LuaBehaviour.AddOnValueChanged_2(s.Object, rec("slider"))
            t = UI.UiBuild.Toggle(canvas, "Sound", "声音", 0, 0, false)
            LuaBehaviour.AddToggleOnValueChanged_2(t.Object, rec("toggle"))
            f = UI.UiBuild.InputField(canvas, "Name", 0, -150, 300, 50, "名字")
            LuaBehaviour.AddOnEndEdit_2(f.Object, rec("edit"))
            v = UI.UiBuild.ScrollView(canvas, "List", 400, -200, 200, 150, 600)
            LuaBehaviour.ScrollRectAddOnValueChanged_2(v.Object, rec("scroll"))
            local ok, err = pcall(LuaBehaviour.AddClick_2, s.Object, rec("x"))
            assert(not ok and err:find("has no button"), err)
            ok, err = pcall(LuaBehaviour.ScrollRectAddOnValueChanged_2, s.Object, rec("x"))
            assert(not ok and err:find("has no scroll view"), err)
            """, "=t");
        Click(640 + 100, 360 + 200);
        Assert.Equal("slider:Volume", Calls());
        // The slider is 400 px wide around the centre, so a click 100 px to the right of its
        // middle is at (200 + 100) / 400 = 0.75.
        Assert.Equal(0.75f, SceneObject.Find("Volume")!.GetComponent<UiSlider>()!.Value, 2);
        Click(640 - 140, 360);
        Assert.Equal("slider:Volume,toggle:Sound", Calls());
        // A click gives the field the focus. The typed text then needs a world step to arrive, and
        // the edit listener runs once Enter ends the edit.
        Click(640, 360 - 150);
        UiInput.TypeText("牌友"); World.Step(1);
        UiInput.PressKey(Key.Enter); World.Step(1);
        Assert.Equal("slider:Volume,toggle:Sound,edit:Name", Calls());
        Assert.Equal("牌友", Eval("f.Text"));
        // the wheel over the list moves its content: the listener gets the view's object, never the position
        _vm.RunChunk("calls = {}", "=t3");
        Scroll(640 + 400, 360 - 200, -2);
        World.Step(3);
        // Scrolling may be reported over several frames, so the test asks for at least one call
        // and checks each of them, without fixing the number.
        var scrolls = Calls().Split(',');
        Assert.NotEmpty(scrolls);
        Assert.All(scrolls, c => Assert.Equal("scroll:List", c));
        Assert.NotEqual(0f, SceneObject.Find("List")!.GetComponent<UiScrollView>()!.Content!.AnchoredPosition.Y);
    }

    /// <summary>
    /// Each case attaches one script function to another kind of control and fires that control's
    /// event directly, without pointer input.
    /// </summary>
    [Theory]
    [InlineData("click")]
    [InlineData("endEdit")]
    [InlineData("slider")]
    [InlineData("toggle")]
    [InlineData("scroll")]
    public void Control_listeners_drop_their_events_silently_once_the_vm_has_closed(string control)
    {
        var canvas = UiBuild.Canvas("Canvas", 0);
        _vm.RunChunk("function f() calls[#calls + 1] = 'called' end", "=t");
        var f = _vm.GetGlobalFunction("f")!;
        Action fire;
        switch (control)
        {
            case "click": { var b = UiBuild.Button(canvas, "B", "x", 0, 0, 100, 40, Rgba.White); LuaBehaviour.AddClick_2(b.Owner, f); fire = b.OnClick.Invoke; break; }
            case "endEdit": { var i = UiBuild.InputField(canvas, "I", 0, 0, 100, 40, ""); LuaBehaviour.AddOnEndEdit_2(i.Owner, f); fire = () => i.OnEndEdit.Invoke("text"); break; }
            case "slider": { var sl = UiBuild.Slider(canvas, "S", 0, 0, 100, 0, 1, 0); LuaBehaviour.AddOnValueChanged_2(sl.Owner, f); fire = () => sl.OnValueChanged.Invoke(0.5f); break; }
            case "toggle": { var t = UiBuild.Toggle(canvas, "T", "t", 0, 0, false); LuaBehaviour.AddToggleOnValueChanged_2(t.Owner, f); fire = () => t.OnValueChanged.Invoke(true); break; }
            default: { var v = UiBuild.ScrollView(canvas, "V", 0, 0, 100, 100, 300); LuaBehaviour.ScrollRectAddOnValueChanged_2(v.Owner, f); fire = () => v.OnValueChanged.Invoke(Vector2.One); break; }
        }
        // This first call shows that the listener is attached; otherwise silence after closing
        // would prove nothing.
        fire();
        Assert.Equal("called", Calls());
        // The control outlives the VM and still holds the function. Its event must then do
        // nothing, neither throw nor log, however often it fires.
        _vm.CloseVm();
        using var log = new LogCapture();
        fire();
        fire();
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Trigger_listeners_share_one_entry_per_kind_and_remove_then_add_leaves_only_the_new_one()
    {
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            img = UI.UiBuild.Image(canvas, "Card", 0, 0, 100, 100, Color.New(1, 1, 1, 1))
            function onClickData(tag) return function(e) calls[#calls + 1] = tag .. ":" .. tostring(e.Button) .. ":" .. tostring(e.ClickCount) end end
            LuaBehaviour.AddTriggerListener_2(img.Object, 4, onClickData("one"))
            LuaBehaviour.AddTriggerListener_2(img.Object, 4, onClickData("two"))
            """, "=t");
        var trig = SceneObject.Find("Card")!.GetComponent<UiEventTrigger>()!;
        // Both registrations use the same kind, so they share one entry that holds two callbacks.
        Assert.Single(trig.Triggers!);
        Assert.Equal(2, trig.Triggers![0].Callback.ListenerCount);
        Click(640, 360);
        // The event data reaches the script: button 0 and a click count of 1, in the order of
        // registration.
        Assert.Equal("one:0:1,two:0:1", Calls());
        _vm.RunChunk("""
            calls = {}
            LuaBehaviour.RemoveTriggerListener_2(img.Object)
            LuaBehaviour.AddTriggerListener_2(img.Object, 4, onClickData("new"))
            """, "=t2");
        // Lets enough frames pass for the next click to start a new count, since the check below
        // expects a click count of 1 and not 2.
        World.Step(30);
        Click(640, 360);
        Assert.Equal("new:0:1", Calls());
    }

    [Fact]
    public void Motion_handle_forwards_pointer_events_with_data_and_the_last_function_wins()
    {
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            img = UI.UiBuild.Image(canvas, "Card", 0, 0, 100, 100, Color.New(1, 1, 1, 1))
            m = UI.UiBuild.Add(img.Object, "LuaMotionHandle")
            m:AddOnPointerDown(function(e) calls[#calls + 1] = "f" end)
            m:AddOnPointerDown(function(e) calls[#calls + 1] = "g:" .. e.Position.x end)
            m:AddOnBeginDrag(function(e) calls[#calls + 1] = "begin" end)
            m:AddOnDrag(function(e) calls[#calls + 1] = "drag" end)
            m:AddOnEndDrag(function(e) calls[#calls + 1] = "end" end)
            m:AddOnPointerClick(function(e) calls[#calls + 1] = "click" end)
            """, "=t");
        // Two moves give one begin and two drag calls. The first pointer-down function was
        // replaced by the second, and a press that became a drag ends without a click.
        Drag(640, 360, 700, 360, 2);
        Assert.Equal("g:640,begin,drag,drag,end", Calls());
        // Clears one slot and calls the click handler by hand with the current pointer data, which
        // shows that the other slots keep working.
        _vm.RunChunk("""
            calls = {}
            m.aOnPointerDownFunc = nil
            m:OnPointerClick(UI.UiBuild.Get(img.Object, "LuaMotionHandle") and Engine.EventSystems.EventHub.Current:Pointer(0))
            """, "=t2");
        Assert.Equal("click", Calls());
    }

    [Fact]
    public void Motion_handle_drop_enter_exit_and_up_slots_get_their_events_with_data()
    {
        // The boxes are 100 px wide with centres at x 440 and x 840, so x 1100 is clear of both.
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            src = UI.UiBuild.Image(canvas, "Src", -200, 0, 100, 100, Color.New(1, 1, 1, 1))
            dst = UI.UiBuild.Image(canvas, "Dst", 200, 0, 100, 100, Color.New(1, 1, 1, 1))
            UI.UiBuild.Add(src.Object, "LuaMotionHandle"):AddOnPointerUp(function(e) calls[#calls + 1] = "src up" end)
            m = UI.UiBuild.Add(dst.Object, "LuaMotionHandle")
            m:AddOnPointerEnter(function(e) calls[#calls + 1] = "enter:" .. e.Position.x end)
            m:AddOnPointerExit(function(e) calls[#calls + 1] = "exit:" .. e.Position.x end)
            m:AddOnPointerUp(function(e) calls[#calls + 1] = "up:" .. e.PointerPress.Name end)
            m:AddOnDrop(function(e) calls[#calls + 1] = "drop:" .. e.PointerDrag.Name .. ":" .. tostring(e.Dragging) end)
            """, "=t");
        MoveTo(840, 360);
        MoveTo(1100, 360);
        Assert.Equal("enter:840,exit:1100", Calls());
        _vm.RunChunk("calls = {}", "=t2");
        Click(840, 360);
        // The pointer had left the target, so coming back enters it again before the press and the
        // release.
        Assert.Equal("enter:840,up:Dst", Calls());
        _vm.RunChunk("calls = {}", "=t3");
        MoveTo(1100, 360);
        Drag(440, 360, 840, 360, 4);
        // Releasing over the target tells the source first that its press is over, since the press
        // began there. The drop follows, with the dragged object named and the dragging flag still
        // set.
        Assert.Equal("exit:1100,enter:840,src up,drop:Src:true", Calls());
        // a drop over an object without a drop slot runs nothing there
        _vm.RunChunk("calls = {} m.aOnDropFunc = nil", "=t4");
        Drag(440, 360, 840, 360, 4);
        // The pointer was left over the target by the last drag, so going back to the source at x
        // 440 first reports an exit there.
        Assert.Equal("exit:440,enter:840,src up", Calls());
    }

    [Fact]
    public void Content_fitter_size_is_preferred_width_and_minimum_height_after_a_forced_rebuild()
    {
        var c = Canvas();
        var r = Box(c.Owner, "t", 0, 0, 10, 10);
        var t = r.Owner.AddComponent<UiText>(); t.FontSize = 20; t.Text = "一二三";
        var el = r.Owner.AddComponent<UiLayoutElement>(); el.MinHeight = 12;
        var f = r.Owner.AddComponent<UiContentSizeFitter>();
        f.HorizontalFit = FitMode.PreferredSize; f.VerticalFit = FitMode.MinSize;
        // Three characters of 20 px give the width of 60, and the height is the layout element's
        // minimum of 12.
        Assert.Equal(new Vector2(60, 12), LuaBehaviour.GetContentFitterPrefeeredSize_2(r));
        // A rectangle without a fitter is refused with an exception, not measured some other way.
        Assert.Throws<InvalidOperationException>(() => LuaBehaviour.GetContentFitterPrefeeredSize_2(Box(c.Owner, "plain", 0, 0, 5, 5)));
    }

    /// <summary>
    /// The result has one place for each bone of the new mesh, filled with the object of the same
    /// name under the root. A name without a usable match leaves null in its place, so the indices
    /// still line up with the new mesh.
    /// </summary>
    [Fact]
    public void Skin_merge_takes_bones_by_name_from_active_layer_11_objects_only()
    {
        var root = new SceneObject("root");
        var hip = new SceneObject("hip", root) { Layer = 11 };
        new SceneObject("arm", hip) { Layer = 0 };
        var cur = new SceneObject("cur").AddComponent<SkinnedMeshRenderPart>();
        var keep = new[] { new SceneObject("old") };
        cur.Bones = keep;
        var nw = new SceneObject("new").AddComponent<SkinnedMeshRenderPart>();
        // These bones lend only their names; the objects that end up in the result are the ones
        // under root.
        nw.Bones = new SceneObject?[] { new SceneObject("hip"), new SceneObject("arm") };
        LuaBehaviour.SetSkinMeshMerge_2(root, cur, nw);
        Assert.Equal(2, cur.Bones.Length);
        Assert.Same(hip, cur.Bones[0]);
        Assert.Null(cur.Bones[1]); // "arm" is not on layer 11
        var cur2 = new SceneObject("cur2").AddComponent<SkinnedMeshRenderPart>();
        cur2.Bones = keep;
        // Nothing under this root matches, so the old array stays in place, checked as the very
        // same instance.
        LuaBehaviour.SetSkinMeshMerge_2(new SceneObject("empty"), cur2, nw);
        Assert.Same(keep, cur2.Bones);
    }

    /// <summary>
    /// The first press is released away from the box and must not count; the second is released
    /// where it began and does.
    /// </summary>
    [Fact]
    public void Mouse_up_as_button_needs_the_release_over_the_same_shape()
    {
        var card = new SceneObject("Table");
        card.AddComponent<BoxShape>().Size = new Vector3(100, 100, 10);
        var me = card.AddComponent<LuaMouseEvent>();
        _vm.RunChunk("n = 0 function bump() n = n + 1 end", "=t");
        var f = _vm.GetGlobalFunction("bump")!;
        me.AddOnMouseUpAsButton(f);
        World.Step(1);
        // The screen centre looks at the world origin.
        MoveTo(640, 360); Press(); MoveTo(1000, 700); Release();
        Assert.Equal("0", Eval("n"));
        MoveTo(640, 360); Press(); Release();
        Assert.Equal("1", Eval("n"));
    }

    [Fact]
    public void Mouse_event_slots_follow_a_press_on_the_shape_a_drag_off_it_and_a_release_elsewhere()
    {
        var card = new SceneObject("Table");
        card.AddComponent<BoxShape>().Size = new Vector3(100, 100, 10);
        var me = card.AddComponent<LuaMouseEvent>();
        // select('#', ...) counts the arguments, nil ones included, so the 0 after each tag means
        // that the function was called with none.
        _vm.RunChunk("function tag(t) return function(...) calls[#calls + 1] = t .. select('#', ...) end end", "=t");
        // Pairs each slot's tag with its setter, so a single loop can give every slot its own
        // recording function.
        foreach (var (slot, set) in new (string, Action<LuaFunctionRef?>)[]
        {
            ("down", me.AddOnMouseDown), ("up", me.AddOnMouseUp), ("button", me.AddOnMouseUpAsButton),
            ("drag", me.AddOnMouseDrag), ("exit", me.AddOnMouseExit),
        })
        {
            _vm.RunChunk("__slot = tag('" + slot + "')", "=t");
            set(_vm.GetGlobalFunction("__slot"));
        }
        World.Step(1);
        // The screen centre looks at the world origin; the functions get no arguments.
        MoveTo(640, 360); Press(); MoveTo(650, 360); MoveTo(1000, 700); Release();
        // The press gives down, the small move a drag, the long move an exit and another drag. The
        // release reaches the shape that was pressed, but without the button event because the
        // pointer is elsewhere.
        Assert.Equal("down0,drag0,exit0,drag0,up0", Calls());
        _vm.RunChunk("calls = {}", "=t2");
        MoveTo(640, 360); Press(); Release();
        Assert.Equal("down0,up0,button0", Calls());
        // moving over and off without a press is an exit only
        _vm.RunChunk("calls = {}", "=t3");
        MoveTo(1000, 700);
        Assert.Equal("exit0", Calls());
    }

    [Fact]
    public void The_lobby_demo_runs_its_buttons_settings_rules_card_and_screenshot()
    {
        // The demo saves its screenshot in the persistent data folder, so this run gets a
        // temporary one that is deleted at the end.
        var data = Directory.CreateTempSubdirectory("lobby-").FullName;
        App.PersistentDataPath = data;
        try
        {
            // The demo is loaded by module name and needs this folder in addition to the Basis
            // scripts.
            _vm.AddSearchPath(Path.Combine(ScriptsDir, "Lua"));
            _vm.RunChunk("lobby = require('demo.lobby').Show()", "=t");
            World.Step(2);
            // Canvas units are pixels at 1280x720: centre (640, 360).
            Click(640 - 530, 360 + 190);
            Assert.Equal("进入 斗地主", Eval("lobby.statusText.Text"));
            Click(640 - 530, 360 - 120); // settings
            Assert.Equal("true", Eval("lobby.settings.ActiveSelf"));
            Click(640 - 40 - 140, 360 + 90); // the sound toggle's box
            Assert.Equal("音效：关", Eval("lobby.statusText.Text"));
            // One pixel short of the right end, so the click is still on the slider while the
            // volume rounds to 100.
            Click(640 + 40 + 180 - 1, 360 + 15); // the right end of the volume slider
            Assert.Equal("音量：100", Eval("lobby.statusText.Text"));
            // Puts the focus in the nickname field before the typing.
            Click(640 + 40, 360 - 65);
            UiInput.TypeText("雀神"); World.Step(1);
            UiInput.PressKey(Key.Enter); World.Step(1);
            Assert.Equal("昵称：雀神", Eval("lobby.statusText.Text"));
            Click(640, 360 - 160); // close
            Assert.Equal("false", Eval("lobby.settings.ActiveSelf"));
            Click(640 - 530, 360 - 204); // rules
            Assert.Equal("true", Eval("lobby.rulesPage.ActiveSelf"));
            // Drags the page up by 250 px in five steps; the content has to follow by more than 50
            // units.
            Drag(640, 360 - 150, 640, 360 + 100, 5);
            World.Step(5);
            Assert.NotEqual("nil", Eval("lobby.rulesMoved"));
            // Lua writes a decimal point, so the text is parsed with the invariant culture and not
            // the machine's own.
            Assert.True(float.Parse(Eval("lobby.rules.Content.AnchoredPosition.y"), System.Globalization.CultureInfo.InvariantCulture) > 50);
            Click(640, 360 - 225); // close the rules
            Drag(640 + 540, 360 - 230, 640 + 300, 360 - 100, 4);
            Assert.Equal("放下卡牌", Eval("lobby.statusText.Text"));
            // The card ends up under the pointer's last position, 640 + 300 = 940.
            Assert.Equal("940", Eval("lobby.card.Object.Position.x"));
            Click(640 - 530, 360 - 288); // screenshot
            var file = Path.Combine(data, "lobby_screenshot.png");
            // Passes the demo's status text as the failure message, so a failed save explains
            // itself.
            Assert.True(File.Exists(file), Eval("lobby.statusText.Text"));
            var shot = Texture.Decode(File.ReadAllBytes(file))!;
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            // Rows count from the bottom, so y 718 of 720 is just below the upper edge.
            var topBar = shot.GetPixel(640, 718);
            Assert.InRange(topBar.G * 255, 30, 50); // the dark bar over the camera's green
            // The screenshot's camera is expected to be off once the picture has been taken.
            Assert.Equal("false", Eval("lobby.camera.Enabled"));
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>
    /// The slot or listener takes over the hold that GetGlobalFunction gave the test, which is why
    /// the test makes no release of its own.
    /// </summary>
    [Fact]
    public void Replaced_and_removed_script_functions_give_their_handles_back()
    {
        _vm.RunChunk("function f() end function g() end canvas = UI.UiBuild.Canvas('Canvas', 0) btn = UI.UiBuild.Button(canvas, 'B', 'x', 0, 0, 100, 50, Color.New(1, 1, 1, 1))", "=t");
        var motion = new SceneObject("m").AddComponent<LuaMotionHandle>();
        var f = _vm.GetGlobalFunction("f")!;
        var g = _vm.GetGlobalFunction("g")!;
        motion.AddOnPointerDown(f);
        motion.AddOnPointerDown(g);
        Assert.Null(f.Vm);      // replaced: released
        Assert.NotNull(g.Vm);
        // Assigning null counts as a replacement too and gives back the old function.
        motion.aOnPointerDownFunc = null;
        Assert.Null(g.Vm);
        var h = _vm.GetGlobalFunction("f")!;
        // Button listeners follow the same rule: removing them from the script side releases their
        // functions.
        LuaBehaviour.AddClick_2(SceneObject.Find("B"), h);
        LuaBehaviour.RemoveAllOnClickEvent_2(SceneObject.Find("B"));
        Assert.Null(h.Vm);
    }

    [Fact]
    public void With_a_main_camera_mouse_rays_go_through_its_view()
    {
        var camObj = new SceneObject("cam") { Tag = "MainCamera" };
        camObj.Position = new Vector3(3, 0, -10);
        var cam = camObj.AddComponent<SceneCamera>();
        // The view is 7.2 units high on 720 px and centred on the camera at (3, 0).
        cam.OrthographicSize = 3.6f; // 100 pixels per world unit on a 720 pixel screen
        var ball = new SceneObject("Ball") { Position = new Vector3(4, 1, 0) };
        ball.AddComponent<SphereShape>().Radius = 0.3f;
        // 100 px right of and above the centre is world (4, 1), the middle of the ball. The centre
        // itself looks at (3, 0), about 1.4 units away and well outside the radius of 0.3.
        var hit = HitShapes.CastFromScreen(new Vector2(640 + 100, 360 + 100));
        Assert.Equal("Ball", hit?.Shape.Owner.Name);
        Assert.Null(HitShapes.CastFromScreen(new Vector2(640, 360)));
    }

    /// <summary>
    /// The function clears its slot first and counts afterwards, so a count of 1 shows that it ran
    /// to its end although its owner had already let go of it.
    /// </summary>
    [Fact]
    public void A_function_that_empties_its_own_slot_finishes_and_its_handle_is_given_back_next_frame()
    {
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            img = UI.UiBuild.Image(canvas, "Card", 0, 0, 100, 100, Color.New(1, 1, 1, 1))
            m = UI.UiBuild.Add(img.Object, "LuaMotionHandle")
            downs = 0
            m:AddOnPointerDown(function(e) m.aOnPointerDownFunc = nil downs = downs + 1 end)
            """, "=t");
        var m = SceneObject.Find("Card")!.GetComponent<LuaMotionHandle>()!;
        // Fetched before the click, because the slot is empty afterwards and the test still needs
        // to look at the handle.
        var handle = m.aOnPointerDownFunc!;
        Click(640, 360);
        Assert.Equal("1", Eval("downs"));
        Assert.Null(m.aOnPointerDownFunc);
        // The release is put off until the running call is over, so the world has to advance
        // before it can be seen.
        World.Step(2);
        Assert.Null(handle.Vm); // released after the call ended
        // Leaves a gap before a second click, which finds the slot empty and must not raise the
        // count.
        World.Step(30);
        Click(640, 360);
        Assert.Equal("1", Eval("downs"));
    }

    [Fact]
    public void Member_forms_forward_and_dropped_or_refused_functions_give_their_handles_back()
    {
        // Calls hooks in both the member and the static form. Missing controls and nil functions
        // must raise errors that pcall can catch, while removing triggers from an object that has
        // none passes quietly.
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            btn = UI.UiBuild.Button(canvas, "Play", "开始", 0, 0, 200, 80, Color.New(0.2, 0.5, 0.9, 1))
            img = UI.UiBuild.Image(canvas, "Pic", 0, 200, 100, 100, Color.New(1, 1, 1, 1))
            dead = UI.UiBuild.Button(canvas, "Dead", "x", 300, 0, 100, 50, Color.New(1, 1, 1, 1)).Object
            lb = UI.UiBuild.Add(canvas, "LuaBehaviour")
            function f() calls[#calls + 1] = "f" end
            lb:AddClick(btn.Object, rec("member"))
            lb:ToCallLuaFunc(f)
            LuaBehaviour.ToCallLuaFunc_2(f)
            local ok, err = pcall(function() lb:ToCallLuaFunc(nil) end)
            assert(not ok, "ToCallLuaFunc(nil) must fail")
            ok, err = pcall(function() lb:AddOnValueChanged(img.Object, f) end)
            assert(not ok and err:find("has no slider"), err)
            ok, err = pcall(function() LuaBehaviour.AddToggleOnValueChanged_2(img.Object, f) end)
            assert(not ok and err:find("has no toggle"), err)
            ok, err = pcall(function() LuaBehaviour.RemoveTriggerListener_2(nil) end)
            assert(not ok, "RemoveTriggerListener(nil) must fail")
            LuaBehaviour.RemoveTriggerListener_2(img.Object) -- no trigger: nothing happens
            """, "=t");
        // Lua still refers to the button after it is destroyed. Attaching to it must neither fail
        // nor keep the function.
        EngineObject.DestroyNow(SceneObject.Find("Dead")!);
        _vm.RunChunk("lb:AddClick(dead, f) LuaBehaviour.AddOnEndEdit_2(dead, f)", "=dead");
        Assert.Equal("f,f", Calls());
        var f = _vm.GetGlobalFunction("f")!;
        Assert.Equal(1, f.UseCount); // only this handle: every call and refusal gave its own back
        f.ReleaseRef();
        Click(640, 360);
        Assert.Equal("f,f,member:Play", Calls());
        // Removing listeners must not create a trigger component as a side effect.
        Assert.Null(SceneObject.Find("Pic")!.GetComponent<UiEventTrigger>());
    }

    [Fact]
    public void Scripts_add_lifecycle_and_registry_components_by_name_and_immediate_slots_run_at_once()
    {
        // The component joins an active object, so a function given to the awake or enable slot
        // runs at once and receives no argument. ToCallLuaFunc(nil) on this component is accepted
        // and does nothing.
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            holder = UI.UiBuild.Rect(canvas, "Holder", 0, 0, 10, 10)
            ev = UI.UiBuild.Add(holder, "LuaEvent")
            ev:AddAwake(rec("awake"))
            ev:AddOnEnable(rec("enable"))
            ev:ToCallLuaFunc(rec("now"))
            ev:ToCallLuaFunc(nil)
            reg = UI.UiBuild.Add(holder, "LuaComponent")
            reg:AddLuaComponent("Seat", { id = 7 })
            assert(UI.UiBuild.Get(holder, "LuaComponent"):GetLuaComponent("Seat").id == 7)
            """, "=t");
        Assert.Equal("awake:nil,enable:nil,now:nil", Calls());
        var holder = SceneObject.Find("Holder")!;
        // Switching the object off and on repeats the enable call but not the awake call.
        holder.SetActive(false); holder.SetActive(true);
        World.Step(1);
        Assert.Equal("awake:nil,enable:nil,now:nil,enable:nil", Calls());

        // A slot that empties itself during its immediate run finishes that run and never runs again.
        _vm.RunChunk("""
            calls = {}
            ev:AddOnEnable(function() ev:RemoveOnEnable() calls[#calls + 1] = "once" end)
            assert(ev.aOnEnableFunc == nil)
            """, "=t2");
        holder.SetActive(false); holder.SetActive(true);
        World.Step(1);
        // The new function replaced the earlier recorder in the slot and then removed itself, so
        // switching the object off and on adds nothing more.
        Assert.Equal("once", Calls());
    }

    [Fact]
    public void Scripts_index_the_tree_listing_and_hit_test_through_cs_tools()
    {
        // The returned list is read like a Lua table, with indices from 1 and a length. The
        // inactive object is missing from it, and children follow their parent directly.
        _vm.RunChunk("""
            canvas = UI.UiBuild.Canvas("Canvas", 0)
            local a = UI.UiBuild.Rect(canvas, "A", 0, 0, 10, 10)
            UI.UiBuild.Rect(a, "A1", 0, 0, 10, 10)
            UI.UiBuild.Rect(canvas, "Off", 0, 0, 10, 10):SetActive(false)
            UI.UiBuild.Image(canvas, "B", 0, 0, 100, 100, Color.New(1, 1, 1, 1))
            local l = cs.tools.GetComponentsInChildren(canvas)
            names = {}
            for i = 1, #l do names[i] = l[i].Name end
            over = tostring(cs.tools.IsPointerOverGameObject(Vector2.New(640, 360))) .. "," ..
                   tostring(cs.tools.IsPointerOverGameObject(Vector2.New(10, 10)))
            """, "=t");
        Assert.Equal("Canvas,A,A1,B", Eval("table.concat(names, ',')"));
        // The image covers the centre. Near the corner there is only the bare canvas, which does
        // not count as a hit.
        Assert.Equal("true,false", Eval("over"));
    }

    [Fact]
    public void Setting_the_same_function_again_keeps_one_hold_on_it()
    {
        // Three rounds set the same function into four slots. A slot that took a new hold each
        // time without giving back the old one would push the count up with every round.
        _vm.RunChunk("""
            function f() end
            m = UI.UiBuild.Add(UI.UiBuild.Canvas("Canvas", 0), "LuaMotionHandle")
            mouse = UI.UiBuild.Add(UI.UiBuild.Canvas("Other", 1), "LuaMouseEvent")
            ev = UI.UiBuild.Add(UI.UiBuild.Canvas("Third", 2), "LuaEvent")
            for i = 1, 3 do
              m:AddOnPointerDown(f) m.aOnDragFunc = f
              mouse:AddOnMouseDown(f)
              ev:AddUpdate(f)
            end
            """, "=t");
        var f = _vm.GetGlobalFunction("f")!;
        // One for the test plus pointer down, drag, mouse down and update makes 5.
        Assert.Equal(5, f.UseCount); // this handle and one hold per slot
        _vm.RunChunk("m.aOnPointerDownFunc = nil m.aOnDragFunc = nil ev:RemoveUpdate()", "=t2");
        // The mouse slot is not cleared by the script: destroying its object has to give that hold
        // back, leaving the test's own.
        EngineObject.DestroyNow(SceneObject.Find("Other")!);
        Assert.Equal(1, f.UseCount);
        f.ReleaseRef();
    }
}
