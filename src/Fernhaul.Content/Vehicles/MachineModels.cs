using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Bodies drawn as one mesh: the tow truck's (cab, boom and hitch forks on the truck chassis'
/// wheels; its working crane and hitch are added by the towing content), and the loader,
/// forwarder and harvester with their cranes at rest, which the maps park beside the fuel
/// missions' destinations as props.
/// </summary>
public static class MachineModels
{
    public static string BodyMesh(VehicleType type) => $"Meshes/Machines/{type}/Body";

    private static readonly Color LoaderPaint = new(0.95f, 0.7f, 0.1f);
    private static readonly Color ForwarderPaint = new(0.2f, 0.45f, 0.25f);
    private static readonly Color HarvesterPaint = new(0.85f, 0.45f, 0.1f);
    private static readonly Color WreckerPaint = new(0.75f, 0.12f, 0.1f);

    public static void Register(AssetRegistry r)
    {
        r.Register(Loader(BodyMesh(VehicleType.Logset), LoaderPaint, bunk: false));
        r.Register(Loader(BodyMesh(VehicleType.Forwarder), ForwarderPaint, bunk: true));
        r.Register(Harvester(BodyMesh(VehicleType.TigercatLogger)));
        r.Register(Wrecker(BodyMesh(VehicleType.Wrecker)));
    }

    private static ModelKit Cab(ModelKit k, Vector3 at, Color paint)
    {
        k.Box(at, new Vector3(1.9f, 1.8f, 1.9f), paint);
        k.Box(at + new Vector3(0, 0.3f, 0.96f), new Vector3(1.7f, 0.9f, 0.04f), Palette.Glass);
        k.Box(at + new Vector3(0.96f, 0.3f, 0), new Vector3(0.04f, 0.9f, 1.6f), Palette.Glass);
        k.Box(at + new Vector3(-0.96f, 0.3f, 0), new Vector3(0.04f, 0.9f, 1.6f), Palette.Glass);
        k.Box(at + new Vector3(0, 0.95f, 0), new Vector3(2.1f, 0.1f, 2.1f), Palette.Frame);
        return k;
    }

    private static Mesh Loader(string name, Color paint, bool bunk)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0, 1.05f, 0.2f), new Vector3(1.3f, 0.5f, 7.4f), Palette.Frame);
        k.Box(new Vector3(0, 1.6f, 2.7f), new Vector3(2.0f, 0.9f, 1.8f), paint); // engine
        Cab(k, new Vector3(0, 2.55f, 1.1f), paint);
        k.Cylinder(new Vector3(0, 1.75f, -0.3f), 0.45f, 0.6f, Palette.DarkSteel); // slewing column
        // Boom folded back over the rear, stick hanging down, grapple at rest.
        k.Box(new Vector3(0, 3.3f, -1.4f), new Vector3(0.35f, 0.4f, 3.6f), paint, new Vector3(-18, 0, 0));
        k.Box(new Vector3(0, 3.0f, -3.3f), new Vector3(0.3f, 0.3f, 2.6f), paint, new Vector3(55, 0, 0));
        k.Box(new Vector3(0, 1.95f, -3.95f), new Vector3(0.7f, 0.5f, 0.5f), Palette.DarkSteel);
        if (bunk)
        {
            k.Box(new Vector3(0, 1.4f, -2.3f), new Vector3(2.3f, 0.14f, 3.6f), new Color(0.3f, 0.24f, 0.18f));
            for (var i = 0; i < 3; i++)
            {
                k.Cylinder(new Vector3(1.1f, 2.2f, -0.8f - i * 1.5f), 0.06f, 1.6f, paint, default, 8);
                k.Cylinder(new Vector3(-1.1f, 2.2f, -0.8f - i * 1.5f), 0.06f, 1.6f, paint, default, 8);
            }
        }
        k.Box(new Vector3(0, 0.9f, 3.7f), new Vector3(2.2f, 0.3f, 0.25f), Palette.DarkSteel);
        return k.Build(name);
    }

    private static Mesh Harvester(string name)
    {
        var k = new ModelKit();
        // Tracks on both sides, the wheels inside them stay hidden by the track plates.
        foreach (var x in (ReadOnlySpan<float>)[-1.15f, 1.15f])
        {
            k.Box(new Vector3(x, 0.65f, 0.3f), new Vector3(0.75f, 1.1f, 6.8f), new Color(0.12f, 0.12f, 0.12f));
            for (var i = 0; i < 14; i++) k.Box(new Vector3(x, 1.22f, -3.0f + i * 0.5f), new Vector3(0.78f, 0.06f, 0.25f), Palette.DarkSteel);
        }
        k.Box(new Vector3(0, 1.5f, 0.2f), new Vector3(2.6f, 0.6f, 4.2f), HarvesterPaint);
        Cab(k, new Vector3(0.4f, 2.7f, 0.6f), HarvesterPaint);
        k.Box(new Vector3(-0.7f, 2.4f, -1.2f), new Vector3(1.1f, 1.2f, 1.8f), HarvesterPaint);
        k.Box(new Vector3(-0.5f, 3.2f, 2.1f), new Vector3(0.4f, 0.45f, 3.2f), HarvesterPaint, new Vector3(-25, 0, 0));
        k.Box(new Vector3(-0.5f, 2.6f, 3.8f), new Vector3(0.35f, 0.35f, 2.2f), HarvesterPaint, new Vector3(60, 0, 0));
        k.Box(new Vector3(-0.5f, 1.6f, 4.2f), new Vector3(0.9f, 0.9f, 0.6f), Palette.DarkSteel); // head
        return k.Build(name);
    }

    private static Mesh Wrecker(string name)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0, 1.0f, -0.2f), new Vector3(1.0f, 0.3f, 7.6f), Palette.Frame);
        k.Box(new Vector3(0, 1.6f, 2.8f), new Vector3(2.1f, 1.0f, 1.6f), WreckerPaint);
        k.Box(new Vector3(0, 2.25f, 1.3f), new Vector3(2.35f, 1.7f, 1.9f), WreckerPaint);
        k.Box(new Vector3(0, 2.55f, 2.26f), new Vector3(2.05f, 0.7f, 0.04f), Palette.Glass);
        k.Box(new Vector3(0, 3.15f, 1.3f), new Vector3(1.2f, 0.15f, 0.3f), new Color(1f, 0.6f, 0.05f)); // beacon bar
        k.Box(new Vector3(0, 1.4f, -1.8f), new Vector3(2.3f, 0.5f, 3.6f), Palette.DarkSteel);
        k.Box(new Vector3(0, 2.6f, -2.6f), new Vector3(0.35f, 0.35f, 3.2f), WreckerPaint, new Vector3(-20, 0, 0));
        k.Box(new Vector3(0, 0.9f, -4.1f), new Vector3(1.6f, 0.2f, 0.6f), Palette.Steel); // hitch forks
        k.Box(new Vector3(0, 0.95f, 3.9f), new Vector3(2.5f, 0.34f, 0.26f), Palette.DarkSteel);
        return k.Build(name);
    }
}
