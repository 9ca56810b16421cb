using System.Numerics;

namespace Fernhaul.Engine.Raylib.Demo;

/// <summary>
/// A still scene that shows the drawing conventions at a glance: a camera at the origin looks
/// down +Z on a red cube at +X, a blue one at −X and a green one at +Y, all unlit, over two
/// textured panels below that face the camera (they show only if front faces survive culling), on
/// a black background. A second, overhead camera draws into <see cref="Map"/>: seen from above, +X is on
/// the right and +Z at the top, where a yellow cube hidden from the main camera stands.
/// </summary>
public static class ConventionScene
{
    public static readonly Color Right = new(1, 0, 0);
    public static readonly Color Left = new(0, 0, 1);
    public static readonly Color Up = new(0, 1, 0);
    public static readonly Color TopLeft = new(1, 1, 1);
    public static readonly Color TopRight = new(0, 1, 1);
    public static readonly Color BottomLeft = new(1, 0.5f, 0);
    public static readonly Color BottomRight = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Ahead = new(1, 1, 0);
    public static readonly Color Line = new(1, 0, 1);
    public const int MapLayer = 7;

    /// <summary>The overhead view of the last built scene.</summary>
    public static RenderTexture? Map { get; private set; }

    public static void Build(Scene scene)
    {
        var cam = SceneSetup.MainCamera();
        cam.Clear = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
        cam.CullingMask = ~(1 << MapLayer);
        Map = new RenderTexture(160, 160) { Name = "Map" };
        var map = new GameObject("Map Camera").AddComponent<Camera>();
        map.Orthographic = true;
        map.OrthographicSize = 8;
        map.Clear = CameraClear.SolidColor;
        map.BackgroundColor = new Color(0.2f, 0.2f, 0.2f);
        map.TargetTexture = Map;
        map.Transform.Position = new Vector3(0, 20, 10);
        map.Transform.EulerAngles = new Vector3(90, 0, 0);
        Cube("Ahead", new Vector3(0, 0, 16), Ahead).Layer = MapLayer;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, -1.5f, 10), new Vector3(2, -1.5f, 10)]);
        line.StartWidth = line.EndWidth = 0.3f;
        line.Color = Line;
        Cube("Right", new Vector3(3, 0, 10), Right);
        Cube("Left", new Vector3(-3, 0, 10), Left);
        Cube("Up", new Vector3(0, 3, 10), Up);
        // Two panels below, facing the camera: planes face up, and turned -90° about X their front
        // faces -Z, towards it. They show a four-colour picture upright, the right one with its
        // texture offset by half its width (the halves swap).
        var picture = Quadrants();
        Panel("Panel", new Vector3(-1.2f, -3, 10), new Material(Color.White, picture) { Unlit = true });
        Panel("Scrolled Panel", new Vector3(1.2f, -3, 10), new Material(Color.White, picture) { Unlit = true, MainTextureOffset = new Vector2(0.5f, 0) });
    }

    private static void Panel(string name, Vector3 at, Material material)
    {
        var panel = GameObject.CreatePrimitive(PrimitiveType.Plane, name);
        panel.Transform.Position = at;
        panel.Transform.EulerAngles = new Vector3(-90, 0, 0);
        panel.Transform.LocalScale = new Vector3(0.2f, 1, 0.2f);
        panel.Require<MeshRenderer>().Material = material;
    }

    /// <summary>An 8×8 picture in four colours, one per quarter (rows from the top).</summary>
    private static Texture Quadrants()
    {
        var t = new Texture(8, 8) { Name = "Quadrants" };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, (x < 4, y < 4) switch
                {
                    (true, true) => TopLeft,
                    (false, true) => TopRight,
                    (true, false) => BottomLeft,
                    _ => BottomRight,
                });
        return t;
    }

    private static GameObject Cube(string name, Vector3 at, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(1.5f);
        go.Require<MeshRenderer>().Material = new Material(color) { Unlit = true };
        return go;
    }
}
