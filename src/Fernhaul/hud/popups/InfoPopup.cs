using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>The briefing popup: a text and the worker's avatar.</summary>
public class InfoPopup : PopupPanel
{
    public Label? _textInfo;
    public Image? workerImage;
    public Sprite?[] workerImages = [];

    /// <summary>Shows <paramref name="textInfo"/> as the popup's text.</summary>
    public void ShowInfo(string textInfo)
    {
        if (_textInfo) _textInfo.Text = textInfo;
    }

    protected override void OnShown()
    {
        base.OnShown();
        ShowWorker(workerImage, workerImages);
    }
}
