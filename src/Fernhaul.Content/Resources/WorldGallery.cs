using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Content;

/// <summary>
/// A scene for looking at the world library: every model of <see cref="WorldCatalogue"/> on flat
/// ground in rows by kind (ground cover in front, then the trees, the props, the hubs at the back),
/// each with its label. The camera passes along the rows close up, then rises to an overview far
/// enough that the far levels draw; the keys turn and move it.
/// </summary>
public static class WorldGallery
{
    /// <summary>The rows' distances from the front of the gallery, and the gap between models in a row.</summary>
    private const float Gap = 6;

    /// <summary>Where each model of the gallery stands, row by row.</summary>
    public static IReadOnlyList<(WorldModel Model, Vector3 At)> Layout()
    {
        var rows = new (Func<WorldModel, bool> Takes, float Z)[]
        {
            (m => m.Kind == WorldKind.GroundCover, 0),
            (m => m.Kind == WorldKind.Tree, 18),
            (m => m.Kind == WorldKind.Prop && !m.Name.StartsWith("World/Hubs/", StringComparison.Ordinal) && m.Size < 16, 55),
            (m => m.Kind == WorldKind.Prop && !m.Name.StartsWith("World/Hubs/", StringComparison.Ordinal) && m.Size >= 16, 95),
            (m => m.Name.StartsWith("World/Hubs/", StringComparison.Ordinal), 175),
        };
        var placed = new List<(WorldModel, Vector3)>();
        foreach (var (takes, z) in rows)
        {
            var models = WorldCatalogue.All.Where(takes).ToList();
            var width = models.Sum(Footprint) + Gap * (models.Count - 1);
            var x = -width / 2;
            foreach (var m in models)
            {
                var w = Footprint(m);
                placed.Add((m, new Vector3(x + w / 2, 0, z)));
                x += w + Gap;
            }
        }
        return placed;
    }

    // Trees stand on a narrow foot under a wide crown; the rest take their size.
    private static float Footprint(WorldModel m) => m.Kind switch
    {
        WorldKind.Tree => MathF.Max(6, m.Size * 0.4f),
        WorldKind.GroundCover => 3,
        _ => MathF.Max(4, m.Size),
    };

    public static void Build(Scene scene)
    {
        ContentResources.Register(AssetRegistry.Current);
        SceneSetup.Sky(new Color(0.52f, 0.66f, 0.82f), new Color(0.78f, 0.82f, 0.84f), 0.0012f, new Color(0.42f, 0.44f, 0.46f));
        SceneSetup.Sun(new Vector3(45, 35, 0), 1f);

        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1200, 1, 1200);
        var grass = new GameObject("Grass");
        grass.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(new Vector2(1200, 1200));
        grass.AddComponent<MeshRenderer>().Material = ContentResources.Get<Material>(ContentResources.GroundName);

        var canvas = UiFactory.Canvas("GalleryLabels");
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var labels = canvas.GameObject.AddComponent<GalleryLabels>();
        var root = new GameObject("Gallery");
        foreach (var (model, at) in Layout())
        {
            // The bridges stand on their piers, their decks up where a river bank would be.
            var lift = model.DeckHeight is 0 ? PropsTerrain.PierDepth : 0;
            var placed = WorldCatalogue.Place(model.Name, root.Transform, at + new Vector3(0, lift, 0));
            var label = UiFactory.Label(canvas, "Label " + model.Label, model.Label, 16);
            var rect = label.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(180, 24));
            rect.Pivot = new Vector2(0.5f, 0);
            labels.Add(placed.Transform, label);
        }

        var camera = SceneSetup.MainCamera(fieldOfView: 55, farClip: 2000);
        camera.GameObject.AddComponent<GalleryFlight>();
        _ = scene;
    }
}

/// <summary>Keeps each label under its model on screen, hidden when the model is behind the camera or far off.</summary>
public sealed class GalleryLabels : Behaviour
{
    private readonly List<(Transform Model, Label Label)> _labels = new();

    /// <summary>Labels farther than this (m) are hidden: the overview would be a cloud of text.</summary>
    public float Range = 160;

    public void Add(Transform model, Label label) => _labels.Add((model, label));

    protected override void OnLateFrame()
    {
        var camera = Camera.Main;
        if (!camera) return;
        var scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        foreach (var (model, label) in _labels)
        {
            var p = camera.WorldToScreenPoint(model.Position);
            var show = p.Z > 1 && p.Z < Range;
            label.GameObject.SetActive(show);
            if (show) label.Rect().AnchoredPosition = new Vector2(p.X, p.Y + 6) / scale;
        }
    }
}

/// <summary>
/// The gallery's camera: a pass along the rows at eye height, then a rise to a far overview;
/// W/S, A/D and Q/E move and turn it at any time.
/// </summary>
public sealed class GalleryFlight : Behaviour
{
    public const float PassSeconds = 14, RiseSeconds = 4;

    private float _time;
    private Vector3 _manual;
    private float _yaw;

    private static readonly Vector3 PassFrom = new(-60, 3.5f, -10), PassTo = new(60, 3.5f, -10);
    private static readonly Vector3 Overview = new(0, 90, -330);
    private static readonly Vector3 OverviewLook = new(0, 0, 90);

    protected override void OnFrame()
    {
        _time += Time.DeltaTime;
        var dt = Time.DeltaTime;
        _manual += new Vector3((Input.GetKey(Key.D) ? 1 : 0) - (Input.GetKey(Key.A) ? 1 : 0), 0, (Input.GetKey(Key.W) ? 1 : 0) - (Input.GetKey(Key.S) ? 1 : 0)) * 30 * dt;
        _yaw += ((Input.GetKey(Key.E) ? 1 : 0) - (Input.GetKey(Key.Q) ? 1 : 0)) * 45 * dt;

        Vector3 position, look;
        if (_time < PassSeconds)
        {
            var t = _time / PassSeconds;
            position = Vector3.Lerp(PassFrom, PassTo, t);
            look = position + new Vector3(6, 0.5f, 24);
        }
        else
        {
            var t = MathF.Min(1, (_time - PassSeconds) / RiseSeconds);
            t = t * t * (3 - 2 * t);
            position = Vector3.Lerp(PassTo, Overview, t);
            look = Vector3.Lerp(PassTo + new Vector3(6, 0.5f, 24), OverviewLook, t);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathF.PI / 180);
        Transform.Position = position + _manual;
        Transform.LookAt(position + _manual + Vector3.Transform(look - position, turn));
    }
}
