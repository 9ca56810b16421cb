using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Sound;

namespace Fernhaul.Content.Audio;

/// <summary>
/// The sound of each scene: a sound manager holding the whole set (every effect is looked up by
/// name through it), the scene's sound settings, and its loops: the menu's music, a mission map's
/// ambience; in a mission the win and lose jingles of the game manager.
/// </summary>
public static class SceneAudio
{
    /// <summary>The ambience loop and the ground under the wheels of each map.</summary>
    public static (string Ambience, string Ground) Of(MapType map) => map switch
    {
        MapType.Map2 => (SoundSet.AmbienceBog, SoundSet.GravelCrunch),
        MapType.Map3 => (SoundSet.AmbienceRiver, SoundSet.GravelCrunch),
        MapType.Map4 => (SoundSet.AmbienceCanyon, SoundSet.GravelCrunch),
        MapType.Map6 => (SoundSet.AmbienceWinter, SoundSet.SnowCrunch),
        _ => (SoundSet.AmbienceForest, SoundSet.GravelCrunch),
    };

    /// <summary>The engine loop of a vehicle type.</summary>
    public static string EngineOf(VehicleType type, bool longHood) => type switch
    {
        VehicleType.FuelTruck => SoundSet.EngineFuel,
        VehicleType.TigercatLogger or VehicleType.Feller => SoundSet.EngineTracked,
        VehicleType.Logset or VehicleType.Forwarder or VehicleType.Skidder => SoundSet.EngineWheeled,
        _ => longHood ? SoundSet.EngineLongHood : SoundSet.EngineCabOver,
    };

    /// <summary>Adds a mission scene's sound under its game manager's object.</summary>
    public static GameObject Mission(GameObject game, GameManager manager, MapType map)
    {
        var root = Manager(game.Child("Sound"));
        var (ambience, ground) = Of(map);
        root.Add<SceneSounds>(s => s.groundSound = ground);
        manager.winSnd = Interface(root.Child("Win"), SoundSet.Win);
        manager.loseSnd = Interface(root.Child("Lose"), SoundSet.Lose);
        root.Child("Ambience").Add<AudioSource>(a =>
        {
            a.Clip = SoundContent.Clip(ambience);
            a.Loop = true;
            a.PlayOnAwake = true;
            a.Volume = 0.5f;
        });
        return root;
    }

    /// <summary>Adds the menu's sound as a root object of the scene, and gives the level buttons their tap.</summary>
    public static GameObject Menu(MenuManager menu)
    {
        var root = Manager(Author.Object("Sound"));
        root.Add<SceneSounds>();
        root.Add<MenuSounds>();
        if (menu._tapSnd is { } tap)
        {
            tap.Clip = SoundContent.Clip(SoundSet.Tap);
            tap.Bus = AudioBus.Interface;
        }
        root.Child("Music").Add<AudioSource>(a =>
        {
            a.Clip = SoundContent.Clip(SoundSet.MenuMusic);
            a.Bus = AudioBus.Music;
            a.Loop = true;
            a.PlayOnAwake = true;
            a.Volume = 0.6f;
        });
        return root;
    }

    private static GameObject Manager(GameObject go)
    {
        go.Add<AudioManager>(m =>
        {
            m.source = go.Add<AudioSource>(a => a.Bus = AudioBus.Interface);
            m.clips = [.. SoundSet.All.Select(s => SoundContent.Clip(s.Name))];
        });
        return go;
    }

    private static AudioSource Interface(GameObject go, string clip) =>
        go.Add<AudioSource>(a => { a.Clip = SoundContent.Clip(clip); a.Bus = AudioBus.Interface; });
}
