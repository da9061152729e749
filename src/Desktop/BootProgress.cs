/*
 * Draws a bar with a caption and keeps it in step with Shell.miniload.InstallProgress. Attach
 * builds the scene objects, puts the component on the screen root and calls Show once; after that
 * OnFrame polls the value and passes it to Show. Show compares it with the last value it took, so
 * an unchanged value costs no layout or text work.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Desktop;

/// <summary>
/// The install's progress on the first screen: a bar and a percentage while the boot unpacks
/// the packaged scripts, hidden otherwise.
/// </summary>
public sealed class BootProgress : Component
{
    public const string Label = "正在安装游戏脚本";

    SceneObject _bar = null!;
    RectLayout _fill = null!;
    UiText _text = null!;
    /// <summary>
    /// NaN equals no real fraction, so the first real value given to Show gets past its early
    /// return.
    /// </summary>
    float _shown = float.NaN;

    /// <summary>Adds the progress display below the given screen root.</summary>
    public static BootProgress Attach(SceneObject screenRoot)
    {
        var bar = RectLayout.Create("InstallProgress", screenRoot);
        bar.AnchorMin = new Vector2(0.5f, 0.2f); bar.AnchorMax = new Vector2(0.5f, 0.2f);
        bar.SizeDelta = new Vector2(640, 18);
        bar.Owner.AddComponent<UiImage>().Color = Rgba.FromBytes(6, 28, 20);
        var fill = RectLayout.Create("Fill", bar.Owner);
        // Both anchors sit at x = 0 and the size delta is zero, so the fill starts with no width;
        // Show widens it by moving only the right anchor.
        fill.AnchorMin = Vector2.Zero; fill.AnchorMax = new Vector2(0, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.Owner.AddComponent<UiImage>().Color = Rgba.FromBytes(255, 214, 102);
        var label = RectLayout.Create("Label", bar.Owner);
        label.AnchorMin = new Vector2(0.5f, 1); label.AnchorMax = new Vector2(0.5f, 1);
        label.SizeDelta = new Vector2(640, 40);
        label.AnchoredPosition = new Vector2(0, 30);
        var text = label.Owner.AddComponent<UiText>();
        text.FontSize = 24; text.Color = Rgba.White; text.Alignment = TextAnchor.MiddleCenter;

        var p = screenRoot.AddComponent<BootProgress>();
        p._bar = bar.Owner; p._fill = fill; p._text = text;
        p.Show(Shell.miniload.InstallProgress);
        return p;
    }

    protected override void OnFrame() => Show(Shell.miniload.InstallProgress);

    /// <summary>Shows the fraction (0 to 1), or hides the bar for a negative one.</summary>
    internal void Show(float fraction)
    {
        if (fraction.Equals(_shown)) return;
        _shown = fraction;
        _bar.SetActive(fraction >= 0);
        if (fraction < 0) return;
        var f = Math.Clamp(fraction, 0, 1);
        _fill.AnchorMax = new Vector2(f, 1);
        // The cast cuts off decimals, so 0.999 shows 99% and 100% appears only once the fraction
        // reaches 1.
        _text.Text = Label + " " + ((int)(f * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    internal string Text => _text.Text;
    internal bool BarVisible => _bar.ActiveSelf;
    internal float FillFraction => _fill.AnchorMax.X;
}
