/*
 * Checks how pointer, key and text input reach the engine's objects: mouse callbacks on hit
 * shapes, ray casts against boxes and spheres, input state per frame, and the immediate GUI. The
 * tests set raw input through InputState and then call World.Step, which turns it into that
 * frame's state and runs the callbacks. Small components record what they receive, and the tests
 * compare the record. Pointer positions count y from the bottom of the screen, GUI rectangles from
 * the top.
 */
using System.Numerics;
using Engine;
using TestKit;

namespace Engine.Tests;

public class InputAndShapeTests : WorldTest
{
    /// <summary>
    /// Writes one word per callback into Got, so a whole gesture can be compared as one
    /// comma-separated string, order included.
    /// </summary>
    sealed class MouseLog : Component, IShapeMouseHandler
    {
        public readonly List<string> Got = new();
        public void OnShapeMouseEnter() => Got.Add("enter");
        public void OnShapeMouseExit() => Got.Add("exit");
        public void OnShapeMouseDown() => Got.Add("down");
        public void OnShapeMouseDrag() => Got.Add("drag");
        public void OnShapeMouseUp() => Got.Add("up");
        public void OnShapeMouseUpAsButton() => Got.Add("click");
    }

    // Default view: screen (640, 360) is the world origin, one unit per pixel.
    static readonly Vector2 OnCard = new(640, 360), OffCard = new(100, 100);

    /// <summary>
    /// The card sits at the origin, under the middle of the screen. At one unit per pixel the box
    /// covers x 590 to 690 and y 285 to 435, and the sphere reaches 50 pixels from the centre.
    /// </summary>
    static MouseLog Card(bool sphere)
    {
        var o = new SceneObject("card");
        if (sphere) o.AddComponent<SphereShape>().Radius = 50;
        else o.AddComponent<BoxShape>().Size = new Vector3(100, 150, 1);
        return o.AddComponent<MouseLog>();
    }

    /// <summary>Each step: pointer position and button state for one frame.</summary>
    public static TheoryData<bool, (Vector2 At, bool Pressed)[], string> Sequences => new()
    {
        { false, [(OnCard, false), (OnCard, true), (OnCard, true), (OnCard, false)], "enter,down,drag,up,click" },
        { true, [(OnCard, false), (OnCard, true), (OnCard, true), (OnCard, false)], "enter,down,drag,up,click" },
        { false, [(OnCard, true), (OffCard, true), (OffCard, false)], "enter,down,exit,drag,up" },
        { false, [(OffCard, true), (OnCard, true), (OnCard, false)], "enter" },
        { false, [(OnCard, true), (OffCard, true), (OnCard, true), (OnCard, false)], "enter,down,exit,drag,enter,drag,up,click" },
        { true, [(OnCard + new Vector2(49, 0), false), (OnCard + new Vector2(51, 0), false)], "enter,exit" },
    };

    /// <summary>
    /// The rows fix the rules of a gesture. Drag and up go to the shape that took the press, even
    /// when the pointer has left it. A click also needs the release to be over that shape. A press
    /// that began elsewhere gives only enter when it moves onto the card. In the last row 49 pixels
    /// from the centre is inside the radius of 50 and 51 is outside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Mouse_events_on_hit_shapes_follow_press_and_release(bool sphere, (Vector2 At, bool Pressed)[] frames, string expected)
    {
        var log = Card(sphere);
        foreach (var (at, pressed) in frames)
        {
            // Input is set before the step, so each tuple makes up exactly one frame. Setting the
            // button to true again while it is held gives a drag, not a second down.
            InputState.SetMousePosition(at);
            InputState.SetButton(0, pressed);
            World.Step(1);
        }
        Assert.Equal(expected, string.Join(",", log.Got));
    }

    [Fact]
    public void Rays_hit_the_nearest_shape_and_follow_object_transforms()
    {
        var near = new SceneObject("near") { LocalPosition = new Vector3(0, 0, -5) };
        near.AddComponent<BoxShape>();
        var far = new SceneObject("far") { LocalPosition = new Vector3(0, 0, 5), LocalScale = new Vector3(4, 4, 4) };
        far.AddComponent<SphereShape>();
        var ray = new ScreenRay(new Vector3(1.5f, 0, -100), Vector3.UnitZ);

        // Only the scaled sphere (radius 2) reaches x = 1.5; the unit box does not.
        var hits = HitShapes.CastAll(ray);
        Assert.Equal(["far"], hits.Select(h => h.Shape.Owner.Name));

        var centre = new ScreenRay(new Vector3(0, 0, -100), Vector3.UnitZ);
        Assert.Equal(["near", "far"], HitShapes.CastAll(centre).Select(h => h.Shape.Owner.Name));
        // The unit box at z -5 has its front face at -5.5, which is 94.5 from the ray's start at
        // -100. The sphere's surface is at z 3, distance 103, so it comes second.
        Assert.Equal(94.5f, HitShapes.Cast(centre)!.Value.Distance, 3);

        // Turned by 45 degrees, the box points an edge at the ray. The edge is half a diagonal
        // from the centre, about 0.707 instead of 0.5, so the distance falls to about 94.293.
        near.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.Equal(100 - 5 - MathF.Sqrt(0.5f), HitShapes.Cast(centre)!.Value.Distance, 3);

        near.SetActive(false);
        Assert.Equal("far", HitShapes.Cast(centre)!.Value.Shape.Owner.Name);
        // This ray starts at z 100 and points away from both objects; shapes behind the start do
        // not count.
        Assert.Null(HitShapes.Cast(new ScreenRay(new Vector3(0, 0, 100), Vector3.UnitZ)));
    }

    [Fact]
    public void Presses_between_frames_last_exactly_one_frame_even_when_released_before_it()
    {
        // Press and release both come before the step, so the frame must report both edges
        // although the button is up by then. The key is not released and therefore stays held in
        // the second frame.
        InputState.SetButton(0, true);
        InputState.SetButton(0, false);
        InputState.SetKey(Key.A, true);
        InputState.AddText("好");
        InputState.AddWheel(1.5f);
        World.Step(1);
        Assert.True(InputState.GetButtonDown(0));
        Assert.True(InputState.GetButtonUp(0));
        Assert.False(InputState.GetButton(0));
        Assert.True(InputState.GetKeyDown(Key.A) && InputState.GetKey(Key.A));
        Assert.Equal("好", InputState.TextInput);
        Assert.Equal(1.5f, InputState.WheelDelta);
        // The second step brings no new input: edges, text and wheel movement are cleared, while
        // the held key remains.
        World.Step(1);
        Assert.False(InputState.GetButtonDown(0) || InputState.GetButtonUp(0) || InputState.GetKeyDown(Key.A));
        Assert.True(InputState.GetKey(Key.A));
        Assert.Equal("", InputState.TextInput);
        Assert.Equal(0f, InputState.WheelDelta);
        Assert.False(InputState.GetButton(7));
    }

    sealed class Panel : Component
    {
        public int Clicks;
        protected internal override void OnImmediateGui()
        {
            ImmediateGui.Label(new RectF(10, 10, 200, 30), "桌子 1");
            // Button returns true only in the pass that completes a click, so Clicks counts clicks
            // and not frames.
            if (ImmediateGui.Button(new RectF(10, 50, 100, 40), "OK")) Clicks++;
        }
    }

    [Fact]
    public void The_gui_pass_lists_its_commands_and_a_button_clicks_on_release_over_it()
    {
        var panel = new SceneObject("panel").AddComponent<Panel>();
        // Screen height 720: top-left y 70 is y 650 from the bottom.
        var overButton = new Vector2(50, 650);
        InputState.SetMousePosition(overButton);
        World.Step(1);
        // The commands of the last GUI pass can still be read after the step, in the order they
        // were issued.
        Assert.Equal([GuiCommandKind.Label, GuiCommandKind.Button], ImmediateGui.Commands.Select(c => c.Kind));
        Assert.Equal("桌子 1", ImmediateGui.Commands[0].Text);
        Assert.True(ImmediateGui.Commands[1].Hovered);

        InputState.SetButton(0, true); World.Step(1);
        Assert.True(ImmediateGui.Commands[1].Pressed);
        InputState.SetButton(0, false); World.Step(1);
        Assert.Equal(1, panel.Clicks);

        // Pressed elsewhere, released over it: no click.
        InputState.SetMousePosition(new Vector2(500, 100));
        InputState.SetButton(0, true); World.Step(1);
        InputState.SetMousePosition(overButton);
        InputState.SetButton(0, false); World.Step(1);
        Assert.Equal(1, panel.Clicks);

        // Called outside a GUI pass, Label leaves a warning in the log instead of throwing.
        ImmediateGui.Label(new RectF(0, 0, 1, 1), "outside");
        Assert.Contains(Logs.Entries, e => e.Kind == LogKind.Warning);
    }
}
