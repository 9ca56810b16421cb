using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Draws a wheel where its wheel collider says it is: the first child (the tyre) follows the
/// suspension, steering and spin every frame.
/// </summary>
public sealed class WheelPose : Behaviour
{
    public WheelCollider? wheel;
    public Transform? visual;

    protected override void OnLateFrame()
    {
        if (wheel is null || visual is null || !wheel) return;
        wheel.GetWorldPose(out var position, out var rotation);
        visual.Position = position;
        visual.Rotation = rotation;
    }
}
