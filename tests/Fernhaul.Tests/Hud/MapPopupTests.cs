/*
 * Checks the map popup in a headless host: opening it must stop time, switch on the overhead
 * camera and change the terrain's detail and tree distance, and hiding it must put the former
 * values back. Each test builds a MapScene, which loads a small scene and runs one frame, and then
 * drives the popup through Init, Open and Close. Init hands over the vehicle and an optional
 * target. The marks are read after a further host step, which gives the popup a frame to move
 * them.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Hud;

public class MapPopupTests
{
    private sealed class MapScene : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public MapPopup Popup = null!;
        public Terrain Terrain = null!;
        public Transform Truck = null!, Yard = null!;
        /// <summary>
        /// Lies off the origin, where a new object starts, so a target mark left alone can be told
        /// from one that was moved or reset to zero.
        /// </summary>
        public static readonly Vector3 TargetMarkStart = new(-1, -1, -1);

        public MapScene(float pixelError = 150f)
        {
            Host.LoadScene(_ =>
            {
                Terrain = new GameObject("Terrain").AddComponent<Terrain>();
                Terrain.Data = new TerrainData { HeightmapPixelError = pixelError };
                Truck = new GameObject("Truck").Transform;
                Truck.Position = new Vector3(12, 4, 30);
                Truck.EulerAngles = new Vector3(0, 30, 0);
                Yard = new GameObject("Yard").Transform;
                Yard.Position = new Vector3(-40, 2, 80);

                var popupObject = new GameObject("MapPopup");
                Popup = popupObject.AddComponent<MapPopup>();
                var cameraObject = new GameObject("MapCamera");
                cameraObject.Transform.Position = new Vector3(0, 300, 0);
                cameraObject.Transform.EulerAngles = new Vector3(90, 0, 0);
                Popup.MapCamera = cameraObject.AddComponent<Camera>();
                cameraObject.SetActive(false);
                Popup.PlayerMark = new GameObject("PlayerMark").Transform;
                Popup.TargetMark = new GameObject("TargetMark").Transform;
                Popup.TargetMark.Position = TargetMarkStart;
                // Popup and camera both start switched off, so a test sees them come on through
                // Open and not because the scene already had them on.
                popupObject.SetActive(false);
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Showing_the_map_pauses_and_shows_the_overhead_camera_and_hiding_gives_everything_back()
    {
        using var scene = new MapScene(pixelError: 40f);
        // From the camera's starting place (0, 300, 0) to the corner (100, 0, 100) is the root of
        // 110000, about 332, so the 150 set here passes the check below only if opening the map
        // raises it.
        scene.Terrain.TreeDistance = 150;
        var popup = scene.Popup;
        popup.Init(scene.Truck, scene.Yard);
        popup.Open(true);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(MapPopup.MapPixelError, scene.Terrain.HeightmapPixelError);
        // The trees are drawn out to the terrain's farthest corner, not only those near the camera.
        Assert.True(scene.Terrain.TreeDistance >= Vector3.Distance(popup.MapCamera.Wired().Transform.Position, new Vector3(100, 0, 100)));
        Assert.True(popup.MapCamera.Wired().GameObject.ActiveSelf);
        Assert.True(popup.MapCamera.Wired().IsRendering);

        popup.Open(false);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(40f, scene.Terrain.HeightmapPixelError);   // the detail it had before
        Assert.Equal(150f, scene.Terrain.TreeDistance);
        Assert.False(popup.MapCamera.Wired().GameObject.ActiveSelf);

        // Close leaves the camera component disabled, while Open(false) leaves its game object
        // inactive. The last Open(true) has to undo both before the camera renders again.
        popup.Open(true);
        popup.Close();
        Assert.False(popup.MapCamera.Wired().Enabled);
        popup.Open(false);
        popup.Open(true);
        Assert.True(popup.MapCamera.Wired().IsRendering);
    }

    [Fact]
    public void The_marks_follow_the_vehicle_and_the_target_every_frame_while_paused()
    {
        using var scene = new MapScene();
        var popup = scene.Popup;
        popup.Init(scene.Truck, scene.Yard);
        // The scene does not assign this field, so the popup has to find the terrain by itself.
        Assert.Same(scene.Terrain, popup.terrain);
        popup.Open(true);
        scene.Host.Step();

        // The marks take x and z from what they follow but not its height: the truck at (12, 4,
        // 30) gives (12, 200, 30), and the yard at (-40, 2, 80) gives (-40, 150, 80).
        Assert.Equal(new Vector3(12, 200, 30), popup.PlayerMark.Wired().Position);
        Assert.Equal(new Vector3(-40, 150, 80), popup.TargetMark.Wired().Position);
        // Flat under the camera, turned with the vehicle: local Euler angles (90, 0, -30).
        var expected = Euler.ToQuaternion(90, 0, -30);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared; it is near 1 for equal turns.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, popup.PlayerMark.Wired().LocalRotation)) > 0.99999f);
        Assert.Equal(Quaternion.Identity, popup.TargetMark.Wired().Rotation);

        scene.Truck.Position = new Vector3(20, 4, 35);
        scene.Truck.EulerAngles = new Vector3(0, 90, 0);
        scene.Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(new Vector3(20, 200, 35), popup.PlayerMark.Wired().Position);
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(90, 0, -90), popup.PlayerMark.Wired().LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Without_a_target_only_the_player_mark_moves_and_before_init_nothing_moves()
    {
        using var scene = new MapScene();
        var popup = scene.Popup;
        popup.Open(true);
        scene.Host.Step();
        Assert.Equal(Vector3.Zero, popup.PlayerMark.Wired().Position);
        // A mark that follows nothing is not shown where it happens to lie.
        Assert.False(popup.PlayerMark.Wired().GameObject.ActiveSelf);
        Assert.False(popup.TargetMark.Wired().GameObject.ActiveSelf);

        // A null target is allowed: the player mark comes on and follows the truck, while the
        // target mark stays hidden at its starting place.
        popup.Init(scene.Truck, null);
        scene.Host.Step();
        Assert.Equal(new Vector3(12, 200, 30), popup.PlayerMark.Wired().Position);
        Assert.True(popup.PlayerMark.Wired().GameObject.ActiveSelf);
        Assert.Equal(MapScene.TargetMarkStart, popup.TargetMark.Wired().Position);
        Assert.False(popup.TargetMark.Wired().GameObject.ActiveSelf);
    }
}
