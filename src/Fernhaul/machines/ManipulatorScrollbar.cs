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

    private Scrollbar? Bar => GetComponent<Scrollbar>();

    protected override void OnCreated() => ResetSlider();
    protected override void OnEnabled() => ResetSlider();
    protected override void OnDisabled() => ResetSlider();

    private void ResetSlider()
    {
        if (Bar is { } bar && bar) bar.Value = Neutral;
        value = Neutral;
        pressed = false;
    }

    public void OnPointerDown(PointerEventData e) => pressed = true;

    public void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        if (Bar is { } bar && bar) bar.Value = Neutral;
    }

    protected override void OnFrame()
    {
        if (pressed && Bar is { } bar && bar) value = bar.Value;
    }
}
