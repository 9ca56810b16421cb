using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Tutorial;

/// <summary>Base of the button components: each enabling adds one click listener to the object's button.</summary>
public abstract class TutorialButton : Behaviour
{
    protected override void OnEnabled()
    {
        var button = GetComponent<Button>();
        if (button is null) return;
        button.OnClick.AddListener(() =>
        {
            if (TutorialController.instance is { } tutorial) Clicked(tutorial);
        });
    }

    protected abstract void Clicked(TutorialController tutorial);
}

public sealed class ShowTutorWindow : TutorialButton
{
    public int indexOfWindow;
    public int indexOfPart;

    protected override void Clicked(TutorialController tutorial) => tutorial.ShowTutorialWindow(indexOfWindow, indexOfPart);
}

public sealed class HideTutorWindow : TutorialButton
{
    public int indexOfWindow;
    public int indexOfPart;

    protected override void Clicked(TutorialController tutorial) => tutorial.HideTutorialWindow(indexOfWindow, indexOfPart);
}

public sealed class HideAllTutorWindows : TutorialButton
{
    protected override void Clicked(TutorialController tutorial) => tutorial.HideAll();
}

public sealed class ShowTutorOnMission : TutorialButton
{
    public int indexOfMisison;
    public int indexOfWindow;
    public int indexOfPart;

    protected override void Clicked(TutorialController tutorial) => tutorial.ShowInMission(indexOfMisison, indexOfWindow, indexOfPart);
}

/// <summary>Makes another button show a hint; a listener is added on every enabling.</summary>
public sealed class AddListnerToButton : Behaviour
{
    public Button? button;
    public int IOW;
    public int IOP;

    protected override void OnEnabled()
    {
        if (!button) return;
        button.OnClick.AddListener(() => TutorialController.instance?.ShowTutorialWindow(IOW, IOP));
    }
}

/// <summary>On a hint's object: whether that hint offers the OK button.</summary>
public sealed class SetOKButtonActive : Behaviour
{
    public bool needOKActive;

    protected override void OnEnabled() => TutorialController.instance?.SetButtonOKActive(needOKActive);
}

/// <summary>On a hint's object: what the OK button does while that hint is shown.</summary>
public sealed class SettingsOfOKButton : Behaviour
{
    public TypeOfButton type;
    public int indexOfWindow;
    public int indexOfPart;

    protected override void OnEnabled()
    {
        var tutorial = TutorialController.instance;
        if (tutorial is null) return;
        if (type == TypeOfButton.ShowNext) tutorial.AddListnerToOK(TypeOfButton.ShowNext, indexOfWindow, indexOfPart);
        else tutorial.AddListnerToOK(type, 0, 0);
    }
}

/// <summary>A zone that shows a hint the first time the player's vehicle drives in.</summary>
public sealed class OnTutorialTriggerEnter : Behaviour
{
    public int indexOfWindow;
    public int indexOfPart;

    protected override void OnTriggerEntered(Collider other)
    {
        var box = other.GameObject.GetComponentInChildren<BoxCollider>();
        if (box is null || !box.CompareTag("Player")) return;
        TutorialController.instance?.ShowTutorialWindow(indexOfWindow, indexOfPart);
        var own = GetComponent<BoxCollider>();
        if (own) own.Enabled = false;
    }
}

/// <summary>
/// A slide show of texts: each press shows the next one. The button goes once the last slide is
/// shown, so no press ever shows a slide a second time (the hint's own OK closes it).
/// </summary>
public sealed class KostylHarvestTutorial : Behaviour
{
    public Label? tutorialText;
    public string[] slides = [];
    public int currentIndex;

    protected override void OnCreated() => ShowNext();

    public void OnScreenClick() => ShowNext();

    private void ShowNext()
    {
        if (currentIndex < slides.Length)
        {
            if (tutorialText) tutorialText.Text = slides[currentIndex];
            currentIndex++;
        }
        if (currentIndex >= slides.Length) GameObject.SetActive(false);
    }
}
