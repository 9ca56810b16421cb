using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>A map's table with its difficulty band: mission i has difficulty base + span × i / (n − 1); <paramref name="ExtraMud"/> more mud sections on every drive of the map.</summary>
public sealed record MapTable(float Base, float Span, TableRow[] Rows, int ExtraMud = 0);

/// <summary>
/// Builds the mission scene of a map described by a <see cref="MapWorld"/> and a <see cref="MapTable"/>:
/// the skeleton every mission scene has (game and mission managers, the interface with its popups
/// and overhead map, the data container, the vehicles, the cameras), the world (terrain, roads
/// and road graph, mud, corduroy, pools and reeds, places with their buildings), and the missions,
/// each placed by its kind's rules on routes picked along the road graph.
/// </summary>
public static class MapScenes
{
    public static IReadOnlyList<GameObject> Build(MapWorld world, MapTable table)
    {
        var graph = RoadGraphs.Build(world.Roads, world.Pads, world.Mud);
        var routes = new PlaceRoutes(graph.GetComponent<RoadGraph>()!, world.Places.Length);
        var anchors = Author.Object(Map1Scene.Anchors.Root);
        var plan = Plan(world, table, routes, anchors);
        if (table.Rows.Select(r => r.Vehicle).Except(VehicleRoster.Of(world.Map)).ToArray() is [_, ..] missing)
            throw new InvalidOperationException($"{world.SceneName}'s missions name vehicles its roster lacks: {string.Join(", ", missing)}");
        var vehicles = VehicleRoster.Build(world.Map);
        var hub = world.Places.First(p => p.Role == PlaceRole.Hub).Pad;
        var cameras = Map1Scene.Cameras(new Vector3(hub.Center.X, hub.Height + 6, hub.Center.Y - 10), world.Extent, world.MaxHeight);
        var game = Author.Object("GameManager");
        var manager = game.Add<GameManager>(g =>
        {
            g.vehicles = vehicles.GetComponentsInChildren<Vehicle>(includeInactive: true);
            g.arrow = cameras.Transform.Child("ChaseCamera/DirectionArrow").GameObject;
        });
        Audio.SceneAudio.Mission(game, manager, world.Map);
        var missions = Map1Missions.Build(game.Add<MissionManager>(), name => anchors.Transform.Find(name)
            ?? throw new InvalidOperationException($"{world.SceneName} has no anchor '{name}'"), plan.Select(p => p.Row).ToArray(), world.Ground);
        foreach (var p in plan) p.Extras?.Invoke(missions.Transform.Child($"Mission_{p.Row.Index}").GameObject);
        var hud = MissionUi.Build(manager, cameras.GetComponent<Fernhaul.Cameras.CameraManager>(),
            cameras.Transform.Child("MapCamera").GameObject.GetComponent<Camera>());
        var winch = Towing.TowingContent.Controls(hud, Physics.AllLayers, Physics.AllLayers);
        DebugPanel.Build(hud);
        if (world.SplashColor is { } splash)
            foreach (var s in manager.dirtSplashes) s.Require<Fernhaul.Engine.UI.Image>().Color = splash;
        return [Environment(world.Light), Ground(world), Roads(world), graph, Places(world), Bog(world), anchors,
            MudZones(world.SceneName, world.Mud, world.MudMaterial), CuttingBlocks(world), vehicles, cameras, DataAssets.Container(), game, missions, hud, winch,
            // Last, so its jolt goes on after the cameras have placed themselves.
            Author.Object("GroundShake").With<Fernhaul.Cameras.GroundShake>()];
    }

    // ---- the world --------------------------------------------------------------------------------

    private static GameObject Environment(MapLight light)
    {
        var env = Author.Object("Environment").With<SceneEnvironment>(e =>
        {
            e.SkyColor = light.Sky;
            e.HorizonColor = light.Horizon;
            e.FogColor = light.Fog;
            e.FogDensity = light.FogDensity;
            e.AmbientColor = light.Ambient;
        });
        env.Child("Sun").Euler(light.SunAngles.X, light.SunAngles.Y, 0).With<Light>(l => { l.Color = light.Sun; l.Intensity = light.SunIntensity; });
        return env;
    }

    private static GameObject Ground(MapWorld world)
    {
        var go = Author.Object("Terrain").At(world.Origin).Tagged("Terrain");
        go.Add<Terrain>(t =>
        {
            t.Data = ContentResources.Get<TerrainData>(world.TerrainName);
            t.Material = ContentResources.Get<Material>(world.GroundMaterial);
            t.TreeDistance = 900;
        });
        go.Add<TerrainCollider>(c => c.TerrainData = ContentResources.Get<TerrainData>(world.CollisionName));
        go.Add<Fernhaul.Forest.TrunkColliders>();
        return go;
    }

    private static GameObject Roads(MapWorld world)
    {
        var root = Author.Object("Roads");
        var road = ContentResources.Get<Material>(world.RoadMaterial);
        foreach (var r in world.Roads) root.Child(r.Name).Draw(ContentResources.Get<Mesh>(MapWorlds.RoadMesh(world, r)), road);
        for (var i = 0; i < world.Corduroy.Length; i++)
            root.Child($"Corduroy {i + 1}").Draw(ContentResources.Get<Mesh>(MapWorlds.CorduroyMesh(world, i)), ContentResources.Painted);
        return root;
    }

    /// <summary>The mud stretches of a map: each drawn on its road, with its dirt trigger over the road's width, 4 m high.</summary>
    public static GameObject MudZones(string scene, IEnumerable<(string Name, Road Road, float From, float To)> stretches, string material = ContentResources.MudName)
    {
        var root = Author.Object("MudZones");
        var mud = ContentResources.Get<Material>(material);
        foreach (var (name, road, from, to) in stretches)
        {
            var mid = (from + to) / 2;
            var p = road.PointAt(mid);
            var dir = road.DirectionAt(mid);
            var zone = root.Child(name);
            zone.Child("Surface").Draw(ContentResources.Get<Mesh>($"{scene}/{name}"), mud);
            var yaw = MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI;
            var trigger = zone.Child("Zone").At(new Vector3(p.X, road.HeightAt(mid) + 1.5f, p.Y)).Euler(0, yaw, 0);
            trigger.Box(new Vector3(road.Width + 2, 4, to - from), trigger: true);
            trigger.AddComponent<DirtTrigger>();
        }
        return root;
    }

    /// <summary>Rivers and peat pools: water along each river's course, and dark water laid over each hollow with reeds around its edge.</summary>
    private static GameObject Bog(MapWorld world)
    {
        var root = Author.Object("Bog");
        var water = ContentResources.Get<Material>(MapWorlds.WaterName);
        var pool = ContentResources.Get<Mesh>(MapWorlds.PoolMesh);
        var reeds = ContentResources.Get<Mesh>(MapWorlds.ReedMesh);
        var ground = world.Ground;
        foreach (var river in world.Rivers) root.Child(river.Course.Name).Draw(ContentResources.Get<Mesh>(MapWorlds.RiverMesh(world, river)), water);
        for (var i = 0; i < world.Pools.Length; i++)
        {
            var b = world.Pools[i];
            var level = ground.HeightAt(b.Center.X + b.Radius * 0.85f, b.Center.Y) + 0.05f;
            var go = root.Child($"Pool {i + 1}");
            go.Child("Water").At(new Vector3(b.Center.X, level, b.Center.Y)).Scaled(new Vector3(b.Radius, 1, b.Radius)).Draw(pool, water);
            var clumps = (int)(b.Radius * MathF.Tau / 7);
            for (var k = 0; k < clumps; k++)
            {
                var a = k * MathF.Tau / clumps;
                var at = b.Center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (b.Radius + 1.5f);
                go.Child($"Reeds {k + 1}").At(ground.At(at)).Euler(0, k * 47, 0).Draw(reeds, ContentResources.Painted);
            }
        }
        return root;
    }

    private static GameObject CuttingBlocks(MapWorld world) =>
        CuttingBlocks(ContentResources.Get<TerrainData>(world.TerrainName), world.Origin, world.AllBlockSpots().ToList());

    /// <summary>
    /// The felling markers of a map's cutting blocks: one on every terrain tree that stands on a block
    /// spot, numbered by the tree's index in the terrain's list (so made after the forest is final).
    /// </summary>
    public static GameObject CuttingBlocks(TerrainData data, Vector3 origin, IReadOnlyList<Vector2> spots)
    {
        var root = Author.Object(Map1Forestry.BlocksRoot);
        var template = ForestPieces.FellingMarker();
        var trees = data.TreeInstances;
        for (var index = 0; index < trees.Length; index++)
        {
            var at = trees[index].Position * data.Size + origin;
            if (!spots.Any(s => Vector2.Distance(s, new Vector2(at.X, at.Z)) < 0.05f)) continue;
            var marker = EngineObject.Instantiate(template, root.Transform);
            marker.Name = $"FellingMarker_{index}";
            marker.Transform.Position = at;
            marker.Require<Fernhaul.Forest.TreeIds>().Id = index;
            // A species thicker than the marker's trunk gets a marker as thick as its tree.
            var prototype = trees[index].PrototypeIndex < data.TreePrototypes.Count ? data.TreePrototypes[trees[index].PrototypeIndex].Prefab : null;
            if (prototype?.GetComponent<CapsuleCollider>() is { } trunk && trunk.Radius > ForestPieces.TrunkRadius)
                ForestPieces.FitMarker(marker, trunk.Radius * trees[index].WidthScale);
            marker.SetActive(true);
        }
        EngineObject.DestroyNow(template);
        return root;
    }

    /// <summary>A prop on a place's pad, left out where it would stand on a way across the pad.</summary>
    private static GameObject? Prop(MapWorld world, GameObject parent, Pad pad, string name, string mesh, Vector2 offset, float yaw, float radius) =>
        world.ClearOfWays(pad, offset, radius) ? OnPad(parent, pad, name, mesh, offset, yaw) : null;

    /// <summary>A model of the world library on a place's pad, left out where it would stand on a way across the pad.</summary>
    private static GameObject? Model(MapWorld world, GameObject parent, Pad pad, string name, string model, Vector2 offset, float yaw, float radius) =>
        world.ClearOfWays(pad, offset, radius) ? PlaceOnPad(parent, pad, name, model, offset, yaw) : null;

    /// <summary>A model of the world library (drawn and solid as the library makes it) at a point of a pad, in the pad's frame.</summary>
    private static GameObject PlaceOnPad(GameObject parent, Pad pad, string name, string model, Vector2 offset, float yaw)
    {
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        var go = WorldCatalogue.Place(model, parent.Transform, Vector3.Zero, 0);
        go.Name = name;
        go.Transform.Position = new Vector3(p.X, pad.Height, p.Y);
        go.Transform.EulerAngles = new Vector3(0, pad.Yaw + yaw, 0);
        return go;
    }

    private static GameObject OnPad(GameObject parent, Pad pad, string name, string mesh, Vector2 offset, float yaw)
    {
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        return parent.Child(name).At(new Vector3(p.X, pad.Height, p.Y)).Euler(0, pad.Yaw + yaw, 0).Draw(ContentResources.Get<Mesh>(mesh), ContentResources.Painted);
    }

    /// <summary>
    /// Where on its place's pad a library hub stands (its centre in the pad's frame, and its turn, a
    /// multiple of 15 degrees) so that every piece keeps clear of the ways across the pad, of the
    /// starts and destination in the middle and of the garage and its yard; null when nowhere does.
    /// </summary>
    public static (Vector2 At, float Turn)? HubSpot(MapWorld world, MapPlace place)
    {
        var pad = place.Pad;
        var garage = GarageAt(pad);
        bool Clear(Vector2 at, float turn)
        {
            var i = 0;
            foreach (var (_, piece, yaw) in PropsBuildings.HubLayout(PropsBuildings.Neutral))
            {
                foreach (var (size, center) in PropsBuildings.HubSolids[i])
                    // The piece's footprint, point by point every 2 m or so.
                    for (var u = -0.5f; u <= 0.5f; u += 1f / MathF.Ceiling(size.X / 2))
                        for (var v = -0.5f; v <= 0.5f; v += 1f / MathF.Ceiling(size.Z / 2))
                        {
                            var inPiece = new Vector2(center.X + u * size.X, center.Z + v * size.Z);
                            var local = at + Pad.Rotate(new Vector2(piece.X, piece.Z) + Pad.Rotate(inPiece, yaw), turn);
                            if (local.Length() < 10 || MathF.Abs(local.X) > pad.Size.X / 2 || MathF.Abs(local.Y) > pad.Size.Y / 2) return false;
                            if (place.Garage && MathF.Abs(local.X - garage.X) < 10 && local.Y - garage.Y > -10 && local.Y - garage.Y < 22) return false;
                            if (!world.ClearOfWays(pad, local, 1.5f)) return false;
                        }
                i++;
            }
            return true;
        }
        for (var dx = 0f; dx <= pad.Size.X / 3; dx += 5)
            for (var dz = 0f; dz <= pad.Size.Y / 3; dz += 5)
                foreach (var at in (ReadOnlySpan<Vector2>)[new(dx, dz), new(-dx, dz), new(dx, -dz), new(-dx, -dz)])
                    for (var turn = 0f; turn < 360; turn += 15)
                        if (Clear(at, turn)) return (at, turn);
        return null;
    }

    /// <summary>The garage building of a place, in the pad's frame (the garage yard lies in front of it).</summary>
    private static Vector2 GarageAt(Pad pad) => new(pad.Size.X / 2 - 10, -pad.Size.Y / 2 + 8);

    private static GameObject Places(MapWorld world)
    {
        var root = Author.Object("Places");
        foreach (var place in world.Places)
        {
            var pad = place.Pad;
            var go = root.Child(place.Name);
            go.Child("Ground").At(new Vector3(pad.Center.X, pad.Height + 0.05f, pad.Center.Y)).Euler(0, pad.Yaw, 0)
                .Scaled(new Vector3(pad.Size.X / 10, 1, pad.Size.Y / 10))
                .Draw(PrimitiveMeshes.Get(PrimitiveType.Plane), ContentResources.Get<Material>(world.YardMaterial));
            float hx = pad.Size.X / 2, hz = pad.Size.Y / 2;
            switch (place.Role)
            {
                case PlaceRole.Hub when world.HubModel is { } hub:
                    // The library hub is laid out round its yard's middle, the saw line open towards the
                    // pad's −Z side: in the pad's middle unless a piece would stand on a way across it.
                    var spot = HubSpot(world, place) ?? (Vector2.Zero, 0);
                    PlaceOnPad(go, pad, "Hub", hub, spot.At, spot.Turn);
                    break;
                case PlaceRole.Hub:
                    Prop(world, go, pad, "Mill Hall", PropModels.MillHall, new Vector2(-hx + 20, hz - 10), 180, 12)?.Box(new Vector3(34, 10, 16), new Vector3(0, 5, 0));
                    Prop(world, go, pad, "Office", PropModels.Office, new Vector2(hx - 8, hz - 6), 180, 6)?.Box(new Vector3(10, 4, 7), new Vector3(0, 2, 0));
                    Model(world, go, pad, "Fuel Tank", WorldCatalogue.FuelTank, new Vector2(-hx + 6, -hz + 8), 0, 6);
                    Prop(world, go, pad, "Sawdust", PropModels.SawdustHeap, new Vector2(-hx + 45, hz - 8), 0, 6);
                    for (var i = 0; i < 3; i++)
                        Prop(world, go, pad, $"Log Stack {i + 1}", PropModels.LogStack, new Vector2(-hx + 22 + i * 9, -hz + 6), 90, 5)?.Box(new Vector3(7, 2.4f, 2.6f), new Vector3(0, 1.2f, 0));
                    break;
                case PlaceRole.Landing:
                    Prop(world, go, pad, "Pile 1", PropModels.LogPile, new Vector2(-hx + 6, hz - 5), 0, 6);
                    Prop(world, go, pad, "Pile 2", PropModels.LogStack, new Vector2(-hx + 6, -hz + 5), 0, 6);
                    Prop(world, go, pad, "Shed", PropModels.Shed, new Vector2(hx - 6, -hz + 5), -90, 6);
                    break;
                case PlaceRole.Camp:
                    Prop(world, go, pad, "Shed", PropModels.Shed, new Vector2(-hx + 6, hz - 5), 90, 6)?.Box(new Vector3(8, 4, 6), new Vector3(0, 2, 0));
                    Model(world, go, pad, "Fuel Tank", WorldCatalogue.FuelTank, new Vector2(-hx + 17, hz - 5), 90, 6);
                    Model(world, go, pad, "Machine 1", WorldCatalogue.ParkedLoader, new Vector2(-hx + 6, -hz + 7), 90, 6);
                    Model(world, go, pad, "Machine 2", WorldCatalogue.ParkedHarvester, new Vector2(hx - 7, hz - 8), -90, 6);
                    break;
                case PlaceRole.Clearing:
                    Prop(world, go, pad, "Pile", PropModels.LogPile, new Vector2(-hx + 4, hz - 4), 0, 6);
                    break;
            }
            if (place.Garage)
                Prop(world, go, pad, "Garage", PropModels.Garage, GarageAt(pad) + new Vector2(0, -2), 0, 10)?.Box(new Vector3(18, 7, 14), new Vector3(0, 3.5f, 0));
        }
        return root;
    }

    // ---- missions ----------------------------------------------------------------------------------

    /// <summary>A planned mission: its row, and what its kind puts down beyond the row's pieces (bumps, rocks, parked machines).</summary>
    public sealed record Planned(MissionRow Row, float Route, int Mud, string From, string To, Action<GameObject>? Extras);

    /// <summary>
    /// Picks each mission's places and route by its kind's rules, adds its start, destination and
    /// car anchors under <paramref name="anchors"/>, and returns the rows.
    /// </summary>
    public static List<Planned> Plan(MapWorld world, MapTable table, PlaceRoutes routes, GameObject anchors)
    {
        var places = world.Places;
        var used = new Dictionary<(int, int), int>();
        var landingTurn = 0;
        var plan = new List<Planned>();
        int Index(MapPlace p) => Array.IndexOf(places, p);
        IEnumerable<int> Where(Func<MapPlace, bool> ok) => Enumerable.Range(0, places.Length).Where(i => ok(places[i]));

        (int A, int B) Pick(Func<MapPlace, bool> from, Func<MapPlace, bool> to, float length, int mud, Func<int, int, float>? extra = null)
        {
            var best = (A: -1, B: -1);
            var bestScore = float.MaxValue;
            foreach (var a in Where(from))
                foreach (var b in Where(to))
                {
                    if (a == b || float.IsInfinity(routes.Length(a, b))) continue;
                    var score = MathF.Abs(routes.Length(a, b) - length) / length + (mud < 0 ? 0 : 0.25f * Math.Abs(routes.Mud(a, b) - mud))
                        + 0.04f * used.GetValueOrDefault((a, b)) + (extra?.Invoke(a, b) ?? 0);
                    if (score < bestScore) (best, bestScore) = ((a, b), score);
                }
            if (best.A < 0) throw new InvalidOperationException($"{world.SceneName}: no route between the places a mission needs");
            used[best] = used.GetValueOrDefault(best) + 1;
            return best;
        }

        for (var i = 0; i < table.Rows.Length; i++)
        {
            var (code, vehicle) = table.Rows[i];
            var d = MissionRules.Difficulty(table.Base, table.Span, i, table.Rows.Length);
            var finale = i == table.Rows.Length - 1;
            var start = $"S_{i}";
            var dest = $"X_{i}";
            MissionRow row;
            float route = 0;
            int mud = 0;
            string from, to = "";
            Action<GameObject>? extras = null;
            switch (code)
            {
                case MissionCode.U or MissionCode.UT or MissionCode.Utr or MissionCode.F:
                {
                    var landings = Where(p => p.Role == PlaceRole.Landing && p.Block is null).ToArray();
                    // A forwarder starts at the landing whose haul comes nearest the rule's length; a loader takes the landings in turn.
                    var haul = code == MissionCode.F ? Pick(p => p.Role == PlaceRole.Landing && p.Block is null, _ => true, MissionRules.ForwarderDistance(d), -1) : default;
                    var at = places[code == MissionCode.F ? haul.A : landings[landingTurn++ % landings.Length]];
                    var apart = code == MissionCode.F ? 0 : MissionRules.PileDistance(d);
                    if (apart > 0)
                    {
                        // The pile beyond the crane's reach: the loader carries each log along the landing to the zone.
                        var side = Map1Forestry.RadiusOf(vehicle);
                        var (offset, yaw, _) = CarryLayout(at.Pad, apart, side);
                        StartAt(anchors, start, at.Pad, offset, yaw);
                        var ground = world.Ground;
                        extras = go => PileAway(go, apart, side, ground);
                    }
                    else StartAt(anchors, start, at.Pad, Vector2.Zero, 0);
                    from = at.Name;
                    if (code == MissionCode.F)
                    {
                        var n = MissionRules.ForwarderTarget(d);
                        var b = haul.B;
                        to = places[b].Name;
                        (route, mud) = (routes.Length(Index(at), b), routes.Mud(Index(at), b));
                        Spot(anchors, dest, places[b].Pad);
                        row = new(i, MissionKind.Forwarder, vehicle, start, dest, false, 0, MissionRules.Briefing(code, place: Lower(to), n: n), Target: n);
                        break;
                    }
                    var target = MissionRules.UploadTarget(d);
                    var limit = code == MissionCode.UT ? MissionRules.UploadLimit(d, target, MissionRules.PileDistance(d)) : 0;
                    row = new(i, MissionRules.KindOf(code), vehicle, start, code == MissionCode.Utr ? Map1Forestry.WaitingTruck : "", false, limit,
                        MissionRules.Briefing(code, place: Lower(at.Name), limit: limit, n: target), Target: target);
                    break;
                }
                case MissionCode.H or MissionCode.HT:
                {
                    var blocks = Where(p => p.Block is not null).ToArray();
                    var at = places[blocks[i % blocks.Length]];
                    var side = at.Block ?? throw new InvalidOperationException($"{at.Name} has no cutting block");
                    StartAt(anchors, start, at.Pad, MapPlace.OnSide(at.Pad, side, 0, -6.5f), MapPlace.Facing(side));
                    from = at.Name;
                    var n = MissionRules.UploadTarget(d);
                    var limit = code == MissionCode.HT ? MissionRules.HarvestLimit(d, n) : 0;
                    row = new(i, MissionRules.KindOf(code), vehicle, start, "", false, limit, MissionRules.Briefing(code, limit: limit, n: n), Target: n);
                    break;
                }
                case MissionCode.E:
                {
                    var (car, garage) = MissionRules.Evacuation(d);
                    var best = (S: -1, C: -1, G: -1);
                    var bestScore = float.MaxValue;
                    foreach (var s in Where(p => p.Role is PlaceRole.Hub or PlaceRole.Camp or PlaceRole.Landing))
                        foreach (var c in Where(p => p.Role == PlaceRole.Clearing))
                            foreach (var g in Where(p => p.Garage))
                            {
                                if (s == c || c == g) continue;
                                var score = MathF.Abs(routes.Length(s, c) - car) / car + MathF.Abs(routes.Length(c, g) - garage) / garage + 0.04f * used.GetValueOrDefault((s, c));
                                if (score < bestScore) (best, bestScore) = ((s, c, g), score);
                            }
                    used[(best.S, best.C)] = used.GetValueOrDefault((best.S, best.C)) + 1;
                    StartTowards(anchors, start, places[best.S], routes.Points(best.S, best.C), world);
                    from = places[best.S].Name;
                    to = places[best.G].Name;
                    (route, mud) = (routes.Length(best.S, best.C) + routes.Length(best.C, best.G), routes.Mud(best.S, best.C) + routes.Mud(best.C, best.G));
                    // The car stands in the clearing, its front towards the road it came by.
                    var clearing = places[best.C].Pad;
                    var toward = routes.Points(best.C, best.S).Select(p => new Vector2(p.X, p.Z)).FirstOrDefault(p => clearing.Outside(p) > 0, clearing.Center + Vector2.UnitY);
                    var face = Vector2.Normalize(toward - clearing.Center);
                    var carAt = clearing.Center - face * 4;
                    anchors.Child($"C_{i}").At(new Vector3(carAt.X, clearing.Height, carAt.Y)).Euler(0, MathF.Atan2(face.X, face.Y) * 180 / MathF.PI, 0);
                    var gPad = places[best.G].Pad;
                    Spot(anchors, dest, gPad, GarageAt(gPad) + new Vector2(0, 14));
                    row = new(i, MissionKind.Evacuation, vehicle, start, dest, false, 0,
                        MissionRules.Briefing(code, place: Lower(clearing.Name), car: "pickup"), $"car {routes.Length(best.S, best.C):0} m out, garage {routes.Length(best.C, best.G):0} m beyond", Car: $"C_{i}");
                    break;
                }
                default:
                {
                    // The drives: trucks, the fuel truck and the machines, by route length and mud along the road graph.
                    var length = MissionRules.RouteLength(d, finale);
                    var wantMud = MissionRules.MudSections(d, code) + table.ExtraMud;
                    Func<MapPlace, bool> fromOk, toOk;
                    if (MissionRules.IsFuel(code)) (fromOk, toOk) = (p => p.Role is PlaceRole.Hub or PlaceRole.Camp, p => p.Role is PlaceRole.Camp or PlaceRole.Landing);
                    else if (code == MissionCode.Dm) (fromOk, toOk) = (p => p.Role is PlaceRole.Landing or PlaceRole.Hub or PlaceRole.Camp, p => p.Block is not null);
                    else if (MissionRules.IsLoaded(code)) (fromOk, toOk) = (p => p.Role == PlaceRole.Landing, p => p.Role is PlaceRole.Hub or PlaceRole.Landing);
                    else (fromOk, toOk) = (p => p.Role is PlaceRole.Hub or PlaceRole.Camp, p => p.Role is PlaceRole.Landing or PlaceRole.Camp);
                    var kind = MissionRules.KindOf(code);
                    // A damage-limit drive goes over the map's rocky roads where it has them.
                    Func<int, int, float>? rocky = kind == MissionKind.DamageLimit && world.RockyRoads.Length > 0
                        ? (a, b) => OnRockyRoads(routes.Points(a, b), world).Count > 0 ? 0 : 0.1f : null;
                    var (a, b) = Pick(fromOk, toOk, length, wantMud, rocky);
                    (route, mud) = (routes.Length(a, b), routes.Mud(a, b));
                    from = places[a].Name;
                    to = places[b].Name;
                    var way = routes.Points(a, b);
                    StartTowards(anchors, start, places[a], way, world);
                    Spot(anchors, dest, places[b].Pad);
                    float limit = kind switch
                    {
                        MissionKind.Timed => MissionRules.DriveLimit(d, route, mud),
                        MissionKind.LostLogs => MissionRules.LostLogsLimit(d),
                        MissionKind.DamageLimit => MissionRules.DamageLimit(d),
                        _ => 0,
                    };
                    var machine = vehicle.ToString().ToLowerInvariant();
                    row = new(i, kind, vehicle, start, dest, MissionRules.IsLoaded(code), limit,
                        MissionRules.Briefing(code, place: Lower(to), limit: limit, machine: machine, deep: world.DeepGround), $"{code}: {route:0} m (rule {length:0} m), mud {mud} (rule {wantMud})");
                    var ground = world.Ground;
                    var stretch = Stretch(way, world, 0.38f, 0.5f);
                    if (kind == MissionKind.LostLogs) extras = go => Map1Forestry.Bumps(go, Every(stretch, Map1Forestry.BumpSpacing), ground);
                    else if (kind == MissionKind.DamageLimit && OnRockyRoads(way, world) is [_, ..] pass)
                        extras = go => Map1Forestry.Rocks(go, OffOtherRoads(Every(pass, 22), RockOffset(world.RockyRoads[0].Width, world), world.Roads), RockOffset(world.RockyRoads[0].Width, world), ground);
                    else if (kind == MissionKind.DamageLimit) extras = go => Map1Forestry.Rocks(go, OffOtherRoads(Every(stretch, 22), RockOffset(world.Roads[0].Width, world), world.Roads), RockOffset(world.Roads[0].Width, world), ground);
                    if (MissionRules.IsFuel(code))
                    {
                        var at = places[b].Pad;
                        extras += go => ParkedMachines(world, go, at);
                    }
                    break;
                }
            }
            plan.Add(new Planned(row, route, mud, from, to, extras));
        }
        return plan;
    }

    // ---- uploads with the pile apart from the zone --------------------------------------------------

    /// <summary>
    /// Where a loader starts on a landing whose upload pile lies <paramref name="apart"/> metres
    /// from its zone: the zone beside the crane, to the right as always, and the pile as far ahead
    /// on the same side, so that the machine carries each log straight along the pad. The layout
    /// (the machine at both ends of its run, the zone, the pile) is centred on the pad and runs
    /// along one of its sides where it fits, else across it at the heading (every 15°) that keeps
    /// it farthest inside; <see cref="CarryLayout"/>'s overflow tells by how much it does not fit
    /// (a 50 m pile needs a landing some 60 m long). Returns the start's offset in the pad's
    /// frame, its turn from the pad's heading (degrees), and the metres the layout reaches past
    /// the pad's edge (0 or less when it fits).
    /// </summary>
    public static (Vector2 Offset, float Yaw, float Overflow) CarryLayout(Pad pad, float apart, float side)
    {
        // The layout in the start's frame (x right, z ahead): the machine's run from 5 m behind its
        // start to 5 m past its end, its width, and the zone and pile 3.5 m either way of their middles.
        var (minX, maxX, minZ, maxZ) = (-1.6f, side + 3.5f, -5f, apart + 5f);
        var middle = new Vector2((minX + maxX) / 2, (minZ + maxZ) / 2);
        Vector2[] corners = [new(minX, minZ), new(minX, maxZ), new(maxX, minZ), new(maxX, maxZ)];
        (Vector2 Offset, float Yaw, float Overflow) Best(IEnumerable<int> headings)
        {
            var best = (Offset: Vector2.Zero, Yaw: 0f, Over: float.MaxValue);
            foreach (var yaw in headings)
            {
                var offset = -Pad.Rotate(middle, yaw);
                var over = corners.Select(p => offset + Pad.Rotate(p, yaw))
                    .Max(p => MathF.Max(MathF.Abs(p.X) - pad.Size.X / 2, MathF.Abs(p.Y) - pad.Size.Y / 2));
                if (over < best.Over - 0.01f) best = (offset, yaw, over);
            }
            return best;
        }
        // Along the sides where it fits: a run across the pad's corners passes its buildings.
        var along = Best(Enumerable.Range(0, 4).Select(i => i * 90));
        return along.Overflow <= 0 ? along : Best(Enumerable.Range(0, 24).Select(i => i * 15));
    }

    /// <summary>
    /// Moves an upload's pile from beside the crane (to its left) to <paramref name="apart"/>
    /// metres ahead of the zone, on the zone's side (<paramref name="side"/> metres to the right of
    /// the machine's start), on the ground there.
    /// </summary>
    private static void PileAway(GameObject mission, float apart, float side, GroundSampler ground)
    {
        var start = mission.Transform.Find("StartPoint")!;
        var pile = mission.Transform.Find("Pile")!;
        var at = pile.Position + start.Right * (2 * side) + start.Forward * apart;
        pile.Position = ground.At(new Vector2(at.X, at.Z));
    }

    private static string Lower(string name) => "the " + char.ToLowerInvariant(name[0]) + name[1..];

    private static void StartAt(GameObject anchors, string name, Pad pad, Vector2 offset, float yaw)
    {
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        anchors.Child(name).At(new Vector3(p.X, pad.Height + 0.06f, p.Y)).Euler(0, pad.Yaw + yaw, 0);
    }

    /// <summary>
    /// A start on a place's pad, 6 m from its centre towards where the way leaves it, facing along
    /// the way; at the hub, where the map puts its starts.
    /// </summary>
    private static void StartTowards(GameObject anchors, string name, MapPlace place, IReadOnlyList<Vector3> way, MapWorld world)
    {
        var pad = place.Pad;
        var exit = way.Select(p => new Vector2(p.X, p.Z)).FirstOrDefault(p => pad.Outside(p) > 0, pad.Center + Vector2.UnitY);
        var (at, facing) = place.Role == PlaceRole.Hub && world.HubStart is { } hub ? hub : (pad.Center + Vector2.Normalize(exit - pad.Center) * 6, exit);
        var dir = Vector2.Normalize(facing - at);
        anchors.Child(name).At(new Vector3(at.X, pad.Height + 0.06f, at.Y)).Euler(0, MathF.Atan2(dir.X, dir.Y) * 180 / MathF.PI, 0);
    }

    private static void Spot(GameObject anchors, string name, Pad pad, Vector2 offset = default)
    {
        var p = pad.Center + Pad.Rotate(offset, pad.Yaw);
        anchors.Child(name).At(new Vector3(p.X, pad.Height, p.Y)).Euler(0, pad.Yaw, 0);
    }

    /// <summary>The part of a way between two fractions of its length, off every pad and mud stretch.</summary>
    private static List<Vector2> Stretch(IReadOnlyList<Vector3> way, MapWorld world, float from, float to)
    {
        var flat = way.Select(p => new Vector2(p.X, p.Z)).ToList();
        var total = 0f;
        for (var i = 1; i < flat.Count; i++) total += Vector2.Distance(flat[i - 1], flat[i]);
        var run = 0f;
        var kept = new List<Vector2>();
        for (var i = 0; i < flat.Count; i++)
        {
            if (i > 0) run += Vector2.Distance(flat[i - 1], flat[i]);
            if (run < from * total || run > to * total) continue;
            var p = flat[i];
            if (world.Pads.Any(pad => pad.Outside(p) < 15)) continue;
            if (world.Mud.Any(m => { var (off, along) = m.Road.Closest(p); return off < m.Road.Width && along > m.From - 15 && along < m.To + 15; })) continue;
            kept.Add(p);
        }
        return kept;
    }

    /// <summary>The points of a way that lie on the map's rocky roads, off every pad and mud stretch.</summary>
    private static List<Vector2> OnRockyRoads(IReadOnlyList<Vector3> way, MapWorld world) =>
        [.. Stretch(way, world, 0, 1).Where(p => world.RockyRoads.Any(r => r.IsNear(p, r.Width) && r.Closest(p).Offset < r.Width / 2))];

    /// <summary>Points every <paramref name="spacing"/> metres along a chain of points, with the chain's direction there.</summary>
    private static List<(Vector2 At, Vector2 Direction)> Every(List<Vector2> chain, float spacing)
    {
        var spots = new List<(Vector2, Vector2)>();
        var next = 0f;
        var run = 0f;
        for (var i = 1; i < chain.Count; i++)
        {
            var seg = Vector2.Distance(chain[i - 1], chain[i]);
            // A gap (a pad or mud left out) starts the spacing again.
            if (seg > RoadGraphs.Spacing * 1.6f) { next = run + seg; run += seg; continue; }
            var dir = Vector2.Normalize(chain[i] - chain[i - 1]);
            while (next <= run + seg)
            {
                spots.Add((chain[i - 1] + dir * (next - run), dir));
                next += spacing;
            }
            run += seg;
        }
        return spots;
    }

    /// <summary>How far the rocks of a damage-limit drive stand from the middle of a road this wide: as on Map 1 (a few tenths of a metre onto it), plus the map's clearance.</summary>
    private static float RockOffset(float roadWidth, MapWorld world) => Map1Forestry.RockOffset - Map1World.RoadWidth / 2 + roadWidth / 2 + world.RockClearance;

    /// <summary>
    /// The spots of a stretch's rocks (on alternate sides, <paramref name="offset"/> out, as the rocks
    /// are set down), leaving out one that would stand on a road: where another runs alongside or joins.
    /// </summary>
    private static List<(Vector2 At, Vector2 Direction)> OffOtherRoads(List<(Vector2 At, Vector2 Direction)> spots, float offset, IReadOnlyList<Road> roads)
    {
        var kept = new List<(Vector2 At, Vector2 Direction)>();
        foreach (var (p, dir) in spots)
        {
            var side = (kept.Count + 1) % 2 == 0 ? 1 : -1;
            var at = p + new Vector2(dir.Y, -dir.X) * side * offset;
            if (roads.Any(r => r.IsNear(at, r.Width) && r.Closest(at).Offset < r.Width / 2 + 0.3f)) continue;
            kept.Add((p, dir));
        }
        return kept;
    }

    /// <summary>
    /// Machines parked beside a fuel delivery's destination, waiting for it: on the first two of
    /// four spots round the pad's centre that are clear of the ways across it (the back two where
    /// they are), so a truck driving in is not stopped by them.
    /// </summary>
    private static void ParkedMachines(MapWorld world, GameObject mission, Pad pad)
    {
        var root = mission.Child("ParkedMachines");
        Vector2[] spots = [new(12, 9), new(-12, 9), new(12, -9), new(-12, -9)];
        var clear = spots.Where(s => world.ClearOfWays(pad, s, 5)).Concat(spots).Distinct().ToArray();
        PlaceOnPad(root, pad, "Harvester", WorldCatalogue.ParkedHarvester, clear[0], -90);
        PlaceOnPad(root, pad, "Loader", WorldCatalogue.ParkedLoader, clear[1], 90);
    }
}
