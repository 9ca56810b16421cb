using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;

namespace Fernhaul.Kits.Joysticks;

/// <summary>
/// Writes the keys that move a stick into its direction hints: the children "Left", "Right",
/// "Up" and "Down" of the stick, each with a label "Glyph", show the key of the action that moves
/// the stick that way (the arrow they were authored with when no key is bound).
/// </summary>
public class StickKeyHints : Behaviour
{
    private static readonly (string Hint, bool Horizontal, bool Positive)[] Hints =
        [("Left", true, false), ("Right", true, true), ("Up", false, true), ("Down", false, false)];

    private readonly Dictionary<string, string> _arrows = new();
    private int _version = -1;

    protected override void OnLateFrame()
    {
        if (GetComponent<Joystick>() is not { } stick || !stick) return;
        var bindings = ActionInput.For(GameObject.Runtime).Bindings;
        if (bindings.Version == _version) return;
        _version = bindings.Version;
        foreach (var (hint, horizontal, positive) in Hints)
        {
            if (Transform.Find(hint + "/Glyph")?.GameObject.GetComponent<Label>() is not { } label) continue;
            if (!_arrows.TryGetValue(hint, out var arrow)) _arrows[hint] = arrow = label.Text;
            var binding = horizontal ? stick.horizontalBinding : stick.verticalBinding;
            var action = positive ? binding.positiveAction : binding.negativeAction;
            var key = bindings.Get(action, ActionBindings.KeySlot);
            if (key.IsNone) key = bindings.Get(action, ActionBindings.AltKeySlot);
            label.Text = key.IsNone ? arrow : key.Glyph;
            label.BestFit = true;
            label.MinFontSize = 8;
        }
    }
}
