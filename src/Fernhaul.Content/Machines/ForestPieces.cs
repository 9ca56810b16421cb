using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Content;

/// <summary>
/// The pieces the felling and loading missions need placed: the felling marker that stands on a
/// terrain tree, the physical tree a felled marker becomes, and a grabbable pile log with its
/// highlight arrow.
/// </summary>
public static class ForestPieces
{
    public const string MarkerTag = "Terrain";

    /// <summary>The trunk collider's radius of markers and fellable trees.</summary>
    public const float TrunkRadius = 0.3f;
    private static readonly Color Bark = new(0.42f, 0.29f, 0.18f);
    private static readonly Color Cut = new(0.8f, 0.68f, 0.45f);

    /// <summary>What the claws or the head would take is marked bright yellow; what they hold, green.</summary>
    public static readonly Color TargetColor = new(1f, 0.95f, 0.25f), HeldColor = new(0.25f, 1f, 0.35f);

    /// <summary>The marks of what the claws or the head take: unlit and opaque, so their colours read as they are.</summary>
    public const string GrabMarkName = "Materials/GrabMark";

    private static Material GrabMark =>
        AssetRegistry.Current.Load<Material>(GrabMarkName) ?? AssetRegistry.Current.Register(new Material(Color.White) { Name = GrabMarkName, Unlit = true });

    private static Mesh Band(string name, float radius, float height, Color color) =>
        MachineTemplates.MeshOf(name, new ModelKit().Cylinder(Vector3.Zero, radius, height, color, default, 16));

    /// <summary>
    /// The marker template for <see cref="TerrainChange.SetTreeToDestroy"/>: tagged "Terrain", a trunk
    /// collider 0.3 m in radius and 6 m high standing on its foot, its tree identity, and a ring on
    /// the ground that shows the tree can be felled; a band round the trunk shows when the head would
    /// take it (yellow) and while it holds it (green).
    /// </summary>
    public static GameObject FellingMarker()
    {
        var marker = Author.Object("FellingMarker").Tagged(MarkerTag).Inactive();
        marker.Add<CapsuleCollider>(c => { c.Radius = TrunkRadius; c.Height = 6f; c.Center = new Vector3(0, 3f, 0); });
        marker.Add<Rigidbody>(b => { b.IsKinematic = true; b.Mass = Tree.DefaultMass; });
        marker.Add<TreeIds>();
        marker.Add<Tree>();
        var ring = MachineTemplates.MeshOf("Meshes/Forest/FellingRing", new ModelKit()
            .Cylinder(new Vector3(0, 0.03f, 0), 0.75f, 0.05f, new Color(0.3f, 1f, 0.4f), default, 16));
        marker.Child("Ring").Draw(ring, ContentResources.Marker);
        var target = marker.Child("TargetBand").At(0, 1.5f, 0).Inactive();
        target.Draw(Band("Meshes/Forest/TrunkTargetBand", TrunkRadius + 0.06f, 0.25f, TargetColor), GrabMark);
        var held = marker.Child("HeldBand").At(0, 1.5f, 0).Inactive();
        held.Draw(Band("Meshes/Forest/TrunkHeldBand", TrunkRadius + 0.06f, 0.25f, HeldColor), GrabMark);
        marker.Add<GrabLook>(g => { g.target = target; g.held = held; });
        return marker;
    }

    /// <summary>
    /// Makes a felling marker as thick as a tree wider than the marker's own trunk: its trunk
    /// collider takes the tree's radius, full width from the ground up, and the ring on the ground
    /// and the bands round the trunk widen with it so they show outside the bark.
    /// </summary>
    public static void FitMarker(GameObject marker, float radius)
    {
        // As tall as before above the ground and full width down to it: the lower end reaches below.
        var trunk = marker.Require<CapsuleCollider>();
        var height = trunk.Height;
        trunk.Radius = radius;
        trunk.Height = height + radius;
        trunk.Center = new Vector3(0, (height - radius) / 2, 0);
        var ring = (radius + 0.45f) / 0.75f;
        var band = (radius + 0.06f) / (TrunkRadius + 0.06f);
        marker.Transform.Child("Ring").LocalScale = new Vector3(ring, 1, ring);
        foreach (var name in (ReadOnlySpan<string>)["TargetBand", "HeldBand"]) marker.Transform.Child(name).LocalScale = new Vector3(band, 1, band);
    }

    /// <summary>
    /// A tree prototype's template that can be felled: <paramref name="look"/> (the drawn tree) with a
    /// trunk collider and a kinematic body that comes free when the tree is cut. Its trunk is as thick
    /// as the marker's, so a head whose sensors held the marker holds the tree that replaces it, and
    /// lets it go when it falls away.
    /// </summary>
    /// <remarks>Other species pass their own trunk: radius, solid height and mass.</remarks>
    public static GameObject Fellable(GameObject look, float radius = TrunkRadius, float height = 9f, float mass = Tree.DefaultMass)
    {
        look.Add<CapsuleCollider>(c => { c.Radius = radius; c.Height = MathF.Max(height, 2 * radius); c.Center = new Vector3(0, height / 2, 0); });
        look.Add<Rigidbody>(b => { b.IsKinematic = true; b.Mass = mass; b.AngularDrag = 0.5f; });
        look.Add<Tree>();
        return look;
    }

    /// <summary>
    /// A grabbable pile log, tagged "Log", that settles on the ground at start, with its highlight
    /// arrow (held pointing down at the log: its local −Z is the world's down), the bigger yellow
    /// arrow shown instead while the claws would take it, and green bands while they hold it.
    /// </summary>
    public static GameObject PileLog(string name, Transform? parent = null)
    {
        var log = Author.Object(name, parent).Tagged(Log.LogTag);
        log.Draw(MachineTemplates.MeshOf("Meshes/Forest/PileLog", new ModelKit()
            .Cylinder(Vector3.Zero, 0.2f, 3.6f, Bark, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, 1.79f), 0.17f, 0.03f, Cut, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, -1.79f), 0.17f, 0.03f, Cut, new Vector3(90, 0, 0), 10)), ContentResources.Painted);
        log.Add<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 3.6f; c.Direction = CapsuleDirection.Z; });
        log.Add<Rigidbody>(b => { b.Mass = 200; b.AngularDrag = 2f; b.Drag = 0.2f; });
        log.Add<Log>();
        log.Add<Fernhaul.Sound.LogImpactSound>();
        log.Add<LogLogic>(l => l.isNeedFallOnStart = true);
        var arrow = log.Child("Highlight").At(0, 1.4f, 0);
        arrow.Draw(MachineTemplates.MeshOf("Meshes/Forest/HighlightArrow", new ModelKit()
            .Cone(Vector3.Zero, 0.22f, 0.45f, new Color(1f, 0.62f, 0.08f), new Vector3(-90, 0, 0), 8)
            .Cylinder(new Vector3(0, 0, 0.25f), 0.07f, 0.5f, new Color(1f, 0.62f, 0.08f), new Vector3(90, 0, 0), 8)), ContentResources.Marker);
        var target = log.Child("TargetArrow").At(0, 1.4f, 0).Inactive();
        target.Draw(MachineTemplates.MeshOf("Meshes/Forest/TargetArrow", new ModelKit()
            .Cone(Vector3.Zero, 0.3f, 0.55f, TargetColor, new Vector3(-90, 0, 0), 8)
            .Cylinder(new Vector3(0, 0, 0.3f), 0.09f, 0.6f, TargetColor, new Vector3(90, 0, 0), 8)), GrabMark);
        var held = log.Child("HeldBands").Inactive();
        held.Draw(MachineTemplates.MeshOf("Meshes/Forest/LogHeldBands", new ModelKit()
            .Cylinder(new Vector3(0, 0, 1.3f), 0.23f, 0.14f, HeldColor, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, -1.3f), 0.23f, 0.14f, HeldColor, new Vector3(90, 0, 0), 10)), GrabMark);
        log.Add<LogForLoad>(f => { f._highlight = arrow; f._target = target; });
        log.Add<GrabLook>(g => { g.idle = arrow; g.target = target; g.held = held; });
        return log;
    }

    /// <summary>
    /// Makes a truck's cargo area a log holder whose display row is its hidden cargo logs (the
    /// children named "CargoLog_…", in order), so the loaded start shows them and a log that falls
    /// off the bed is reported.
    /// </summary>
    public static LogHolder FitCargoArea(GameObject cargoArea)
    {
        var row = cargoArea.GetComponent<LogController>() ?? cargoArea.AddComponent<LogController>();
        row.logs.Clear();
        foreach (var child in cargoArea.Transform.Children)
        {
            if (child.Name.StartsWith("CargoLog", StringComparison.Ordinal)) row.logs.Add(child);
        }
        var holder = cargoArea.GetComponent<LogHolder>() ?? cargoArea.AddComponent<LogHolder>();
        holder.logController = row;
        return holder;
    }
}
