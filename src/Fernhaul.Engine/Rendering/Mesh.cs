using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>Triangle mesh data: positions, normals, texture coordinates and triangle indices.</summary>
public sealed class Mesh : Asset
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] UV = [];
    public int[] Indices = [];

    /// <summary>Per-vertex colours multiplied into the material colour; empty means white.</summary>
    public Color[] Colors = [];

    private int _boundsVersion = -1;
    private (Vector3 Min, Vector3 Max) _bounds;

    /// <summary>Rises whenever the data is replaced, so drawers can upload it again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// <see cref="Bounds"/> remembered until <see cref="MarkChanged"/>: what drawers read every frame.
    /// </summary>
    public (Vector3 Min, Vector3 Max) CachedBounds
    {
        get
        {
            if (_boundsVersion != Version) { _bounds = Bounds; _boundsVersion = Version; }
            return _bounds;
        }
    }

    public int TriangleCount => Indices.Length / 3;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Whether no vertex colour is see-through (worked out again after <see cref="MarkChanged"/>).</summary>
    public bool HasOpaqueColors
    {
        get
        {
            if (_opaqueVersion == Version) return _opaque;
            var opaque = true;
            foreach (var c in Colors) if (c.A < 1) { opaque = false; break; }
            (_opaque, _opaqueVersion) = (opaque, Version);
            return opaque;
        }
    }

    /// <summary>Axis-aligned bounds of the vertices in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }

    /// <summary>Fills normals by averaging the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            // Left-handed: clockwise triangles seen from the front face outwards.
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
        MarkChanged();
    }
}
