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
/// popup that the pause key opened) does not take the same press. One key press presses one
/// button: when it reaches several (Escape is both back and pause), the one drawn on top wins, so
/// Escape closes a hint before it pauses.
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
        _glyph.Text = actions.Glyph(action);
    }

    /// <summary>A small label along the bottom edge inside the button.</summary>
    private Label MakeGlyph()
    {
        var existing = Transform.Find(GlyphName)?.GameObject.GetComponent<Label>();
        if (existing) return existing;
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

    /// <summary>The action of this button pressed this frame, or none.</summary>
    internal string? Triggered(ActionInput actions) =>
        !string.IsNullOrEmpty(action) && actions.Pressed(action) ? action
        : !string.IsNullOrEmpty(altAction) && actions.Pressed(altAction) ? altAction : null;

    /// <summary>Whether two actions share an input that went down this frame.</summary>
    private static bool SharePress(ActionInput actions, string a, string b)
    {
        if (a == b) return true;
        var bindings = actions.Bindings;
        for (var s = 0; s < ActionBindings.SlotCount; s++)
        {
            var x = bindings.Get(a, s);
            if (x.IsNone) continue;
            for (var t = 0; t < ActionBindings.SlotCount; t++)
                if (bindings.Get(b, t) == x && actions.PressedInput(x)) return true;
        }
        return false;
    }

    /// <summary>Draw order: the canvas' sort order, then the hierarchy (later is on top).</summary>
    private static int CompareDrawOrder(GameObject a, GameObject b)
    {
        var sa = a.GetComponentInParent<Canvas>()?.SortOrder ?? 0;
        var sb = b.GetComponentInParent<Canvas>()?.SortOrder ?? 0;
        if (sa != sb) return sa.CompareTo(sb);
        var pa = Path(a.Transform);
        var pb = Path(b.Transform);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private static List<int> Path(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x is not null; x = x.Parent) path.Add(x.GetSiblingIndex());
        path.Reverse();
        return path;
    }

    /// <summary>The runtime's bound buttons; presses them at the start of each frame.</summary>
    internal sealed class Presser : EngineSystem
    {
        private readonly List<ActionButton> _buttons = new();
        private readonly List<(ActionButton Button, string Action)> _pressed = new();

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
            var selected = EventSystem.Current?.Selected;
            foreach (var b in _buttons)
            {
                if (!b || b.Triggered(actions) is not { } a || !b.Reachable()) continue;
                // The selected element takes confirm from the event system itself.
                if (a == GameActions.Confirm && selected == b.GameObject) continue;
                _pressed.Add((b, a));
            }
            if (_pressed.Count > 1)
            {
                // Topmost first; a press already taken by a button above goes to no button below.
                _pressed.Sort((x, y) => CompareDrawOrder(y.Button.GameObject, x.Button.GameObject));
                for (var i = _pressed.Count - 1; i > 0; i--)
                    for (var j = 0; j < i; j++)
                        if (SharePress(actions, _pressed[i].Action, _pressed[j].Action)) { _pressed.RemoveAt(i); break; }
            }
            foreach (var (b, _) in _pressed) b.GetComponent<Button>()?.Press();
            _pressed.Clear();
        }
    }
}
