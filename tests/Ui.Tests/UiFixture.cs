using System.Numerics;
using Engine;
using Engine.Ui;
using TestKit;

namespace Ui.Tests;

/// <summary>A clean world with a screen of 400x300, an event system and helpers to build UI and move the pointer.</summary>
public abstract class UiTestBase : IDisposable
{
    protected EventHub Hub;

    protected UiTestBase()
    {
        World.ResetForTests();
        UiInput.Reset();
        App.ScreenWidth = 400; App.ScreenHeight = 300;
        Hub = EventHub.Ensure();
    }

    public virtual void Dispose()
    {
        World.ResetForTests();
        UiInput.Reset();
    }

    protected static RectLayout Canvas(string name = "Canvas", int order = 0) => UiKit.Canvas(name, order);

    /// <summary>A child rectangle anchored at the parent's lower-left corner: (x, y) is its lower-left, (w, h) its size.</summary>
    protected static RectLayout Box(SceneObject parent, string name, float x, float y, float w, float h) => UiKit.Box(parent, name, x, y, w, h);

    protected static UiImage Image(SceneObject parent, string name, float x, float y, float w, float h, Rgba? color = null) =>
        UiKit.Image(parent, name, x, y, w, h, color ?? Rgba.White);

    // ---- pointer sequences: each step runs one frame ----
    protected static void MoveTo(float x, float y) { UiInput.PointerPosition = new Vector2(x, y); World.Step(1); }
    protected static void Press() { UiInput.SetButton(PointerButton.Left, true); World.Step(1); }
    protected static void Release() { UiInput.SetButton(PointerButton.Left, false); World.Step(1); }
    protected static void Click(float x, float y) { MoveTo(x, y); Press(); Release(); }
    protected static void Drag(float x0, float y0, float x1, float y1, int steps = 4)
    {
        MoveTo(x0, y0); Press();
        for (int i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        Release();
    }
    protected static void Scroll(float x, float y, float dy) { UiInput.PointerPosition = new Vector2(x, y); UiInput.ScrollDelta = new Vector2(0, dy); World.Step(1); }

    protected static Rgba Pixel(Texture t, int x, int y) => t.GetPixel(x, y);
    protected static bool Near(Rgba a, Rgba b, float tol = 0.02f) =>
        MathF.Abs(a.R - b.R) <= tol && MathF.Abs(a.G - b.G) <= tol && MathF.Abs(a.B - b.B) <= tol && MathF.Abs(a.A - b.A) <= tol;
}
