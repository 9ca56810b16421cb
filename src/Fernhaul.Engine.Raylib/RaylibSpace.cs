using System.Numerics;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// The one place where the engine's conventions meet raylib's. The engine's world is left-handed
/// (Y up, Z forward) with row-vector matrices and clockwise front faces; raylib (OpenGL) wants
/// column-major matrices, clip depth in [-1, 1] and counter-clockwise front faces.
/// </summary>
/// <remarks>
/// Raylib's own camera is right-handed; mirroring the world on Z and then looking with a
/// right-handed camera yields exactly the clip coordinates of the left-handed camera, so the
/// backend skips both mirrors: it hands raylib the engine camera's view and projection and keeps
/// every position, normal and light direction in engine space. What remains is the depth range
/// and the winding: a mirror-free view of a left-handed scene shows front faces clockwise on
/// screen, so triangles are reversed when a mesh is uploaded.
/// </remarks>
public static class RaylibSpace
{
    /// <summary>Maps depth from [0, 1] to OpenGL's [-1, 1]: z' = 2z − w (row-vector form).</summary>
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    /// <summary>A row-vector engine matrix in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engine) => Matrix4x4.Transpose(engine);

    /// <summary>The projection raylib is given for a camera.</summary>
    public static Matrix4x4 Projection(Camera camera) => ToRaylib(camera.ProjectionMatrix * DepthToGl);

    /// <summary>The model-view raylib is given for a camera (world to view).</summary>
    public static Matrix4x4 View(Camera camera) => ToRaylib(camera.ViewMatrix);

    /// <summary>Triangle corner order for upload: each clockwise triangle reversed.</summary>
    public static void ReverseWinding(Span<int> indices)
    {
        for (var i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
    }

    /// <summary>
    /// An instance matrix with a tint carried in its unused projective column (M14, M24, M34),
    /// which the instancing shader reads back and clears.
    /// </summary>
    public static Matrix4x4 WithTint(Matrix4x4 world, Color tint)
    {
        world.M14 = tint.R;
        world.M24 = tint.G;
        world.M34 = tint.B;
        world.M44 = 1;
        return world;
    }

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
