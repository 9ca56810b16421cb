using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>
/// Base of the cameras that follow the player's vehicle. The mission start and the tow-truck
/// set-up hand each of them the vehicle through <see cref="SetTarget"/>. A camera's view is shown
/// only while its game camera component is enabled, so switching the component off hides it.
/// </summary>
public abstract class GameCamera : Behaviour, ICameraController
{
    /// <summary>Makes the camera follow <paramref name="target"/> (the vehicle's root object).</summary>
    public abstract void SetTarget(GameObject target);
}
