#pragma warning disable CS8981 // lower-case class names are the names the scripts use
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Shell;

/// <summary>
/// Script helpers visible as `cs.tools`: number and duration texts, text width, the UI hit test,
/// memory collection, texture creation and the two clock stamps. All members are static.
/// </summary>
public sealed class tools : Component
{
    const long kilo = 1000;
    const long million = kilo * kilo;
    const long billion = kilo * kilo * kilo;

    /// <summary>
    /// Up to 99,999 (and every negative number) the plain number; above, two truncated decimals and
    /// "k", "m" or "b": 123456 gives "123.45k". The whole part is 64-bit, so every value has a text.
    /// </summary>
    public static string FormatNumber(long num)
    {
        if (num <= 99999) return num.ToString(CultureInfo.InvariantCulture);
        long divisor; string suffix;
        if (num < million) { divisor = kilo; suffix = "k"; }
        else if (num < billion) { divisor = million; suffix = "m"; }
        else { divisor = billion; suffix = "b"; }
        long whole = num / divisor;
        long first = (num - whole * divisor) * 10 / divisor;
        long second = num % (divisor / 10) * 100 / divisor;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}{2}{3}", whole, first, second, suffix);
    }

    /// <summary>"mm:ss" below an hour, otherwise "hh:mm:ss" (hours not limited to two digits).</summary>
    public static string FormatSeconds(long time)
    {
        long h = time / 3600, m = (time - 3600 * h) / 60, s = time - 3600 * h - 60 * m;
        static string Two(long v) => v.ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');
        return time < 3600 ? Two(m) + ":" + Two(s) : Two(h) + ":" + Two(m) + ":" + Two(s);
    }

    /// <summary>Width in pixels of the message in the text component's font and size: the sum of the advances of its UTF-16 units.</summary>
    public static int CalculateLengthOfText(string message, UiText text)
    {
        ArgumentNullException.ThrowIfNull(message);
        Alive(text, nameof(text));
        var font = text.Font ?? throw new InvalidOperationException("the text component has no font");
        font.RequestCharactersInTexture(message, text.FontSize, text.FontStyle);
        int total = 0;
        foreach (char unit in message)
            if (font.GetCharacterInfo(unit, text.FontSize, FontStyle.Normal, out var info))
                total += (int)MathF.Round(info.Advance);
        return total;
    }

    /// <summary>Part of the component's text (0-based UTF-16 start, length); a range outside it is an error.</summary>
    public static string Substring(UiText text, int start, int length)
    {
        Alive(text, nameof(text));
        return text.Text.Substring(start, length);
    }

    /// <summary>Whether a raycast of the current UI event system at the screen position hits anything.</summary>
    public static bool IsPointerOverGameObject(Vector2 position)
    {
        var hub = EventHub.Current;
        if (hub is null || hub.IsDestroyed) throw new InvalidOperationException("there is no current UI event system");
        return hub.IsPointerOverObject(position);
    }

    /// <summary>
    /// The object and every active object below it, depth first, the object itself first; an array,
    /// so scripts index it (t[1]..t[#t]).
    /// </summary>
    public static SceneObject[] GetComponentsInChildren(SceneObject transform)
    {
        Alive(transform, nameof(transform));
        var list = new List<SceneObject>();
        Collect(transform, list);
        return list.ToArray();

        static void Collect(SceneObject o, List<SceneObject> list)
        {
            if (!o.ActiveInHierarchy) return;
            list.Add(o);
            foreach (var c in o.Children) Collect(c, list);
        }
    }

    /// <summary>Full collection, pending finalisers, and a second full collection.</summary>
    public static void __CS_GC__()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>A new RGBA texture of that size, without mipmaps.</summary>
    public static Texture CreateTexture2D(int width, int height) => new(width, height);

    public static void SetSvrTimer(long time) => appData.timeStampSvr = time;
    public static void SetCliTimer(long time) => appData.timeStampCli = time;

    static void Alive(EngineObject? o, string what)
    {
        if (o is null || o.IsDestroyed) throw new ArgumentNullException(what, what + " is missing or destroyed");
    }
}
