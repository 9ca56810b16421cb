using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The tow truck's body: cab, boom and hitch forks as one mesh on the truck chassis' wheels (its
/// working crane and hitch are added by the towing content).
/// </summary>
public static class MachineModels
{
    /// <summary>
    /// Registration and lookup both build the key here, so they cannot drift apart. The enum name
    /// is part of it: Logset gives "Meshes/Machines/Logset/Body".
    /// </summary>
    public static string BodyMesh(VehicleType type) => $"Meshes/Machines/{type}/Body";

    private static readonly Color WreckerPaint = new(0.75f, 0.12f, 0.1f);

    public static void Register(AssetRegistry r) => r.Register(Wrecker(BodyMesh(VehicleType.Wrecker)));

    private static Mesh Wrecker(string name)
    {
        var k = new ModelKit();
        k.Box(new Vector3(0, 1.0f, -0.2f), new Vector3(1.0f, 0.3f, 7.6f), Palette.Frame);
        k.Box(new Vector3(0, 1.6f, 2.8f), new Vector3(2.1f, 1.0f, 1.6f), WreckerPaint);
        k.Box(new Vector3(0, 2.25f, 1.3f), new Vector3(2.35f, 1.7f, 1.9f), WreckerPaint);
        k.Box(new Vector3(0, 2.55f, 2.26f), new Vector3(2.05f, 0.7f, 0.04f), Palette.Glass);
        k.Box(new Vector3(0, 3.15f, 1.3f), new Vector3(1.2f, 0.15f, 0.3f), new Color(1f, 0.6f, 0.05f)); // beacon bar
        // Rests on the frame: both the frame's top and this deck's underside are at 1.15.
        k.Box(new Vector3(0, 1.4f, -1.8f), new Vector3(2.3f, 0.5f, 3.6f), Palette.DarkSteel);
        k.Box(new Vector3(0, 2.6f, -2.6f), new Vector3(0.35f, 0.35f, 3.2f), WreckerPaint, new Vector3(-20, 0, 0));
        k.Box(new Vector3(0, 0.9f, -4.1f), new Vector3(1.6f, 0.2f, 0.6f), Palette.Steel); // hitch forks
        k.Box(new Vector3(0, 0.95f, 3.9f), new Vector3(2.5f, 0.34f, 0.26f), Palette.DarkSteel);
        return k.Build(name);
    }
}
