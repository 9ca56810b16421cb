using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>
/// The ground and look of one of the small mission scenes that stand in for map 4 until
/// its own content exists: a 480 m square of gentle hills with a yard in the south, a depot in
/// the north and one road between them (world x and z run from -240 to 240).
/// </summary>
public sealed class ProvisionalMap
{
    internal ProvisionalMap(MapType map, string depotName, float depotX, float bend, float hills, int seed,
        Color sky, Color fog, Color sun)
    {
        Map = map;
        DepotName = depotName;
        Seed = seed;
        Hills = hills;
        Sky = sky;
        Fog = fog;
        Sun = sun;
        Yard = new Pad("Yard", new Vector2(0, -170), new Vector2(60, 44));
        Depot = new Pad(depotName, new Vector2(depotX, 170), new Vector2(52, 40));
        Road = new Road("Main road", Map1World.RoadWidth,
            new(0, -150), new(bend * 0.4f, -80), new(bend, 0), new(depotX * 0.5f + bend * 0.4f, 80), new(depotX, 140), new(depotX, 158));
    }

    public MapType Map { get; }

    /// <summary>"Map2" … "Map6": the scene's name.</summary>
    public string SceneName => Map.ToString();

    public string DisplayName => MenuSceneBuilder.MapNames[(int)Map];
    public string DepotName { get; }
    public Pad Yard { get; }
    public Pad Depot { get; }
    public Road Road { get; }
    public string TerrainName => $"{SceneName}/Terrain";
    public string RoadMeshName => $"{SceneName}/Roads/Main";

    internal int Seed { get; }
    internal float Hills { get; }
    internal Color Sky { get; }
    internal Color Fog { get; }
    internal Color Sun { get; }

    internal float BaseHeight(float x, float z)
    {
        float u = x / 160f, v = z / 160f;
        var h = (Noise.Perlin(u + Seed * 0.37f, v + Seed * 0.11f) - 0.5f) * 2 + (Noise.Perlin(u * 2.1f + 5.3f, v * 2.1f + Seed) - 0.5f);
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var rim = Math.Clamp((edge - 170) / 70, 0, 1);
        return 16 + h * Hills + rim * rim * 22;
    }

    internal bool TreeAllowed(float x, float z)
    {
        var p = new Vector2(x, z);
        if (Yard.Outside(p) < 12 || Depot.Outside(p) < 12) return false;
        return !(Road.IsNear(p, Road.Width / 2 + 6) && Road.Closest(p).Offset < Road.Width / 2 + 6);
    }
}

/// <summary>
/// Builds the stand-in mission scenes of map 4. Each has the skeleton of every mission
/// scene (game and mission managers, the interface with its popups, the data container, every
/// vehicle, the cameras) and as many missions as the map's data count: every one is a drive along
/// the road, from the yard to the depot or back, with the machine the slot names.
/// </summary>
public static class ProvisionalMaps
{
    public const float Extent = 480f;
    public const float MaxHeight = 60f;
    public const int Resolution = 129;
    public const int TreeCount = 1800;
    public static readonly Vector3 Origin = new(-Extent / 2, 0, -Extent / 2);

    /// <summary>Anchor names, as on Map 1: start pads "S_…", destinations "X_…".</summary>
    public static class Anchors
    {
        public const string StartYard = "S_Yard";
        public const string StartDepot = "S_Depot";
        public const string Yard = "X_Yard";
        public const string Depot = "X_Depot";
    }

    public static readonly ProvisionalMap[] All =
    [
        new(MapType.Map4, "Canyon mill", 20, 50, 7, 4, new Color(0.45f, 0.62f, 0.86f), new Color(0.86f, 0.76f, 0.62f), new Color(1f, 0.9f, 0.74f)),
    ];

    public static ProvisionalMap Of(MapType map) =>
        All.FirstOrDefault(m => m.Map == map) ?? throw new ArgumentOutOfRangeException(nameof(map), map, "no stand-in scene for this map");

    /// <summary>Registers every stand-in map's terrain and road mesh (generated the same on every run).</summary>
    public static void Register(AssetRegistry registry)
    {
        var conifer = registry.Load<GameObject>(ContentResources.ConiferName);
        foreach (var map in All)
        {
            var data = WorldShaping.Shape(map.TerrainName, new Vector3(Extent, MaxHeight, Extent), Origin, Resolution, map.BaseHeight, [map.Road], [map.Yard, map.Depot]);
            data.TreePrototypes.Add(new TreePrototype { Prefab = conifer });
            data.TreeInstances = Forest.Scatter(data, Origin, TreeCount, 300 + map.Seed, map.TreeAllowed);
            registry.Register(data);
            registry.Register(WorldShaping.Ribbon(map.RoadMeshName, map.Road, data, Origin, 0, map.Road.Length, map.Road.Width, 0.09f, 8f));
        }
    }

    /// <summary>The machine the shop truck stands in for on this map's truck missions.</summary>
    public static VehicleType TruckOf(MapType map) => map is MapType.Map4 or MapType.Map5 ? VehicleType.AmericanTruck_1 : VehicleType.Ural_1;

    /// <summary>
    /// The map's missions: one per mission of its data. Truck slots (the map's truck missions)
    /// cycle through an empty delivery, a loaded delivery back to the yard, a timed delivery and a
    /// loaded delivery with a damage limit; the first is always the empty delivery. The other
    /// slots drive a machine to the depot until their own mission kind exists.
    /// </summary>
    public static MissionRow[] Missions(ProvisionalMap map)
    {
        var amount = DefaultGameData.CreateMaps()[(int)map.Map]._missionAmount;
        var trucks = StaticData.CreateMissionsWithTrucks()[map.Map];
        var truck = TruckOf(map.Map);
        var rows = new MissionRow[amount];
        int truckSlot = 0, machineSlot = 0;
        for (var i = 0; i < amount; i++)
        {
            if (Array.IndexOf(trucks, i) < 0)
            {
                var machines = VehicleRoster.MachinesOf(map.Map);
                var machine = machines[machineSlot++ % machines.Count];
                rows[i] = new(i, MissionKind.Delivery, machine, Anchors.StartYard, Anchors.Depot, false, 0,
                    $"Take the machine up the road to the {map.DepotName.ToLowerInvariant()}. Follow the arrow.", "stand-in for the slot's own mission");
                continue;
            }
            rows[i] = (truckSlot++ % 4) switch
            {
                0 => new(i, MissionKind.Delivery, truck, Anchors.StartYard, Anchors.Depot, false, 0,
                    $"Welcome to {map.DisplayName}! Drive your truck up to the {map.DepotName.ToLowerInvariant()}. Follow the arrow."),
                1 => new(i, MissionKind.Delivery, truck, Anchors.StartDepot, Anchors.Yard, true, 0,
                    "Your truck is loaded. Bring the logs down to the yard."),
                2 => new(i, MissionKind.Timed, truck, Anchors.StartYard, Anchors.Depot, false, 240,
                    $"The {map.DepotName.ToLowerInvariant()} needs a truck. You have 4:00."),
                _ => new(i, MissionKind.DamageLimit, truck, Anchors.StartDepot, Anchors.Yard, true, 6,
                    "Careful with the load: six hard hits and it is ruined."),
            };
        }
        return rows;
    }

    /// <summary>Builds the scene's roots in the active scene.</summary>
    public static IReadOnlyList<GameObject> Build(ProvisionalMap map)
    {
        var anchors = AnchorsRoot(map);
        var vehicles = VehicleRoster.Build(map.Map);
        var cameras = Map1Scene.Cameras(new Vector3(map.Yard.Center.X, map.Yard.Height + 6, map.Yard.Center.Y - 10), Extent, MaxHeight);
        var game = Author.Object("GameManager");
        var manager = game.Add<GameManager>(g =>
        {
            g.vehicles = vehicles.GetComponentsInChildren<Vehicle>(includeInactive: true);
            g.arrow = cameras.Transform.Find("ChaseCamera/DirectionArrow")!.GameObject;
        });
        Audio.SceneAudio.Mission(game, manager, map.Map);
        var missions = Map1Missions.Build(game.Add<MissionManager>(), name => anchors.Transform.Find(name)
            ?? throw new InvalidOperationException($"{map.SceneName} has no anchor '{name}'"), Missions(map));
        var hud = MissionUi.Build(manager, cameras.GetComponent<Fernhaul.Cameras.CameraManager>());
        var winch = Towing.TowingContent.Controls(hud, Physics.AllLayers, Physics.AllLayers);
        DebugPanel.Build(hud);
        var roads = RoadGraphs.Build([map.Road], [map.Yard, map.Depot]);
        return [Environment(map), Ground(map), roads, Places(map), anchors, vehicles, cameras, DataAssets.Container(), game, missions, hud, winch];
    }

    private static GameObject Environment(ProvisionalMap map)
    {
        var env = Author.Object("Environment").With<SceneEnvironment>(e =>
        {
            e.SkyColor = map.Sky;
            e.HorizonColor = map.Fog;
            e.FogColor = map.Fog;
            e.FogDensity = 0.0035f;
        });
        env.Child("Sun").Euler(42, 140, 0).With<Light>(l => { l.Color = map.Sun; l.Intensity = 0.95f; });
        return env;
    }

    private static GameObject Ground(ProvisionalMap map)
    {
        var data = ContentResources.Get<TerrainData>(map.TerrainName);
        var root = Author.Object("Ground");
        var terrain = root.Child("Terrain").At(Origin).Tagged("Terrain");
        terrain.Add<Terrain>(t =>
        {
            t.Data = data;
            t.Material = ContentResources.Get<Material>(ContentResources.GroundName);
            t.TreeDistance = 500;
        });
        terrain.Add<TerrainCollider>(c => c.TerrainData = data);
        terrain.Add<Fernhaul.Forest.TrunkColliders>();
        root.Child("Road").Draw(ContentResources.Get<Mesh>(map.RoadMeshName), ContentResources.Get<Material>(ContentResources.RoadName));
        return root;
    }

    private static GameObject PadSurface(GameObject parent, Pad pad) =>
        parent.Child("Surface").At(new Vector3(pad.Center.X, pad.Height + 0.05f, pad.Center.Y)).Euler(0, pad.Yaw, 0)
            .Scaled(new Vector3(pad.Size.X / 10, 1, pad.Size.Y / 10))
            .Draw(PrimitiveMeshes.Get(PrimitiveType.Plane), ContentResources.Get<Material>(ContentResources.YardName));

    private static GameObject Prop(GameObject parent, Pad pad, string name, string mesh, Vector2 offset, float yaw)
    {
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        return parent.Child(name).At(new Vector3(p.X, pad.Height, p.Y)).Euler(0, pad.Yaw + yaw, 0).Draw(ContentResources.Get<Mesh>(mesh), ContentResources.Painted);
    }

    private static GameObject Places(ProvisionalMap map)
    {
        var root = Author.Object("Places");
        var yard = root.Child(map.Yard.Name);
        PadSurface(yard, map.Yard);
        Prop(yard, map.Yard, "Shed", PropModels.Shed, new Vector2(20, -10), -90).Box(new Vector3(8, 4, 6), new Vector3(0, 2, 0));
        Prop(yard, map.Yard, "Log Stack", PropModels.LogStack, new Vector2(-20, -12), 90).Box(new Vector3(7, 2.4f, 2.6f), new Vector3(0, 1.2f, 0));
        var depot = root.Child(map.DepotName);
        PadSurface(depot, map.Depot);
        Prop(depot, map.Depot, "Pile 1", PropModels.LogPile, new Vector2(-17, 10), 0);
        Prop(depot, map.Depot, "Pile 2", PropModels.LogPile, new Vector2(17, 10), 0);
        Prop(depot, map.Depot, "Shed", PropModels.Shed, new Vector2(18, -8), 180).Box(new Vector3(8, 4, 6), new Vector3(0, 2, 0));
        return root;
    }

    private static GameObject AnchorsRoot(ProvisionalMap map)
    {
        var root = Author.Object(Map1Scene.Anchors.Root);
        GameObject Anchor(string name, Pad pad, Vector2 offset, float yaw, bool marked)
        {
            var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
            var go = root.Child(name).At(new Vector3(p.X, pad.Height + 0.06f, p.Y)).Euler(0, pad.Yaw + yaw, 0);
            if (marked) go.Child("Marking").Draw(ContentResources.Get<Mesh>(PropModels.StartPad), ContentResources.Painted);
            return go;
        }
        // The road leaves the yard at its north edge and enters the depot at its south edge.
        Anchor(Anchors.StartYard, map.Yard, new Vector2(0, -4), 0, marked: true);
        Anchor(Anchors.StartDepot, map.Depot, new Vector2(0, 6), 180, marked: true);
        Anchor(Anchors.Yard, map.Yard, new Vector2(-10, 2), 0, marked: false);
        Anchor(Anchors.Depot, map.Depot, new Vector2(0, 0), 0, marked: false);
        return root;
    }
}
