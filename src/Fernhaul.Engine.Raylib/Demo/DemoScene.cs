/*
 * Sets up a playable outdoor demo by code alone: light and fog, generated ground, trees, props, a
 * camera and an optional interface. Build drives it in a fixed order, because the props and the
 * camera read the finished terrain for their heights. Hash is the one source of noise; the
 * heights, the tree patches and the grass texture are computed from it, so the same seed gives the
 * same hills. The conifer is built once as an inactive template that the terrain data refers to.
 * After Build, the button's listener and DemoOrbit carry on by themselves, one on clicks and the
 * other every frame.
 */
using System.Numerics;
using Fernhaul.Engine.UI;

namespace Fernhaul.Engine.Raylib.Demo;

/// <summary>
/// A small showcase of the engine: a 400 m hilly terrain under fog with a conifer forest, a few
/// crates and barrels, and an interface with a button, a click counter and other widgets.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Side length along both X and Z. HeightAt and the tree rules work in fractions of it, so u =
    /// 0.2 is 80 m.
    /// </summary>
    public const float TerrainSize = 400f;
    public const int DefaultTreeCount = 5000;

    /// <summary>Names of interface elements the window tests look for.</summary>
    public const string ButtonName = "Demo Button";
    /// <summary>
    /// The label with this name starts as "Clicks: 0" and gets a new text on each press of the
    /// button.
    /// </summary>
    public const string LabelName = "Demo Label";

    /// <summary>The button's rectangle in the 1280×720 reference layout (x, y, width, height).</summary>
    public static readonly Vector4 ButtonRect = new(40, 600, 240, 70);
    public static readonly Color ButtonColor = new(0.9f, 0.45f, 0.1f);
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.12f, 0.78f);

    public sealed class Options
    {
        public int Trees = DefaultTreeCount;
        public bool Interface = true;
        /// <summary>
        /// Feeds the five height octaves (Seed to Seed + 4), the tree scatter and its patches (Seed
        /// + 40). The grass texture uses fixed seeds and does not follow it.
        /// </summary>
        public int Seed = 7;
    }

    public static void Build(Scene scene) => Build(scene, new Options());

    public static void Build(Scene scene, Options options)
    {
        SceneSetup.Sky(new Color(0.33f, 0.53f, 0.82f), new Color(0.74f, 0.81f, 0.87f), 0.0042f, new Color(0.4f, 0.45f, 0.53f));
        SceneSetup.Sun(new Vector3(42, 35, 0), 0.9f, new Color(1f, 0.95f, 0.84f));

        var data = BuildTerrainData(options);
        var terrainGo = new GameObject("Terrain");
        var terrain = terrainGo.AddComponent<Terrain>();
        // Must be set before BuildProps and the camera code below, which ask this terrain for
        // ground heights.
        terrain.Data = data;
        // Past this the fog leaves less than a tenth of a tree to see.
        terrain.TreeDistance = 380;
        terrain.Material = new Material(Color.White, GrassTexture()) { Name = "Grass", MainTextureScale = new Vector2(40, 40) };

        BuildProps(terrain);

        // The far plane lies well beyond the terrain's diagonal of about 566 m, so the fog rather
        // than clipping ends the view.
        var cam = SceneSetup.MainCamera(farClip: 1200);
        cam.NearClip = 0.3f;
        var camGo = cam.GameObject;
        var eye = new Vector3(60, 0, 50);
        // Taking the height from the ground keeps the eye 14 above it whatever hills the seed
        // makes. The target gets the same treatment with 4.
        eye.Y = terrain.SampleHeight(eye) + 14;
        camGo.Transform.Position = eye;
        var target = new Vector3(190, 0, 230);
        target.Y = terrain.SampleHeight(target) + 4;
        camGo.Transform.LookAt(target);
        camGo.AddComponent<DemoOrbit>();

        if (options.Interface) BuildInterface();
    }

    // ---- terrain ------------------------------------------------------------------------------------

    private static float Hash(int x, int z, int seed)
    {
        // The products below are meant to overflow and wrap, and a negative sum must convert to
        // uint; in a checked build both would throw.
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177;
            // Keeps the low 24 bits, which a float holds exactly, and divides by their largest
            // value, so the result runs from 0 to 1 with both ends included.
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>
    /// Blends the hashes of the four whole-number corners around the point, first along x and then
    /// along z, so the result stays within 0 to 1.
    /// </summary>
    private static float ValueNoise(float x, float z, int seed)
    {
        // Floor, not a plain cast, keeps cells in step below zero: -0.5 gives cell -1 and fraction
        // 0.5, where a cast would give cell 0 and -0.5.
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float tx = x - x0, tz = z - z0;
        // Eases the fraction so that its slope is zero at both cell borders, which hides creases
        // between cells; 0.25 becomes 0.0625 * 2.5 = 0.156.
        tx = tx * tx * (3 - 2 * tx);
        tz = tz * tz * (3 - 2 * tz);
        var a = Hash(x0, z0, seed) + (Hash(x0 + 1, z0, seed) - Hash(x0, z0, seed)) * tx;
        var b = Hash(x0, z0 + 1, seed) + (Hash(x0 + 1, z0 + 1, seed) - Hash(x0, z0 + 1, seed)) * tx;
        return a + (b - a) * tz;
    }

    /// <summary>Rolling hills: a few octaves of smooth noise, a valley along the diagonal.</summary>
    public static float HeightAt(float u, float v, int seed)
    {
        // With these factors the five amplitudes add up to about 1.03, the most h can reach before
        // the valley is applied.
        float h = 0, amp = 0.55f, freq = 3f;
        for (var o = 0; o < 5; o++)
        {
            // Each octave has its own seed, so the layers do not repeat one another's pattern.
            h += ValueNoise(u * freq, v * freq, seed + o) * amp;
            amp *= 0.48f;
            freq *= 2.1f;
        }
        // On the diagonal the factor below is 0.35. It grows with distance and stops at 1.25 once
        // u and v differ by about 0.64; 1.03 * 1.25 is above 1, hence the clamp.
        var valley = MathF.Abs(u - v) * 1.4f;
        return Math.Clamp(h * (0.35f + MathF.Min(valley, 0.9f)), 0, 1);
    }

    public static TerrainData BuildTerrainData(Options options)
    {
        // 257 samples make 256 cells of about 1.56 m. Dividing by res - 1 puts the last sample at
        // exactly 1, the far edge.
        const int res = 257;
        // Stored row by row: z picks the row and x the place within it.
        var heights = new float[res * res];
        for (var z = 0; z < res; z++)
            for (var x = 0; x < res; x++)
                heights[z * res + x] = HeightAt(x / (float)(res - 1), z / (float)(res - 1), options.Seed);
        var data = new TerrainData { Name = "Demo Terrain", Size = new Vector3(TerrainSize, 70, TerrainSize), HeightmapPixelError = 5 };
        data.SetHeights(res, heights);
        data.TreePrototypes.Add(new TreePrototype { Prefab = BuildConifer() });
        // Comes after SetHeights, since the scatter rules reject trees by the slope of this
        // ground.
        data.TreeInstances = PlaceTrees(data, options);
        return data;
    }

    /// <summary>
    /// The clearing has its centre at (80, 80) and a radius of 0.09 * 400 = 36 m, so the crates
    /// around (92, 88) stand free of trees; move both together. A normal Y of 0.82 means a slope of
    /// about 35 degrees, and the patch noise has cells of about 44 m.
    /// </summary>
    private static TreeInstance[] PlaceTrees(TerrainData data, Options options) =>
        TreeScatter.Scatter(data, options.Trees, options.Seed, new TreeScatterRules
        {
            // A clearing in front of the camera, and none on steep slopes.
            Allowed = static (u, v) => new Vector2(u - 0.2f, v - 0.2f).Length() >= 0.09f,
            MinNormalY = 0.82f,
            // Denser in patches.
            Patch = (u, v) => ValueNoise(u * 9, v * 9, options.Seed + 40),
            PatchThreshold = 0.35f,
            ThinOut = 0.8f,
            Height = (0.75f, 0.7f),
        });

    private static readonly Color Bark = new(0.36f, 0.25f, 0.16f);
    private static readonly Color Needles = new(0.11f, 0.27f, 0.14f);

    /// <summary>A conifer template: three stacked cones on a trunk, and a single-cone far version.</summary>
    public static GameObject BuildConifer()
    {
        var root = new GameObject("Conifer");
        // Matrices apply from left to right, so each tier is turned about its own axis before it
        // is lifted. The differing angles keep the facets of the tiers from lining up.
        var near = MeshBuilder.Combine([
            (MeshBuilder.Cylinder(0.2f, 2.4f, 7), Matrix4x4.CreateTranslation(0, 1.2f, 0), Bark),
            (MeshBuilder.Cone(2.1f, 4.2f, 9), Matrix4x4.CreateTranslation(0, 1.6f, 0), Needles),
            (MeshBuilder.Cone(1.65f, 3.6f, 9), Matrix4x4.CreateRotationY(0.35f) * Matrix4x4.CreateTranslation(0, 3.6f, 0), Needles * new Color(1.08f, 1.1f, 1.06f)),
            (MeshBuilder.Cone(1.1f, 3.1f, 8), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 5.6f, 0), Needles * new Color(1.16f, 1.2f, 1.12f)),
        ], "Conifer LOD0");
        // The middle level keeps two of the three tiers, so that the step down from the near level is slight.
        var far = MeshBuilder.Combine([
            (MeshBuilder.Cylinder(0.25f, 2f, 4, caps: false), Matrix4x4.CreateTranslation(0, 1f, 0), Bark),
            (MeshBuilder.Cone(2.05f, 4.6f, 5, cap: false), Matrix4x4.CreateTranslation(0, 1.5f, 0), Needles),
            (MeshBuilder.Cone(1.45f, 4.3f, 5, cap: false), Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(0, 4.4f, 0), Needles * new Color(1.14f, 1.17f, 1.1f)),
        ], "Conifer LOD1");
        // Far away a tree is a three-sided spire: four vertices, and fog hides the rest.
        var spire = Spire(2f, 8.6f, Needles * new Color(1.05f, 1.08f, 1.04f));
        // White, so that the bark and needle colours stored in the vertices are not tinted. The
        // three levels share it.
        var material = new Material(Color.White) { Name = "Conifer" };
        // Hangs one mesh under the root as its own child and returns the renderer, which the LOD
        // group needs to switch levels.
        Renderer Part(string name, Mesh mesh)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.Material = material;
            return r;
        }
        var lod = root.AddComponent<LodGroup>();
        lod.Mode = LodMode.ScreenSize;
        // The height of the near model: the top cone starts at 5.6 and is 3.1 high.
        lod.Size = 8.7f;
        // Levels go from detailed to plain with falling thresholds; keep that order when adding
        // one.
        lod.Levels.Add(new LodLevel(0.12f, Part("LOD0", near)));
        lod.Levels.Add(new LodLevel(0.055f, Part("LOD1", far)));
        lod.Levels.Add(new LodLevel(0.002f, Part("LOD2", spire)));
        // A template: it is drawn only where the terrain places it.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// A three-sided pyramid sharing its tip: four vertices, three triangles. Far trees are a few
    /// pixels wide, and each triangle costs the software rasterizer the same however small it is.
    /// </summary>
    private static Mesh Spire(float radius, float height, Color color)
    {
        // The index list and the four colours below are written out for three sides, so they must
        // change along with this number.
        const int sides = 3;
        var v = new Vector3[sides + 1];
        var n = new Vector3[sides + 1];
        for (var i = 0; i < sides; i++)
        {
            var a = i * MathF.Tau / sides;
            v[i] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            // The side runs from (radius, 0) to (0, height), and (height, radius) is perpendicular
            // to that. For 2 and 8.6 the normal's Y is about 0.23, so it points mostly outward.
            n[i] = Vector3.Normalize(new Vector3(MathF.Cos(a) * height, radius, MathF.Sin(a) * height));
        }
        v[sides] = new Vector3(0, height, 0);
        // The three sides share the tip, so it takes a neutral upward normal instead of that of
        // one side.
        n[sides] = Vector3.UnitY;
        // Clockwise seen from outside: base corner, tip, next base corner.
        int[] idx = [0, 3, 1, 1, 3, 2, 2, 3, 0];
        // Keep the engine's winding here: GpuResources reverses a copy of the indices when it
        // uploads the mesh.
        return new Mesh { Name = "Conifer LOD2", Vertices = v, Normals = n, UV = new Vector2[sides + 1], Colors = [color, color, color, color], Indices = idx };
    }

    private static Texture GrassTexture()
    {
        const int n = 64;
        var t = new Texture(n, n) { Name = "Grass" };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Fine grain per pixel times soft blotches 8 pixels wide, giving a brightness
                // between 0.85 and 1.15.
                var k = 0.85f + 0.3f * Hash(x, y, 3) * ValueNoise(x / 8f, y / 8f, 5);
                t.SetPixel(x, y, new Color(0.34f * k, 0.47f * k, 0.22f * k));
            }
        return t;
    }

    // ---- props ------------------------------------------------------------------------------------

    private static void BuildProps(Terrain terrain)
    {
        var wood = new Material(new Color(0.62f, 0.45f, 0.26f)) { Name = "Crate" };
        var paint = new Material(new Color(0.75f, 0.16f, 0.12f)) { Name = "Red Paint" };
        var steel = new Material(new Color(0.2f, 0.35f, 0.6f)) { Name = "Barrel" };
        void Place(PrimitiveType type, Vector3 at, Vector3 scale, float yaw, Material m)
        {
            var go = GameObject.CreatePrimitive(type, type == PrimitiveType.Cube ? "Crate" : "Barrel");
            // at.Y is the height above the ground of the object's bottom.
            at.Y += terrain.SampleHeight(at) + scale.Y * (type == PrimitiveType.Cube ? 0.5f : 1f);
            // The position is the object's centre, hence the lift by half its height: 1.1 for a
            // cube scaled to 2.2, but the full 0.65 for a barrel, whose primitive is two units
            // high.
            go.Transform.Position = at;
            go.Transform.LocalScale = scale;
            go.Transform.EulerAngles = new Vector3(0, yaw, 0);
            go.Require<MeshRenderer>().Material = m;
        }
        var c = new Vector3(92, 0, 88);
        Place(PrimitiveType.Cube, c, new Vector3(2.2f), 10, wood);
        Place(PrimitiveType.Cube, c + new Vector3(2.6f, 0, 0.8f), new Vector3(2.2f), 35, wood);
        // The 2.2 is the height of the crates below, so this one rests at the level of their tops.
        Place(PrimitiveType.Cube, c + new Vector3(1.2f, 2.2f, 0.3f), new Vector3(1.6f), 20, paint);
        Place(PrimitiveType.Cube, c + new Vector3(-3f, 0, 3f), new Vector3(4f, 1.2f, 1.6f), -15, wood);
        // Barrels stand in a row at x offsets -2, -0.7, 0.6 and 1.9 from the crates.
        for (var i = 0; i < 4; i++)
            Place(PrimitiveType.Cylinder, c + new Vector3(-2 + i * 1.3f, 0, -3.2f), new Vector3(1f, 0.65f, 1f), 0, steel);
    }

    // ---- interface ------------------------------------------------------------------------------

    private static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<UiRect>().Place(anchor, offset, size);
        return go;
    }

    private static void BuildInterface()
    {
        var canvasGo = new GameObject("Demo Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        // Offsets and sizes below are in these units, and ButtonRect relies on the same layout.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        // Reuses an event system that is already there, so building the interface again does not
        // add a second.
        Runtime.Current.GetOrAddSystem<EventSystem>();

        var panel = Element(canvasGo.Transform, "Panel", Vector2.Zero, new Vector2(20, 20), new Vector2(420, 130)).AddComponent<Image>();
        panel.Color = PanelColor;
        var title = Element(panel.Transform, "Title", Vector2.Zero, new Vector2(20, 14), new Vector2(380, 40)).AddComponent<Label>();
        title.Text = "Fernhaul engine demo";
        title.FontSize = 30;
        title.Color = Color.White;
        var status = Element(panel.Transform, LabelName, Vector2.Zero, new Vector2(20, 66), new Vector2(380, 40)).AddComponent<Label>();
        status.Text = "Clicks: 0";
        status.FontSize = 26;
        status.Color = new Color(1f, 0.85f, 0.4f);

        var buttonImage = Element(canvasGo.Transform, ButtonName, Vector2.Zero, new Vector2(ButtonRect.X, ButtonRect.Y), new Vector2(ButtonRect.Z, ButtonRect.W)).AddComponent<Image>();
        buttonImage.Color = ButtonColor;
        var button = buttonImage.GameObject.AddComponent<Button>();
        var caption = Element(buttonImage.Transform, "Caption", Vector2.Zero, Vector2.Zero, new Vector2(ButtonRect.Z, ButtonRect.W)).AddComponent<Label>();
        caption.Text = "Press me";
        caption.FontSize = 28;
        caption.Alignment = TextAlignment.Center;
        caption.Color = Color.White;
        // The caption covers the whole button and would otherwise take the pointer in place of the
        // image beneath it.
        caption.RaycastTarget = false;
        // Captured by the listener, so the count lives as long as the listener does and starts at
        // 0 with each new interface.
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            status.Text = $"Clicks: {clicks}";
            Log.Info($"demo button pressed: {status.Text}");
        });

        DemoWidgets.Build(canvasGo.Transform, status);
    }
}

/// <summary>Turns the demo camera slowly with the arrow keys, and the mouse wheel moves it forward.</summary>
public sealed class DemoOrbit : Behaviour
{
    public float TurnSpeed = 40f;

    protected internal override void OnFrame()
    {
        // Unscaled time keeps the camera moving at the same pace when game time is slowed or
        // stopped.
        var dt = Time.UnscaledDeltaTime;
        // Opposite keys held together cancel to 0.
        var yaw = (Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0);
        var pitch = (Input.GetKey(Key.Down) ? 1 : 0) - (Input.GetKey(Key.Up) ? 1 : 0);
        // Yaw turns about the world's vertical and pitch about the camera's own X axis; using the
        // camera's own axis for both would tilt the horizon.
        if (yaw != 0) Transform.Rotate(Vector3.UnitY, yaw * TurnSpeed * dt, Space.World);
        if (pitch != 0) Transform.Rotate(Vector3.UnitX, pitch * TurnSpeed * dt, Space.Self);
        var move = (Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.S) ? 1 : 0);
        // W and S set a speed of 25 units a second, so they are scaled by dt. The wheel reports an
        // amount for the frame, so it is not: a value of 1 moves 40 units at any frame rate.
        var step = move * 25f * dt + Input.MouseWheel * 40f;
        if (step != 0) Transform.Position += Transform.Forward * step;
    }

    protected internal override void OnAppQuitting() => Log.Info("demo: application quit");
}
