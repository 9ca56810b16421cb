using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Menu;

/// <summary>One screen of the menu; shown while its scene object is active.</summary>
public class MenuScreen : Behaviour
{
    public Button? _backButton;

    /// <summary>Shows or hides the screen.</summary>
    public void Open(bool show) => GameObject.SetActive(show);

    /// <summary>Connects the back button to <see cref="OnBackButton"/>.</summary>
    protected override void OnFirstActivated()
    {
        if (_backButton) _backButton.OnClick.AddListener(OnBackButton);
    }

    /// <summary>What the back button (and Escape) does on this screen; nothing by default.</summary>
    public virtual void OnBackButton() { }

    /// <summary>The first interactable button of the screen, in hierarchy order, for keyboard focus.</summary>
    public virtual Selectable? FirstSelectable() =>
        GameObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.IsInteractable() && b != _backButton)
        ?? (_backButton && _backButton.GameObject.ActiveInHierarchy ? _backButton : null);
}

/// <summary>Marker of the "next level" control; it does nothing.</summary>
public class NextLevelButton : Behaviour { }

/// <summary>Marker of the steering choice control; it does nothing.</summary>
public class ChooseSteering : Behaviour { }
