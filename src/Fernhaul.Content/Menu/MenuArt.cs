/*
 * Draws the menu's sprites pixel by pixel, builds its models from simple solids, and puts both
 * into an asset registry under the names made here. Registration comes first: it adds the models,
 * queues each picture as a name with a delayed drawing, draws the queue in parallel and then
 * registers the results one by one; lookups by name work only after that. The drawings depend on
 * nothing but the pixel, their colours and a seed, with y growing downwards. Static fields are
 * initialised in textual order and MapLooks reads Groups, so Groups must stay declared above it.
 */
using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The menu's pictures, drawn in code: region backgrounds, map and mission thumbnails, truck
/// pictures, the worker avatar and small icons. Registered under fixed names so baked scenes can
/// name them; the drawing is deterministic.
/// </summary>
public static class MenuArt
{
    public const string Prefix = "Menu/";
    /// <summary>
    /// Shared by Register, which draws this many per group, and by the scene builder, which wraps
    /// its mission index with it. Both must use the same number, or a lookup would ask for a
    /// picture that was never registered.
    /// </summary>
    public const int ThumbnailsPerGroup = 10;

    // Sky, far hills, near ground per region group: forest, canyon, winter.
    private static readonly (Color Sky, Color Far, Color Near, Color Tree)[] Groups =
    [
        (new(0.55f, 0.75f, 0.9f), new(0.32f, 0.48f, 0.36f), new(0.26f, 0.4f, 0.2f), new(0.1f, 0.27f, 0.14f)),
        (new(0.95f, 0.75f, 0.5f), new(0.72f, 0.42f, 0.24f), new(0.6f, 0.36f, 0.2f), new(0.28f, 0.35f, 0.16f)),
        (new(0.72f, 0.82f, 0.92f), new(0.82f, 0.86f, 0.92f), new(0.93f, 0.95f, 0.98f), new(0.12f, 0.24f, 0.2f)),
    ];

    // Each map's own card: sky, far hills, near ground and trees, and whether a river runs through,
    // peat pools lie on the ground, and how tall the trees stand (1 for the region's conifers).
    private static readonly ((Color Sky, Color Far, Color Near, Color Tree) Colors, bool River, bool Pools, float TreeHeight)[] MapLooks =
    [
        (Groups[0], true, false, 1f),
        ((new(0.64f, 0.71f, 0.74f), new(0.36f, 0.43f, 0.36f), new(0.38f, 0.4f, 0.24f), new(0.17f, 0.3f, 0.17f)), false, true, 0.8f),
        ((new(0.6f, 0.74f, 0.88f), new(0.52f, 0.54f, 0.56f), new(0.32f, 0.42f, 0.26f), new(0.12f, 0.27f, 0.16f)), true, false, 1f),
        (Groups[1], true, false, 1f),
        ((new(0.74f, 0.8f, 0.8f), new(0.32f, 0.44f, 0.32f), new(0.3f, 0.42f, 0.2f), new(0.46f, 0.22f, 0.13f)), true, false, 1.9f),
        (Groups[2], false, false, 1.2f),
    ];

    /// <summary>The region group of each map, in map order.</summary>
    public static readonly int[] MapGroups = [0, 0, 0, 1, 1, 2];

    /// <summary>
    /// The group is an index into Groups, so 0 to 2 have a picture; another number still gives a
    /// name, but Get throws on it.
    /// </summary>
    public static string Back(int group) => $"{Prefix}Back{group}";
    public static string MapAvatar(int map) => $"{Prefix}Map{map}";
    /// <summary>
    /// Group 1 and picture 4 give "Menu/Level1_4".
    /// </summary>
    public static string Thumbnail(int group, int i) => $"{Prefix}Level{group}_{i}";
    /// <summary>
    /// The id is the truck's position in VehicleModels.Trucks, since Register numbers the pictures
    /// in that order.
    /// </summary>
    public static string Truck(int id) => $"{Prefix}Truck{id}";
    public static string Worker(int i) => $"{Prefix}Worker{i}";
    public const string Coin = Prefix + "Coin";
    public const string Lock = Prefix + "Lock";
    public const string Video = Prefix + "Video";
    public const string Check = Prefix + "Check";
    public const string Focus = Prefix + "Focus";

    public const string PaintedMaterial = Prefix + "Materials/Painted";
    public const string ClearingMesh = Prefix + "Meshes/Clearing";
    public const string ConiferMesh = Prefix + "Meshes/Conifer";
    public const string LogPileMesh = Prefix + "Meshes/LogPile";
    public const string TruckMesh = Prefix + "Meshes/Truck";

    /// <summary>Registers every picture, the backdrop's models and their material once per registry.</summary>
    public static void Register(AssetRegistry registry)
    {
        // The coin stands for the whole set: once it is found nothing is drawn again, so a second
        // call costs one lookup.
        if (registry.Load<Sprite>(Coin) is not null) return;
        RegisterModels(registry);
        // Only names, borders and drawing functions are collected here; no pixel is computed until
        // the parallel loop below.
        var pictures = new List<(string Name, Func<Texture> Draw, Vector4 Border)>();
        void Add(string name, Func<Texture> draw, Vector4 border = default) => pictures.Add((name, draw, border));
        for (var g = 0; g < Groups.Length; g++)
        {
            // The lambda runs after the loop has ended and a for variable is shared by its
            // lambdas, so capturing g itself would read Groups at index 3, past the end.
            var group = g;
            Add(Back(group), () => BackTexture(group));
            for (var i = 0; i < ThumbnailsPerGroup; i++)
            {
                // Gives each thumbnail its own landscape: group 1, picture 2 has seed 100 + 31 +
                // 14 = 145. Changing the numbers redraws the hills, tree heights and rivers.
                var seed = 100 + group * 31 + i * 7;
                Add(Thumbnail(group, i), () => Landscape(group, 96, 64, seed));
            }
        }
        for (var m = 0; m < MapLooks.Length; m++)
        {
            // Both are declared inside the loop body, so each lambda keeps the values of its own
            // map.
            var (look, seed) = (MapLooks[m], 7 + m * 13);
            Add(MapAvatar(m), () => Landscape(look.Colors, 160, 96, seed, look.River, look.Pools, look.TreeHeight));
        }
        foreach (var (style, t) in VehicleModels.Trucks.Select((s, t) => (s, t))) Add(Truck(t), () => TruckPictures.Side(style));
        Add(Worker(0), () => WorkerPicture(new Color(0.95f, 0.55f, 0.1f)));
        Add(Worker(1), () => WorkerPicture(new Color(0.98f, 0.8f, 0.15f)));
        // Two discs with one centre: within radius 11 the bright face, from there to 15 the darker
        // rim, clear outside.
        Add(Coin, () => Icon((x, y) => Disc(x, y, 16, 16, 15) ? (Disc(x, y, 16, 16, 11) ? new Color(1f, 0.78f, 0.2f) : new Color(0.85f, 0.55f, 0.1f)) : Color.Clear));
        // The body is a rectangle from row 14 down; the shackle is a ring cut off at row 15, so
        // that its lower half does not show beside the body.
        Add(Lock, () => Icon((x, y) =>
            (x >= 7 && x < 25 && y >= 14 && y < 29) ? new Color(0.92f, 0.92f, 0.9f)
            : (Ring(x, y, 16, 14, 8, 5) && y < 15) ? new Color(0.92f, 0.92f, 0.9f) : Color.Clear));
        // The camera body is a rectangle and the lens a wedge opening to the right: its half
        // height is 0.9 at column 21 and 8.1 at column 29.
        Add(Video, () => Icon((x, y) =>
            (x >= 3 && x < 21 && y >= 8 && y < 24) ? Color.White
            : (x >= 21 && x < 30 && MathF.Abs(y - 16) < (x - 20) * 0.9f) ? Color.White : Color.Clear));
        // A nine-slice frame: a 4-pixel border in the accent colour around a clear middle.
        Add(Focus, () => Make(16, 16, (x, y) => x < 4 || y < 4 || x >= 12 || y >= 12 ? new Color(1f, 0.78f, 0.2f) : Color.Clear), new Vector4(5, 5, 5, 5));
        // The tick is two strokes that meet at (14, 22). They are tested before the green, which
        // fills what is left of the disc.
        Add(Check, () => Icon((x, y) =>
            !Disc(x, y, 16, 16, 15) ? Color.Clear
            : Near(x, y, 8, 16, 14, 22, 2.2f) || Near(x, y, 14, 22, 24, 10, 2.2f) ? Color.White : new Color(0.3f, 0.65f, 0.25f)));
        // The pictures are drawn pixel by pixel, each on its own: side by side on the thread pool, registered in order.
        var drawn = new Texture[pictures.Count];
        // Each task writes just its own slot, so the array needs no lock, and the registry is
        // touched by the calling thread alone.
        Parallel.For(0, pictures.Count, i => drawn[i] = pictures[i].Draw());
        for (var i = 0; i < pictures.Count; i++) Register(registry, pictures[i].Name, drawn[i], pictures[i].Border);
    }

    // The clearing, a conifer, a log pile and a stand-in log truck, coloured per vertex.
    private static void RegisterModels(AssetRegistry registry)
    {
        registry.Register(new Material(Color.White) { Name = PaintedMaterial });
        var grass = new Color(0.3f, 0.45f, 0.22f);
        var dirt = new Color(0.42f, 0.36f, 0.27f);
        // The grass box has its top at height 0. The two dirt boxes end at 0.01 and 0.011, so no
        // two top faces share a plane and flicker where they overlap.
        registry.Register(new ModelKit()
            .Box(new Vector3(0, -0.05f, 0), new Vector3(140, 0.1f, 140), grass)
            .Box(new Vector3(0, 0.005f, 0), new Vector3(4.4f, 0.01f, 140), dirt)
            .Box(new Vector3(0, 0.006f, 0), new Vector3(14, 0.01f, 12), dirt)
            .Build(ClearingMesh));
        var bark = new Color(0.36f, 0.25f, 0.16f);
        // Four cones over the trunk, each higher, narrower and a little greener than the last: the
        // radius falls from 2.1 to 0.84.
        var conifer = new ModelKit().Cylinder(new Vector3(0, 1.2f, 0), 0.22f, 2.4f, bark, default, 8);
        for (var i = 0; i < 4; i++)
            conifer.Cone(new Vector3(0, 1.6f + i * 1.35f, 0), 2.1f - i * 0.42f, 2.6f - i * 0.25f, new Color(0.12f, 0.28f + i * 0.03f, 0.15f), default, 10);
        registry.Register(conifer.Build(ConiferMesh));
        // Rows of 4, 3 and 2 logs. Each row moves over by 0.27, half the spacing of 0.54, so its
        // logs lie in the hollows of the row below.
        var pile = new ModelKit();
        for (var row = 0; row < 3; row++)
            for (var k = 0; k < 4 - row; k++)
                pile.Cylinder(new Vector3(0, 0.27f + row * 0.47f, k * 0.54f + row * 0.27f), 0.26f, 4.4f, new Color(0.5f, 0.35f, 0.2f), new Vector3(0, 0, 90), 10);
        registry.Register(pile.Build(LogPileMesh));

        var cab = VehicleModels.Trucks[0].Paint;
        var frame = new Color(0.14f, 0.14f, 0.15f);
        var truck = new ModelKit()
            .Box(new Vector3(0, 0.9f, -0.4f), new Vector3(1.2f, 0.3f, 7.4f), frame)
            .Box(new Vector3(0, 1.9f, 2.4f), new Vector3(2.3f, 1.8f, 1.8f), cab)
            .Box(new Vector3(0, 1.45f, 3.7f), new Vector3(2.1f, 0.9f, 1.0f), cab)
            .Box(new Vector3(0, 2.3f, 3.31f), new Vector3(2.0f, 0.7f, 0.04f), new Color(0.18f, 0.24f, 0.3f))
            .Box(new Vector3(0, 1.15f, -1.6f), new Vector3(2.4f, 0.15f, 4.6f), frame);
        // Three axles with a wheel on each side. The wheel centre is as high as its radius, 0.55,
        // so the tyres touch the ground at height 0.
        foreach (var z in new[] { 3.0f, -1.9f, -3.3f })
            foreach (var x in new[] { -1.1f, 1.1f })
                truck.Cylinder(new Vector3(x, 0.55f, z), 0.55f, 0.4f, new Color(0.08f, 0.08f, 0.08f), new Vector3(0, 0, 90), 14);
        registry.Register(truck.Build(TruckMesh));
    }

    private static void Register(AssetRegistry registry, string name, Texture texture, Vector4 border)
    {
        // The texture gets a name of its own beside the sprite's, so the sprite "Menu/Coin" rests
        // on the texture "Menu/CoinTexture".
        texture.Name = name + "Texture";
        texture.Repeat = false;
        registry.Register(texture);
        registry.Register(new Sprite(texture) { Name = name, Border = border });
    }

    /// <summary>A registered menu picture of the current runtime.</summary>
    public static Sprite Get(string name) =>
        AssetRegistry.Current.Load<Sprite>(name) ?? throw new InvalidOperationException($"menu picture '{name}' is not registered");

    /// <summary>
    /// Measures from the pixel's centre, hence the 0.5, which keeps a disc around (16, 16)
    /// symmetric in a 32-pixel icon. The rim itself counts as inside.
    /// </summary>
    private static bool Disc(int x, int y, float cx, float cy, float r) => (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) <= r * r;

    private static bool Ring(int x, int y, float cx, float cy, float r, float inner) => Disc(x, y, cx, cy, r) && !Disc(x, y, cx, cy, inner);

    /// <summary>
    /// True within w of the segment from a to b. The pixel is projected onto the line, t is held to
    /// 0..1 so that the ends come out round, and the squared distances are compared. The two ends
    /// must differ, as the squared length is the divisor.
    /// </summary>
    private static bool Near(int x, int y, float ax, float ay, float bx, float by, float w)
    {
        float px = x + 0.5f - ax, py = y + 0.5f - ay, dx = bx - ax, dy = by - ay;
        var t = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0, 1);
        float ex = px - t * dx, ey = py - t * dy;
        return ex * ex + ey * ey <= w * w;
    }

    /// <summary>
    /// A repeatable number from 0 to 1, both included, taken from the low 16 bits of a mixed
    /// integer. The products overflow on purpose; unchecked lets them wrap even in a build that
    /// checks arithmetic.
    /// </summary>
    private static float Hash(int x, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + seed * 668265263);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    private static Texture Make(int w, int h, Func<int, int, Color> pixel)
    {
        var t = new Texture(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, pixel(x, y));
        return t;
    }

    private static Texture Icon(Func<int, int, Color> pixel) => Make(32, 32, pixel);

    // A frame tinted in the region's colour that leaves the middle clear for the 3D backdrop.
    private static Texture BackTexture(int group)
    {
        // The tint is darkened to 35 percent. Opacity is 0.1 in the middle and rises with the
        // square of the distance past 0.55; the lowest five rows get 0.2 more. In a bottom corner
        // that makes about 0.66 + 0.2, which the cap brings down to 0.85.
        var tint = Groups[group].Far;
        return Make(64, 36, (x, y) =>
        {
            float u = (x + 0.5f) / 64f * 2 - 1, v = (y + 0.5f) / 36f * 2 - 1;
            var edge = MathF.Max(MathF.Abs(u), MathF.Abs(v) * 0.9f);
            var a = Math.Clamp((edge - 0.55f) / 0.45f, 0, 1);
            a = 0.1f + 0.6f * a * a + (v > 0.7f ? 0.2f : 0);
            return new Color(tint.R * 0.35f, tint.G * 0.35f, tint.B * 0.35f, Math.Min(a, 0.85f));
        });
    }

    // Sky, two hill lines and a row of conifers, varied by seed.
    private static Texture Landscape(int group, int w, int h, int seed) =>
        Landscape(Groups[group], w, h, seed, group != 2 && Hash(4, seed) > 0.6f, false, 1f);

    private static Texture Landscape((Color Sky, Color Far, Color Near, Color Tree) colors, int w, int h, int seed, bool river, bool pools, float treeHeight)
    {
        // The hash numbers 1 to 3 shift the two hill waves and set the tree row between 0.62 and
        // 0.74 of the height.
        var (sky, far, near, tree) = colors;
        var p1 = Hash(1, seed) * 6;
        var p2 = Hash(2, seed) * 6;
        var treeRow = 0.62f + 0.12f * Hash(3, seed);
        var water = new Color(0.3f, 0.5f, 0.65f);
        return Make(w, h, (x, y) =>
        {
            // The far line stays within 0.33 to 0.57 and the near line within 0.63 to 0.73, so
            // they never cross and the bands keep their order. Later tests paint over earlier
            // ones: trees, then river, then pools.
            float u = x / (float)w, v = y / (float)h;
            var farLine = 0.45f + 0.08f * MathF.Sin(u * 7 + p1) + 0.04f * MathF.Sin(u * 17 + p2);
            var nearLine = 0.68f + 0.05f * MathF.Sin(u * 5 + p2);
            Color c;
            if (v < farLine) c = Color.Lerp(sky, Color.White, (farLine - v) * 0.6f);
            else if (v < nearLine) c = Color.Lerp(far, sky, 0.25f);
            else c = near;
            // Conifers: triangles standing on the tree row.
            var cell = (int)(u * 14);
            // The width is cut into 14 cells with one tree each; cu is the place within the cell.
            // The cell number feeds the hash, so a tree has one height across its columns. Its
            // half width grows from 0 at the top to 0.45 of a cell at the tree row.
            var cu = u * 14 - cell;
            var th = (0.14f + 0.1f * Hash(cell, seed)) * treeHeight;
            var top = treeRow - th;
            var half = (v - top) / th * 0.45f;
            if (v > top && v < treeRow + 0.02f && MathF.Abs(cu - 0.5f) < half) c = Color.Lerp(tree, c, 0.15f);
            if (river && v > 0.82f && MathF.Abs(u - 0.5f - (v - 0.82f) * 0.8f) < 0.06f + (v - 0.82f) * 0.3f) c = water;
            // Pools: flat dark ellipses across the near ground.
            if (pools && v > 0.8f && (Pool(u, v, 0.22f, 0.88f) || Pool(u, v, 0.7f, 0.92f) || Pool(u, v, 0.5f, 0.84f))) c = Color.Lerp(water, Color.Black, 0.45f);
            // Darkens towards the viewer: full brightness at the top, nearly a quarter less at the
            // bottom.
            var shade = 1f - 0.25f * v * v;
            return new Color(c.R * shade, c.G * shade, c.B * shade);
        });
    }

    /// <summary>
    /// Inside an ellipse reaching 0.13 to each side and 0.035 up and down. The highest pool begins
    /// at 0.84 - 0.035 = 0.805, so the caller's test for v above 0.8 cuts none of them off.
    /// </summary>
    private static bool Pool(float u, float v, float cu, float cv) => MathF.Pow((u - cu) / 0.13f, 2) + MathF.Pow((v - cv) / 0.035f, 2) < 1;

    // A round portrait of the foreman in a hard hat.
    private static Texture WorkerPicture(Color hat) => Make(64, 64, (x, y) =>
    {
        // The tests run from front to back and the first match wins, so their order is the
        // layering: the hat hides the forehead and the upper brim rows, and the chin, which
        // reaches row 50, covers the clothing that starts at 49.
        if (!Disc(x, y, 32, 32, 31)) return Color.Clear;
        var skin = new Color(0.93f, 0.74f, 0.58f);
        if (y < 26 && Disc(x, y, 32, 28, 20)) return hat;
        if (y >= 24 && y < 28 && x > 8 && x < 56) return Color.Lerp(hat, Color.Black, 0.2f);
        if (Disc(x, y, 32, 36, 15))
        {
            if (Disc(x, y, 26, 34, 2) || Disc(x, y, 38, 34, 2)) return new Color(0.15f, 0.12f, 0.1f);
            if (y >= 42 && y < 45 && x > 26 && x < 38) return new Color(0.55f, 0.3f, 0.25f);
            return skin;
        }
        if (y > 48) return new Color(0.2f, 0.35f, 0.55f);
        return new Color(0.25f, 0.42f, 0.3f);
    });
}
