using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Missions;

namespace Fernhaul.Tests.Missions;

/// <summary>The direction arrow points the way on the ground and shows the chase camera its face, never its edge.</summary>
public class TargetArrowTests
{
    // The arrow rides 6 m ahead of the camera at about its eye height, as on the chase camera.
    [Theory]
    [InlineData(0f, 0.4f)]    // straight ahead, away from the camera: foreshortened, not edge-on
    [InlineData(90f, 0.9f)]   // to the right: its whole outline
    [InlineData(-90f, 0.9f)]  // to the left
    [InlineData(180f, 0.4f)]  // back towards the camera
    [InlineData(45f, 0.6f)]
    public void The_arrow_points_the_way_and_turns_its_face_to_the_camera(float heading, float leastFacing)
    {
        using var host = new HeadlessHost();
        Transform arrow = null!;
        host.LoadScene(_ => arrow = new GameObject("Arrow").Transform);
        var eye = new Vector3(0, 0.2f, -6);
        var rad = heading * MathF.PI / 180;
        var way = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));

        TargetArrow.Point(arrow, way * 40 + Vector3.UnitY * 3, eye);

        var flat = Vector3.Normalize(arrow.Forward with { Y = 0 });
        Assert.True(Vector3.Dot(flat, way) > 0.999f, $"points {flat}, not {way}");
        Assert.InRange(MathF.Asin(arrow.Forward.Y) * 180 / MathF.PI, TargetArrow.TipRaise - 0.5f, TargetArrow.TipRaise + 0.5f);
        var facing = MathF.Abs(Vector3.Dot(arrow.Up, Vector3.Normalize(eye - arrow.Position)));
        Assert.True(facing >= leastFacing, $"the face turns {facing:0.00} to the camera");
    }
}
