using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Cameras;

/// <summary>
/// Holds the three vehicle cameras of a mission scene (chase, orbit, top) and cycles between them
/// on the camera button; exactly one of them is enabled at a time.
/// </summary>
public class CameraManager : Behaviour
{
    public enum CameraTypes
    {
        Follow = 0,
        Orbit = 1,
        Top = 2,
    }

    /// <summary>The chase, orbit and top cameras, indexed by <see cref="CameraTypes"/>; found on creation.</summary>
    public GameCamera?[] cameras = new GameCamera?[3];

    /// <summary>The camera now enabled.</summary>
    public CameraTypes curCam;

    /// <summary>The scene's camera manager: the cached one, or the first on an active object.</summary>
    public static CameraManager? Instance => Instances.Get<CameraManager>();

    protected override void OnCreated()
    {
        cameras = [GameObject.FindFirst<ChaseCamera>(), GameObject.FindFirst<OrbitCamera>(), GameObject.FindFirst<TopCamera>()];
        // The chase camera starts; the orbit and top ones wait for a switch.
        foreach (var idle in cameras[1..])
            if (idle) idle.Enabled = false;
        curCam = CameraTypes.Follow;
        Instances.Set(this);
    }

    /// <summary>Gives every camera the vehicle to follow, in index order.</summary>
    public void SetCamera(GameObject? target)
    {
        foreach (var cam in cameras)
            if (cam) cam.SetTarget(target);
    }

    /// <summary>Enables the next camera (chase, orbit, top, chase, ...) and disables the other two.</summary>
    public void SwitchCamera()
    {
        CameraTypes next;
        switch (curCam)
        {
            case CameraTypes.Follow: next = CameraTypes.Orbit; break;
            case CameraTypes.Orbit: next = CameraTypes.Top; break;
            case CameraTypes.Top: next = CameraTypes.Follow; break;
            default: return;
        }
        for (var i = 0; i < cameras.Length; i++)
            if (cameras[i] is { } cam && cam && i != (int)next) cam.Enabled = false;
        if ((int)next < cameras.Length && cameras[(int)next] is { } shown && shown) shown.Enabled = true;
        curCam = next;
    }
}
