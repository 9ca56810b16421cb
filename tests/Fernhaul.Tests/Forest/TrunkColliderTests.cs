using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Forest;

/// <summary>
/// Terrain trees near vehicles: a truck stops at a trunk, the chase camera keeps in front of one,
/// and crowns between the chase camera and the truck are not drawn for it.
/// </summary>
public class TrunkColliderTests
{
    private sealed class Drive : IDisposable
    {
        public readonly HeadlessHost Host = new() { FrameTime = 1f / 50f };
        public DrivingDemo.Parts Parts = null!;
        public TrunkColliders Trunks = null!;
        public Fernhaul.Cameras.FoliageClearance Foliage = null!;

        /// <summary>The driving demo with trees at the given offsets from the truck's start (metres; the truck faces +Z).</summary>
        public Drive(params Vector3[] trees) : this([], trees) { }

        /// <summary>The same with the terrain's prototypes (a trunk radius, or none for ground cover); tree i is of prototype <c>i % species.Length</c>.</summary>
        public Drive(float?[] species, params Vector3[] trees)
        {
            Host.LoadScene(scene =>
            {
                Parts = DrivingDemo.Build(scene);
                var data = Parts.Terrain.Data.Present("the terrain data");
                if (species.Length > 0)
                {
                    data.TreePrototypes.Clear();
                    foreach (var r in species) data.TreePrototypes.Add(new TreePrototype { Prefab = Template(r) });
                }
                data.TreeInstances = [.. trees.Select((t, i) => Tree(data, DrivingDemo.Start + t) with { PrototypeIndex = species.Length > 0 ? i % species.Length : 0 })];
                Trunks = Parts.Terrain.GameObject.AddComponent<TrunkColliders>();
                Foliage = Parts.Camera.GameObject.AddComponent<Fernhaul.Cameras.FoliageClearance>();
            });
            Host.Step();
        }

        private static TreeInstance Tree(TerrainData data, Vector3 at)
        {
            float u = at.X / data.Size.X, v = at.Z / data.Size.Z;
            return new TreeInstance
            {
                Position = new Vector3(u, data.GetInterpolatedHeight(u, v) / data.Size.Y, v),
                WidthScale = 1, HeightScale = 1, Color = Vector4.One, LightmapColor = Vector4.One,
            };
        }

        public VehicleController Truck => Parts.Truck;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // felled: the terrain keeps the instance at no size
    public void A_truck_driven_at_a_trunk_stops_there_unless_the_tree_was_felled(bool standing)
    {
        using var d = new Drive(new Vector3(0, 0, 25), new Vector3(80, 0, 150));
        if (!standing)
        {
            var data = d.Parts.Terrain.Data.Present("the terrain data");
            var t = data.GetTreeInstance(0);
            t.WidthScale = t.HeightScale = 0;
            data.SetTreeInstance(0, t);
        }
        var trunkZ = DrivingDemo.Start.Z + 25;
        d.Host.KeyDown(Key.W);
        var furthest = 0f;
        for (var i = 0; i < 50 * 8; i++)
        {
            d.Host.Step();
            furthest = MathF.Max(furthest, d.Truck.Transform.Position.Z);
        }
        // The far tree is never solid; the near one only while it stands.
        Assert.DoesNotContain(1, d.Trunks.Solid.Keys);
        if (standing)
        {
            Assert.Contains(0, d.Trunks.Solid.Keys);
            Assert.True(furthest < trunkZ, $"the truck went through the trunk (reached z {furthest}, trunk at {trunkZ})");
            Assert.True(d.Truck.Speed < 3f, $"the truck still runs at {d.Truck.Speed} km/h against the trunk");
        }
        else
        {
            Assert.Empty(d.Trunks.Solid);
            Assert.True(furthest > trunkZ + 2, $"the truck stopped at a felled tree (reached z {furthest})");
        }
    }

    private static GameObject Template(float? trunk)
    {
        var go = new GameObject(trunk is null ? "Fern" : "Tree");
        if (trunk is { } r)
        {
            go.AddComponent<CapsuleCollider>().Radius = r;
            go.AddComponent<Fernhaul.Forest.Tree>();
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Each species' trunk is as thick as its template's, and ground cover planted as terrain trees
    /// (a fern: no tree in its template) gets no collider, so a truck drives through it.
    /// </summary>
    [Fact]
    public void Trunks_take_their_species_radius_and_ground_cover_stays_passable()
    {
        using var d = new Drive([2.1f, null, 0.3f],
            new Vector3(6, 0, 0), new Vector3(0, 0, 12), new Vector3(-4, 0, 0));
        Assert.Equal(2.1f, d.Trunks.Solid[0].Radius, 3);
        Assert.Equal(0.3f, d.Trunks.Solid[2].Radius, 3);
        Assert.DoesNotContain(1, d.Trunks.Solid.Keys);
        d.Host.KeyDown(Key.W);
        var furthest = 0f;
        for (var i = 0; i < 50 * 6; i++)
        {
            d.Host.Step();
            furthest = MathF.Max(furthest, d.Truck.Transform.Position.Z);
        }
        Assert.True(furthest > DrivingDemo.Start.Z + 14, $"the truck stopped at the fern (reached z {furthest})");
    }

    [Fact]
    public void The_trunks_collider_goes_back_to_the_pool_when_the_truck_has_left()
    {
        using var d = new Drive(new Vector3(3, 0, 0));
        Assert.Contains(0, d.Trunks.Solid.Keys);
        var collider = d.Trunks.Solid[0];
        d.Truck.Transform.Position += new Vector3(0, 0, 60);
        d.Host.Step();
        Assert.Empty(d.Trunks.Solid);
        Assert.False(collider.GameObject.ActiveSelf);
        d.Truck.Transform.Position -= new Vector3(0, 0, 60);
        d.Host.Step();
        Assert.Same(collider, d.Trunks.Solid[0]);
    }

    [Fact]
    public void The_chase_camera_placed_behind_a_trunk_ends_up_in_front_of_it()
    {
        // A trunk 5 m behind the truck, where the camera 11 m behind would stand behind it.
        using var d = new Drive(new Vector3(0, 0, -5));
        d.Host.Step(5);
        var camera = d.Parts.Camera.Transform.Position;
        var truck = d.Truck.Transform.Position;
        var trunk = DrivingDemo.Start + new Vector3(0, 0, -5);
        Assert.True(camera.Z > trunk.Z, $"the camera at z {camera.Z} stands behind the trunk at z {trunk.Z} (truck at {truck.Z})");
        Assert.True(truck.Z - camera.Z > 1f, "the camera is inside the truck");
    }

    [Fact]
    public void Crowns_between_the_chase_camera_and_the_truck_are_hidden_from_it_and_the_rest_drawn()
    {
        // The camera rides 11 m behind and 4.5 m above: a tree 0.8 m off the line 7 m back has its crown
        // across the line of sight; one 8 m to the side and one ahead of the truck do not.
        using var d = new Drive(new Vector3(0.8f, 0, -7), new Vector3(9, 0, -6), new Vector3(0, 0, 12));
        d.Host.Step(3);
        Assert.Equal([0], d.Foliage.Hidden.Order());
        Assert.Same(d.Parts.Camera.GetComponent<Camera>(), d.Parts.Terrain.HideTreesFrom);

        // The truck turned round: the camera swings with it and the crown behind is drawn again.
        d.Truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        d.Parts.Camera.Follow.Snap(d.Parts.Camera.Transform);
        d.Host.Step();
        Assert.DoesNotContain(0, d.Foliage.Hidden);
    }
}
