using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Forest;

namespace Fernhaul.Content;

/// <summary>What a world model is: a fellable tree, ground cover (drawn like trees, never felled) or a prop.</summary>
public enum WorldKind { Tree, GroundCover, Prop }

/// <summary>
/// A tree's trunk as the felling and the trunk colliders see it: radius at the foot, solid height,
/// mass. Trees a head can grip keep the felling marker's radius (thinner drawn trunks stand inside
/// it, as the conifer's does), so a head that held the marker holds the tree that replaces it.
/// </summary>
public readonly record struct TrunkSize(float Radius, float Height, float Mass);

/// <summary>
/// One model of the library: its template's resource name, the label the gallery shows, its
/// kind, the size its level of detail is measured on, and its mesh at each level. Trees carry
/// their trunk, props their colliders; drivable ones the height of their deck above the origin.
/// </summary>
public sealed record WorldModel(string Name, string Label, WorldKind Kind, float Size, Func<Detail, ModelKit> Model)
{
    public TrunkSize? Trunk { get; init; }

    /// <summary>Adds the prop's colliders to its object.</summary>
    public Action<GameObject>? Solid { get; init; }

    /// <summary>The top of a drivable deck above the origin; null for what is not driven on.</summary>
    public float? DeckHeight { get; init; }

    /// <summary>Trees have a middle level as the conifer does; ground cover and props go from near to far.</summary>
    public IReadOnlyList<Detail> Levels => Kind == WorldKind.Tree ? [Detail.Near, Detail.Middle, Detail.Far] : [Detail.Near, Detail.Far];

    public string MeshName(Detail level) => $"Meshes/{Name}/{level}";

    /// <summary>The screen height fraction each level is drawn down to; below the last one nothing is drawn.</summary>
    public float Threshold(Detail level) => (Kind, level) switch
    {
        (WorldKind.Tree, Detail.Near) => 0.08f,
        (WorldKind.Tree, Detail.Middle) => 0.045f,
        (WorldKind.Tree, _) => 0.003f,
        (WorldKind.GroundCover, Detail.Near) => 0.05f,
        (WorldKind.GroundCover, _) => 0.012f,
        (_, Detail.Near) => 0.06f,
        _ => 0.002f,
    };
}

/// <summary>
/// The library of trees, ground cover and props the maps place, by name. Every run registers the
/// same templates under the same names with the rest of the content, so a baked map names them
/// and the game has them whether or not a map bundle is installed. Place one with
/// <see cref="Place"/>; a species goes on a terrain as a tree prototype with
/// <c>new TreePrototype { Prefab = registry.Load&lt;GameObject&gt;(WorldCatalogue.Spruce) }</c>.
/// </summary>
public static class WorldCatalogue
{
    public const string Spruce = "World/Trees/Spruce";
    public const string Birch = "World/Trees/Birch";
    public const string ScotsPine = "World/Trees/ScotsPine";
    public const string Ponderosa = "World/Trees/Ponderosa";
    public const string Redwood = "World/Trees/Redwood";
    public const string SnowConifer = "World/Trees/SnowConifer";
    public const string Snag = "World/Trees/Snag";

    public const string Reeds = "World/Cover/Reeds";
    public const string Fern = "World/Cover/Fern";
    public const string Scrub = "World/Cover/Scrub";

    public const string Shed = "World/Props/Shed";
    public const string MillHall = "World/Props/MillHall";
    public const string Office = "World/Props/Office";
    public const string CraneGantry = "World/Props/CraneGantry";
    public const string FuelTank = "World/Props/FuelTank";
    public const string FuelStation = "World/Props/FuelStation";
    public const string TimberBridge = "World/Props/TimberBridge";
    public const string SteelBridge = "World/Props/SteelBridge";
    public const string Corduroy = "World/Props/Corduroy";
    public const string BoulderSmall = "World/Props/BoulderSmall";
    public const string BoulderMedium = "World/Props/BoulderMedium";
    public const string BoulderLarge = "World/Props/BoulderLarge";
    public const string Scree = "World/Props/Scree";
    public const string RockWallRed = "World/Props/RockWallRed";
    public const string RockWallOchre = "World/Props/RockWallOchre";
    public const string Snowbank = "World/Props/Snowbank";
    public const string SnowdriftMound = "World/Props/SnowdriftMound";
    public const string BogPool = "World/Props/BogPool";
    public const string RailFence = "World/Props/RailFence";
    public const string ParkedLoader = "World/Props/ParkedLoader";
    public const string ParkedHarvester = "World/Props/ParkedHarvester";
    public const string Signpost = "World/Props/Signpost";

    /// <summary>The hub of a style: "World/Hubs/BogSawmill" and so on.</summary>
    public static string Hub(HubStyle style) => "World/Hubs/" + style.Key;

    public static readonly string BogSawmillHub = Hub(PropsBuildings.BogSawmill), RiverDepotHub = Hub(PropsBuildings.RiverDepot),
        CanyonMillHub = Hub(PropsBuildings.CanyonMill), RedwoodYardHub = Hub(PropsBuildings.RedwoodYard), WinterCampHub = Hub(PropsBuildings.WinterCamp);

    private static Action<GameObject> Boxes(params (Vector3 Size, Vector3 Center)[] boxes) => go =>
    {
        foreach (var (size, center) in boxes) go.Box(size, center);
    };

    private static Action<GameObject> Hull(Vector3[] points, Vector3 offset = default) => go =>
        go.Add<MeshCollider>(c => c.Points = [.. points.Select(p => p + offset)]);

    private static WorldModel Boulder(string name, string label, float radius, int seed) =>
        new(name, label, WorldKind.Prop, radius * 2, d => PropsTerrain.Boulder(d, radius, seed))
        { Solid = Hull(PropsTerrain.BoulderHull(radius).Vertices, new Vector3(0, radius * 0.45f, 0)) };

    /// <summary>A drivable deck along Z: its top at <paramref name="top"/>, with kerbs of <paramref name="kerb"/> height on both sides.</summary>
    private static Action<GameObject> Deck(float length, float width, float top, float thickness, float kerb) => go =>
    {
        go.Box(new Vector3(width, thickness, length), new Vector3(0, top - thickness / 2, 0));
        if (kerb <= 0) return;
        go.Box(new Vector3(0.3f, kerb, length), new Vector3(-width / 2 + 0.15f, top + kerb / 2, 0));
        go.Box(new Vector3(0.3f, kerb, length), new Vector3(width / 2 - 0.15f, top + kerb / 2, 0));
    };

    /// <summary>Every model of the library, in the gallery's order: trees, ground cover, props, hubs.</summary>
    public static readonly IReadOnlyList<WorldModel> All = Build();

    private static WorldModel[] Build()
    {
        var neutral = PropsBuildings.Neutral;
        var list = new List<WorldModel>
        {
            new(Spruce, "Spruce", WorldKind.Tree, 15, Species.Spruce) { Trunk = new(ForestPieces.TrunkRadius, 9, Tree.DefaultMass) },
            new(Birch, "Birch", WorldKind.Tree, 12.6f, Species.Birch) { Trunk = new(ForestPieces.TrunkRadius, 8, Tree.DefaultMass * 0.7f) },
            new(ScotsPine, "Scots pine", WorldKind.Tree, 17.6f, Species.ScotsPine) { Trunk = new(ForestPieces.TrunkRadius, 14, Tree.DefaultMass * 1.3f) },
            new(Ponderosa, "Ponderosa pine", WorldKind.Tree, 19.5f, Species.Ponderosa) { Trunk = new(0.38f, 12, Tree.DefaultMass * 1.6f) },
            new(Redwood, "Giant redwood", WorldKind.Tree, 48, Species.Redwood) { Trunk = new(2.1f, 40, Tree.DefaultMass * 40) },
            new(SnowConifer, "Snow conifer", WorldKind.Tree, 9.4f, Species.SnowConifer) { Trunk = new(ForestPieces.TrunkRadius, 9, Tree.DefaultMass) },
            new(Snag, "Dead snag", WorldKind.Tree, 9.2f, Species.Snag) { Trunk = new(ForestPieces.TrunkRadius, 8.6f, Tree.DefaultMass * 0.6f) },

            new(Reeds, "Reeds", WorldKind.GroundCover, 2.2f, Species.Reeds),
            new(Fern, "Fern", WorldKind.GroundCover, 1.9f, Species.Fern),
            new(Scrub, "Sage scrub", WorldKind.GroundCover, 2.3f, Species.Scrub),

            new(Shed, "Shed", WorldKind.Prop, 8, d => PropsBuildings.Shed(d, neutral)) { Solid = Boxes((PropsBuildings.ShedSize, new Vector3(0, PropsBuildings.ShedSize.Y / 2, 0))) },
            new(MillHall, "Mill hall, saw line", WorldKind.Prop, 30, d => PropsBuildings.MillHall(d, neutral)) { Solid = Boxes(PropsBuildings.HubSolids[0]) },
            new(Office, "Office", WorldKind.Prop, 10, d => PropsBuildings.Office(d, neutral)) { Solid = Boxes((PropsBuildings.OfficeSize, new Vector3(0, PropsBuildings.OfficeSize.Y / 2, 0))) },
            new(CraneGantry, "Crane gantry", WorldKind.Prop, 19, d => PropsBuildings.CraneGantry(d, neutral)) { Solid = Boxes(PropsBuildings.HubSolids[4]) },
            new(FuelTank, "Fuel tank", WorldKind.Prop, 7, PropsBuildings.FuelTank) { Solid = Boxes(PropsBuildings.HubSolids[5]) },
            new(FuelStation, "Fuel station", WorldKind.Prop, 9, PropsBuildings.FuelStation)
            {
                Solid = Boxes((new(0.3f, 4.7f, 0.3f), new(-4, 2.35f, -3)), (new(0.3f, 4.7f, 0.3f), new(4, 2.35f, -3)), (new(0.3f, 4.7f, 0.3f), new(-4, 2.35f, 3)),
                    (new(0.3f, 4.7f, 0.3f), new(4, 2.35f, 3)), (new(1.4f, 2f, 4.5f), new(0, 1f, 0)), (new(3.2f, 5.2f, 3.2f), new(0, 2.6f, 7.5f))),
            },
            new(TimberBridge, "Timber bridge", WorldKind.Prop, PropsTerrain.TimberBridgeLength, PropsTerrain.TimberBridge)
            { Solid = Deck(PropsTerrain.TimberBridgeLength, PropsTerrain.TimberBridgeWidth, 0, 0.4f, 0.3f), DeckHeight = 0 },
            new(SteelBridge, "Steel girder bridge", WorldKind.Prop, PropsTerrain.SteelBridgeLength, PropsTerrain.SteelBridge)
            { Solid = Deck(PropsTerrain.SteelBridgeLength, PropsTerrain.SteelBridgeWidth, 0, 0.3f, 0.6f), DeckHeight = 0 },
            new(Corduroy, "Log corduroy", WorldKind.Prop, PropsTerrain.CorduroyLength, PropsTerrain.Corduroy)
            { Solid = Deck(PropsTerrain.CorduroyLength, PropsTerrain.CorduroyWidth, PropsTerrain.CorduroyTop, 0.5f, 0), DeckHeight = PropsTerrain.CorduroyTop },
            Boulder(BoulderSmall, "Boulder, small", 0.7f, 1),
            Boulder(BoulderMedium, "Boulder, medium", 1.4f, 2),
            Boulder(BoulderLarge, "Boulder, large", 2.6f, 3),
            new(Scree, "Scree", WorldKind.Prop, 8, PropsTerrain.Scree) { Solid = Hull(PropsTerrain.ScreeHull()) },
            new(RockWallRed, "Rock wall, red", WorldKind.Prop, 20, d => PropsTerrain.RockWall(d, PropsTerrain.CanyonRed)) { Solid = Boxes((new(20, 14, 4), new(0, 7, 1.2f))) },
            new(RockWallOchre, "Rock wall, ochre", WorldKind.Prop, 20, d => PropsTerrain.RockWall(d, PropsTerrain.CanyonOchre)) { Solid = Boxes((new(20, 14, 4), new(0, 7, 1.2f))) },
            new(Snowbank, "Snowbank", WorldKind.Prop, 10, PropsTerrain.Snowbank) { Solid = Hull(PropsTerrain.SnowbankHull()) },
            new(SnowdriftMound, "Snowdrift", WorldKind.Prop, 7, PropsTerrain.SnowdriftMound),
            new(BogPool, "Bog pool edge", WorldKind.Prop, 15, PropsTerrain.BogPool),
            new(RailFence, "Fence", WorldKind.Prop, 10, PropsBuildings.RailFence) { Solid = Boxes((new(10.2f, 1.2f, 0.2f), new(0, 0.6f, 0.05f))) },
            new(ParkedLoader, "Parked loader", WorldKind.Prop, 8, d => PropsBuildings.ParkedMachine(d, VehicleType.Logset)) { Solid = Boxes((new(2.4f, 2.8f, 7.6f), new(0, 1.6f, 0.2f))) },
            new(ParkedHarvester, "Parked harvester", WorldKind.Prop, 8, d => PropsBuildings.ParkedMachine(d, VehicleType.TigercatLogger)) { Solid = Boxes((new(3.2f, 2.8f, 7.2f), new(0, 1.6f, 0.4f))) },
            new(Signpost, "Signpost", WorldKind.Prop, 3, PropsBuildings.Signpost) { Solid = Boxes((new(0.2f, 2.8f, 0.2f), new(0, 1.4f, 0))) },
        };
        foreach (var style in PropsBuildings.Hubs)
            list.Add(new(Hub(style), style.Label, WorldKind.Prop, 70, d => PropsBuildings.Hub(d, style)) { Solid = go => PropsBuildings.HubColliders(go, style) });
        return [.. list];
    }

    /// <summary>The model named <paramref name="name"/>; throws for a name not in the library.</summary>
    public static WorldModel Get(string name) =>
        All.FirstOrDefault(m => m.Name == name) ?? throw new ArgumentException($"no world model is named '{name}'", nameof(name));

    /// <summary>Builds a model's template: an inactive object drawing its levels, with its colliders or its fellable trunk.</summary>
    public static GameObject BuildTemplate(WorldModel model, AssetRegistry registry)
    {
        var levels = model.Levels.Select(l => (l, registry.Load<Mesh>(model.MeshName(l)) ?? registry.Register(model.Model(l).Build(model.MeshName(l))), model.Threshold(l))).ToList();
        var root = ModelLods.Assemble(model.Name[(model.Name.LastIndexOf('/') + 1)..], model.Size, levels);
        if (model.Trunk is { } t) ForestPieces.Fellable(root, t.Radius, t.Height, t.Mass);
        model.Solid?.Invoke(root);
        return root;
    }

    /// <summary>Registers every model's meshes and template (under <see cref="Runtime.HoldCallbacks"/>, as the content's registration runs).</summary>
    public static void Register(AssetRegistry registry)
    {
        foreach (var model in All) registry.RegisterTemplate(BuildTemplate(model, registry), model.Name);
    }

    /// <summary>A copy of a library model placed under <paramref name="parent"/> at a local position and heading.</summary>
    public static GameObject Place(string name, Transform? parent, Vector3 position, float yaw = 0)
    {
        var template = AssetRegistry.Current.Load<GameObject>(name) ?? throw new InvalidOperationException($"world model '{name}' is not registered");
        var go = parent is null ? EngineObject.Instantiate(template) : EngineObject.Instantiate(template, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        go.SetActive(true);
        return go;
    }
}
