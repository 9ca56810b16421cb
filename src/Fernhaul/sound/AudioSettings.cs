using Fernhaul.Engine;

namespace Fernhaul.Sound;

/// <summary>
/// The player's sound settings: master, effects and music levels from 0 to 100 and whether the
/// game falls silent while its window is not focused. Kept in the preferences under
/// <see cref="MasterKey"/>, <see cref="EffectsKey"/>, <see cref="MusicKey"/> and
/// <see cref="MuteUnfocusedKey"/> (0 or 1); the settings screen shows them as its sound rows
/// (<see cref="SoundSettingRows"/>). A scene applies them when it starts; code that changes them
/// calls <see cref="Apply"/> to hear the change and <see cref="Save"/> to keep it.
/// </summary>
public sealed class AudioSettings
{
    public const string MasterKey = "audio.master", EffectsKey = "audio.effects", MusicKey = "audio.music", MuteUnfocusedKey = "audio.muteUnfocused";
    public const int DefaultMaster = 100, DefaultEffects = 100, DefaultMusic = 100;

    private int _master = DefaultMaster, _effects = DefaultEffects, _music = DefaultMusic;

    /// <summary>Levels from 0 (silent) to 100 (full); other values are clamped.</summary>
    public int Master { get => _master; set => _master = Math.Clamp(value, 0, 100); }
    public int Effects { get => _effects; set => _effects = Math.Clamp(value, 0, 100); }
    public int Music { get => _music; set => _music = Math.Clamp(value, 0, 100); }
    public bool MuteWhenUnfocused { get; set; } = true;

    /// <summary>The settings kept in <paramref name="prefs"/> (the defaults for what is not there).</summary>
    public static AudioSettings Load(PreferenceStore prefs) => new()
    {
        Master = prefs.GetInt(MasterKey, DefaultMaster),
        Effects = prefs.GetInt(EffectsKey, DefaultEffects),
        Music = prefs.GetInt(MusicKey, DefaultMusic),
        MuteWhenUnfocused = prefs.GetInt(MuteUnfocusedKey, 1) != 0,
    };

    /// <summary>The settings of the current runtime's preferences.</summary>
    public static AudioSettings Load() => Load(AppServices.Current.Prefs);

    /// <summary>Writes the settings into <paramref name="prefs"/> and saves the file.</summary>
    public void Save(PreferenceStore prefs)
    {
        prefs.SetInt(MasterKey, Master);
        prefs.SetInt(EffectsKey, Effects);
        prefs.SetInt(MusicKey, Music);
        prefs.SetInt(MuteUnfocusedKey, MuteWhenUnfocused ? 1 : 0);
        prefs.Save();
    }

    public void Save() => Save(AppServices.Current.Prefs);

    /// <summary>Makes the runtime's sound follow these settings from the next frame on.</summary>
    public void Apply(Runtime runtime)
    {
        var audio = AudioSystem.Of(runtime);
        audio.MasterVolume = AudioSystem.Gain(Master);
        audio.EffectsVolume = AudioSystem.Gain(Effects);
        audio.MusicVolume = AudioSystem.Gain(Music);
        audio.MuteWhenUnfocused = MuteWhenUnfocused;
    }
}
