using Fernhaul.Engine;

namespace DLCSystem;

/// <summary>
/// What a downloaded map scene may hold. A map is built from the engine's scene, physics, drawing
/// and interface components and the game's mission, machine, towing, forest, camera and HUD
/// components; its buttons may call only the handlers a map's HUD binds in the scene. Everything
/// else — the menu, downloads, advertising and rewards, store and web links, the tutorial, cheats —
/// is refused, and so is an authored call to anything but those handlers (the save container,
/// preferences, URL opening): the scene is not built and the map does not open.
/// </summary>
public static class BundleScenePolicy
{
    /// <summary>Namespaces whose components a map scene may hold.</summary>
    private static readonly string[] ComponentNamespaces =
    [
        "Fernhaul.Engine", "Fernhaul.Engine.UI", "Fernhaul.Engine.Controls",
        "Fernhaul.Kits.Vehicles", "Fernhaul.Kits.Joysticks", "Fernhaul.Kits.Tweening",
        "Fernhaul.Cameras", "Fernhaul.Machines", "Fernhaul.Missions", "Fernhaul.Towing", "Fernhaul.Forest", "Fernhaul.Hud",
        "Fernhaul.Content", "Fernhaul.Content.Towing",
    ];

    /// <summary>
    /// Single components from other namespaces that every mission scene carries: the data container
    /// and its save container (the scene's link to the player's records, never a call target), the
    /// vehicle records, the debug overlay that works in debug builds only, the road graph (waypoints the
    /// autoplay and the overhead map read; plain data), and the sound observers of the scene, its
    /// machines and its logs (they only play clips by name).
    /// </summary>
    private static readonly HashSet<string> ComponentTypes =
        [
            "Fernhaul.Data.DataContainer", "Fernhaul.Data.SaveDataContainer", "Fernhaul.Data.Vehicle", "Fernhaul.Support.TestUI",
            "Fernhaul.Autoplay.RoadGraph",
            "Fernhaul.Sound.SceneSounds", "Fernhaul.Sound.MachineSounds", "Fernhaul.Sound.LogImpactSound",
        ];

    /// <summary>Components of allowed namespaces that a downloaded scene may still not hold.</summary>
    private static readonly HashSet<string> RefusedTypes = ["Fernhaul.Missions.CheatController"];

    /// <summary>The handlers map buttons are bound to, by target type and method.</summary>
    private static readonly HashSet<(string Type, string Method)> Calls =
    [
        ("Fernhaul.Engine.GameObject", "SetActive"),
        ("Fernhaul.Cameras.CameraManager", "SwitchCamera"),
        ("Fernhaul.Towing.WinchLogic", "CanAttach"),
        ("Fernhaul.Towing.WinchLogic", "StopDragging"),
    ];

    public static SceneFilePolicy Maps { get; } = new("map bundle", AllowsComponent, AllowsCall);

    private static bool AllowsComponent(Type type)
    {
        var name = type.FullName ?? "";
        if (RefusedTypes.Contains(name)) return false;
        return ComponentTypes.Contains(name) || Array.IndexOf(ComponentNamespaces, type.Namespace) >= 0;
    }

    private static bool AllowsCall(Type target, string method) => Calls.Contains((target.FullName ?? "", method));
}
