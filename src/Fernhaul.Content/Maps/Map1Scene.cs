/*
 * Builds one whole mission map in code, from ground and roads to vehicles, cameras and missions,
 * and returns its root objects as a list. Build first makes the roots that later steps search by
 * name or component, then the game manager, the missions and the HUD that refer to them, and last
 * the scenery. Positions come from the shared layout in Map1World; those given as an offset from a
 * pad turn and move with it, so props, start places and targets follow a changed pad together. The
 * class holds only constants and keeps no state between calls.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>
/// The mission scene of Pine Valley: terrain and forest, roads and mud, the sawmill yard and the
/// other places, named anchors, the vehicles, cameras, light and fog, and the missions.
/// </summary>
public static class Map1Scene
{
    public const string SceneName = "Map1";

    /// <summary>Anchor names: start pads "S_…", destinations "X_…", the garage "G_…".</summary>
    public static class Anchors
    {
        public const string Root = "Anchors";
        public const string StartYard = "S_Yard";
        public const string StartYardSouth = "S_YardSouth";
        public const string StartYardEast = "S_YardEast";
        public const string StartLoadingSite = "S_LoadingSite";
        public const string StartUpperCutting = "S_UpperCutting";
        public const string LoadingSite = "X_LoadingSite";
        public const string Sawmill = "X_Sawmill";
        public const string UpperCutting = "X_UpperCutting";
        public const string Landing = "X_Landing";
        public const string LowerYard = "X_LowerYard";
        public const string RailSiding = "X_RailSiding";
        public const string Garage = "G_Garage";
    }

    public static void Build(Scene scene) => Build();

    /// <summary>Builds the scene's roots in the active scene.</summary>
    public static IReadOnlyList<GameObject> Build()
    {
        // Anchors, vehicles and cameras come first because the steps below search them: the
        // manager collects the vehicles, the missions look up anchors, and the HUD is handed the
        // camera manager and the map camera.
        var anchors = AnchorsRoot();
        var vehicles = Vehicles();
        var cameras = Cameras();
        var game = Author.Object("GameManager");
        var manager = game.Add<GameManager>(g =>
        {
            // Without includeInactive, a vehicle authored switched off would be missing from the
            // manager's list.
            g.vehicles = vehicles.GetComponentsInChildren<Vehicle>(includeInactive: true);
            // The path must match the names given in Cameras. Transform.Child looks up an existing
            // child, whereas Child on a game object makes a new one.
            g.arrow = cameras.Transform.Child("ChaseCamera/DirectionArrow").GameObject;
        });
        Audio.SceneAudio.Mission(game, manager, MapType.Map1);
        var missionManager = game.Add<MissionManager>();
        // Missions ask for anchors by name through this callback. A name with no object under the
        // anchors root stops the build with an exception instead of leaving a mission without its
        // place.
        var missions = Map1Missions.Build(missionManager, name => anchors.Transform.Find(name)
            ?? throw new InvalidOperationException($"Map 1 has no anchor '{name}'"));
        var hud = MissionUi.Build(manager, cameras.GetComponent<Fernhaul.Cameras.CameraManager>(),
            cameras.Transform.Child("MapCamera").GameObject.GetComponent<Camera>());
        var winch = Towing.TowingContent.Controls(hud, Physics.AllLayers, Physics.AllLayers);
        // Runs after the HUD, winch controls and missions are built: it searches the HUD for the
        // controls its hints frame and the missions for their start points, and throws if a framed
        // control or a mission is absent.
        Map1Tutorial.Build(hud, missions);
        DebugPanel.Build(hud);
        // The tutorial's root is a child of the HUD, so it comes along with hud and has no entry
        // of its own.
        return
        [
            Environment(),
            TerrainObject(),
            Roads(),
            RoadGraphs.Build(Map1World.Roads, Map1World.Pads, Map1World.MudStretches, Map1Winch.CablePoints),
            SawmillYard(),
            Places(),
            anchors,
            MudZones(),
            Map1Forestry.CuttingBlocks(),
            Map1Winch.Build(),
            vehicles,
            cameras,
            DataAssets.Container(),
            game,
            missions,
            hud,
            winch,
        ];
    }

    private static GameObject Environment()
    {
        var env = Author.Object("Environment").With<SceneEnvironment>(e =>
        {
            e.SkyColor = new Color(0.34f, 0.55f, 0.83f);
            e.HorizonColor = new Color(0.75f, 0.82f, 0.86f);
            e.FogColor = new Color(0.72f, 0.79f, 0.84f);
            e.FogDensity = 0.0019f;
            e.AmbientColor = new Color(0.44f, 0.47f, 0.53f);
        });
        env.Child("Sun").Euler(42, 35, 0).With<Light>(l => { l.Color = new Color(1f, 0.95f, 0.84f); l.Intensity = 0.95f; });
        return env;
    }

    private static GameObject TerrainObject()
    {
        var data = ContentResources.Get<TerrainData>(Map1World.TerrainName);
        var go = Author.Object("Terrain").At(Map1World.Origin).Tagged("Terrain");
        go.Add<Terrain>(t =>
        {
            t.Data = data;
            t.Material = ContentResources.Get<Material>(ContentResources.GroundName);
            t.TreeDistance = 900;
        });
        // The collider fetches its own data under CollisionName, apart from the drawn terrain's.
        // Both sit at the same origin, so a change to the ground's shape has to reach both, or
        // wheels will ride above or below what is seen.
        go.Add<TerrainCollider>(c => c.TerrainData = ContentResources.Get<TerrainData>(Map1World.CollisionName));
        // The trees near a vehicle are solid.
        go.Add<Fernhaul.Forest.TrunkColliders>();
        return go;
    }

    private static GameObject Roads()
    {
        var root = Author.Object("Roads");
        var road = ContentResources.Get<Material>(ContentResources.RoadName);
        // Each road's mesh is found by the road's name, so a road added or renamed in Map1World
        // needs a mesh resource under the matching name.
        foreach (var r in Map1World.Roads)
            root.Child(r.Name).Draw(ContentResources.Get<Mesh>($"Map1/Roads/{r.Name}"), road);
        return root;
    }

    /// <summary>
    /// The same stretches also go to RoadGraphs.Build, so an edit to that list changes both the mud
    /// zones and the road graph's input.
    /// </summary>
    private static GameObject MudZones() => MapScenes.MudZones(SceneName, Map1World.MudStretches);

    // ---- places -----------------------------------------------------------------------------------

    private static GameObject Prop(GameObject parent, string name, string mesh, Vector2 at, float yaw, float lift = 0)
    {
        // The plan position holds world X and Z; the height comes from the ground at that point,
        // with lift added on top. OnPad uses the pad's level instead.
        var go = parent.Child(name).At(Map1World.Ground(at) + Vector3.UnitY * lift).Euler(0, yaw, 0);
        go.Draw(ContentResources.Get<Mesh>(mesh), ContentResources.Painted);
        return go;
    }

    /// <summary>A prop placed relative to a pad (offset turned with the pad), standing on the pad's level.</summary>
    private static GameObject OnPad(GameObject parent, Pad pad, string name, string mesh, Vector2 offset, float yaw, Vector3? scale = null)
    {
        // The offset is in the pad's own axes, and the result's Y becomes world Z. On a pad with
        // yaw 0, offset (-22, 28) lands 22 m down the X axis and 28 m up the Z axis from the
        // centre.
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        var go = parent.Child(name).At(new Vector3(p.X, pad.Height, p.Y)).Euler(0, pad.Yaw + yaw, 0);
        if (scale is { } s) go.Scaled(s);
        go.Draw(ContentResources.Get<Mesh>(mesh), ContentResources.Painted);
        return go;
    }

    private static GameObject PadSurface(GameObject parent, Pad pad)
    {
        // The surface lies 5 cm above the pad's level so that it does not flicker against ground
        // at the same height. The plane mesh is 10 m square, hence the division: a pad 60 m wide
        // gets scale 6.
        var go = parent.Child("Ground").At(new Vector3(pad.Center.X, pad.Height + 0.05f, pad.Center.Y)).Euler(0, pad.Yaw, 0)
            .Scaled(new Vector3(pad.Size.X / 10, 1, pad.Size.Y / 10));
        go.Draw(PrimitiveMeshes.Get(PrimitiveType.Plane), ContentResources.Get<Material>(ContentResources.YardName));
        return go;
    }

    private static GameObject SawmillYard()
    {
        var pad = Map1World.Sawmill;
        var yard = Author.Object("Sawmill");
        PadSurface(yard, pad);
        // A box's centre is set at half its height so that it stands on the pad: the hall is 10 m
        // high with its centre at 5. The size is in the prop's own axes and turns with it.
        OnPad(yard, pad, "Mill Hall", PropModels.MillHall, new Vector2(-22, 28), 180).Box(new Vector3(34, 10, 16), new Vector3(0, 5, 0));
        OnPad(yard, pad, "Office", PropModels.Office, new Vector2(36, 30), 180).Box(new Vector3(10, 4, 7), new Vector3(0, 2, 0));
        OnPad(yard, pad, "Garage", PropModels.Garage, new Vector2(40, -26), -90).Box(new Vector3(18, 7, 14), new Vector3(0, 3.5f, 0));
        OnPad(yard, pad, "Sawdust", PropModels.SawdustHeap, new Vector2(-48, 6), 0);
        // Stacks stand at X -40, -31, -22 and -13. Turned by 90 degrees, each box is 2.6 m wide
        // along the row, which leaves gaps of 6.4 m.
        for (var i = 0; i < 4; i++)
            OnPad(yard, pad, $"Log Stack {i + 1}", PropModels.LogStack, new Vector2(-40 + i * 9, -30), 90).Box(new Vector3(7, 2.4f, 2.6f), new Vector3(0, 1.2f, 0));
        OnPad(yard, pad, "Log Stack 5", PropModels.LogStack, new Vector2(-6, 14), 0);
        for (var i = 0; i < 6; i++)
        {
            // Even lamps stand on the -40 side and odd ones on the +40 side, turned the opposite
            // way, so lamps on one side are 40 m apart.
            OnPad(yard, pad, $"Lamp {i + 1}", PropModels.Lamp, new Vector2(-50 + i * 20, i % 2 == 0 ? -40 : 40), i % 2 == 0 ? 90 : -90);
        }
        for (var i = 0; i < 5; i++)
        {
            // Panels follow each other every 10.2 m, and from the third on they shift by 12 m to
            // leave an opening: the offsets are -30, -19.8, 2.4, 12.6 and 22.8.
            OnPad(yard, pad, $"Fence W{i + 1}", PropModels.Fence, new Vector2(-54.5f, -30 + i * 10.2f + (i >= 2 ? 12 : 0)), 90);
        }
        return yard;
    }

    private static GameObject Places()
    {
        // At places a child relative to its parent, and OnPad passes world coordinates, so this
        // root and the groups below must stay unmoved and unturned at the origin.
        var root = Author.Object("Places");

        var loading = root.Child("Loading Site");
        var ls = Map1World.LoadingSite;
        PadSurface(loading, ls);
        OnPad(loading, ls, "Pile 1", PropModels.LogPile, new Vector2(-20, 12), 0);
        OnPad(loading, ls, "Pile 2", PropModels.LogPile, new Vector2(-20, 3), 0);
        OnPad(loading, ls, "Pile 3", PropModels.LogStack, new Vector2(18, 14), 10);
        OnPad(loading, ls, "Shed", PropModels.Shed, new Vector2(22, -12), -90);

        var cutting = root.Child("Upper Cutting Area");
        var uc = Map1World.UpperCutting;
        PadSurface(cutting, uc);
        OnPad(cutting, uc, "Pile 1", PropModels.LogPile, new Vector2(16, 10), 80);
        OnPad(cutting, uc, "Pile 2", PropModels.LogPile, new Vector2(-18, 12), 100);
        // The fixed seed gives the same stumps on each build. An extra draw from rng inside the
        // loop would shift the stumps after it.
        var rng = new Random(77);
        for (var i = 0; i < 18; i++)
        {
            // NextSingle lies in [0, 1), so X runs from -25 to 25 and Y from 26 to 46; two draws
            // of 0.5 give (0, 36).
            var off = new Vector2(rng.NextSingle() * 50 - 25, rng.NextSingle() * 20 + 26);
            // OnPad takes a mesh by resource name, so the cylinder is passed by its name. That
            // mesh is 2 m high and centred, so scale 0.25 makes a stump 0.5 m tall with half of it
            // below the pad's level.
            var stump = OnPad(cutting, uc, $"Stump {i + 1}", PrimitiveMeshes.Get(PrimitiveType.Cylinder).Name, off, 0, new Vector3(0.6f, 0.25f, 0.6f));
            stump.Require<MeshRenderer>().Material = ContentResources.Painted;
        }

        var landing = root.Child("Roadside Landing");
        var la = Map1World.Landing;
        PadSurface(landing, la);
        OnPad(landing, la, "Pile 1", PropModels.LogStack, new Vector2(-6, 14), 0);
        OnPad(landing, la, "Pile 2", PropModels.LogPile, new Vector2(10, 14), 0);

        var lower = root.Child("Lower Yard");
        var ly = Map1World.LowerYard;
        PadSurface(lower, ly);
        OnPad(lower, ly, "Shed", PropModels.Shed, new Vector2(18, 14), 180);
        OnPad(lower, ly, "Pile", PropModels.LogStack, new Vector2(-16, 14), 0);

        var siding = root.Child("Rail Siding");
        var rs = Map1World.RailSiding;
        PadSurface(siding, rs);
        // Track and wagons share the offset -12; move them together or the wagons leave the rails.
        OnPad(siding, rs, "Track", PropModels.RailTrack, new Vector2(0, -12), 0);
        OnPad(siding, rs, "Wagon 1", PropModels.Wagon, new Vector2(-30, -12), 0);
        OnPad(siding, rs, "Wagon 2", PropModels.Wagon, new Vector2(-15, -12), 0);
        OnPad(siding, rs, "Wagon 3", PropModels.Wagon, new Vector2(22, -12), 0);
        OnPad(siding, rs, "Shed", PropModels.Shed, new Vector2(55, 10), 180);
        return root;
    }

    // ---- anchors ----------------------------------------------------------------------------------

    /// <summary>A start pad at a distance along a road, facing along it (or back towards its start).</summary>
    private static GameObject StartOnRoad(GameObject parent, string name, Road road, float along, bool reverse)
    {
        var p = road.PointAt(along);
        var dir = road.DirectionAt(along) * (reverse ? -1 : 1);
        // With X as the first argument, yaw is measured from world Z towards X: direction (1, 0)
        // gives 90 degrees, and reversed it gives -90.
        var yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI;
        var go = parent.Child(name).At(new Vector3(p.X, road.HeightAt(along) + 0.02f, p.Y)).Euler(0, yaw, 0);
        go.Child("Marking").Draw(ContentResources.Get<Mesh>(PropModels.StartPad), ContentResources.Painted);
        return go;
    }

    internal static GameObject StartOnPad(GameObject parent, string name, Pad pad, Vector2 offset, float yaw)
    {
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        // At 6 cm the marking lies 1 cm above the pad's surface, which is drawn at 5 cm; any lower
        // and the surface would hide it.
        var go = parent.Child(name).At(new Vector3(p.X, pad.Height + 0.06f, p.Y)).Euler(0, pad.Yaw + yaw, 0);
        go.Child("Marking").Draw(ContentResources.Get<Mesh>(PropModels.StartPad), ContentResources.Painted);
        return go;
    }

    /// <summary>
    /// An anchor with nothing drawn: only its position and the pad's heading matter to whoever
    /// looks it up.
    /// </summary>
    private static GameObject Spot(GameObject parent, string name, Pad pad, Vector2 offset)
    {
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        return parent.Child(name).At(new Vector3(p.X, pad.Height, p.Y)).Euler(0, pad.Yaw, 0);
    }

    private static GameObject AnchorsRoot()
    {
        var root = Author.Object(Anchors.Root);
        // The yard pad faces north (towards the north road's entry at its top edge).
        StartOnPad(root, Anchors.StartYard, Map1World.Sawmill, new Vector2(8, 6), 6);
        StartOnPad(root, Anchors.StartYardSouth, Map1World.Sawmill, new Vector2(-4, -14), 180);
        StartOnPad(root, Anchors.StartYardEast, Map1World.Sawmill, new Vector2(30, -4), 90);
        StartOnPad(root, Anchors.StartLoadingSite, Map1World.LoadingSite, new Vector2(0, 0), 180);
        StartOnPad(root, Anchors.StartUpperCutting, Map1World.UpperCutting, new Vector2(0, 0), 250);
        Spot(root, Anchors.LoadingSite, Map1World.LoadingSite, new Vector2(4, -4));
        Spot(root, Anchors.Sawmill, Map1World.Sawmill, new Vector2(-20, 2));
        Spot(root, Anchors.UpperCutting, Map1World.UpperCutting, new Vector2(0, 0));
        Spot(root, Anchors.Landing, Map1World.Landing, new Vector2(0, 0));
        Spot(root, Anchors.LowerYard, Map1World.LowerYard, new Vector2(0, 0));
        Spot(root, Anchors.RailSiding, Map1World.RailSiding, new Vector2(0, 8));
        // Tied to the Garage prop at (40, -26) in SawmillYard. Turned by -90, that box spans X
        // from 33 to 47, so this spot lies 5 m clear of it; move both together.
        Spot(root, Anchors.Garage, Map1World.Sawmill, new Vector2(28, -26));
        // These must be under the root before Build creates the missions, whose lookups search
        // only here.
        Map1Forestry.AddAnchors(root);
        return root;
    }

    // ---- vehicles and cameras -----------------------------------------------------------------------

    private static GameObject Vehicles() => VehicleRoster.Build(MapType.Map1);

    /// <summary>
    /// The start height is taken from the ground, so the chase camera begins 6 m above the terrain
    /// even if its shape changes.
    /// </summary>
    private static GameObject Cameras() =>
        Cameras(Map1World.Ground(new Vector2(0, -10)) + new Vector3(0, 6, 0), Map1World.Extent, Map1World.MaxHeight);

    /// <summary>
    /// A mission scene's cameras: the chase camera (with the direction arrow) starting at
    /// <paramref name="chaseStart"/>, the orbit and top cameras with their camera manager, and the
    /// map camera over a square map of <paramref name="extent"/> metres.
    /// </summary>
    /// <summary>A wheel notch (0.1 of the wheel axis) zooms the cameras by 3 degrees.</summary>
    private const float WheelScale = 60f;

    /// <summary>
    /// Build finds ChaseCamera, DirectionArrow and MapCamera by these names, so a rename here must
    /// be repeated there.
    /// </summary>
    internal static GameObject Cameras(Vector3 chaseStart, float extent, float maxHeight)
    {
        var root = Author.Object("Cameras");
        var chase = root.Child("ChaseCamera").Tagged(Camera.MainCameraTag).At(chaseStart);
        chase.Add<Camera>(c => { c.FieldOfView = 58; c.NearClip = 0.3f; c.FarClip = 1400; });
        chase.Add<Fernhaul.Kits.Vehicles.ChaseCamera>(c => { c.Distance = 9; c.Height = 3.5f; });
        chase.Add<Fernhaul.Cameras.FoliageClearance>();
        chase.Add<Fernhaul.Cameras.ChaseLook>();
        chase.Add<Fernhaul.Cameras.CameraZoom>(z => z.mouseWheelScale = WheelScale);
        chase.Add<Fernhaul.Cameras.CullDistances>(c => c.distances = Fernhaul.Cameras.CullLayers.ChaseDistances());
        // As a child of the chase camera, the arrow keeps its place 1.5 m up and 6 m ahead in the
        // view. It starts inactive and stays hidden until something activates it; the game manager
        // holds the reference.
        chase.Child("DirectionArrow").At(0, 1.5f, 6f).Scaled(new Vector3(0.5f, 0.5f, 0.5f)).Inactive()
            .Draw(ContentResources.Get<Mesh>(PropModels.Arrow), ContentResources.Get<Material>(ContentResources.ArrowName))
            .Add<Fernhaul.Missions.TargetArrow>();
        // All three are authored active so the camera manager finds them; it shows the chase camera first.
        root.Child("OrbitCamera").With<Camera>(c => { c.FieldOfView = 60; c.FarClip = 1400; })
            .With<Fernhaul.Cameras.OrbitCamera>().With<Fernhaul.Cameras.CameraZoom>(z => z.mouseWheelScale = WheelScale);
        // The pitch of 60 is given twice, for the object and for TopCamera, and should stay equal.
        // From 35 m up and 20 m back, a view 60 degrees down meets the base level 20.2 m ahead,
        // almost exactly at the point the offset is measured from.
        root.Child("TopCamera").Euler(60, 0, 0).With<Camera>(c => { c.FieldOfView = 60; c.FarClip = 1400; })
            .With<Fernhaul.Cameras.TopCamera>(t => { t.offset = new Vector3(0, 35, -20); t.rotation = new Vector3(60, 0, 0); })
            .With<Fernhaul.Cameras.CameraZoom>(z => z.mouseWheelScale = WheelScale);
        root.Add<Fernhaul.Cameras.CameraManager>();
        // Keeps the camera 170 m above the highest ground. With a maximum height of 80 it hangs at
        // 250.
        var top = maxHeight + 170;
        root.Child("MapCamera").At(0, top, 0).Euler(90, 0, 0).Add<Camera>(c =>
        {
            c.Orthographic = true;
            // Orthographic size is half the view's height, so a 1000 m map gets 500. The camera
            // hangs over the world origin, so the map has to be centred there to fit.
            c.OrthographicSize = extent / 2;
            c.NearClip = 1;
            // Reaches 50 m below height zero, so low ground is still drawn.
            c.FarClip = top + 50;
            // Starts off so that it does not render over the driving view; the HUD receives this
            // camera from Build.
            c.Enabled = false;
        });
        return root;
    }
}
