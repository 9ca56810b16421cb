using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Forest;
using Fernhaul.Kits.Joysticks;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Content;

/// <summary>
/// A small yard for trying a crane: the loader parked in crane mode with its two sticks on screen,
/// a pile of logs under its grapple, and an upload zone to its right.
/// </summary>
public static class CraneYard
{
    /// <summary>
    /// The keys of a lift, by frame at 60 frames a second: open the claws, lower the boom onto the
    /// pile, close the claws on a log, raise the boom and swing towards the zone.
    /// </summary>
    public static readonly (Key Key, int From, int To)[] LiftScript =
    [
        (Key.J, 20, 60),
        (Key.S, 60, 100),
        (Key.L, 100, 150),
        (Key.W, 150, 240),
        (Key.D, 240, 340),
    ];

    /// <summary>
    /// Six seconds at 60 frames a second: the last key ends at 340, which leaves 20 frames with no
    /// key held. Lengthen this along with LiftScript.
    /// </summary>
    public const int LiftFrames = 360;

    public static readonly Vector3 PileCentre = new(0, 0, 6.7f);

    public static void Build(Scene scene)
    {
        ContentResources.Register(AssetRegistry.Current);
        SceneSetup.Sun(new Vector3(48, 30, 0), 0.9f);

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
        var grass = new GameObject("Grass");
        grass.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(new Vector2(300, 300));
        grass.AddComponent<MeshRenderer>().Material = ContentResources.Get<Material>(ContentResources.GroundName);

        var loader = MachineTemplates.Build(VehicleType.Logset);
        loader.Require<Rigidbody>().IsKinematic = true;     // parked for the crane work

        var logMesh = MachineTemplates.MeshOf("Meshes/Cranes/PileLog", new ModelKit()
            .Cylinder(Vector3.Zero, 0.2f, 3.6f, new Color(0.55f, 0.4f, 0.25f), new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, 1.79f), 0.17f, 0.03f, new Color(0.8f, 0.68f, 0.45f), new Vector3(90, 0, 0), 10));
        for (var i = 0; i < 3; i++)
        {
            var log = new GameObject("PileLog_" + (i + 1)) { Tag = Log.LogTag };
            log.Transform.Position = PileCentre + new Vector3(-0.45f + 0.45f * i, 0.25f, 0);
            log.AddComponent<MeshFilter>().Mesh = logMesh;
            log.AddComponent<MeshRenderer>().Material = ContentResources.Painted;
            var capsule = log.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.2f;
            capsule.Height = 3.6f;
            capsule.Direction = CapsuleDirection.Z;
            log.AddComponent<Rigidbody>().Mass = 200;
            log.AddComponent<Log>();
        }

        var zone = new GameObject("UploadZone");
        zone.Transform.Position = new Vector3(7, 1.5f, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(5, 3, 5);
        box.IsTrigger = true;
        zone.AddComponent<LogHolder>();
        var outline = new GameObject("Outline");
        outline.Transform.SetParent(zone.Transform, false);
        outline.Transform.LocalPosition = new Vector3(0, -1.45f, 0);
        outline.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(5, 0.05f, 5));
        outline.AddComponent<MeshRenderer>().Material = ContentResources.Marker;

        var camera = SceneSetup.MainCamera(fieldOfView: 55);
        camera.Transform.Position = new Vector3(-8, 7, -7);
        camera.Transform.LookAt(new Vector3(1.5f, 1.8f, 4));

        var hud = new GameObject("CraneControls");
        hud.AddComponent<Canvas>();
        Joystick.Create(hud.Transform, "LeftJoy", new Vector2(0, 1), new Vector2(170, -170), 220,
            CraneKeys.LeftHorizontal, CraneKeys.LeftVertical, CraneKeys.LeftStickHorizontal(), CraneKeys.LeftStickVertical());
        Joystick.Create(hud.Transform, "RightJoy", new Vector2(1, 1), new Vector2(-170, -170), 220,
            CraneKeys.RightHorizontal, CraneKeys.RightVertical, CraneKeys.RightStickHorizontal(), CraneKeys.RightStickVertical());
        _ = scene;
    }
}
