using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// Something the backend draws. A renderer is drawn while it is enabled and its object is active,
/// its layer is drawn by the camera, it is within the camera's culling distance for its layer, it
/// is inside the view, and no level-of-detail group has switched it off for this camera.
/// </summary>
public abstract class Renderer : Component
{
    public Material? Material;

    // Set by LodGroup selection: hidden while equal to the pass stamp of the view being collected.
    internal int LodHiddenStamp = -1;

    /// <summary>World-space bounds.</summary>
    public abstract Bounds Bounds { get; }

    protected internal override void OnEnabled() => RenderWorld.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(GameObject.Runtime).Remove(this);
}

/// <summary>The mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsGone || !ReferenceEquals(_filter.GameObject, GameObject)) _filter = GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
            var (min, max) = mesh.CachedBounds;
            return Bounds.Transform(min, max, Transform.LocalToWorldMatrix);
        }
    }
}
