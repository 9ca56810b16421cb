/*
 * Registers the meshes and materials for falling snow and wheel spray under fixed names, then
 * builds a scene object whose two children look them up by those names, so Register has to come
 * before Scene.
 */
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>A winter map's weather: snow falling round the camera, and snow thrown up by the wheels in the drifts.</summary>
public static class Weather
{
    public const string FlakeMesh = "Meshes/Weather/Flake";
    public const string PuffMesh = "Meshes/Weather/SprayPuff";
    public const string FlakeMaterial = "Materials/Snowflake";
    public const string PuffMaterial = "Materials/SnowSpray";

    public static void Register(AssetRegistry registry)
    {
        // The flake mesh stands for all four assets: once it is found, a repeat call returns
        // before building or registering anything, so an asset added below must not rely on a
        // later call.
        if (registry.Load<Mesh>(FlakeMesh) is not null) return;
        var flake = MeshBuilder.Sphere(0.045f, 4, 2);
        flake.Name = FlakeMesh;
        registry.Register(flake);
        var puff = MeshBuilder.Sphere(0.12f, 5, 3);
        puff.Name = PuffMesh;
        registry.Register(puff);
        // Only the flakes are unlit; the spray's material keeps the default lighting setting.
        registry.Register(new Material(new Color(0.97f, 0.98f, 1f)) { Name = FlakeMaterial, Unlit = true });
        registry.Register(new Material(new Color(0.93f, 0.95f, 1f)) { Name = PuffMaterial });
    }

    public static GameObject Scene()
    {
        var root = Author.Object("Weather");
        root.Child("Snowfall").Add<Fernhaul.Cameras.SnowFall>(s =>
        {
            s.flake = ContentResources.Get<Mesh>(FlakeMesh);
            s.material = ContentResources.Get<Material>(FlakeMaterial);
        });
        // Takes the puff pair, as the snowfall takes the flake pair; neither child shares an asset
        // with the other.
        root.Child("WheelSpray").Add<Fernhaul.Machines.WheelSpray>(s =>
        {
            s.puff = ContentResources.Get<Mesh>(PuffMesh);
            s.material = ContentResources.Get<Material>(PuffMaterial);
        });
        return root;
    }
}
