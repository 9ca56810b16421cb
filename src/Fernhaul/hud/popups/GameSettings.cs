using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Hud;

/// <summary>One choice of a setting: what the screen shows and the number kept in the preferences.</summary>
public readonly record struct SettingChoice(string Label, int Value);

/// <summary>
/// One row of the settings screen: its choices, how the current value is read from the
/// preferences and how a new one is kept and put into effect.
/// </summary>
public sealed class Setting(string label, IReadOnlyList<SettingChoice> choices, Func<int> read, Action<int> write)
{
    public string Label { get; } = label;
    public IReadOnlyList<SettingChoice> Choices { get; } = choices;

    /// <summary>The index of the current value among <see cref="Choices"/> (the nearest one for a value not offered).</summary>
    public int Index
    {
        get
        {
            var v = read();
            var best = 0;
            for (var i = 0; i < Choices.Count; i++)
                if (Math.Abs((long)Choices[i].Value - v) < Math.Abs((long)Choices[best].Value - v)) best = i;
            return best;
        }
    }

    public string ValueLabel => Choices.Count == 0 ? "" : Choices[Index].Label;

    /// <summary>Moves to the next (+1) or previous (−1) choice, wrapping round, and puts it into effect.</summary>
    public void Step(int direction)
    {
        if (Choices.Count == 0) return;
        var i = ((Index + direction) % Choices.Count + Choices.Count) % Choices.Count;
        write(Choices[i].Value);
    }

    /// <summary>Chooses the value <paramref name="value"/> (one of the choices) and puts it into effect.</summary>
    public void Choose(int value) => write(value);
}

/// <summary>
/// The player's settings: window, graphics, interface, units, gearbox, camera, focus and gamepad,
/// and the rows other parts add (the sound levels). Each is a number in the preferences (a file from an older version simply lacks the
/// newer keys and gets their defaults), applied at once and saved when changed.
/// </summary>
public static class GameSettings
{
    public const string QualityKey = "graphicsQuality";
    public const string UnitsKey = Dashboard.UnitsKey;
    public const string PauseOnFocusLossKey = "pauseOnFocusLoss";
    public const string CameraSensitivityKey = "cameraSensitivity", CameraInvertKey = "cameraInvert";

    public const int Low = 0, Medium = 1, High = 2;


    /// <summary>The rows of the settings screen for <paramref name="runtime"/>, in screen order.</summary>
    public static IReadOnlyList<Setting> All(Runtime runtime)
    {
        var prefs = AppServices.Of(runtime).Prefs;
        var window = WindowSettings.For(runtime);
        int Get(string key, int fallback) => prefs.GetInt(key, fallback);
        void Keep(string key, int value)
        {
            prefs.SetInt(key, value);
            prefs.Save();
        }
        Setting Row(string label, SettingChoice[] choices, string key, int fallback, Action<int>? apply = null) =>
            new(label, choices, () => Get(key, fallback), v => { Keep(key, v); apply?.Invoke(v); });

        var sizes = window.FittingSizes();
        // The added rows as they stand: another runtime may be adding its own meanwhile.
        Func<Runtime, IEnumerable<Setting>>[] more;
        lock (MoreRows) more = [.. MoreRows.Values];
        return
        [
            new Setting("WINDOW SIZE", [.. sizes.Select(s => new SettingChoice(s.ToString(), s.Width * 10000 + s.Height))],
                () => window.Size.Width * 10000 + window.Size.Height,
                v =>
                {
                    var size = new WindowSize(v / 10000, v % 10000);
                    prefs.SetInt(WindowSettings.WidthKey, size.Width);
                    Keep(WindowSettings.HeightKey, size.Height);
                    window.Size = size;
                }),
            new Setting("FULLSCREEN", OffOn, () => window.Fullscreen ? 1 : 0, v => { Keep(WindowSettings.FullscreenKey, v); window.Fullscreen = v != 0; }),
            new Setting("VSYNC", OffOn, () => window.VSync ? 1 : 0, v => { Keep(WindowSettings.VSyncKey, v); window.VSync = v != 0; }),
            Row("GRAPHICS", [new("LOW", Low), new("MEDIUM", Medium), new("HIGH", High)], QualityKey, High,
                _ => AppliedSettings.InScene(runtime)?.ApplyQuality()),
            Row("INTERFACE SIZE", Percent(WindowSettings.MinUiScale, WindowSettings.MaxUiScale, 10), WindowSettings.UiScaleKey, WindowSettings.DefaultUiScale,
                v => window.UiScale = v / 100f),
            Row("SPEED IN", [new("KM/H", 0), new("MPH", 1)], UnitsKey, 0),
            Row("GEARBOX", [new("AUTOMATIC", 0), new("MANUAL", 1)], DrivingControls.GearboxKey, 0),
            Row("INVERT CAMERA", OffOn, CameraInvertKey, 0),
            Row("CAMERA SPEED", Percent(50, 200, 25), CameraSensitivityKey, 100),
            Row("PAUSE WHEN AWAY", OffOn, PauseOnFocusLossKey, 1),
            Row("STICK DEAD ZONE", Percent(0, 40, 5), ActionInput.DeadZoneKey, ActionInput.DefaultDeadZonePercent,
                v => ActionInput.For(runtime).DeadZone = v / 100f),
            Row("STICK RESPONSE", [new("LINEAR", 100), new("SOFT", 150), new("SOFTER", 200)], ActionInput.CurveKey, ActionInput.DefaultCurvePercent,
                v => ActionInput.For(runtime).ResponseExponent = v / 100f),
            .. more.SelectMany(rows => rows(runtime)),
        ];
    }

    private static readonly SortedDictionary<string, Func<Runtime, IEnumerable<Setting>>> MoreRows = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds rows that a part of the game above the interface keeps itself (the sound levels), after
    /// the game's own, in the order of <paramref name="id"/>; adding the same id again replaces them.
    /// </summary>
    public static void AddRows(string id, Func<Runtime, IEnumerable<Setting>> rows)
    {
        lock (MoreRows) MoreRows[id] = rows;
    }

    /// <summary>Choices from <paramref name="from"/> to <paramref name="to"/> percent in steps.</summary>
    public static SettingChoice[] Percent(int from, int to, int step) =>
        [.. Enumerable.Range(0, (to - from) / step + 1).Select(i => from + i * step).Select(v => new SettingChoice(v.ToString(CultureInfo.InvariantCulture) + " %", v))];

    public static readonly SettingChoice[] OffOn = [new("OFF", 0), new("ON", 1)];

    /// <summary>A graphics preset: the share of the authored tree distance and fog distance, and the terrain's screen error in pixels.</summary>
    public readonly record struct QualityPreset(float TreeShare, float FogShare, float TerrainPixelError);

    // The fog draws in as far as the trees do, so the shorter tree distance ends as deep in the fog as the authored one.
    public static QualityPreset Preset(int quality) => quality switch
    {
        Low => new QualityPreset(0.4f, 0.4f, 12f),
        Medium => new QualityPreset(0.7f, 0.7f, 8f),
        _ => new QualityPreset(1f, 1f, 0f),
    };
}
