using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>The started mission as the rest of the scene sees it.</summary>
public interface IStartedMission
{
    /// <summary>The kind of machine the mission is authored for.</summary>
    VehicleType VehicleForMission { get; }

    /// <summary>The vehicle the player drives now (the one placed at the start unless another took over).</summary>
    Vehicle? CurrentVehicle { get; }
}

/// <summary>The pieces of a mission scene that the subsystems of a started mission share.</summary>
public interface IMissionScene
{
    /// <summary>Every drivable machine of the scene, the inactive ones included.</summary>
    IReadOnlyList<Vehicle> Vehicles { get; }

    /// <summary>The on-screen dirt splash images.</summary>
    IReadOnlyList<GameObject> DirtSplashes { get; }
}

/// <summary>What a mission start announces: the mission, the vehicle the player drives, the scene.</summary>
public sealed record MissionStart(IStartedMission Mission, Vehicle Vehicle, IMissionScene Scene);

/// <summary>
/// The order in which the subscribers of a mission start hear of it, whatever order the scene
/// created them in: the vehicle's own gear first, then the head-up display, the drive extras (which
/// take the display's controls), the cameras, the scene's announcements, and the winch last.
/// </summary>
public enum MissionStartOrder
{
    Vehicle,
    Hud,
    DriveExtras,
    Cameras,
    Scene,
    Winch,
}

/// <summary>
/// The mission-start event of one running game. The mission manager raises it once the mission
/// has placed the player's vehicle; the head-up display, the cameras, the drive extras, the tow
/// gear and the winch subscribe to it when they are created. A subscriber that is destroyed stops
/// hearing of it.
/// </summary>
public sealed class MissionStarts : EngineSystem
{
    private readonly List<(MissionStartOrder Order, Component Owner, Action<MissionStart> Handler)> _handlers = [];
    private MissionStart? _last;

    /// <summary>The event of the game current on this thread; throws when no game is current.</summary>
    public static MissionStarts Current => Runtime.Current.GetOrAddSystem<MissionStarts>();

    /// <summary>The event of <paramref name="runtime"/>.</summary>
    public static MissionStarts Of(Runtime runtime) => runtime.GetOrAddSystem<MissionStarts>();

    /// <summary>The mission started last, while its vehicle still exists (none once the scene is gone).</summary>
    public MissionStart? Started => _last is { } s && s.Vehicle ? s : null;

    /// <summary>The vehicle of the mission started last, while it exists.</summary>
    public Vehicle? Vehicle => Started?.Vehicle;

    /// <summary>Calls <paramref name="handler"/> on every later mission start while <paramref name="owner"/> exists.</summary>
    public void Subscribe(Component owner, MissionStartOrder order, Action<MissionStart> handler) =>
        _handlers.Add((order, owner, handler));

    /// <summary>Announces <paramref name="start"/> to the subscribers, in <see cref="MissionStartOrder"/>.</summary>
    public void Raise(MissionStart start)
    {
        _last = start;
        _handlers.RemoveAll(h => !h.Owner);
        // A stable order: subscribers of one kind hear of it in the order they subscribed.
        foreach (var (_, owner, handler) in _handlers.OrderBy(h => h.Order).ToList())
        {
            if (!owner) continue;
            // One subscriber that fails leaves the others set up.
            try { handler(start); }
            catch (Exception e) { Log.Exception(e, $"mission start of {owner.GetType().Name} on {owner.Name}"); }
        }
    }
}
