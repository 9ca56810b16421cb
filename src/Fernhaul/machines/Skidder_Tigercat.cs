using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Machines;

/// <summary>
/// The articulation controller of a crane or harvester machine: owns the lists of its joints,
/// cylinders, aimed parts, blades and sliding parts and steps them every frame in that order, and
/// tells the head-up display which joystick axes the machine uses.
/// </summary>
public class Skidder_Tigercat : Behaviour
{
    /// <summary>The shared gate flags of sliding parts, by name; shared by all machines.</summary>
    public static readonly Dictionary<string, bool> conditions = new(StringComparer.Ordinal);

    public bool isLeftJoiAxisHorizontal;
    public bool isLeftJoiAxisVertical;
    public bool isRightJoiAxisHorizontal;
    public bool isRightJoiAxisVertical;

    public List<MovingPart> parts = new();
    public List<Piston> pistons = new();
    public List<PartAlwaysLookOneDirection> oneDirectionParts = new();
    public List<RotatingPart> blades = new();
    public List<MovingPartInSpace> movingParts = new();

    protected override void OnFirstActivated()
    {
        if (parts.Count == 0) Log.Error("You fogot set up Moving parts!!");
        foreach (var p in parts)
        {
            p.Init();
            p.UpdatePart();
        }
        foreach (var p in pistons) p.Init();
        var hud = GUIManager.Instance;
        if (!hud) return;
        hud.LockJoiStick(isLeftJoiAxisHorizontal, isLeftJoiAxisVertical, hud.leftJoi);
        hud.LockJoiStick(isRightJoiAxisHorizontal, isRightJoiAxisVertical, hud.rightJoi);
    }

    [NotSerialized] private LoadGuard? _guard;
    [NotSerialized] private bool _guardLooked;

    protected override void OnFrame()
    {
        // The joints move, unless they would press the held log into what lies under it.
        if (!_guardLooked) { _guard = LoadGuard.For(this); _guardLooked = true; }
        var before = 0f;
        if (_guard is not null) { _guard.Remember(); before = _guard.Depth(); }
        foreach (var p in parts) p.UpdatePart();
        if (_guard is not null)
        {
            var after = _guard.Depth();
            if (after > LoadGuard.Tolerance && after > before + 1e-4f) _guard.Restore();
        }
        foreach (var p in pistons) p.UpdatePiston();
        foreach (var p in oneDirectionParts) p.UpdatePart();
        foreach (var b in blades) b.UpdateBlade();
        foreach (var m in movingParts) m.UpdatePart();
    }

    public void Subscribe() { }

    public void Unsubscribe() { }

    /// <summary>Stops the first blade named <paramref name="bladeName"/>.</summary>
    public void findAndStopBlade(string bladeName) => Find(bladeName)?.TurnOffBlade();

    /// <summary>Starts the first blade named <paramref name="bladeName"/>.</summary>
    public void findAndStartBlade(string bladeName) => Find(bladeName)?.TurnOnBlade();

    /// <summary>The parent transform of the first blade of that name that has one, or none.</summary>
    public Transform? findBladeParent(string bladeName)
    {
        foreach (var b in blades)
        {
            if (b.bladeName == bladeName && b.bladeParent) return b.bladeParent;
        }
        return null;
    }

    private RotatingPart? Find(string bladeName)
    {
        foreach (var b in blades)
        {
            if (b.bladeName == bladeName) return b;
        }
        return null;
    }
}

