using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The winch posts of Pine Valley: a sturdy post beside the road past a mud stretch, uphill of it,
/// for a truck stuck in the mud to fix its winch cable to.
/// </summary>
public static class Map1Winch
{
    public const string Root = "WinchPosts";
    public const float PostHeight = 2f;
    public const float PostWidth = 0.5f;

    /// <summary>Posts: road, distance along it and offset to its right (metres).</summary>
    public static readonly (string Name, Road Road, float Along, float Offset)[] Posts =
    [
        ("Winch Post West", Map1World.West, 160, 5f),
    ];

    /// <summary>Where a post stands on the ground.</summary>
    public static Vector3 PostPosition(Road road, float along, float offset)
    {
        var p = road.PointAt(along);
        var d = road.DirectionAt(along);
        var right = new Vector2(d.Y, -d.X);
        return Map1World.Ground(p + right * offset);
    }

    /// <summary>Where on each post a cable is best fixed: half a metre below its top.</summary>
    public static IEnumerable<Vector3> CablePoints =>
        Posts.Select(p => PostPosition(p.Road, p.Along, p.Offset) + Vector3.UnitY * (PostHeight - 0.5f));

    /// <summary>The posts' root: each post a solid box collider with a drawn round post in the arrow's orange and a marker band.</summary>
    public static GameObject Build()
    {
        var root = Author.Object(Root);
        var cylinder = PrimitiveMeshes.Get(PrimitiveType.Cylinder);
        foreach (var (name, road, along, offset) in Posts)
        {
            var post = root.Child(name).At(PostPosition(road, along, offset));
            // Set 0.4 m into the ground.
            post.Box(new Vector3(PostWidth, PostHeight + 0.4f, PostWidth), new Vector3(0, (PostHeight - 0.4f) / 2, 0));
            post.Child("Post").At(0, (PostHeight - 0.4f) / 2, 0).Scaled(new Vector3(PostWidth, (PostHeight + 0.4f) / 2, PostWidth))
                .Draw(cylinder, ContentResources.Get<Material>(ContentResources.ArrowName));
            post.Child("Band").At(0, PostHeight - 0.25f, 0).Scaled(new Vector3(PostWidth + 0.04f, 0.1f, PostWidth + 0.04f))
                .Draw(cylinder, ContentResources.Marker);
        }
        return root;
    }
}
