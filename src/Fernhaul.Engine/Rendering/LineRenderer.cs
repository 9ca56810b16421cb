using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// A polyline of points with a width, drawn as a strip of quads that turn to face the camera.
/// Points are in world space (or the object's local space when <see cref="UseWorldSpace"/> is off).
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] Positions = [Vector3.Zero, Vector3.UnitZ];
    public float StartWidth = 0.1f;
    public float EndWidth = 0.1f;
    public Color Color = Color.White;
    public bool UseWorldSpace = true;

    public int PositionCount
    {
        get => Positions.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            var p = Positions;
            Array.Resize(ref p, value);
            Positions = p;
        }
    }

    public void SetPosition(int index, Vector3 position) => Positions[index] = position;

    public Vector3 GetPosition(int index) => Positions[index];

    public void SetPositions(Vector3[] positions) => Positions = (Vector3[])positions.Clone();

    private Vector3 World(int i) => UseWorldSpace ? Positions[i] : Transform.TransformPoint(Positions[i]);

    public override Bounds Bounds
    {
        get
        {
            if (Positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            Vector3 min = World(0), max = min;
            for (var i = 1; i < Positions.Length; i++) { var p = World(i); min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            var pad = new Vector3(MathF.Max(StartWidth, EndWidth) * 0.5f);
            return Bounds.FromMinMax(min - pad, max + pad);
        }
    }

    /// <summary>
    /// The strip as world-space vertices, two per point (left and right edge as seen from
    /// <paramref name="viewPosition"/>); consecutive pairs form quads. Empty with fewer than two points.
    /// </summary>
    public int BuildStrip(Vector3 viewPosition, List<Vector3> vertices)
    {
        vertices.Clear();
        var n = Positions.Length;
        if (n < 2) return 0;
        for (var i = 0; i < n; i++)
        {
            var p = World(i);
            var prev = World(Math.Max(0, i - 1));
            var next = World(Math.Min(n - 1, i + 1));
            var along = next - prev;
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
            var toView = viewPosition - p;
            var side = Vector3.Cross(along, toView);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            var t = n == 1 ? 0 : i / (float)(n - 1);
            var half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            vertices.Add(p - side * half);
            vertices.Add(p + side * half);
        }
        return n - 1;
    }
}
