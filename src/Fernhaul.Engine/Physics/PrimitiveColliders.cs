using System.Runtime.CompilerServices;

namespace Fernhaul.Engine;

/// <summary>Gives primitives made with <see cref="GameObject.CreatePrimitive"/> a collider of their shape.</summary>
internal static class PrimitiveColliders
{
    internal static void Populate(GameObject go, PrimitiveType type)
    {
        switch (type)
        {
            case PrimitiveType.Cube: go.AddComponent<BoxCollider>(); break;
            case PrimitiveType.Sphere: go.AddComponent<SphereCollider>().Radius = 0.5f; break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                // No cylinder collider: a capsule of the same size stands in, as common engines do.
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 2f;
                break;
            case PrimitiveType.Plane:
                var plane = go.AddComponent<BoxCollider>();
                plane.Size = new System.Numerics.Vector3(10f, 0.01f, 10f);
                break;
        }
    }

#pragma warning disable CA2255 // The engine gives primitives their colliders as soon as it is loaded.
    [ModuleInitializer]
    internal static void Install() => Primitives.Populate += Populate;
#pragma warning restore CA2255
}
