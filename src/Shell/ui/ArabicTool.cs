using System.Numerics;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Right-to-left helpers: finds Arabic in a text, and replaces a UI text by a right-to-left
/// text (shaped, reordered, with the Arabic font of the bundle "common/ttf/arabic_rtl") that
/// keeps its text, look and rectangle.
/// </summary>
public static class ArabicTool
{
    internal const string FontBundle = "common/ttf/arabic_rtl";
    internal const string FontAssetName = "arabic RTL SDF.asset";

    /// <summary>The right-to-left font loaded by the last replacement (nil when it could not be loaded).</summary>
    [LuaBinding.ScriptHidden] public static UiFont? fontAsset { get; private set; }

    /// <summary>True when a UTF-16 unit of the text lies in the Arabic block (U+0600 to U+06FF); false for an empty or absent text.</summary>
    public static bool IsIncludeArabic(string? str, bool isFullMatch = false)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char c in str) if (c >= '\u0600' && c <= '\u06FF') return true;
        return false;
    }

    /// <summary>Replaces the UI text (given itself or by its object) by a right-to-left text.</summary>
    public static void ReplaceText(EngineObject? target)
    {
        switch (target)
        {
            case null: return;
            case UiText text: if (!text.IsDestroyed) Replace(text.Owner); return;
            case Component c: if (!c.IsDestroyed) Replace(c.Owner); return;
            case SceneObject o: if (!o.IsDestroyed) Replace(o); return;
        }
    }

    static void Replace(SceneObject obj)
    {
        Log.Info("ReplaceText" + obj.Name);
        var text = obj.GetComponent<UiText>();
        // no text, or one already right to left (replaced before): nothing more, so that the
        // handles the scripts hold to it stay alive
        if (text is null or UiRtlText) return;

        // what the text and its rectangle were
        string content = text.Text;
        int size = text.FontSize, maxSize = text.ResizeTextMaxSize, minSize = text.ResizeTextMinSize;
        bool bestFit = text.ResizeTextForBestFit, raycast = text.RaycastTarget;
        var style = text.FontStyle;
        var alignment = text.Alignment;
        var color = text.Color;
        var hOverflow = text.HorizontalOverflow;
        var vOverflow = text.VerticalOverflow;
        var rect = RectLayout.Of(obj);
        var r = rect.Rect;
        float width = r.Width, height = r.Height;
        Vector2 anchored = rect.AnchoredPosition, anchorMin = rect.AnchorMin, anchorMax = rect.AnchorMax, offsetMin = rect.OffsetMin, offsetMax = rect.OffsetMax;

        EngineObject.DestroyNow(text);

        var rtl = obj.AddComponent<UiRtlText>();
        rtl.Text = content;
        rtl.FontSize = size;
        rtl.FontStyle = style;
        rtl.Color = color;
        rtl.PreserveNumbers = true;
        rtl.FixTags = true;
        rtl.RaycastTarget = raycast;
        if (bestFit)
        {
            rtl.EnableAutoSizing = true;
            rtl.FontSizeMax = maxSize;
            rtl.FontSizeMin = minSize;
        }

        fontAsset = LoadFont();
        if (fontAsset is not null) rtl.Font = fontAsset;

        rect.SetSizeWithCurrentAnchors(0, width);
        rect.SetSizeWithCurrentAnchors(1, height);
        rect.AnchoredPosition = anchored;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;

        rtl.TextAlignment = alignment switch
        {
            TextAnchor.UpperLeft => RtlAlignment.TopLeft,
            TextAnchor.UpperCenter => RtlAlignment.TopGeoAligned,
            TextAnchor.UpperRight => RtlAlignment.TopRight,
            TextAnchor.MiddleLeft => RtlAlignment.MidlineLeft,
            TextAnchor.MiddleCenter => RtlAlignment.MidlineGeoAligned,
            TextAnchor.MiddleRight => RtlAlignment.MidlineRight,
            TextAnchor.LowerLeft => RtlAlignment.BottomLeft,
            TextAnchor.LowerCenter => RtlAlignment.BottomGeoAligned,
            _ => RtlAlignment.BottomRight,
        };
        rtl.EnableWordWrapping = hOverflow == HorizontalWrap.Wrap;
        rtl.OverflowMode = vOverflow == VerticalWrap.Overflow || hOverflow == HorizontalWrap.Overflow ? TextOverflowMode.Overflow : TextOverflowMode.Truncate;
    }

    // Every replacement loads the bundle again: the loader answers the bundle it already holds.
    static UiFont? LoadFont()
    {
        var bundle = LoadResource_v2.instance.LoadAssetBundle(FontBundle);
        if (bundle is null)
        {
            Log.Warning("ArabicTool: the bundle " + FontBundle + " could not be loaded; the right-to-left text keeps the default font");
            return null;
        }
        if (bundle.LoadAsset(FontAssetName) is not UiFont font)
        {
            Log.Warning("ArabicTool: the bundle " + FontBundle + " has no font \"" + FontAssetName + "\"; the right-to-left text keeps the default font");
            return null;
        }
        return font;
    }
}
