using Fernhaul.Engine.UI;
using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>The pause popup: shows the briefing; resume, restart or back to the menu.</summary>
public class PausePopup : PopupPanel
{
    public Button? _menuButton;
    public Button? _resumeButton;
    public Button? _restartButton;

    /// <summary>The mission's briefing, written by the mission start.</summary>
    public Label? _missionText;

    /// <summary>Opens the settings screen over the popup (the game stays paused under it).</summary>
    public Button? _settingsButton;
    public SettingsScreen? _settings;

    /// <summary>
    /// Pausing saves: a player who pauses may leave the game next. The keyboard and gamepad start
    /// on RESUME, so the popup can be worked without the mouse.
    /// </summary>
    protected override void OnShown()
    {
        base.OnShown();
        Fernhaul.Data.SaveDataContainer.SaveNow();
        if (_resumeButton && EventSystem.Current is { } events) events.SetSelected(_resumeButton.GameObject);
    }

    protected override void OnFirstActivated()
    {
        _menuButton?.OnClick.AddListener(() => Instances.Get<IMissionFlow>()?.ToMenu());
        _resumeButton?.OnClick.AddListener(() => Open(false));
        _restartButton?.OnClick.AddListener(() => Instances.Get<IMissionFlow>()?.RestartMission());
        _settingsButton?.OnClick.AddListener(() => { if (_settings) _settings.Open(true); });
    }
}
