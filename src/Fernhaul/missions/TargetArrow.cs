using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>Turns its object every frame so that its forward axis points at the target, world up kept up.</summary>
public class TargetArrow : Behaviour
{
    public Transform? target;

    protected override void OnFrame()
    {
        if (target) Transform.LookAt(target!.Position, Vector3.UnitY);
    }
}
