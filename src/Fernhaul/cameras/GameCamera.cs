using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Cameras;

/// <summary>
/// Base of the cameras that follow the player's vehicle (chase, orbit, top). The mission start
/// and the tow-truck set-up hand each of them the vehicle through <c>SetTarget</c>. A camera's
/// view is shown only while its game camera component is enabled, so switching the component off
/// hides it.
/// </summary>
public abstract class GameCamera : CameraBase
{
}
