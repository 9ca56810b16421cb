using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fernhaul.Engine;

/// <summary>
/// The shared meshes of the primitive shapes (cube 1 m, sphere 1 m across, capsule and cylinder
/// 2 m tall and 1 m across, plane 10 m square) and the renderer parts
/// <see cref="GameObject.CreatePrimitive"/> gives them.
/// </summary>
public static class PrimitiveMeshes
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => Named(MeshBuilder.Box(Vector3.One), "Cube"));
    private static readonly Lazy<Mesh> SphereMesh = new(() => Named(MeshBuilder.Sphere(0.5f, 24, 16), "Sphere"));
    private static readonly Lazy<Mesh> CapsuleMesh = new(() => Named(MeshBuilder.Capsule(0.5f, 2f, 16, 6), "Capsule"));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => Named(MeshBuilder.Cylinder(0.5f, 2f, 20), "Cylinder"));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => Named(MeshBuilder.Plane(new Vector2(10, 10), 10), "Plane"));

    /// <summary>The material primitives are made with; change it to tint every new primitive.</summary>
    public static readonly Material DefaultMaterial = new(new Color(0.82f, 0.82f, 0.82f)) { Name = "Default-Material" };

    private static Mesh Named(Mesh m, string name) { m.Name = name; return m; }

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CubeMesh.Value,
        PrimitiveType.Sphere => SphereMesh.Value,
        PrimitiveType.Capsule => CapsuleMesh.Value,
        PrimitiveType.Cylinder => CylinderMesh.Value,
        PrimitiveType.Plane => PlaneMesh.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    internal static void Populate(GameObject go, PrimitiveType type)
    {
        go.AddComponent<MeshFilter>().Mesh = Get(type);
        go.AddComponent<MeshRenderer>().Material = DefaultMaterial;
    }

#pragma warning disable CA2255 // The engine gives primitives their renderer parts as soon as it is loaded.
    [ModuleInitializer]
    internal static void Install() => Primitives.Populate += Populate;
#pragma warning restore CA2255
}
