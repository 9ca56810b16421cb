using Fernhaul.Hud;
using Fernhaul.Engine;

namespace Fernhaul.Sound;

/// <summary>
/// The sound of a scene as a whole: applies the player's sound settings when the scene starts,
/// says what the ground under the wheels sounds like here (gravel, snow), and ticks while the win
/// popup counts its gold up. The scene's ambience and music are plain looping sources beside it.
/// </summary>
public class SceneSounds : Behaviour
{
    /// <summary>The loop of wheels rolling on this map's ground.</summary>
    public string groundSound = "gravel_crunch";

    private string? _gold;
    private double _lastTick = double.NegativeInfinity;

    /// <summary>The sounds of the scene last started while they live, else the first active ones, or null.</summary>
    public static SceneSounds? Current => Instances.Get<SceneSounds>();

    protected override void OnCreated()
    {
        Instances.Set(this);
        var runtime = GameObject.Runtime;
        AudioSettings.Load(AppServices.Of(runtime).Prefs).Apply(runtime);
        SoundSettingRows.Register();
    }

    protected override void OnFrame()
    {
        // The win popup's gold label counting (after a doubled reward) ticks a dozen times a second.
        var popup = Fernhaul.Hud.MissionHud.Current?.WinPopup as Fernhaul.Hud.WinPopup;
        var label = popup && popup.GameObject.ActiveInHierarchy && popup._goldText ? popup._goldText.Text : null;
        var now = Time.UnscaledTime;
        if (label is not null && _gold is not null && label != _gold && now - _lastTick >= 0.08)
        {
            _lastTick = now;
            if (GameSounds.Clip("gold_tick", "the win popup") is { } tick)
                AudioSystem.Of(GameObject.Runtime).Device.Play(tick, 0.5f, 1f, 0f, false, AudioBus.Interface);
        }
        _gold = label;
    }
}
