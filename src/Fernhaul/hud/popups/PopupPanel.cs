using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>
/// Base of the in-mission popups. A popup is shown while its scene object is active, and the game
/// stands still while it is shown: showing sets the global time scale to 0, hiding sets it to 1.
/// </summary>
public class PopupPanel : Behaviour
{
    /// <summary>Buttons that close the popup.</summary>
    public Button[] _closeButtons = [];

    /// <summary>Shows (true) or hides (false) the popup.</summary>
    public virtual void Open(bool show) => GameObject.SetActive(show);

    /// <summary>Wires the close buttons.</summary>
    protected override void OnFirstActivated()
    {
        foreach (var button in _closeButtons)
        {
            if (button) button.OnClick.AddListener(() => Open(false));
        }
    }

    protected sealed override void OnEnabled() => OnShown();

    protected sealed override void OnDisabled() => OnHidden();

    /// <summary>Runs every time the popup becomes active: the game pauses.</summary>
    protected virtual void OnShown() => Time.TimeScale = 0f;

    /// <summary>Runs every time the popup becomes inactive: the game resumes.</summary>
    protected virtual void OnHidden() => Time.TimeScale = 1f;

    /// <summary>Sets the sprite of <paramref name="image"/> to the worker avatar every popup shows (entry 1).</summary>
    protected static void ShowWorker(Image? image, Sprite?[] sprites)
    {
        if (image && sprites.Length > 1) image.Sprite = sprites[1];
    }
}
