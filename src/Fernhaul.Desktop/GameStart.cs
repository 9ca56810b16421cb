using System.Globalization;
using System.Numerics;
using DLCSystem;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;
using Fernhaul.Missions;

namespace Fernhaul.Desktop;

/// <summary>The game's own command-line options: which map and mission to open, where the content lives, baking.</summary>
public sealed class GameStartOptions
{
    /// <summary>1-based map number, or null for the menu.</summary>
    public int? Map;

    /// <summary>1-based mission number, or null for the first.</summary>
    public int? Mission;

    public string? ContentDir;

    /// <summary>Bake the content and exit (into <see cref="ContentDir"/> or the default folder).</summary>
    public bool Bake;

    public string Folder => ContentDir is not null ? Path.GetFullPath(ContentDir) : GameContent.DefaultFolder;
}

/// <summary>
/// Starts the game in a runtime: bakes the content when it is missing or was made by other code,
/// installs it, and opens the menu, or the map and mission asked for on the command line.
/// </summary>
public static class GameStart
{
    public const string Usage = """
          --map N                developer option: open map N directly (maps 2-6 once their bundle is downloaded,
                                 or straight from the bake folder when no --bundle-server is given)
          --mission M            with --map: open mission M (1 = the map's first)
          --content-dir DIR      read (and bake) the content in DIR (also FERNHAUL_CONTENT_DIR)
          --bake                 bake the content (scenes, templates, data assets) and exit
        """;

    /// <summary>
    /// Takes the game's options out of <paramref name="args"/>; <paramref name="rest"/> gets the others.
    /// On a mistake returns null and says why.
    /// </summary>
    public static GameStartOptions? Extract(IReadOnlyList<string> args, out string[] rest, out string? error)
    {
        var o = new GameStartOptions();
        var others = new List<string>();
        error = null;
        rest = [];
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--map":
                case "--mission":
                {
                    var s = Value();
                    if (s is null || !int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"{a} needs a whole number of at least 1, not '{s}'";
                        return null;
                    }
                    if (a == "--map") o.Map = n; else o.Mission = n;
                    break;
                }
                case "--content-dir":
                    o.ContentDir = Value();
                    if (string.IsNullOrWhiteSpace(o.ContentDir)) { error = "--content-dir needs a folder"; return null; }
                    break;
                case "--bake":
                    o.Bake = true;
                    break;
                default:
                    others.Add(a);
                    break;
            }
        }
        if (o.Map is > 6)
        {
            error = $"--map needs a map number from 1 to 6, not {o.Map}";
            return null;
        }
        if (o.Mission is not null && o.Map is null) o.Map = 1;
        rest = [.. others];
        return o;
    }

    /// <summary>The explicit bake command: writes the content and lists what was written.</summary>
    public static int Bake(GameStartOptions options)
    {
        var result = ContentBaker.Bake(options.Folder);
        foreach (var f in result.Files) Console.WriteLine(Path.Combine(result.Folder, f));
        Console.WriteLine($"baked {result.Files.Count} files into {result.Folder} in {result.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>
    /// Bakes when needed, installs the content and loads the chosen scene. Returns false (with a log
    /// line) when the choice cannot be opened: a mission the map does not have, a map whose bundle
    /// is not downloaded.
    /// </summary>
    public static bool Start(Runtime runtime, GameStartOptions options) => Install(runtime, options) && Open(runtime, options);

    /// <summary>
    /// The part of <see cref="Start"/> that needs no window: bakes when needed and installs the
    /// content. May run on any one thread while nothing else uses <paramref name="runtime"/>
    /// (the window opens meanwhile); false, with a log line, when the content could not be baked.
    /// </summary>
    public static bool Install(Runtime runtime, GameStartOptions options)
    {
        var folder = options.Folder;
        try
        {
            ContentBaker.EnsureBaked(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the game content could not be baked into {folder}: {ex.Message}");
            return false;
        }
        GameContent.Install(runtime, folder);
        return true;
    }

    /// <summary>
    /// The rest of <see cref="Start"/>, on the main thread once the content is installed: loads the
    /// menu, or the map and mission asked for.
    /// </summary>
    public static bool Open(Runtime runtime, GameStartOptions options)
    {
        if (options.Map is null)
        {
            runtime.Scenes.LoadNow(0);
            return true;
        }

        var map = (MapType)(options.Map.Value - 1);
        var amount = DefaultGameData.CreateMaps()[(int)map]._missionAmount;
        var mission = (options.Mission ?? 1) - 1;
        if (mission >= amount)
        {
            Log.Error($"map {(int)map + 1} has {amount} missions; mission {mission + 1} does not exist");
            return false;
        }
        var (index, bundle) = MissionScenes.SourceOf(map, runtime.Scenes.SceneCountInBuild);
        if (bundle is null && index >= runtime.Scenes.SceneCountInBuild)
        {
            Log.Error($"map {(int)map + 1} is not in this build");
            return false;
        }
        if (bundle is not null && !EnsureBundle(DLCManager.Instance, map, bundle)) return false;
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        if (bundle is null) runtime.Scenes.LoadNow(index);
        else MissionScenes.LoadMap(map); // read in the background; a failure ends in the menu, which says so
        return true;
    }

    /// <summary>Whether the bundle of <paramref name="map"/> is downloaded (or was taken from the bake folder); otherwise logs what to do.</summary>
    private static bool EnsureBundle(DLCManager manager, MapType map, string bundle)
    {
        var number = (int)map + 1;
        var result = manager.EnsureDownloaded(bundle, out var detail);
        switch (result)
        {
            case DLCManager.LocalCopy.Ready:
                return true;
            case DLCManager.LocalCopy.NotDownloaded:
                Log.Error($"map {number} is not downloaded: start the game without --map, choose map {number} on the map screen and download it there");
                break;
            case DLCManager.LocalCopy.NotBaked:
                Log.Error($"map {number} is not downloaded and its bundle is not in the bake folder ({detail}): bake the content with --bake, or download the map from the map screen");
                break;
            case DLCManager.LocalCopy.Refused:
                Log.Error($"map {number}: {detail}; bake the content again with --bake");
                break;
            default:
                Log.Error($"map {number}: its bundle could not be copied from {detail}");
                break;
        }
        return false;
    }

    /// <summary>The centre of the shown briefing's OK button on the screen, or null while no briefing is shown.</summary>
    public static Vector2? BriefingOkButton()
    {
        var briefing = GameObject.FindFirst<Fernhaul.Hud.InfoPopup>();
        if (!briefing || briefing._closeButtons is not [var ok, ..] || !ok || !ok.GameObject.ActiveInHierarchy) return null;
        return Engine.UI.UiLayout.Resolve(ok.GameObject).Screen.Center;
    }
}
