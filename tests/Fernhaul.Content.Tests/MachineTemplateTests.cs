/*
 * Runs crane machines, harvesters and forest pieces in headless hosts, then checks poses, grabbed
 * logs and felled trees after a number of steps. The template tests start in Placed, which writes
 * a machine to bytes, reads it back, registers it and instantiates it in a small scene, and they
 * work it with Hold or by direct calls. Placed returns a running host that its caller must
 * dispose. The lift and felling tests load scenes of their own, and felling needs two in turn
 * because the first only measures where the tree must stand.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Machines;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>The crane machines and harvesters written as templates, read back, placed and worked from the keyboard.</summary>
public class MachineTemplateTests
{
    /// <summary>
    /// Every map carries its crane machines and harvesters as working machines, so that a tracked
    /// machine has the tracked drive its sticks drive (a truck-chassis model under tracked controls
    /// never moved).
    /// </summary>
    [Fact]
    public void Every_map_carries_its_harvesters_with_their_tracked_drive()
    {
        using var host = BakedContent.Host();
        MapBundles.RegisterResources(host.Runtime.GetOrAddSystem<AssetRegistry>());
        foreach (var map in ShapedMaps.All)
        {
            // The hold lasts to the end of the loop body, so a map's objects are built, searched
            // and destroyed under it, and it is released before the next map is built.
            using var hold = host.Runtime.HoldCallbacks();
            var roots = map.Build();
            var tracked = roots.SelectMany(r => r.GetComponentsInChildren<Vehicle>(true))
                .Where(v => v.vehicleType is VehicleType.TigercatLogger or VehicleType.Feller).ToList();
            // Assert.All passes on an empty list, so without this check a map that lost its
            // harvesters would still pass.
            Assert.NotEmpty(tracked);
            Assert.All(tracked, v => Assert.NotNull(v.GetComponent<TracksMachinesController>()));
            foreach (var r in roots) EngineObject.DestroyNow(r);
        }
    }

    /// <summary>A host with the content resources and the template of <paramref name="type"/> written, read back and placed.</summary>
    private static (HeadlessHost Host, GameObject Machine) Placed(VehicleType type)
    {
        var host = new HeadlessHost();
        var registry = AssetRegistry.Current;
        ContentResources.Register(registry);
        byte[] bytes;
        // Only building, writing and destroying happen under the hold. It is released before the
        // bytes are read, so the machine placed later comes from the file and not from this built
        // object.
        using (host.Runtime.HoldCallbacks())
        {
            var built = MachineTemplates.Build(type);
            bytes = SceneFile.WriteTemplate(built, "Machines/" + type, new SceneWriteOptions { Assets = registry });
            EngineObject.DestroyNow(built);
        }
        // A read can succeed and still list problems, so both are checked before the document is
        // registered. The registry then hands it out under the same "Machines/" name it was
        // written with.
        var read = SceneFile.Read(bytes, type + ".json", GameContent.Types);
        Assert.True(read.Success, read.Error);
        Assert.NotNull(read.Document);
        Assert.Empty(read.Document.Problems);
        Assert.True(registry.AddFile("Machines/" + type, read));
        var template = registry.Load<GameObject>("Machines/" + type).Present("the machine's template");

        GameObject machine = null!;
        host.LoadScene(_ =>
        {
            var ground = new GameObject("Ground");
            // A box 1 thick centred at -0.5 has its top face at height 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            // The sticks are made before the machine is instantiated, with axis names taken from
            // the crane and track code's own constants, so a renamed axis stays matched here.
            Stick("LeftJoy", CraneKeys.LeftHorizontal, CraneKeys.LeftVertical, CraneKeys.LeftStickHorizontal(), CraneKeys.LeftStickVertical());
            Stick("RightJoy", CraneKeys.RightHorizontal, CraneKeys.RightVertical, CraneKeys.RightStickHorizontal(), CraneKeys.RightStickVertical());
            Stick("DriveJoy", TracksMachinesController.RotateAxis, TracksMachinesController.GasAxis, CraneKeys.DriveTurn(), CraneKeys.DriveGas());
            machine = EngineObject.Instantiate(template);
            machine.SetActive(true);
            // A kinematic body is not moved by gravity or contacts, so the heights and bearings
            // the tests compare change only through the machine's own controls.
            machine.Require<Rigidbody>().IsKinematic = true;   // parked for the crane work
        });
        host.Step(2);
        return (host, machine);
    }

    /// <summary>
    /// Makes one on-screen stick with its two axis names and key bindings. It is called while the
    /// scene is being built, so the fields are set before the first step.
    /// </summary>
    private static void Stick(string name, string h, string v, AxisBinding hb, AxisBinding vb)
    {
        var stick = new GameObject(name).AddComponent<Joystick>();
        stick.horizontalAxisName = h;
        stick.verticalAxisName = v;
        stick.horizontalBinding = hb;
        stick.verticalBinding = vb;
    }

    /// <summary>
    /// Holds a key for the given time, then steps once more after letting go, so the release has
    /// been processed before the caller measures anything.
    /// </summary>
    private static void Hold(HeadlessHost host, Key key, float seconds)
    {
        host.KeyDown(key);
        host.StepSeconds(seconds);
        host.KeyUp(key);
        host.Step();
    }

    /// <summary>
    /// One continuous run: lift, reach out, swing, open, close, drop. Each stage starts from the
    /// pose the one before left, so the reference values are read just before the key they judge.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Logset)]
    [InlineData(VehicleType.Forwarder)]
    [InlineData(VehicleType.Skidder)]
    public void A_loaders_keys_raise_the_boom_reach_out_and_its_claws_take_a_log_and_let_it_go(VehicleType type)
    {
        var (host, machine) = Placed(type);
        using var _ = host;
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Warning);
        var hook = machine.RequireInChildren<LoggerHook>();
        var column = machine.Transform.Child("Column");
        var boomRoot = column.Child("MainBoomMount");
        // The stick folds under the boom or straightens out along it: the grapple's distance from the boom's root.
        float Reach() => Vector3.Distance(hook.Transform.Position, boomRoot.Position);

        var y = hook.Transform.Position.Y;
        Hold(host, Key.W, 1);
        Assert.True(hook.Transform.Position.Y > y + 0.5f, "W raises the boom");
        var reach = Reach();
        Hold(host, Key.I, 1);
        Assert.True(Reach() > reach + 0.3f, "I reaches the stick out");
        var bearing = column.LocalEulerAngles.Y;
        Hold(host, Key.D, 1);
        // One second of D swings the column by 35 degrees, compared to one decimal place: from a
        // bearing of 0 it must read 35.0.
        Assert.Equal(bearing + 35, column.LocalEulerAngles.Y, 1);

        // The grapple hangs level however the booms stand.
        Assert.True(Vector3.Dot(hook.Transform.Up, Vector3.UnitY) > 0.999f);

        Hold(host, Key.J, 1);       // open
        var log = new GameObject("PileLog_1") { Tag = Log.LogTag };
        // The log is placed 0.75 below the hook in the hook's own space, after the claws have
        // opened, so that closing them finds it between them.
        log.Transform.Position = hook.Transform.TransformPoint(new Vector3(0, -0.75f, 0));
        log.Transform.Rotation = hook.Transform.Rotation;
        log.AddComponent<CapsuleCollider>().Direction = CapsuleDirection.Z;
        log.Require<CapsuleCollider>().Radius = 0.2f;
        // Kinematic, so the log stays at the claws instead of falling during the steps before they
        // close.
        log.AddComponent<Rigidbody>().IsKinematic = true;
        var grabbable = log.AddComponent<Log>();
        host.Step(2);
        Hold(host, Key.L, 1);       // close
        Assert.Same(grabbable, hook.GrabbedLog);
        Assert.Same(hook.Transform, log.Transform.Parent);

        Hold(host, Key.J, 0.1f);    // open a little: it drops
        Assert.Null(hook.GrabbedLog);
        Assert.Null(log.Transform.Parent);
    }

    [Fact]
    public void The_forwarders_bed_counts_a_log_let_go_over_it_and_shows_it_in_the_row()
    {
        var (host, machine) = Placed(VehicleType.Forwarder);
        using var _ = host;
        var bed = machine.RequireInChildren<LogHolder>();
        var row = bed.logController.Wired();
        Assert.Equal(MachineTemplates.ForwarderDisplayLogs, row.logs.Count);
        // Entry 0 is left out of the check. The bunk logs start at entry 1, so a count of 1 shows
        // entry 1.
        Assert.All(row.logs.Skip(1), l => Assert.False(l.Present("a bunk log").GameObject.ActiveSelf));

        var log = new GameObject("PileLog_1") { Tag = Log.LogTag };
        log.Transform.Position = bed.Transform.Position;
        log.AddComponent<CapsuleCollider>().Radius = 0.2f;
        log.AddComponent<Rigidbody>().IsKinematic = true;
        var grabbable = log.AddComponent<Log>();
        host.Step(2);
        // Calls the log's own grab and release directly, so the bed's count is tested without
        // working the crane.
        grabbable.OnGrabbed(machine.Transform);
        grabbable.OnUngrabbed();
        host.Step();
        Assert.Equal(1, bed.logsAmount);
        Assert.True(row.logs[1].Present("the bunk's first log").GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(VehicleType.TigercatLogger, false)]
    [InlineData(VehicleType.Feller, true)]
    public void A_harvesters_head_holds_a_trunk_between_its_sensors_and_fells_it_and_its_tracks_scroll_when_it_turns(VehicleType type, bool discSpins)
    {
        var (host, machine) = Placed(type);
        using var _ = host;
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Warning);
        var saw = machine.RequireInChildren<HarvesterSaw>();
        Assert.Equal(3, saw._harvesterSawGrabberParts.Length);
        Assert.NotNull(saw.GetComponent<ObjectsPhysicsAdd>());
        var controller = machine.Require<Skidder_Tigercat>();
        Assert.Equal(discSpins, controller.blades[0].isRotating);

        var trunk = new GameObject("Pine");
        // The trunk stands 0.5 along the saw's Z axis and 0.15 up. Its upright capsule, 8 high,
        // reaches 4 above and below that point, so it crosses the head at any small height
        // difference.
        trunk.Transform.Position = saw.Transform.TransformPoint(new Vector3(0, 0.15f, 0.5f));
        var capsule = trunk.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 8;
        trunk.AddComponent<Tree>();
        var sawed = 0;
        saw.TreeSawed += () => sawed++;
        host.Step(2);
        // The head must already hold the trunk before the saw is switched on. No step runs between
        // SawEnable and the count, so TreeSawed has to be raised within that call.
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, saw.State);
        saw.SawEnable();
        Assert.Equal(1, sawed);

        var tracks = machine.Require<TracksMachinesController>();
        Hold(host, Key.Right, 0.5f);
        // In a turn the tracks run against each other, so their texture offsets move to opposite
        // sides of zero.
        Assert.True(tracks.leftTrack.Wired().MainTextureOffset.Y < 0);
        Assert.True(tracks.rightTrack.Wired().MainTextureOffset.Y > 0);
        Assert.True(machine.Transform.EulerAngles.Y > 10);
    }
}

/// <summary>The crane yard's scripted lift, played headless with the keys the window run holds.</summary>
public class CraneYardTests
{
    [Fact]
    public void The_scripted_lift_takes_a_log_from_the_pile_and_swings_it_towards_the_zone()
    {
        using var host = new HeadlessHost();
        host.LoadScene(CraneYard.Build);
        var hook = InScene.First<LoggerHook>();
        for (var frame = 1; frame <= CraneYard.LiftFrames; frame++)
        {
            // Frames count from 1 and a key is down after its start frame up to and including its
            // end frame: from 10 to 30 holds it for the 20 frames 11 to 30.
            foreach (var (key, from, to) in CraneYard.LiftScript) host.Input.SetKey(key, frame > from && frame <= to);
            host.Step();
        }
        // Read after the last scripted frame, so the log must still be held at the end of the
        // swing, not merely have been picked up on the way.
        var held = hook.GrabbedLog;
        Assert.NotNull(held);
        Assert.True(held.Transform.Position.Y > 2f, held.Transform.Position.ToString());
        Assert.True(held.Transform.Position.X > 2f, held.Transform.Position.ToString());
    }
}

/// <summary>The felling marker, the fellable tree and the pile log, worked by the machines.</summary>
public class ForestPieceTests
{
    [Fact]
    public void The_feller_holds_a_marked_terrain_tree_and_fells_it_into_a_falling_tree_and_the_scene_end_restores_the_forest()
    {
        using var host = new HeadlessHost();
        ContentResources.Register(AssetRegistry.Current);
        TerrainData data = null!;
        HarvesterSaw saw = null!;
        host.LoadScene(_ =>
        {
            var feller = MachineTemplates.Build(VehicleType.Feller);
            feller.Require<Rigidbody>().IsKinematic = true;
            saw = feller.RequireInChildren<HarvesterSaw>();
        });
        host.Step(2);
        // Taken from a first scene that holds only the feller. The second scene builds the same
        // feller again and plants its tree at this point.
        var trunk = saw.Transform.TransformPoint(new Vector3(0, 0.15f, 0.5f));

        host.LoadScene(_ =>
        {
            var look = Author.Object("FellablePine").Inactive();
            ForestPieces.Fellable(look);
            data = new TerrainData { Size = new Vector3(100, 20, 100) };
            data.SetHeights(2, new float[4]);
            data.TreePrototypes.Add(new TreePrototype { Prefab = look });
            // Tree positions are fractions of the terrain's size. The terrain is 100 wide and
            // starts at -50, so a trunk at X = 3 gives (3 + 50) / 100 = 0.53.
            data.TreeInstances = [new TreeInstance { Position = new Vector3((trunk.X + 50) / 100, 0, (trunk.Z + 50) / 100), WidthScale = 1, HeightScale = 1, Color = Vector4.One }];
            var terrain = Author.Object("Terrain").Tagged("Terrain").At(-50, 0, -50);
            terrain.Add<Terrain>(t => t.Data = data);
            terrain.Add<TerrainCollider>(c => c.TerrainData = data);
            // The marker object is set before SetTreeToDestroy is called. The markers are then
            // looked up with inactive objects included and switched on.
            terrain.Add<TerrainChange>(c => c.objToDestoy = ForestPieces.FellingMarker()).SetTreeToDestroy();
            foreach (var m in terrain.GetComponentsInChildren<TreeIds>(true)) m.GameObject.SetActive(true);
            var feller = MachineTemplates.Build(VehicleType.Feller);
            feller.Require<Rigidbody>().IsKinematic = true;
            saw = feller.RequireInChildren<HarvesterSaw>();
            ForestPieces.PileLog("PileLog_1").At(10, 1, 10);
        });
        var sawed = 0;
        // Subscribes to the second scene's saw; the variable was reassigned while that scene was
        // built.
        saw.TreeSawed += () => sawed++;
        host.Step(3);
        Assert.Equal(HarvesterSaw.HarvesterSawState.Busy, saw.State);
        saw.SawEnable();
        Assert.Equal(1, sawed);
        // Single fails both when no falling tree appeared and when the cut made more than one.
        var felled = GameObject.FindAll<Tree>().Single(t => t.Name == ObjectsPhysicsAdd.PhysicalTreeName);
        Assert.False(felled._rb.Wired().IsKinematic);
        // The terrain tree keeps its place in the list and is hidden by a height scale of 0, which
        // is what lets it be restored later by the same index.
        Assert.Equal(0f, data.GetTreeInstance(0).HeightScale);

        // The pile log settles and its arrow points down at it.
        host.Step(90);
        var log = InScene.Object("PileLog_1");
        Assert.InRange(log.Transform.Position.Y, 0.1f, 0.4f);
        var arrow = log.Transform.Child("Highlight");
        // A dot product above 0.999 allows the arrow to lean less than about 2.6 degrees from
        // straight down.
        Assert.True(Vector3.Dot(arrow.TransformDirection(-Vector3.UnitZ), -Vector3.UnitY) > 0.999f);

        // Loading another scene ends this one. The terrain data is still held by the test, so it
        // can show that the tree's height scale went back to 1.
        host.LoadScene(_ => { }, "Next");
        host.Step();
        Assert.Equal(1f, data.GetTreeInstance(0).HeightScale);
    }

    [Fact]
    public void A_trucks_cargo_area_fitted_as_a_holder_shows_its_six_cargo_logs_as_its_row()
    {
        using var host = new HeadlessHost();
        ContentResources.Register(AssetRegistry.Current);
        var truck = TruckBuilder.Build(VehicleType.Ural_1);
        var holder = ForestPieces.FitCargoArea(truck.Transform.Child("CargoArea").GameObject);
        var cargo = holder.logController.Wired();
        // Compares names in order, so the row must list CargoLog_1 first and the rest by rising
        // number, with none missing or extra.
        Assert.Equal(Enumerable.Range(1, TruckBuilder.CargoLogCount).Select(i => "CargoLog_" + i), cargo.logs.Select(l => l.Present("a cargo log").Name));
        Assert.All(cargo.logs, l => Assert.Equal(Log.LogTag, l.Present("a cargo log").GameObject.Tag));
    }
}
