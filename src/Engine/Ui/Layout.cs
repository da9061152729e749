namespace Engine.Ui;

/// <summary>Something that gives a rectangle minimum, preferred and flexible sizes.</summary>
public interface ILayoutSource
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Overrides the sizes a rectangle reports; a negative value means "not set".</summary>
public sealed class UiLayoutElement : Component, ILayoutSource
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public int LayoutPriority { get; set; } = 1;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}

/// <summary>Reads the layout sizes of a rectangle from the layout sources on its object.</summary>
public static class LayoutUtility
{
    /// <summary>The size of one kind (0 min, 1 preferred, 2 flexible) on an axis (0 horizontal, 1 vertical).</summary>
    static float Get(RectLayout rect, int axis, int kind)
    {
        float value = kind == 2 ? 0 : 0;
        int priority = int.MinValue;
        foreach (var c in rect.Owner.Components)
        {
            if (c is not ILayoutSource src || !c.IsActiveAndEnabled) continue;
            if (c is UiLayoutElement { IgnoreLayout: true }) continue;
            if (axis == 0) src.CalculateLayoutInputHorizontal(); else src.CalculateLayoutInputVertical();
            float v = (axis, kind) switch
            {
                (0, 0) => src.MinWidth, (0, 1) => src.PreferredWidth, (0, _) => src.FlexibleWidth,
                (_, 0) => src.MinHeight, (_, 1) => src.PreferredHeight, _ => src.FlexibleHeight,
            };
            if (v < 0) continue;
            if (src.LayoutPriority > priority) { priority = src.LayoutPriority; value = v; }
            else if (src.LayoutPriority == priority && v > value) value = v;
        }
        return value;
    }

    public static float GetMinSize(RectLayout rect, int axis) => Get(rect, axis, 0);
    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectLayout rect, int axis) => MathF.Max(Get(rect, axis, 0), Get(rect, axis, 1));
    public static float GetFlexibleSize(RectLayout rect, int axis) => Get(rect, axis, 2);
    public static float GetMinWidth(RectLayout r) => GetMinSize(r, 0);
    public static float GetMinHeight(RectLayout r) => GetMinSize(r, 1);
    public static float GetPreferredWidth(RectLayout r) => GetPreferredSize(r, 0);
    public static float GetPreferredHeight(RectLayout r) => GetPreferredSize(r, 1);
}

public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

/// <summary>Sizes its rectangle to the minimum or preferred size of its content, per axis.</summary>
public sealed class UiContentSizeFitter : Component
{
    FitMode _h, _v;
    public FitMode HorizontalFit { get => _h; set { _h = value; Fit(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; Fit(); } }

    protected internal override void OnEnabled() => Fit();
    protected internal override void OnLateFrame() => Fit();

    /// <summary>Applies the fit now (horizontal first, since a wrapped text's height depends on its width).</summary>
    public void Fit()
    {
        if (Owner is null || !IsActiveAndEnabled) return;
        var r = RectLayout.Of(Owner);
        if (_h != FitMode.Unconstrained)
        {
            float w = _h == FitMode.MinSize ? LayoutUtility.GetMinSize(r, 0) : LayoutUtility.GetPreferredSize(r, 0);
            if (MathF.Abs(r.Width - w) > 0.001f) r.SetSizeWithCurrentAnchors(0, w);
        }
        if (_v != FitMode.Unconstrained)
        {
            float h = _v == FitMode.MinSize ? LayoutUtility.GetMinSize(r, 1) : LayoutUtility.GetPreferredSize(r, 1);
            if (MathF.Abs(r.Height - h) > 0.001f) r.SetSizeWithCurrentAnchors(1, h);
        }
    }
}

/// <summary>Rebuilds layout at once instead of at the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Applies every content-size fitter in the rectangle's tree, children first.</summary>
    public static void ForceRebuildLayoutImmediate(RectLayout rect)
    {
        if (rect is null) throw new ArgumentNullException(nameof(rect));
        Visit(rect.Owner);
        static void Visit(SceneObject o)
        {
            foreach (var ch in o.Children) if (ch.ActiveInHierarchy) Visit(ch);
            foreach (var c in o.Components) if (c is UiContentSizeFitter f && f.IsActiveAndEnabled) f.Fit();
        }
    }
}
