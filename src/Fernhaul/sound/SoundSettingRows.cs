using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Sound;

/// <summary>The sound's rows of the settings screen: the three levels and the silence while the window is away.</summary>
public static class SoundSettingRows
{
    /// <summary>Adds the rows to the settings screen (again and again is harmless).</summary>
    public static void Register() => GameSettings.AddRows("sound", Rows);

    private static IEnumerable<Setting> Rows(Runtime runtime)
    {
        var prefs = AppServices.Of(runtime).Prefs;
        Setting Row(string label, SettingChoice[] choices, Func<AudioSettings, int> get, Action<AudioSettings, int> set) =>
            new(label, choices, () => get(AudioSettings.Load(prefs)), v =>
            {
                var settings = AudioSettings.Load(prefs);
                set(settings, v);
                settings.Save(prefs);
                settings.Apply(runtime);
            });
        var levels = GameSettings.Percent(0, 100, 10);
        yield return Row("MASTER VOLUME", levels, s => s.Master, (s, v) => s.Master = v);
        yield return Row("EFFECTS VOLUME", levels, s => s.Effects, (s, v) => s.Effects = v);
        yield return Row("MUSIC VOLUME", levels, s => s.Music, (s, v) => s.Music = v);
        yield return Row("MUTE WHEN AWAY", GameSettings.OffOn, s => s.MuteWhenUnfocused ? 1 : 0, (s, v) => s.MuteWhenUnfocused = v != 0);
    }
}
