using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Builds one mesh out of coloured primitive parts (boxes, cylinders, cones, spheres, extruded
/// outlines), each placed by position, rotation in degrees and size. Models drawn with
/// <see cref="ContentResources.Painted"/> take their colours from the vertices, so a whole machine
/// body is one mesh and one draw.
/// </summary>
public sealed class ModelKit
{
    private static readonly Mesh UnitBox = MeshBuilder.Box(Vector3.One);
    private readonly List<(Mesh Mesh, Matrix4x4 Transform, Color Color)> _parts = new();

    public int PartCount => _parts.Count;

    /// <summary>Euler angles in degrees applied Z, then X, then Y, as transforms do.</summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3 euler = default, Vector3? scale = null)
    {
        const float d = MathF.PI / 180f;
        var s = Matrix4x4.CreateScale(scale ?? Vector3.One);
        var r = Matrix4x4.CreateRotationZ(euler.Z * d) * Matrix4x4.CreateRotationX(euler.X * d) * Matrix4x4.CreateRotationY(euler.Y * d);
        return s * r * Matrix4x4.CreateTranslation(position);
    }

    public ModelKit Add(Mesh mesh, Matrix4x4 transform, Color color)
    {
        _parts.Add((mesh, transform, color));
        return this;
    }

    /// <summary>A box of full size <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public ModelKit Box(Vector3 center, Vector3 size, Color color, Vector3 euler = default) =>
        Add(UnitBox, Pose(center, euler, size), color);

    /// <summary>A cylinder along local Y (rotate it to lie along another axis).</summary>
    public ModelKit Cylinder(Vector3 center, float radius, float length, Color color, Vector3 euler = default, int segments = 14) =>
        Add(MeshBuilder.Cylinder(radius, length, segments), Pose(center, euler), color);

    /// <summary>A cone standing on its base at <paramref name="basePoint"/>, pointing along local Y.</summary>
    public ModelKit Cone(Vector3 basePoint, float radius, float height, Color color, Vector3 euler = default, int segments = 12) =>
        Add(MeshBuilder.Cone(radius, height, segments), Pose(basePoint, euler), color);

    public ModelKit Sphere(Vector3 center, float radius, Color color, Vector3? scale = null) =>
        Add(MeshBuilder.Sphere(radius, 14, 9), Pose(center, default, scale), color);

    /// <summary>An outline in the local XY plane swept along Z over <paramref name="depth"/>.</summary>
    public ModelKit Prism(Vector3 center, IReadOnlyList<Vector2> outline, float depth, Color color, Vector3 euler = default) =>
        Add(MeshBuilder.Extrude(outline, depth), Pose(center, euler), color);

    /// <summary>The parts of another kit, placed by a transform.</summary>
    public ModelKit Include(ModelKit other, Matrix4x4 transform)
    {
        foreach (var (mesh, t, c) in other._parts) _parts.Add((mesh, t * transform, c));
        return this;
    }

    public Mesh Build(string name) => MeshBuilder.Combine(_parts, name);
}
