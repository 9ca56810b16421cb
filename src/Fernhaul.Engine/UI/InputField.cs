namespace Fernhaul.Engine.UI;

/// <summary>
/// A single-line text entry. A press on it (or <see cref="Focus"/>, or a submit while selected)
/// starts editing; while editing it takes the typed characters (<see cref="InputState.TextTyped"/>),
/// Backspace deletes the last character (repeating while held), and Enter, keypad Enter or Escape end the edit, as does
/// a press anywhere else. Line breaks and other control characters are never inserted.
/// </summary>
/// <remarks>
/// <see cref="OnValueChanged"/> is raised once per frame in which the text changed (and when
/// <see cref="Text"/> is set from code to a different string); <see cref="OnEndEdit"/> when an edit ends.
/// The text label shows the text and a blinking caret while editing; the placeholder label shows
/// only while the text is empty.
/// </remarks>
public sealed class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler, IKeyboardOwner
{
    [Serialized] private Label? _textComponent;
    [Serialized] private Label? _placeholder;
    [Serialized] private string _text = "";
    [Serialized] private int _characterLimit;
    [Serialized] private UiEvent<string> _onValueChanged = new();
    [Serialized] private UiEvent<string> _onEndEdit = new();

    private bool _editing;

    public UiEvent<string> OnValueChanged => _onValueChanged;
    public UiEvent<string> OnEndEdit => _onEndEdit;

    public Label? TextComponent { get => _textComponent; set { _textComponent = value; Refresh(); } }
    public Label? Placeholder { get => _placeholder; set { _placeholder = value; Refresh(); } }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Set(_text, true); } }

    public string Text { get => _text; set => Set(value, true); }

    public void SetTextWithoutNotify(string value) => Set(value, false);

    /// <summary>Whether the field is being edited (it has the keyboard).</summary>
    public bool IsFocused => _editing;

    public bool WantsKeyboard => _editing && IsInteractable();

    protected override bool SelectOnPress => true;

    /// <summary>Takes the input focus: selects the field and starts editing.</summary>
    public void Focus()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Select();
        _editing = true;
        Refresh();
    }

    private void Set(string? value, bool notify)
    {
        var v = Clean(value ?? "");
        if (_characterLimit > 0 && CountChars(v) > _characterLimit) v = Truncate(v, _characterLimit);
        if (v == _text) return;
        _text = v;
        Refresh();
        if (notify) _onValueChanged.Invoke(v);
    }

    private static string Clean(string s)
    {
        foreach (var ch in s)
            if (char.IsControl(ch)) return string.Concat(s.Where(c => !char.IsControl(c)));
        return s;
    }

    private static int CountChars(string s)
    {
        var n = 0;
        foreach (var ch in s) if (!char.IsLowSurrogate(ch)) n++;
        return n;
    }

    private static string Truncate(string s, int chars)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsLowSurrogate(s[i])) continue;
            if (n == chars) return s[..i];
            n++;
        }
        return s;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) { _editing = true; Refresh(); }
    }

    public void OnSubmit(NavigationEventData e)
    {
        if (!IsInteractable() || _editing) return;
        _editing = true;
        Refresh();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        EndEdit();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (_editing) { _editing = false; Refresh(); }
    }

    private void EndEdit()
    {
        if (!_editing) return;
        _editing = false;
        Refresh();
        _onEndEdit.Invoke(_text);
    }

    public void OnUpdateSelected()
    {
        if (!_editing) return;
        if (!IsInteractable()) { EndEdit(); return; }
        var input = GameObject.Runtime.Input;
        var text = _text;
        if (BackspaceNow(input) && text.Length > 0)
            text = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? text[..^2] : text[..^1];
        var typed = input.TextTyped;
        for (var i = 0; i < typed.Length; i++)
        {
            var ch = typed[i];
            // Whole characters only: a surrogate without its partner and control characters are dropped.
            string piece;
            if (char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) piece = typed.Substring(i++, 2);
            else if (char.IsSurrogate(ch) || char.IsControl(ch)) continue;
            else piece = ch.ToString();
            if (_characterLimit > 0 && CountChars(text) >= _characterLimit) continue;
            text += piece;
        }
        Set(text, true);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetKeyDown(Key.Escape)) EndEdit();
    }

    /// <summary>Backspace deletes on its press, then repeats while held (after a delay), on unscaled time.</summary>
    private bool BackspaceNow(InputState input)
    {
        var now = GameObject.Runtime.Time.UnscaledTime;
        if (input.GetKeyDown(Key.Backspace)) { _repeatAt = now + RepeatDelay; return true; }
        if (!input.GetKey(Key.Backspace) || now < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    private const double RepeatDelay = 0.5, RepeatInterval = 0.05;
    private double _repeatAt;

    protected internal override void OnLateFrame()
    {
        // Blink the caret on unscaled time, so it blinks while the game is paused.
        if (_textComponent) _textComponent.Caret = _editing && IsInteractable() && (GameObject.Runtime.Time.UnscaledTime % 1.0) < 0.5;
    }

    private void Refresh()
    {
        if (_textComponent)
        {
            _textComponent.Text = _text;
            _textComponent.Caret = _editing && IsInteractable();
        }
        if (_placeholder) _placeholder.Enabled = _text.Length == 0 && !_editing;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Refresh();
    }
}
