using System.Numerics;

namespace Engine;

public enum GuiCommandKind { Label, Button }

/// <summary>How a label draws: font size in pixels, text colour, and whether a box is drawn behind it.</summary>
public readonly record struct GuiStyle(int FontSize, Rgba TextColor, bool Background)
{
    public static readonly GuiStyle Default = new(16, Rgba.White, false);
    public static readonly GuiStyle ButtonStyle = new(16, Rgba.White, true);
}

/// <summary>One thing the immediate GUI pass asked to draw; rectangles are pixels from the top-left corner.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, RectF Rect, string Text, bool Hovered, bool Pressed)
{
    public GuiStyle Style { get; init; } = Kind == GuiCommandKind.Button ? GuiStyle.ButtonStyle : GuiStyle.Default;
}

/// <summary>
/// Immediate-mode GUI used from <see cref="Component.OnImmediateGui"/>: each call adds a draw
/// command for this frame; the screen draws <see cref="Commands"/> over everything else (in the
/// window and headless). Rectangles are in pixels with the origin at the top-left corner of the
/// screen (y down).
/// </summary>
public static class ImmediateGui
{
    static readonly List<GuiCommand> _building = new();
    static GuiCommand[] _commands = Array.Empty<GuiCommand>();
    static bool _inPass;

    /// <summary>The commands of the last finished GUI pass, in call order.</summary>
    public static IReadOnlyList<GuiCommand> Commands => _commands;

    /// <summary>Adds a text label.</summary>
    public static void Label(RectF rect, string? text) => Label(rect, text, GuiStyle.Default);

    /// <summary>Adds a text label drawn in the given style.</summary>
    public static void Label(RectF rect, string? text, GuiStyle style)
    {
        if (!_inPass) { Log.Warning("ImmediateGui.Label called outside the GUI pass"); return; }
        _building.Add(new GuiCommand(GuiCommandKind.Label, rect, text ?? "", false, false) { Style = style });
    }

    /// <summary>Adds a button; true in the frame in which the left button is released over it after a press over it.</summary>
    public static bool Button(RectF rect, string? text)
    {
        if (!_inPass) { Log.Warning("ImmediateGui.Button called outside the GUI pass"); return false; }
        var p = MouseTopLeft();
        bool over = rect.Contains(p);
        bool clicked = over && InputState.GetButtonUp(0) && rect.Contains(_pressAt);
        _building.Add(new GuiCommand(GuiCommandKind.Button, rect, text ?? "", over, over && InputState.GetButton(0)));
        return clicked;
    }

    static Vector2 _pressAt = new(float.NaN, float.NaN);

    static Vector2 MouseTopLeft()
    {
        var m = InputState.MousePosition;
        return new Vector2(m.X, App.ScreenHeight - m.Y);
    }

    internal static void BeginPass()
    {
        _building.Clear();
        if (InputState.GetButtonDown(0)) _pressAt = MouseTopLeft();
        _inPass = true;
    }

    internal static void EndPass()
    {
        _inPass = false;
        _commands = _building.ToArray();
        if (InputState.GetButtonUp(0)) _pressAt = new(float.NaN, float.NaN);
    }

    internal static void Reset()
    {
        _building.Clear(); _commands = Array.Empty<GuiCommand>(); _inPass = false; _pressAt = new(float.NaN, float.NaN);
    }
}
