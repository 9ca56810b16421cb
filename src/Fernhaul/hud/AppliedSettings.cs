using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>
/// Puts the saved settings into effect in its scene: the graphics preset on the scene's terrains
/// and fog (scaled from what the scene authored) and, in a mission, the pause when the window
/// loses the focus.
/// </summary>
public class AppliedSettings : Behaviour
{
    private readonly Dictionary<Terrain, (float Trees, float PixelError)> _terrains = new();
    private (float Start, float End, float Density)? _fog;
    private bool _hadFocus = true;

    /// <summary>The one in the loaded scenes, or none.</summary>
    public static AppliedSettings? InScene(Runtime runtime) =>
        runtime == Runtime.CurrentOrNull ? Instances.Get<AppliedSettings>() : null;

    private PreferenceStore Prefs => AppServices.Of(GameObject.Runtime).Prefs;

    protected override void OnFirstActivated() => ApplyQuality();

    /// <summary>Applies the graphics preset now (the first call keeps the scene's own values as the high preset).</summary>
    public void ApplyQuality()
    {
        var preset = GameSettings.Preset(Prefs.GetInt(GameSettings.QualityKey, GameSettings.High));
        foreach (var terrain in GameObject.FindAll<Terrain>())
        {
            if (!_terrains.TryGetValue(terrain, out var authored))
                _terrains[terrain] = authored = (terrain.TreeDistance, terrain.HeightmapPixelError);
            terrain.TreeDistance = authored.Trees * preset.TreeShare;
            terrain.HeightmapPixelError = preset.TerrainPixelError > 0 ? Math.Max(authored.PixelError, preset.TerrainPixelError) : authored.PixelError;
        }
        var render = RenderSettings.Of(GameObject.Runtime);
        _fog ??= (render.FogStart, render.FogEnd, render.FogDensity);
        var fog = _fog.Value;
        render.FogStart = fog.Start * preset.FogShare;
        render.FogEnd = fog.End * preset.FogShare;
        render.FogDensity = fog.Density / preset.FogShare;
    }

    protected override void OnFrame()
    {
        // Away from the window in a mission: the pause popup opens (once per loss of focus).
        var focused = WindowSettings.For(GameObject.Runtime).Focused;
        var lost = _hadFocus && !focused;
        _hadFocus = focused;
        if (!lost || Prefs.GetInt(GameSettings.PauseOnFocusLossKey, 1) == 0) return;
        var hud = GUIManager.Instance;
        if (!hud || Time.TimeScale == 0f) return;   // no mission, or a popup already holds the game
        if (hud.pausePopup) hud.pausePopup.Open(true);
    }
}
