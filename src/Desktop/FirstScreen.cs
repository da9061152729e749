/*
 * Builds a start-up canvas in code and takes it down again. Show creates the background, the band
 * and the two texts, then adds this component to the same object as the canvas. From then on
 * OnLateFrame looks for another live root canvas and destroys the whole object when it finds one.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Desktop;

/// <summary>
/// The screen shown before the scripts draw anything: a title in Chinese on the hall's
/// colours. It removes itself once another canvas is on screen.
/// </summary>
public sealed class FirstScreen : Component
{
    public const string Title = "棋牌大厅";
    public const string Subtitle = "正在启动，请稍候…";

    public static SceneObject Show()
    {
        var root = RectLayout.Create("FirstScreen");
        var canvas = root.Owner.AddComponent<UiCanvas>();
        canvas.SortingOrder = -1000;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        var bg = RectLayout.Create("Background", root.Owner);
        bg.Stretch();
        bg.Owner.AddComponent<UiImage>().Color = Rgba.FromBytes(18, 70, 46);
        var band = RectLayout.Create("Band", root.Owner);
        band.AnchorMin = new Vector2(0, 0.5f); band.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the full width, so a width delta of 0 means as wide as the screen,
        // while 220 is the actual height.
        band.SizeDelta = new Vector2(0, 220);
        band.Owner.AddComponent<UiImage>().Color = Rgba.FromBytes(10, 40, 28);
        AddText(root.Owner, "Title", Title, 72, new Vector2(0, 40), Rgba.FromBytes(255, 214, 102));
        AddText(root.Owner, "Subtitle", Subtitle, 30, new Vector2(0, -50), Rgba.White);
        root.Owner.AddComponent<FirstScreen>();
        return root.Owner;
    }

    static void AddText(SceneObject parent, string name, string text, int size, Vector2 pos, Rgba color)
    {
        var r = RectLayout.Create(name, parent);
        // The box is half as tall again as the font size: size 72 gives a height of 108.
        r.SizeDelta = new Vector2(1000, size * 1.5f);
        r.AnchoredPosition = pos;
        var t = r.Owner.AddComponent<UiText>();
        t.Text = text; t.FontSize = size; t.Color = color; t.Alignment = TextAnchor.MiddleCenter;
    }

    protected override void OnLateFrame()
    {
        // Its own canvas has to be left out of the search, or the screen would remove itself at
        // once. Canvases that are disabled or nested in another do not count.
        var mine = GetComponent<UiCanvas>();
        foreach (var c in UiTree.Canvases)
            if (!ReferenceEquals(c, mine) && c.IsActiveAndEnabled && c.IsRootCanvas) { Destroy(Owner); return; }
    }
}
