using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Fernhaul.Engine;

/// <summary>
/// Collision for a heightmap terrain: a static height field built from <see cref="TerrainData"/>,
/// placed at the object's position (terrains are not rotated or scaled). Edits of the heights
/// rebuild it at the next physics step. Always static, even below a rigid body.
/// </summary>
/// <remarks>
/// The field is one broad-phase entry however many cells it has (see <see cref="TerrainField"/>):
/// building it copies the heights once, and nothing is inserted per triangle.
/// </remarks>
public sealed class TerrainCollider : Collider
{
    [Serialized] private TerrainData? _data;
    private int _heightsVersion = -1;

    /// <summary>The heightmap; the same object the terrain draws from, so edits show up in both.</summary>
    public TerrainData? TerrainData
    {
        get => _data;
        set { _data = value; MarkGeometryChanged(); }
    }

    internal override bool SizeIsFinite => _data is null || PhysicsMath.IsFinite(_data.Size);

    internal override bool ScalesWithTransform => false;

    private int _highestVersion = -1;
    private TerrainData? _highestOf;
    private float _highest;

    /// <summary>The field's far corner seen from its near one (the transform's position), its highest or lowest point included.</summary>
    internal override float LocalReach
    {
        get
        {
            if (_data is null) return 0;
            // The heights are walked once per edit: this is asked whenever the set of colliders changes.
            if (!ReferenceEquals(_highestOf, _data) || _highestVersion != _data.HeightsVersion)
            {
                _highestOf = _data;
                _highestVersion = _data.HeightsVersion;
                _highest = 0f;
                foreach (var h in _data.Heights)
                    if (float.IsFinite(h)) _highest = MathF.Max(_highest, MathF.Abs(h));
            }
            var size = _data.Size;
            return new Vector3(size.X, _highest * size.Y, size.Z).Length();
        }
    }

    internal bool HeightsChanged => _data is not null && _data.HeightsVersion != _heightsVersion;

    /// <summary>The height field in the physics world, while the collider is in it.</summary>
    internal TerrainField? Field { get; set; }

    internal override RigidBodyShape CreateShape() =>
        throw new InvalidOperationException("terrain colliders build a height field");

    /// <summary>The terrain's height field with its corner at <paramref name="origin"/>; null without heights.</summary>
    internal TerrainField? BuildField(RigidBody body, JVector origin)
    {
        _heightsVersion = _data?.HeightsVersion ?? -1;
        if (_data is null || _data.HeightmapResolution < 2) return null;
        var size = _data.Size;
        var source = _data.Heights;
        var heights = new float[source.Length];
        for (var i = 0; i < heights.Length; i++)
        {
            var h = source[i];
            heights[i] = float.IsFinite(h) ? h * size.Y : 0;
        }
        return new TerrainField(this, body, _data.HeightmapResolution, heights, size.X, size.Z, origin);
    }
}

/// <summary>A shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A convex collider's shape, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(RigidBodyShape shape, Collider collider) : base(shape, JVector.Zero)
    {
        Collider = collider;
        SetPose(JVector.Zero, JMatrix.Identity);
    }

    public Collider Collider { get; }

    /// <summary>Whether the shape is a capsule with a <see cref="Core"/>, so its pairs with other capsules take the quick test.</summary>
    public bool HasCore { get; private set; }

    /// <summary>The capsule's core segment in the body's frame (see <see cref="CapsulePairs"/>).</summary>
    public CapsuleCore Core { get; private set; }

    /// <summary>Places the shape in its body's frame (between steps).</summary>
    public void SetPose(in JVector translation, in JMatrix linear)
    {
        Translation = translation;
        Transformation = linear;
        CapsuleCore core = default;
        HasCore = OriginalShape is CapsuleShape capsule && CapsulePairs.Core(capsule, translation, linear, out core);
        Core = core;
    }
}
