using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;

namespace Fernhaul.Tutorial;

/// <summary>What the hint panel's OK button does next.</summary>
public enum TypeOfButton
{
    HideAll = 0,
    ShowNext = 1,
}

/// <summary>One hint: what it shows besides the text, the text, and whether it was shown already.</summary>
[Serializable]
public sealed class PartOfWindow
{
    public GameObject? screenGO;
    public string screenText = "";
    public bool showed;
}

/// <summary>A group of hints, addressed by index.</summary>
[Serializable]
public sealed class TutorWindow
{
    public List<PartOfWindow> listOfParts = new();
}

/// <summary>
/// Shows one hint at a time in the shared info panel, freezes the game while a hint is shown, and
/// never shows a hint twice in one loading of the mission scene. Hints are addressed by
/// (window index, part index).
/// </summary>
/// <remarks>
/// A hint asked for while a popup is shown (the mission briefing, the pause popup) waits and opens,
/// in the order asked, once no popup is shown and no other hint is open.
/// </remarks>
public sealed class TutorialController : Behaviour
{
    /// <summary>The scene's controller, or null when the scene has none (or it is gone).</summary>
    public static TutorialController? instance => Instances.Get<TutorialController>();

    public GameObject? infoGO;
    public GameObject? OK;
    public Label? textArea;
    public List<TutorWindow> listOfWindows = new();
    public int mission = 1;
    public bool flag;

    private readonly Queue<PartOfWindow> _waiting = new();

    /// <summary>Whether a hint waits for a popup to close.</summary>
    public bool HasWaitingHint => _waiting.Count > 0;

    private static bool PopupShown => GameObject.FindFirst<PopupPanel>() is not null;

    protected override void OnCreated()
    {
        Instances.Set(this);
        if (infoGO) textArea = infoGO.GetComponentInChildren<Label>(includeInactive: true);
    }

    protected override void OnFrame()
    {
        if (!flag && _waiting.Count > 0 && !PopupShown) Display(_waiting.Dequeue());
        if (flag) Time.TimeScale = 0;
    }

    private PartOfWindow? Part(int w, int p)
    {
        if (w >= 0 && w < listOfWindows.Count && p >= 0 && p < listOfWindows[w].listOfParts.Count)
            return listOfWindows[w].listOfParts[p];
        Log.Error($"Tutorial: there is no hint ({w}, {p}) in this scene");
        return null;
    }

    public void ShowTutorialWindow(int indexOfWindow, int indexOfPart)
    {
        HideAll();
        ShowWindow(indexOfWindow, indexOfPart);
        if (Part(indexOfWindow, indexOfPart) is { } part) part.showed = true;
    }

    public void HideTutorialWindow(int indexOfWindow, int indexOfPart) => HideWindow(indexOfWindow, indexOfPart);

    public void HideAll()
    {
        for (var w = 0; w < listOfWindows.Count; w++)
            for (var p = 0; p < listOfWindows[w].listOfParts.Count; p++)
                HideWindow(w, p);
    }

    /// <summary>Shows the hint only during the mission with this 1-based number.</summary>
    public void ShowInMission(int indexOfMisison, int indexOfWindow, int indexOfPart)
    {
        mission = indexOfMisison;
        if (StaticData.CurrentMission + 1 == mission) ShowTutorialWindow(indexOfWindow, indexOfPart);
    }

    public void SetButtonOKActive(bool info)
    {
        if (OK) OK.SetActive(info);
    }

    public void AddListnerToOK(TypeOfButton type, int indexOfWindow, int indexOfPart)
    {
        var button = OK ? OK.GetComponent<Button>() : null;
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        if (type == TypeOfButton.ShowNext) button.OnClick.AddListener(() => ShowTutorialWindow(indexOfWindow, indexOfPart));
        else button.OnClick.AddListener(HideAll);
    }

    private void ShowWindow(int w, int p)
    {
        var part = Part(w, p);
        if (part is null || part.showed) return;
        if (PopupShown) _waiting.Enqueue(part);
        else Display(part);
    }

    private void Display(PartOfWindow part)
    {
        flag = true;
        if (textArea) textArea.Text = part.screenText;
        if (part.screenGO) part.screenGO.SetActive(true);
        if (infoGO) infoGO.SetActive(true);
    }

    private void HideWindow(int w, int p)
    {
        flag = false;
        // A popup that is open keeps the game paused behind the closed hint.
        Time.TimeScale = GameObject.FindFirst<PopupPanel>() is null ? 1 : 0;
        var part = Part(w, p);
        if (part?.screenGO) part.screenGO.SetActive(false);
        if (infoGO) infoGO.SetActive(false);
    }
}
