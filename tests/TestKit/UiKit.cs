using System.Numerics;
using Engine;
using Engine.Ui;

namespace TestKit;

/// <summary>Builds the UI the tests draw on and click at.</summary>
public static class UiKit
{
    /// <summary>An overlay canvas over the screen with a raycaster, drawn in the given order.</summary>
    public static RectLayout Canvas(string name = "Canvas", int order = 0)
    {
        var r = RectLayout.Create(name);
        var c = r.Owner.AddComponent<UiCanvas>();
        c.SortingOrder = order;
        r.Owner.AddComponent<UiRaycaster>();
        return r;
    }

    /// <summary>
    /// A child rectangle anchored at the parent's lower-left corner: (x, y) is the place of its pivot
    /// (its lower-left unless another pivot is given), (w, h) its size.
    /// </summary>
    public static RectLayout Box(SceneObject parent, string name, float x, float y, float w, float h, Vector2? pivot = null)
    {
        var r = RectLayout.Create(name, parent);
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = pivot ?? Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    /// <summary>An image of the colour on a <see cref="Box"/>.</summary>
    public static UiImage Image(SceneObject parent, string name, float x, float y, float w, float h, Rgba color)
    {
        var img = Box(parent, name, x, y, w, h).Owner.AddComponent<UiImage>();
        img.Color = color;
        return img;
    }
}
