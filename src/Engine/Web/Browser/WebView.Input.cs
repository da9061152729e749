/*
 * Turns polled mouse, key and text state into DevTools input commands for the page. ForwardInput
 * sends pointer moves through MouseEvent, then, only while _focused is set, keys and typed text.
 * MouseEvent sets _focused on a press, and a press outside the surface clears it, so the two
 * methods together decide who has the keyboard.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Ui;

namespace Engine;

// Mouse, wheel and keys over the view go to the page.
public sealed partial class WebView
{
    bool _focused;
    /// <summary>
    /// Starts off screen, so a first hover at (0, 0) still counts as a move.
    /// </summary>
    Vector2 _lastMouse = new(-1, -1);

    /// <summary>
    /// Keys that produce no typed character, plus Enter, which carries "\r" as its text; other
    /// characters reach the page through TextInput.
    /// </summary>
    static readonly (Key Key, string Name, string Code, int Vk, string? Text)[] KeyMap =
    {
        (Key.Enter, "Enter", "Enter", 13, "\r"), (Key.Backspace, "Backspace", "Backspace", 8, null), (Key.Tab, "Tab", "Tab", 9, null),
        (Key.Escape, "Escape", "Escape", 27, null), (Key.Delete, "Delete", "Delete", 46, null), (Key.Home, "Home", "Home", 36, null),
        (Key.End, "End", "End", 35, null), (Key.PageUp, "PageUp", "PageUp", 33, null), (Key.PageDown, "PageDown", "PageDown", 34, null),
        (Key.Left, "ArrowLeft", "ArrowLeft", 37, null), (Key.Up, "ArrowUp", "ArrowUp", 38, null), (Key.Right, "ArrowRight", "ArrowRight", 39, null),
        (Key.Down, "ArrowDown", "ArrowDown", 40, null),
    };

    void ForwardInput()
    {
        // The page has the keyboard from a press inside its rectangle until a press outside it.
        if (InputState.GetButtonDown(0) && !(_surface?.Hovered ?? false)) _focused = false;
        if (_surface?.Hovered == true)
        {
            var m = InputState.MousePosition;
            if (m != _lastMouse)
            {
                _lastMouse = m;
                MouseEvent("mouseMoved", m, InputState.GetButton(0) ? "left" : "none", 0);
            }
        }
        if (!_focused) return;
        foreach (var (key, name, code, vk, text) in KeyMap)
        {
            if (InputState.GetKeyDown(key))
            {
                // A key without text goes as rawKeyDown, so the page sees the key but no character
                // is inserted.
                var down = new JsonObject { ["type"] = text is null ? "rawKeyDown" : "keyDown", ["key"] = name, ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["nativeVirtualKeyCode"] = vk };
                if (text is not null) { down["text"] = text; down["unmodifiedText"] = text; }
                _channel.Send("Input.dispatchKeyEvent", down);
            }
            if (InputState.GetKeyUp(key))
                _channel.Send("Input.dispatchKeyEvent", new JsonObject { ["type"] = "keyUp", ["key"] = name, ["code"] = code, ["windowsVirtualKeyCode"] = vk, ["nativeVirtualKeyCode"] = vk });
        }
        if (InputState.TextInput.Length > 0) _channel.Send("Input.insertText", new JsonObject { ["text"] = InputState.TextInput });
    }

    internal void MouseEvent(string type, Vector2 screen, string button, int clicks, float wheelY = 0)
    {
        // Returning here also leaves _focused unset, so a press before the channel opens does not
        // take the keyboard.
        if (!_channel.IsOpen) return;
        var p = ToPage(screen);
        var e = new JsonObject
        {
            ["type"] = type, ["x"] = Math.Round(p.X, 1), ["y"] = Math.Round(p.Y, 1), ["button"] = button, ["clickCount"] = clicks,
        };
        // The sign flips because a positive deltaY scrolls down: wheelY 1 becomes deltaY -100.
        if (type == "mouseWheel") { e["deltaX"] = 0; e["deltaY"] = -wheelY * 100; }
        if (type == "mousePressed") _focused = true;
        _channel.Send("Input.dispatchMouseEvent", e);
    }
}
