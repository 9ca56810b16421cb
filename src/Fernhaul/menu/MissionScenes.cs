using System.Globalization;
using Fernhaul.Data;
using DLCSystem;
using Fernhaul.Engine;

namespace Fernhaul.Menu;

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
    /// Loads the mission scene of <paramref name="map"/>. A map delivered as a content bundle that
    /// is missing or fails to load sends the player to the menu, which says so; the result is then
    /// still true, as a scene load (the menu's) was started. False only when a scene that should be
    /// in the build is not (logged).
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
        var manager = DLCManager.Instance;
        if (!manager.IsDLCDownloaded(bundle))
        {
            Log.Error($"The mission scene of {map} could not be loaded: the content bundle {bundle} is not downloaded.");
            ToMenuWithMessage(MenuManager.NotDownloadedText);
            return true;
        }
        var started = manager.LoadSceneFromDLC(bundle, null, ok =>
        {
            if (!ok) ToMenuWithMessage(MenuManager.LoadFailedText);
        });
        if (!started)
        {
            Log.Error($"The mission scene of {map} could not be loaded: the content bundle {bundle} holds no scene.");
            ToMenuWithMessage(MenuManager.LoadFailedText);
        }
        return true;
    }

    /// <summary>Loads the menu scene, which then shows <paramref name="message"/> in its info popup.</summary>
    public static void ToMenuWithMessage(string message)
    {
        var scenes = Runtime.Current.Scenes;
        void OnLoaded(Scene scene)
        {
            scenes.SceneLoaded -= OnLoaded;
            if (scene.Name != Menu) return;
            new GameObject("Menu message").AddComponent<MenuMessage>().message = message;
        }
        scenes.SceneLoaded += OnLoaded;
        Time.TimeScale = 1f;
        Scenes.Load(Menu);
    }
}

/// <summary>Shows a message in the menu's info popup on the menu's first frame, after its own greeting.</summary>
public sealed class MenuMessage : Behaviour
{
    public string message = "";

    protected override void OnFrame()
    {
        MenuManager.Instance?.ShowPopupInfo(message);
        EngineObject.Destroy(GameObject);
    }
}
