/*
 * Checks the camera's mapping between world and screen, its culling distances and the choice and
 * order of the cameras that draw. MakeCamera places a camera by position and Euler angles, and the
 * tests compare WorldToScreenPoint and ScreenPointToRay with known pixels or with each other.
 * Screen points are in pixels with y growing downwards, and their Z is the depth along the
 * camera's view.
 */
using System.Numerics;

namespace Fernhaul.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    // The world is left-handed: looking down +Z, +X is on the right and +Y is up on screen.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 10, "centre")]
    [InlineData(0, 0, 0, 3, 0, 10, "right")]
    [InlineData(0, 0, 0, -3, 0, 10, "left")]
    [InlineData(0, 0, 0, 0, 3, 10, "above")]
    // Turned 90° about Y the camera looks down +X, and -Z is on its right.
    [InlineData(0, 90, 0, 10, 0, 0, "centre")]
    [InlineData(0, 90, 0, 10, 0, -3, "right")]
    // Pitched down 90° (X rotation) it looks straight down; +Z is up on screen.
    [InlineData(90, 0, 0, 0, -10, 3, "above")]
    // Rolled 90° about Z, the camera's up is world -X: a point at +Y is on its right.
    [InlineData(0, 0, 90, 0, 3, 10, "right")]
    public void Points_appear_where_a_left_handed_world_puts_them(float pitch, float yaw, float roll, float x, float y, float z, string where)
    {
        using var host = new HeadlessHost(1280, 720);
        var cam = MakeCamera(Vector3.Zero, new Vector3(pitch, yaw, roll));
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // A point behind the camera can also land on plausible pixels, so the depth is checked
        // first.
        Assert.True(p.Z > 0, "the point is in front of the camera");
        switch (where)
        {
            // The integer 1 asks for agreement to one decimal place; it is not a tolerance of one
            // pixel.
            case "centre": Assert.Equal(640, p.X, 1); Assert.Equal(360, p.Y, 1); break;
            // The limits lie only 60 pixels from the centre, because the case is about the side on
            // which the point appears and not its exact place.
            case "right": Assert.True(p.X > 700, $"x = {p.X}"); Assert.Equal(360, p.Y, 1); break;
            case "left": Assert.True(p.X < 580, $"x = {p.X}"); break;
            case "above": Assert.True(p.Y < 300, $"y = {p.Y}"); Assert.Equal(640, p.X, 1); break;
        }
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(new Vector3(0, 0, 5), Vector3.Zero);
        // Depth is signed: the camera stands at z = 5 and looks down +Z, so the origin is 5 m
        // behind it.
        Assert.Equal(-5, cam.WorldToScreenPoint(Vector3.Zero).Z, 3);
    }

    /// <summary>
    /// Casts a ray from a screen point and projects points of that ray back, which must give the
    /// same pixel. Three distances are used because a slightly wrong direction hardly shows at 1 m
    /// but does at 300 m.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 1, 1)]
    [InlineData(false, 0.5f, 0.25f, 0.5f, 0.5f)]
    [InlineData(true, 0, 0, 1, 1)]
    public void Screen_rays_pass_through_the_point_they_were_cast_from(bool orthographic, float vx, float vy, float vw, float vh)
    {
        using var host = new HeadlessHost(1280, 720);
        var cam = MakeCamera(new Vector3(3, 4, -5), new Vector3(20, 30, 0));
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 8;
        cam.Viewport = new Vector4(vx, vy, vw, vh);
        var rect = cam.PixelRect;
        foreach (var f in new[] { new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0.9f), new Vector2(0.95f, 0.05f) })
        {
            // Z and W of the pixel rectangle are its width and height. The fractions are taken
            // inside it, so the half-size viewport is tested within its own 640 × 360 pixels.
            var screen = new Vector2(rect.X + f.X * rect.Z, rect.Y + f.Y * rect.W);
            var ray = cam.ScreenPointToRay(screen);
            foreach (var t in new[] { 1f, 25f, 300f })
            {
                var back = cam.WorldToScreenPoint(ray.GetPoint(t));
                Assert.Equal(screen.X, back.X, 1);
                Assert.Equal(screen.Y, back.Y, 1);
            }
            // Rays start on the near plane.
            Assert.Equal(cam.NearClip, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        }
        var centre = cam.ScreenPointToRay(new Vector2(rect.X + rect.Z / 2, rect.Y + rect.W / 2));
        Assert.True(Vector3.Dot(centre.Direction, cam.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void Screen_size_changes_move_the_projection_with_it()
    {
        using var host = new HeadlessHost(800, 600);
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(new Vector2(400, 300), ToXY(cam.WorldToScreenPoint(new Vector3(0, 0, 10))));
        // No step runs between the change and the next projection, so the camera has to use the
        // new size at once.
        host.Runtime.ScreenWidth = 1920;
        host.Runtime.ScreenHeight = 1080;
        Assert.Equal(new Vector2(960, 540), ToXY(cam.WorldToScreenPoint(new Vector3(0, 0, 10))));
        static Vector2 ToXY(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
    }

    /// <summary>
    /// Zero means no distance of its own, and a distance beyond the far plane is cut to it: 5000
    /// gives 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(50f, 50f)]
    [InlineData(5000f, 1000f)]
    public void Layer_culling_distance_falls_back_to_the_far_plane(float set, float expected)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FarClip = 1000;
        cam.LayerCullDistances[9] = set;
        Assert.Equal(expected, cam.CullDistanceFor(9));
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives a camera a controller that can be switched off.
    /// </summary>
    private sealed class Controller : Behaviour, ICameraController { }

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_while_their_controllers_are_enabled()
    {
        using var host = new HeadlessHost();
        Camera a = null!, b = null!, c = null!;
        Controller control = null!;
        host.LoadScene(_ =>
        {
            a = MakeCamera(Vector3.Zero, Vector3.Zero); a.Depth = 5; a.GameObject.Tag = Camera.MainCameraTag;
            b = MakeCamera(Vector3.Zero, Vector3.Zero); b.Depth = -1;
            c = MakeCamera(Vector3.Zero, Vector3.Zero); c.Depth = 5;
            control = a.GameObject.AddComponent<Controller>();
        });
        host.Step();
        // Lowest depth first. Cameras a and c tie at 5 and keep the order in which they were made.
        Assert.Equal(new[] { b, a, c }, Camera.AllRendering(host.Runtime));
        Assert.Same(a, Camera.Main);
        control.Enabled = false;
        // Cameras b and c have no controller and go on drawing. Only a carries the main camera
        // tag, so Camera.Main is null without it.
        Assert.Equal(new[] { b, c }, Camera.AllRendering(host.Runtime));
        Assert.Null(Camera.Main);
    }
}
