using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>Hangs at a fixed offset from the vehicle with a fixed orientation.</summary>
public class TopCamera : GameCamera
{
    public GameObject? target;

    /// <summary>World offset from the vehicle's position.</summary>
    public Vector3 offset;

    /// <summary>The camera's Euler angles in degrees.</summary>
    public Vector3 rotation;

    public override void SetTarget(GameObject? target) => this.target = target;

    protected override void OnEnabled() => Transform.EulerAngles = rotation;

    protected override void OnLateFrame()
    {
        if (!target) return;
        Transform.Position = target!.Transform.Position + offset;
    }
}
