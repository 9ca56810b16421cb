using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Forest;
using Fernhaul.Hud;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Missions;

namespace Fernhaul.Autoplay;

/// <summary>
/// What a player sees of a mission, and nothing more: the machine they drive (where it is, which
/// way it faces, the speed on the dashboard), the destination's marker and the direction arrow,
/// the overhead map (its marks and the roads), the highlighted pile logs, the marked trees, the car
/// to be towed, the texts of the head-up display and the controls it shows. Pilots read the game
/// only through this: never a controller's fields nor a mission's counters.
/// </summary>
public sealed class PlayerView
{
    /// <summary>The machine the player drives (the one the mission put them in), while there is one.</summary>
    public Vehicle? Vehicle => MissionManager.Instance?.CurrentMission is { } m && m && m._currentVehicle is { } v && v ? v : null;

    /// <summary>The kind of machine the player drives.</summary>
    public VehicleType? VehicleType => Vehicle?.vehicleType;

    public Vector3 Position => Vehicle?.Transform.Position ?? Vector3.Zero;

    /// <summary>The machine's forward direction.</summary>
    public Vector3 Forward => Vehicle?.Transform.Forward ?? Vector3.UnitZ;

    public Vector3 Right => Vehicle?.Transform.Right ?? Vector3.UnitX;

    /// <summary>The speed the dashboard shows, km/h (forward or backward).</summary>
    public float SpeedKmh => Vehicle?.GetComponent<VehicleController>() is { } c && c ? MathF.Abs(c.Speed) : 0;

    /// <summary>
    /// How fast the machine moves along its own forward direction, m/s, negative backwards: what the
    /// player sees of the scenery going by.
    /// </summary>
    public float ForwardSpeed => Vehicle?.GetComponent<Rigidbody>() is { } b && b ? Vector3.Dot(b.Velocity, Forward) : 0;

    /// <summary>The machine's world-space velocity, m/s, as it moves on screen.</summary>
    public Vector3 Velocity => Vehicle?.GetComponent<Rigidbody>() is { } b && b ? b.Velocity : Vector3.Zero;

    /// <summary>Whether the dashboard shows the reverse gear.</summary>
    public bool InReverse => Vehicle?.GetComponent<VehicleController>() is { } c && c && c.Reverse;

    /// <summary>The destination's marker (its ring and flags on the ground) while it is shown.</summary>
    public Vector3? Destination
    {
        get
        {
            var mission = MissionManager.Instance?.CurrentMission;
            if (!mission) return null;
            var point = mission.GetComponentInChildren<DestinationPoint>();
            return point && point.GameObject.ActiveInHierarchy ? point.Transform.Position : null;
        }
    }

    /// <summary>The direction the arrow over the machine points, while it is shown.</summary>
    /// <remarks>The way on the ground: the arrow's tip is raised and the arrow rolled towards the camera, for the eye only.</remarks>
    public Vector3? Arrow => GameManager.Instance?.arrow is { } a && a && a.ActiveInHierarchy && a.Transform.Forward is var f && (f.X != 0 || f.Z != 0)
        ? Vector3.Normalize(new Vector3(f.X, 0, f.Z)) : null;

    /// <summary>Where the overhead map marks the target, when the map has one.</summary>
    public Vector3? MapTarget => Hud?.mapPopup is MapPopup map && map && map.Target is { } t && t ? t.Position : null;

    /// <summary>The roads, as the overhead map shows them.</summary>
    public RoadGraph? Roads => RoadGraph.Current;

    /// <summary>Where the machine's way leads: the destination marker, else the map's target.</summary>
    public Vector3? Goal => Destination ?? MapTarget;

    /// <summary>Whether the winch cable is drawn, fixed to something.</summary>
    public bool WinchCableFixed => Fernhaul.Towing.WinchLogic.Instance is { } w && w && w.Attached;

    /// <summary>Where a point of the world shows on the screen, in pixels; none when it is behind the camera or off the screen.</summary>
    public static Vector2? ScreenPoint(Vector3 world)
    {
        var camera = Camera.Main;
        if (camera is null || !camera) return null;
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X >= Screen.Width || p.Y >= Screen.Height) return null;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The car to be towed, while it is in the scene.</summary>
    public Transform? TowedCar => GameObject.FindWithTag(DestinationPoint.CarToEvacuateTag) is { } car && car.ActiveInHierarchy ? car.Transform : null;

    /// <summary>The front of the car to be towed, where the hitch takes it.</summary>
    public Vector3? TowedCarFront =>
        TowedCar?.GetComponent<Fernhaul.Towing.CarEvacuation>() is { } car && car && car.hookPos is { } hook && hook ? hook.Position : TowedCar?.Position;

    /// <summary>Pile logs shown with their highlight marker (logs to be loaded).</summary>
    public IEnumerable<Fernhaul.Forest.Log> HighlightedLogs =>
        GameObject.FindAll<LogForLoad>()
            .Where(l => l && l.GameObject.ActiveInHierarchy && l._highlight is { } h && h && h.ActiveInHierarchy)
            .Select(l => l.GetComponent<Fernhaul.Forest.Log>()).Where(l => l is not null && l).Select(l => l!);

    /// <summary>Standing trees of the current mission's marked block (those still to be felled).</summary>
    public IEnumerable<Tree> MarkedTrees =>
        MissionManager.Instance?.CurrentMission is { } m && m
            ? m.GetComponentsInChildren<Tree>().Where(t => t && t.GameObject.ActiveInHierarchy && !t.State.Sawed)
            : [];

    // ---- the head-up display -----------------------------------------------------------------------

    public GUIManager? Hud => GUIManager.Instance is { } h && h ? h : null;

    /// <summary>The timer's text ("02:41") while the timer is shown.</summary>
    public string? TimerText => Shown(Hud?.timerLabel);

    /// <summary>The counter's text ("Logs: 1/4") while the counter is shown.</summary>
    public string? CounterText => Hud?.logCounterObject is { } o && o && o.ActiveInHierarchy ? Shown(Hud.logCounter) : null;

    /// <summary>Seconds the timer shows, or none without a timer.</summary>
    public float? TimerSeconds
    {
        get
        {
            var text = TimerText;
            if (text is null) return null;
            var colon = text.IndexOf(':');
            if (colon <= 0 || !int.TryParse(text[..colon], out var m) || !int.TryParse(text[(colon + 1)..], out var s)) return null;
            return m * 60 + s;
        }
    }

    /// <summary>The lamp of the low gear is lit.</summary>
    public bool LowGearOn => Lit(Hud?.lowOnButton);

    /// <summary>The lamp of the diff lock is lit.</summary>
    public bool DiffLockOn => Lit(Hud?.diffLockOnButton);

    public bool WinShown => Open(Hud?.winPopup);
    public bool LoseShown => Open(Hud?.losePopup);
    public bool BriefingShown => Open(Hud?.infoPopup);
    public bool PauseShown => Open(Hud?.pausePopup);
    public bool MapShown => Open(Hud?.mapPopup);

    /// <summary>The interface's buttons a player can press now: on screen and enabled.</summary>
    public IEnumerable<Button> Buttons => GameObject.FindAll<Button>().Where(b => b && b.GameObject.ActiveInHierarchy && b.IsInteractable());

    /// <summary>The button shown last (drawn on top) whose caption reads <paramref name="caption"/> (case ignored).</summary>
    public Button? ButtonCaptioned(string caption) => Buttons.LastOrDefault(b => string.Equals(Caption(b), caption, StringComparison.OrdinalIgnoreCase));

    /// <summary>The button of that object name shown now, if any.</summary>
    public Button? ButtonNamed(string name) => Buttons.FirstOrDefault(b => b.Name == name);

    /// <summary>The text on a control (its first label shown), or empty.</summary>
    public static string Caption(Component control) =>
        control.GetComponentsInChildren<Label>().FirstOrDefault(l => l && l.GameObject.ActiveInHierarchy)?.Text?.Trim() ?? "";

    /// <summary>Whether a control is on screen.</summary>
    public static bool Visible([NotNullWhen(true)] Component? control) => control is not null && control && control.GameObject.ActiveInHierarchy;

    private static string? Shown(Label? label) => label is not null && label && label.GameObject.ActiveInHierarchy ? label.Text : null;

    private static bool Lit(GameObject? lamp) => lamp is not null && lamp && lamp.ActiveInHierarchy;

    private static bool Open(PopupPanel? popup) => popup is not null && popup && popup.GameObject.ActiveInHierarchy;
}
