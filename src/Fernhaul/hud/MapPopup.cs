using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Hud;

/// <summary>
/// The overhead map: while it is shown (and the game stands still) a camera looks straight down
/// on the terrain, and two marks show where the player's vehicle is and where the mission's
/// target lies. The missions that have a place to go tell it what to mark when they start.
/// </summary>
/// <remarks>
/// The terrain is drawn in full detail while the map is shown; hiding it gives the terrain back
/// the detail it had before (the play value when the map was never shown).
/// </remarks>
public class MapPopup : PopupPanel
{
    /// <summary>The terrain's detail while the map is shown (heightmap pixel error).</summary>
    public const float MapPixelError = 1f;

    /// <summary>The terrain's detail in play when the map was never shown.</summary>
    public const float PlayPixelError = 150f;

    /// <summary>Height of the player mark below the map camera.</summary>
    public const float PlayerMarkDepth = 100f;

    /// <summary>Height of the target mark below the map camera.</summary>
    public const float TargetMarkDepth = 150f;

    public Camera? MapCamera;
    public Transform? PlayerMark;
    public Transform? TargetMark;

    [NotSerialized] public Transform? Player;
    [NotSerialized] public Transform? Target;
    [NotSerialized] public bool inited;
    [NotSerialized] public Terrain? terrain;

    private float? _playPixelError;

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
        if (MapCamera) MapCamera!.Enabled = false;
    }

    protected override void OnShown()
    {
        base.OnShown();
        var ground = terrain ? terrain : GameObject.FindFirst<Terrain>();
        if (ground)
        {
            _playPixelError = ground!.HeightmapPixelError;
            ground.HeightmapPixelError = MapPixelError;
        }
        if (MapCamera)
        {
            // A camera switched off by Close would leave the reopened map blank.
            MapCamera!.Enabled = true;
            MapCamera.GameObject.SetActive(true);
        }
    }

    protected override void OnHidden()
    {
        base.OnHidden();
        var ground = terrain ? terrain : GameObject.FindFirst<Terrain>();
        if (ground) ground!.HeightmapPixelError = _playPixelError ?? PlayPixelError;
        if (MapCamera) MapCamera!.GameObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!inited || !MapCamera) return;
        var cameraY = MapCamera!.Transform.Position.Y;
        if (Player && PlayerMark)
        {
            var p = Player!.Position;
            PlayerMark!.Position = new Vector3(p.X, cameraY - PlayerMarkDepth, p.Z);
            PlayerMark.LocalEulerAngles = new Vector3(90f, 0f, -Player.EulerAngles.Y);
        }
        if (Target && TargetMark)
        {
            var t = Target!.Position;
            TargetMark!.Position = new Vector3(t.X, cameraY - TargetMarkDepth, t.Z);
        }
    }
}
