using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Kits.Vehicles;

/// <summary>
/// A test drive: a 5 t truck on a 400 m terrain with a hill ahead, followed by the chase camera,
/// driven with the on-screen pedals, the keyboard or a gamepad, with the dashboard.
/// </summary>
public static class DrivingDemo
{
    public const float TerrainSize = 400f;
    public const float TerrainHeight = 40f;

    /// <summary>Where the truck starts, facing +Z (the hill rises 60 m ahead of it).</summary>
    public static readonly Vector3 Start = new(200, 0, 120);

    /// <summary>The parts of a built demo, for scripted runs.</summary>
    public sealed record Parts(VehicleController Truck, ChaseCamera Camera, DrivingControls Controls, Dashboard Dashboard, Terrain Terrain);

    public static Parts Build(Scene scene)
    {
        var runtime = Runtime.Current;
        if (runtime.GetSystem<EventSystem>() is null) runtime.AddSystem(new EventSystem());
        SceneSetup.Sky(new Color(0.36f, 0.56f, 0.84f), new Color(0.76f, 0.83f, 0.88f), 0.004f, new Color(0.42f, 0.46f, 0.52f));
        SceneSetup.Sun(new Vector3(45, 30, 0), 0.95f);

        var terrain = BuildTerrain();
        var start = Start with { Y = terrain.SampleHeight(Start) + 1.3f };
        var truck = VehicleFactory.Create("Truck", start, Quaternion.Identity);

        var chase = SceneSetup.MainCamera(farClip: 1000).GameObject.AddComponent<ChaseCamera>();
        chase.Distance = 11;
        chase.Height = 4.5f;
        chase.Vehicle = truck;

        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        var controls = DrivingControls.Create(canvas.Transform);
        controls.SetCarController(truck);
        var dashboard = Dashboard.Create(canvas.Transform);
        dashboard.Vehicle = truck;
        return new Parts(truck, chase, controls, dashboard, terrain);
    }

    /// <summary>Gently rolling ground with a 12 m hill across the road ahead of the start.</summary>
    private static Terrain BuildTerrain()
    {
        const int n = 129;
        var heights = new float[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                // Dividing by n - 1 puts the last sample exactly on the 400 m edge, with samples
                // 3.125 m apart.
                var wx = x / (float)(n - 1) * TerrainSize;
                var wz = z / (float)(n - 1) * TerrainSize;
                var roll = 1.5f * MathF.Sin(wx * 0.021f) * MathF.Cos(wz * 0.017f);
                // A ridge across the full width, cresting at z = 200, which is 80 m ahead of the
                // start; 38 m from the crest it is down to about 4.4 m.
                var hill = 12f * MathF.Exp(-MathF.Pow((wz - 200f) / 38f, 2));
                // Banks rise only along the two x sides: 0 up to 150 m from the middle, 3.5 m at
                // 175 m, 14 m at the edge.
                var rim = 14f * MathF.Pow(Math.Clamp((MathF.Abs(wx - 200f) - 150f) / 50f, 0f, 1f), 2);
                // Stored row by row as a fraction of TerrainHeight; the sum stays between 2.5 and
                // 31.5 m, so within 0 to 1.
                heights[z * n + x] = (4f + roll + hill + rim) / TerrainHeight;
            }
        var data = new TerrainData { Name = "Drive Terrain", Size = new Vector3(TerrainSize, TerrainHeight, TerrainSize) };
        data.SetHeights(n, heights);
        var go = new GameObject("Terrain");
        var terrain = go.AddComponent<Terrain>();
        terrain.Data = data;
        terrain.Material = new Material(Color.White, GroundTexture()) { Name = "Meadow", MainTextureScale = new Vector2(60, 60) };
        go.AddComponent<TerrainCollider>().TerrainData = data;
        return terrain;
    }

    private static Texture GroundTexture()
    {
        const int n = 64;
        var t = new Texture(n, n) { Name = "Meadow" };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // The products overflow int for larger x and y and simply wrap, which is harmless
                // in a hash.
                var h = (uint)(x * 73856093 ^ y * 19349663);
                h = (h ^ (h >> 13)) * 1274126177;
                var k = ((h >> 8) & 0xFF) / 255f;
                // Squares of 16 pixels, four per side; the even count keeps the pattern
                // alternating where the texture repeats.
                var check = ((x / 16 + y / 16) & 1) == 0 ? 0.04f : 0f;
                t.SetPixel(x, y, new Color(0.30f + 0.08f * k + check, 0.46f + 0.1f * k + check, 0.22f + 0.05f * k));
            }
        return t;
    }
}
