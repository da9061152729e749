/*
 * Keeps the edited string and a caret index, and mirrors them into a text component, a placeholder
 * and a caret image. Text changes go through SetText, which applies the limit, keeps the caret in
 * range, refreshes the display and raises OnValueChanged if asked. ActivateInputField starts an
 * edit and selects the owner, OnUpdateSelected applies typed characters and keys while focused,
 * and DeactivateInputField ends the edit. UpdateCaret places the caret image from the layout of
 * the text component.
 */
using System.Numerics;

namespace Engine.Ui;

public enum InputContent { Standard = 0, IntegerNumber = 1, DecimalNumber = 2, Password = 3 }
public enum InputLines { SingleLine = 0, MultiLineNewline = 1 }

/// <summary>
/// A text field: a click focuses it; while focused it takes typed characters and editing keys
/// (backspace, delete, left, right, home, end) through the selection update. Enter ends a
/// single-line edit, Escape restores the text it had when focused; leaving the field (it loses
/// the selection) ends the edit too. Every end of an edit raises <see cref="OnEndEdit"/> with the text.
/// </summary>
public class UiInputField : UiSelectable, IOnPointerClick, IOnUpdateSelected, IOnSubmit
{
    string _text = "";
    /// <summary>
    /// The text as it was when focus began; Escape puts it back.
    /// </summary>
    string _original = "";
    /// <summary>
    /// Index into _text from 0 to its length; the caret stands before the character at that index.
    /// </summary>
    int _caret;
    UiImage? _caretImage;
    double _blinkStart;

    public UiText? TextComponent { get; set; }
    public UiGraphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContent ContentType { get; set; }
    public InputLines LineType { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool IsFocused { get; private set; }
    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // An unchanged value still refreshes the display but raises no event.
        if (value == _text) { Show(); return; }
        _text = value;
        // Done before the event, so that handlers find a caret that fits the shorter text.
        _caret = Math.Min(_caret, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void OnEnabled() { base.OnEnabled(); Show(); }

    void Show()
    {
        // The masked string has the same length as the text, so caret indices also fit its layout.
        if (TextComponent is not null && !TextComponent.IsDestroyed)
            TextComponent.Text = ContentType == InputContent.Password ? new string(AsteriskChar, _text.Length) : _text;
        if (Placeholder is not null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        // Activating a field that already has focus must not replace the text Escape restores, nor
        // move the caret.
        if (!IsFocused) { _original = _text; _caret = _text.Length; }
        IsFocused = true;
        _blinkStart = GameTime.UnscaledTime;
        EventHub.Current?.SetSelected(Owner);
        UpdateCaret();
    }

    public void DeactivateInputField()
    {
        // Makes OnEndEdit fire once per edit: after Enter has ended it, the later deselect stops
        // here.
        if (!IsFocused) return;
        IsFocused = false;
        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Activation comes first because it puts the caret at the end on new focus; the clicked
        // position then replaces that.
        ActivateInputField();
        _caret = CaretFromPoint(e.Position);
        UpdateCaret();
    }

    public override void OnDeselect(UiEventData e) { DeactivateInputField(); base.OnDeselect(e); }
    public virtual void OnSubmit(UiEventData e) { if (!IsFocused) ActivateInputField(); }

    public virtual void OnUpdateSelected(UiEventData e)
    {
        if (!IsFocused) return;
        // The text is restored before the edit ends, so OnEndEdit carries the restored text.
        // Characters typed in the same update are dropped.
        if (InputState.GetKeyDown(Key.Escape)) { SetText(_original, true); DeactivateInputField(); e.Use(); return; }
        foreach (char c in InputState.TextInput) Insert(c);
        // SetText only clamps the caret, so it is moved here. In "abc" with the caret at 2, k is
        // 1, the text becomes "ac" and the caret 1.
        if (InputState.GetKeyDown(Key.Backspace) && _caret > 0) { int k = StepBack(_caret); SetText(_text.Remove(k, _caret - k), true); _caret = k; }
        if (InputState.GetKeyDown(Key.Delete) && _caret < _text.Length) { int k = StepForward(_caret); SetText(_text.Remove(_caret, k - _caret), true); }
        if (InputState.GetKeyDown(Key.Left)) _caret = StepBack(_caret);
        if (InputState.GetKeyDown(Key.Right)) _caret = StepForward(_caret);
        if (InputState.GetKeyDown(Key.Home)) _caret = 0;
        if (InputState.GetKeyDown(Key.End)) _caret = _text.Length;
        if (InputState.GetKeyDown(Key.Enter))
        {
            // The newline passes through Insert, so the character limit and the number filters
            // apply to it too.
            if (LineType == InputLines.MultiLineNewline) Insert('\n');
            else { DeactivateInputField(); e.Use(); return; }
        }
        UpdateCaret();
        e.Use();
    }

    // Arrow keys would also move the selection: keep the focus while editing.
    public override void OnMove(AxisData e) { if (!IsFocused) base.OnMove(e); }

    /// <summary>
    /// A surrogate pair counts as one step, so that moving or deleting does not split it: with a
    /// pair at indices 1 and 2, stepping back from 3 gives 1.
    /// </summary>
    int StepBack(int i) => i <= 0 ? 0 : (i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1);
    int StepForward(int i) => i >= _text.Length ? _text.Length : (i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1);

    void Insert(char c)
    {
        if (c == '\n' && LineType == InputLines.SingleLine) return;
        if (char.IsControl(c) && c != '\n') return;
        // Checked before inserting, because SetText would make room by cutting off the end of the
        // text.
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        if (!Accepts(c)) return;
        SetText(_text.Insert(_caret, c.ToString()), true);
        _caret++;
    }

    /// <summary>
    /// Judges a typed character against the current text and caret; text set through Text is not
    /// filtered. In "12" with the caret at 1, a minus is refused.
    /// </summary>
    bool Accepts(char c) => ContentType switch
    {
        InputContent.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')),
        InputContent.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')) || (c == '.' && !_text.Contains('.')),
        _ => true,
    };

    int CaretFromPoint(Vector2 screen)
    {
        var t = TextComponent;
        if (t is null || _text.Length == 0) return _text.Length;
        // Brings LastLayout up to date with the text before it is read.
        t.Rebuild();
        var local = t.Rect.WorldToLocal(screen);
        var info = t.LastLayout;
        // CharX needs one entry for each caret position, one more than there are characters;
        // otherwise the caret goes to the end.
        if (info.CharX.Length != _text.Length + 1) return _text.Length;
        int best = _text.Length; float bestD = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            float d = MathF.Abs(info.CharX[i] - local.X);
            // The strict comparison keeps the earlier index on a tie: with positions 0, 10 and 20,
            // a click at 15 gives 1.
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    protected internal override void OnFrame()
    {
        if (_caretImage is null) return;
        // Half-second phases counted from _blinkStart, shown in the even ones: 0.7 seconds is
        // phase 1, so the caret is hidden.
        bool on = IsFocused && ((int)((GameTime.UnscaledTime - _blinkStart) / 0.5) % 2 == 0);
        if (_caretImage.Enabled != on) _caretImage.Enabled = on;
    }

    void UpdateCaret()
    {
        var t = TextComponent;
        if (t is null || t.IsDestroyed) return;
        if (_caretImage is null || _caretImage.IsDestroyed)
        {
            var r = RectLayout.Create("Caret", t.Owner);
            _caretImage = r.Owner.AddComponent<UiImage>();
            // The caret lies over the text and must not catch clicks meant for the field.
            _caretImage.RaycastTarget = false;
        }
        _blinkStart = GameTime.UnscaledTime;
        var cr = _caretImage.Rect;
        t.Rebuild();
        var info = t.LastLayout;
        float x = info.CharX.Length > _caret ? info.CharX[_caret] : 0;
        int line = info.CharLine.Length > _caret ? info.CharLine[_caret] : 0;
        float baseline = info.LineBaseline.Length > line ? info.LineBaseline[line] : 0;
        float size = info.FontSizeUsed > 0 ? info.FontSizeUsed : t.FontSize;
        // Layout positions are relative to the text's pivot, so anchoring there lets x and the
        // baseline serve directly as the anchored position.
        cr.AnchorMin = cr.AnchorMax = t.Rect.Pivot;
        cr.Pivot = new Vector2(0, 0);
        // For font size 20 the caret is 22 high and starts 4 below the baseline, so it reaches 18
        // above it.
        cr.SizeDelta = new Vector2(2, size * 1.1f);
        cr.AnchoredPosition = new Vector2(x, baseline - size * 0.2f);
        _caretImage.Color = t.Color;
        _caretImage.Enabled = IsFocused;
    }
}
