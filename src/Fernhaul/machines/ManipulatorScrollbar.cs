using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Machines;

/// <summary>
/// A spring-return slider of the crane controls, on a scroll bar: 0.5 is neutral. While it is held
/// <see cref="value"/> follows the scroll bar; released, the scroll bar snaps back to 0.5.
/// </summary>
public class ManipulatorScrollbar : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float Neutral = 0.5f;

    [NotSerialized] public bool pressed;
    [NotSerialized] public float value = Neutral;
    [NotSerialized] public bool revers;

    private bool _byKeys;

    private Scrollbar? Bar => GetComponent<Scrollbar>();

    protected override void OnCreated() => ResetSlider();
    protected override void OnEnabled() => ResetSlider();
    protected override void OnDisabled() => ResetSlider();

    private void ResetSlider()
    {
        if (Bar is { } bar && bar) bar.Value = Neutral;
        value = Neutral;
        pressed = false;
        _byKeys = false;
    }

    /// <summary>
    /// Holds the slider from the keys or a gamepad: <paramref name="axis"/> in [−1, 1] puts it at
    /// 0.5 + axis / 2 while not 0; back at 0 it springs back as a released slider does. A finger on
    /// the slider takes precedence.
    /// </summary>
    public void HoldFromKeys(float axis)
    {
        if (pressed && !_byKeys) return;
        if (axis == 0f)
        {
            if (_byKeys) ResetSlider();
            return;
        }
        _byKeys = true;
        pressed = true;
        value = Neutral + Math.Clamp(axis, -1f, 1f) / 2f;
        if (Bar is { } bar && bar) bar.Value = value;
    }

    public void OnPointerDown(PointerEventData e)
    {
        pressed = true;
        _byKeys = false;
    }

    public void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        if (Bar is { } bar && bar) bar.Value = Neutral;
    }

    protected override void OnFrame()
    {
        if (pressed && !_byKeys && Bar is { } bar && bar) value = bar.Value;
    }
}
