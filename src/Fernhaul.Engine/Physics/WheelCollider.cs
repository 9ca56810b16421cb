namespace Fernhaul.Engine;

/// <summary>A ray-cast wheel: suspension, drive, brake and tyre friction applied to its body.</summary>
public sealed class WheelCollider : Collider
{
    private PhysicsBody? _body;

    internal override bool HasShapes => false;

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape() => throw new InvalidOperationException("wheels have no shape");

    internal void ResolveBody(PhysicsBody? body) => _body = body;

    internal void PrepareStep(float dt) { }

    internal void SubStep(float dt) { }

    internal void FinishStep(float dt) { }
}
