using System.Globalization;
using Fernhaul.Data;
using DLCSystem;
using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>Where each map's mission scene is loaded from, and the menu scene.</summary>
public static class MissionScenes
{
    /// <summary>The menu scene's name.</summary>
    public const string Menu = "Menu";

    /// <summary>The build index of Map1's mission scene.</summary>
    public const int Map1BuildIndex = 1;

    /// <summary>The content bundle that carries the mission scene of <paramref name="map"/> (maps 2 to 6).</summary>
    public static string BundleName(MapType map) =>
        "map" + ((int)map + 1).ToString(CultureInfo.InvariantCulture) + "bundle";

    /// <summary>
    /// Where the mission scene of <paramref name="map"/> comes from: Map1 from build index 1; the other
    /// maps from build index n for map n when the build holds at least three scenes (a build with every
    /// map), otherwise from their content bundle (build index -1).
    /// </summary>
    public static (int BuildIndex, string? Bundle) SourceOf(MapType map, int scenesInBuild)
    {
        if (map == MapType.Map1) return (Map1BuildIndex, null);
        if (scenesInBuild >= 3) return ((int)map + 1, null);
        return (-1, BundleName(map));
    }

    /// <summary>
    /// Loads the mission scene of <paramref name="map"/>. Returns false when no load could be started
    /// (a scene missing from the build, a bundle that is not downloaded); the failure is logged.
    /// </summary>
    public static bool LoadMap(MapType map)
    {
        var (index, bundle) = SourceOf(map, Scenes.CountInBuild);
        if (bundle is null)
        {
            if (index >= Scenes.CountInBuild)
            {
                Log.Error($"The mission scene of {map} is not in the build.");
                return false;
            }
            Scenes.Load(index);
            return true;
        }
        if (DLCManager.Instance.LoadSceneFromDLC(bundle, null)) return true;
        Log.Error($"The mission scene of {map} could not be loaded: the content bundle {bundle} is not available.");
        return false;
    }
}
