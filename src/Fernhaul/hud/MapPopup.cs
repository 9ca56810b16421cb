using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>
/// The overhead map: while it is shown (and the game stands still) a camera looks straight down
/// on the terrain, and two marks show where the player's vehicle is and where the mission's
/// target lies. The missions that have a place to go tell it what to mark when they start.
/// </summary>
/// <remarks>
/// <para>The marks are objects in the world, laid out under the map camera, so the camera's own
/// projection puts them on the map at the place of what they mark.</para>
/// <para>With a <see cref="Picture"/> the camera draws into an image the size of the picture's
/// rectangle and the picture shows it; without one the camera draws over the whole screen.</para>
/// <para>While the map is shown the terrain is drawn in full detail, without fog, and as far out as
/// its farthest corner, trees and all; hiding it gives the terrain back the detail and tree distance
/// it had before (the play value when the map was never shown) and the fog.</para>
/// </remarks>
public class MapPopup : PopupPanel
{
    /// <summary>
    /// The terrain's detail while the map is shown (heightmap pixel error): a fifth of a pixel, so
    /// that a coarser ground drawn from straight above never covers a pad or road levelled into a
    /// slope (the picture is drawn only when it changes, so the detail costs one frame).
    /// </summary>
    public const float MapPixelError = 0.2f;

    /// <summary>The terrain's detail in play when the map was never shown.</summary>
    public const float PlayPixelError = 150f;

    /// <summary>Height of the player mark below the map camera.</summary>
    public const float PlayerMarkDepth = 100f;

    /// <summary>Height of the target mark below the map camera.</summary>
    public const float TargetMarkDepth = 150f;

    /// <summary>The largest side, in pixels, of the image the map camera draws into.</summary>
    public const int MaxImageSize = 2048;

    public Camera? MapCamera;
    public Transform? PlayerMark;
    public Transform? TargetMark;

    /// <summary>Where the map is shown; optional.</summary>
    public MapPicture? Picture;

    [NotSerialized] public Transform? Player;
    [NotSerialized] public Transform? Target;
    [NotSerialized] public bool inited;
    [NotSerialized] public Terrain? terrain;

    private float? _playPixelError;
    private float? _playTreeDistance;
    private bool? _fogInPlay;

    // What the picture was last drawn of, and the image's draw count then.
    private (Vector3, Quaternion, Vector3, bool, bool, RenderTexture?)? _drawnView;
    private int _drawnCount = -1;

    /// <summary>Called by the missions when they start: the vehicle to mark and the target (or none).</summary>
    public void Init(Transform? player, Transform? target)
    {
        terrain = GameObject.FindFirst<Terrain>();
        Player = player;
        Target = target;
        inited = true;
    }

    /// <summary>Switches the map camera component off (it is switched on again when the map is next shown).</summary>
    public void Close()
    {
        if (MapCamera) MapCamera.Enabled = false;
    }

    /// <summary>
    /// The screen point at which the map shows <paramref name="world"/>: on the picture when there is
    /// one, else on the map camera's view of the screen.
    /// </summary>
    public Vector2 MapPoint(Vector3 world)
    {
        if (!MapCamera) return Vector2.Zero;
        var p = MapCamera.WorldToScreenPoint(world);
        if (!Picture || MapCamera.TargetTexture is not { } image) return new Vector2(p.X, p.Y);
        var r = Picture.ScreenRect;
        return new Vector2(r.X + p.X / image.Width * r.Width, r.Y + p.Y / image.Height * r.Height);
    }

    protected override void OnShown()
    {
        base.OnShown();
        var ground = Ground;
        if (ground)
        {
            _playPixelError = ground.HeightmapPixelError;
            ground.HeightmapPixelError = MapPixelError;
        }
        var settings = RenderSettings.Of(GameObject.Runtime);
        _fogInPlay ??= settings.Fog;
        settings.Fog = false;
        if (MapCamera)
        {
            // A camera switched off by Close would leave the reopened map blank.
            MapCamera.Enabled = true;
            MapCamera.GameObject.SetActive(true);
            var farthest = ReachGround(MapCamera, ground);
            if (ground && farthest > ground.TreeDistance)
            {
                _playTreeDistance = ground.TreeDistance;
                ground.TreeDistance = farthest;
            }
            FitImage();
        }
        _drawnView = null;
        // The first frame shown already has the marks in place.
        PlaceMarks();
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        var ground = Ground;
        if (ground) ground.HeightmapPixelError = _playPixelError ?? PlayPixelError;
        if (ground && _playTreeDistance is { } trees) ground.TreeDistance = trees;
        _playTreeDistance = null;
        if (_fogInPlay is { } fog) RenderSettings.Of(GameObject.Runtime).Fog = fog;
        _fogInPlay = null;
        if (MapCamera) MapCamera.GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        FitImage();
        PlaceMarks();
        DrawOnChange();
    }

    /// <summary>
    /// The game stands still while the map is shown, so a picture once drawn stays right: the camera
    /// draws again only when a mark moved or the image changed.
    /// </summary>
    private void DrawOnChange()
    {
        if (!MapCamera || !Picture || MapCamera.TargetTexture is not { } image) return;
        var view = (PlayerMark ? PlayerMark.Position : default, PlayerMark ? PlayerMark.Rotation : default,
            TargetMark ? TargetMark.Position : default, PlayerMark && PlayerMark.GameObject.ActiveSelf,
            TargetMark && TargetMark.GameObject.ActiveSelf, (RenderTexture?)image);
        if (_drawnView == view && image.DrawCount > _drawnCount)
        {
            MapCamera.Enabled = false;
            return;
        }
        if (_drawnView != view)
        {
            _drawnView = view;
            _drawnCount = image.DrawCount;
        }
        MapCamera.Enabled = true;
    }

    /// <summary>
    /// Lays the marks out under the map camera: the player's flat and turned with the vehicle, the
    /// target's unturned. A mark with nothing to follow is hidden rather than left where it was.
    /// </summary>
    private void PlaceMarks()
    {
        if (PlayerMark) PlayerMark.GameObject.SetActive(inited && Player);
        if (TargetMark) TargetMark.GameObject.SetActive(inited && Target);
        if (!inited || !MapCamera) return;
        var cameraY = MapCamera.Transform.Position.Y;
        if (Player && PlayerMark)
        {
            var p = Player.Position;
            PlayerMark.Position = new Vector3(p.X, cameraY - PlayerMarkDepth, p.Z);
            PlayerMark.LocalEulerAngles = new Vector3(90f, 0f, -Player.EulerAngles.Y);
        }
        if (Target && TargetMark)
        {
            var t = Target.Position;
            TargetMark.Position = new Vector3(t.X, cameraY - TargetMarkDepth, t.Z);
        }
    }

    private Terrain? Ground => terrain ? terrain : GameObject.FindFirst<Terrain>();

    /// <summary>
    /// Gives the map camera an image of the picture's size in pixels (a new one when the picture
    /// changed size), drawn over the whole image.
    /// </summary>
    private void FitImage()
    {
        if (!MapCamera || !Picture) return;
        var r = Picture.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var w = Math.Min((int)MathF.Ceiling(r.Width), MaxImageSize);
        var h = Math.Min((int)MathF.Ceiling(r.Height), MaxImageSize);
        var camera = MapCamera;
        if (camera.TargetTexture is not { } image || image.Width != w || image.Height != h)
            camera.TargetTexture = new RenderTexture(w, h) { Name = "MapImage" };
        camera.Viewport = new Vector4(0, 0, 1, 1);
        Picture.Source = camera;
    }

    /// <summary>
    /// The camera leaves out what lies beyond its far plane; the map reaches the terrain's farthest
    /// corner. Returns how far that corner lies from the camera (0 without a terrain).
    /// </summary>
    private static float ReachGround(Camera camera, Terrain? ground)
    {
        if (!ground || ground.Data is not { } data) return 0;
        var origin = ground.Transform.Position;
        var eye = camera.Transform.Position;
        var farthest = 0f;
        foreach (var x in new[] { 0f, data.Size.X })
            foreach (var z in new[] { 0f, data.Size.Z })
                farthest = MathF.Max(farthest, Vector3.Distance(eye, origin + new Vector3(x, 0, z)));
        camera.FarClip = MathF.Max(camera.FarClip, farthest + 1f);
        return farthest + 1f;
    }
}
