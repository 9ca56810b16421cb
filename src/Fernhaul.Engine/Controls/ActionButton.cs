using System.Numerics;
using Fernhaul.Engine.UI;

namespace Fernhaul.Engine.Controls;

/// <summary>
/// Lets an action press the button on the same object, and shows the action's key or gamepad
/// button on it as a small glyph. A key presses the button only where a click would reach it: the
/// button is shown, interactable and the topmost element at its centre, so a control under an open
/// popup never fires.
/// </summary>
/// <remarks>
/// All buttons bound to actions pressed in a frame are found first and pressed afterwards, at the
/// start of the frame, so a button that appears because of another's press (resume in the pause
/// popup that the pause key opened) does not take the same press.
/// </remarks>
public class ActionButton : Behaviour
{
    public const string GlyphName = "KeyGlyph";

    /// <summary>The action that presses the button.</summary>
    public string action = "";

    /// <summary>A second action that also presses it (back on a popup's close button), or empty.</summary>
    public string altAction = "";

    /// <summary>Whether the button shows the glyph of <see cref="action"/>.</summary>
    public bool showGlyph = true;

    private Label? _glyph;
    private int _glyphVersion = -1;
    private bool _glyphPad;

    /// <summary>The glyph label (made when the button is first shown), or none.</summary>
    public Label? Glyph => _glyph ? _glyph : null;

    protected internal override void OnEnabled() => Presser.For(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => Presser.For(GameObject.Runtime).Remove(this);

    protected internal override void OnFirstActivated()
    {
        if (showGlyph && !string.IsNullOrEmpty(action)) _glyph = MakeGlyph();
        RefreshGlyph();
    }

    protected internal override void OnLateFrame() => RefreshGlyph();

    private void RefreshGlyph()
    {
        if (!_glyph) return;
        var actions = ActionInput.For(GameObject.Runtime);
        var pad = GameObject.Runtime.Input.GamepadConnected;
        if (actions.Bindings.Version == _glyphVersion && pad == _glyphPad) return;
        _glyphVersion = actions.Bindings.Version;
        _glyphPad = pad;
        _glyph!.Text = actions.Glyph(action);
    }

    /// <summary>A small label along the bottom edge inside the button.</summary>
    private Label MakeGlyph()
    {
        var existing = Transform.Find(GlyphName)?.GameObject.GetComponent<Label>();
        if (existing) return existing!;
        var go = new GameObject(GlyphName);
        go.Transform.SetParent(Transform, false);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, GlyphHeight);
        rect.AnchoredPosition = Vector2.Zero;
        var label = go.AddComponent<Label>();
        label.FontSize = 13;
        label.Alignment = TextAlignment.Bottom;
        label.Color = new Color(1f, 0.92f, 0.6f);
        label.ShadowColor = new Color(0, 0, 0, 0.7f);
        label.ShadowOffset = new Vector2(1, 1);
        label.RaycastTarget = false;
        label.BestFit = true;
        label.MinFontSize = 8;
        return label;
    }

    private const float GlyphHeight = 16f;

    /// <summary>Whether a press of a bound action would reach the button now.</summary>
    internal bool Reachable()
    {
        if (!IsActiveAndEnabled) return false;
        if (GetComponent<Button>() is not { } button || !button || !button.IsInteractable()) return false;
        if (EventSystem.Current is not { } events) return true;
        var centre = UiLayout.Resolve(GameObject).Screen.Center;
        var top = events.RaycastTop(centre);
        return top is not null && (top == GameObject || top.Transform.IsChildOf(Transform));
    }

    internal bool Triggered(ActionInput actions) =>
        (!string.IsNullOrEmpty(action) && actions.Pressed(action)) || (!string.IsNullOrEmpty(altAction) && actions.Pressed(altAction));

    /// <summary>The runtime's bound buttons; presses them at the start of each frame.</summary>
    internal sealed class Presser : EngineSystem
    {
        private readonly List<ActionButton> _buttons = new();
        private readonly List<Button> _pressed = new();

        public static Presser For(Runtime runtime) => runtime.GetOrAddSystem<Presser>();

        public void Add(ActionButton b)
        {
            if (!_buttons.Contains(b)) _buttons.Add(b);
        }

        public void Remove(ActionButton b) => _buttons.Remove(b);

        public override void BeginFrame()
        {
            if (_buttons.Count == 0) return;
            if (EventSystem.Current is { IsKeyboardTaken: true }) return;
            var actions = ActionInput.For(Runtime);
            _pressed.Clear();
            foreach (var b in _buttons)
                if (b && b.Triggered(actions) && b.Reachable() && b.GetComponent<Button>() is { } button) _pressed.Add(button);
            foreach (var button in _pressed) button.Press();
            _pressed.Clear();
        }
    }
}
