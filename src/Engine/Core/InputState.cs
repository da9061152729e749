using System.Numerics;

namespace Engine;

/// <summary>Keys the window reports.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Stage of a touch in the current frame.</summary>
public enum TouchStage { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch contact: id, position (pixels, origin lower-left), movement since last frame, stage.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position, Vector2 Delta, TouchStage Stage);

/// <summary>
/// Input state of the current frame. The window (or a test) feeds raw state at any time between
/// frames; each frame starts by latching it, so "pressed/released this frame" hold for exactly one
/// frame. Screen positions are pixels with the origin at the lower-left corner (y up).
/// </summary>
public static class InputState
{
    const int Buttons = 3;
    static readonly bool[] _rawButtons = new bool[Buttons], _held = new bool[Buttons], _down = new bool[Buttons], _up = new bool[Buttons];
    // Presses and releases that happened between two frames are kept even when both happened.
    static readonly bool[] _pendingDown = new bool[Buttons], _pendingUp = new bool[Buttons];
    static readonly HashSet<Key> _rawKeys = new(), _keys = new(), _keysDown = new(), _keysUp = new(), _pendingKeysDown = new(), _pendingKeysUp = new();
    static readonly System.Text.StringBuilder _rawText = new();
    static readonly List<TouchPoint> _rawTouches = new();
    static TouchPoint[] _touches = Array.Empty<TouchPoint>();
    static Vector2 _rawMouse, _mouse, _lastMouse;
    static float _rawWheel;

    public static Vector2 MousePosition => _mouse;
    /// <summary>Mouse movement since the previous frame, in pixels.</summary>
    public static Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement of this frame (positive up).</summary>
    public static float WheelDelta { get; private set; }
    /// <summary>Text typed since the previous frame.</summary>
    public static string TextInput { get; private set; } = "";
    public static bool MousePresent { get; set; } = true;

    public static bool GetButton(int button) => button is >= 0 and < Buttons && _held[button];
    public static bool GetButtonDown(int button) => button is >= 0 and < Buttons && _down[button];
    public static bool GetButtonUp(int button) => button is >= 0 and < Buttons && _up[button];
    public static bool GetKey(Key key) => _keys.Contains(key);
    public static bool GetKeyDown(Key key) => _keysDown.Contains(key);
    public static bool GetKeyUp(Key key) => _keysUp.Contains(key);
    public static bool AnyKey => _keys.Count > 0 || _held.Any(b => b);
    public static IReadOnlyList<TouchPoint> Touches => _touches;
    public static int TouchCount => _touches.Length;

    static readonly object Gate = new();

    // ---- feeding (window, tests) -------------------------------------------------------

    public static void SetMousePosition(Vector2 position) { lock (Gate) _rawMouse = position; }

    public static void SetButton(int button, bool pressed)
    {
        if (button is < 0 or >= Buttons) return;
        lock (Gate)
        {
            if (pressed && !_rawButtons[button]) _pendingDown[button] = true;
            if (!pressed && _rawButtons[button]) _pendingUp[button] = true;
            _rawButtons[button] = pressed;
        }
    }

    public static void SetKey(Key key, bool pressed)
    {
        lock (Gate)
        {
            if (pressed && _rawKeys.Add(key)) _pendingKeysDown.Add(key);
            if (!pressed && _rawKeys.Remove(key)) _pendingKeysUp.Add(key);
        }
    }

    public static void AddWheel(float delta) { lock (Gate) _rawWheel += delta; }
    public static void AddText(string text) { lock (Gate) _rawText.Append(text); }
    public static void SetTouches(IEnumerable<TouchPoint> touches) { lock (Gate) { _rawTouches.Clear(); _rawTouches.AddRange(touches); } }

    /// <summary>Latches the fed state for the frame that starts now.</summary>
    internal static void BeginFrame()
    {
        lock (Gate)
        {
            _lastMouse = _mouse;
            _mouse = _rawMouse;
            MouseDelta = _mouse - _lastMouse;
            for (int i = 0; i < Buttons; i++)
            {
                _down[i] = _pendingDown[i];
                _up[i] = _pendingUp[i];
                _held[i] = _rawButtons[i];
                _pendingDown[i] = _pendingUp[i] = false;
            }
            _keysDown.Clear(); _keysDown.UnionWith(_pendingKeysDown); _pendingKeysDown.Clear();
            _keysUp.Clear(); _keysUp.UnionWith(_pendingKeysUp); _pendingKeysUp.Clear();
            _keys.Clear(); _keys.UnionWith(_rawKeys);
            WheelDelta = _rawWheel; _rawWheel = 0;
            TextInput = _rawText.ToString(); _rawText.Clear();
            _touches = _rawTouches.ToArray();
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Array.Clear(_rawButtons); Array.Clear(_held); Array.Clear(_down); Array.Clear(_up);
            Array.Clear(_pendingDown); Array.Clear(_pendingUp);
            _rawKeys.Clear(); _keys.Clear(); _keysDown.Clear(); _keysUp.Clear(); _pendingKeysDown.Clear(); _pendingKeysUp.Clear();
            _rawText.Clear(); _rawTouches.Clear(); _touches = Array.Empty<TouchPoint>();
            _rawMouse = _mouse = _lastMouse = Vector2.Zero; MouseDelta = Vector2.Zero; _rawWheel = 0; WheelDelta = 0; TextInput = "";
            MousePresent = true;
        }
    }
}
