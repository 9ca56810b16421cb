using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// Base of joints: a constraint between this object's body and a connected body (or the world when
/// there is none). The Jitter2 constraints are created at the first physics step after the joint
/// is enabled, from the bodies' poses at that moment, and removed when the joint is disabled or
/// destroyed or either body leaves the world.
/// </summary>
/// <remarks>
/// When the connected body is destroyed the joint reports no connected body from then on and stops
/// acting; it does not fall back to pinning this body to the world.
/// </remarks>
public abstract class Joint : Component
{
    [Serialized] private Rigidbody? _connectedBody;
    [Serialized] private bool _enableCollision;
    [Serialized] private bool _enablePreprocessing = true;
    private bool _connectedLost;

    internal PhysicsWorld? World;

    /// <summary>The world the joint is in; its constraints are only built and removed while it is in one.</summary>
    private protected PhysicsWorld JoinedWorld => World ?? throw new InvalidOperationException($"joint '{Name}' is not in a physics world");
    private protected bool Dirty = true;
    private protected PhysicsBody? BodyA, BodyB;

    /// <summary>The body at the other end; none pins this body to the world. Reads none once that body is destroyed.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedLost ? null : _connectedBody;
        set { _connectedBody = value; _connectedLost = false; Dirty = true; }
    }

    /// <summary>Whether the two connected bodies keep colliding with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { _enableCollision = value; Dirty = true; }
    }

    /// <summary>Kept for authoring compatibility; the solver needs no preprocessing switch.</summary>
    public bool EnablePreprocessing
    {
        get => _enablePreprocessing;
        set => _enablePreprocessing = value;
    }

    /// <summary>This object's body.</summary>
    public Rigidbody? Body => GetComponent<Rigidbody>();

    protected internal override void OnEnabled()
    {
        World = PhysicsWorld.Of(GameObject.Runtime);
        World.Joints.Add(this);
        Dirty = true;
    }

    protected internal override void OnDisabled()
    {
        RemoveConstraints();
        World?.Joints.Remove(this);
    }

    internal void BodyRemoved(Rigidbody rb, bool destroyed)
    {
        if (ReferenceEquals(rb, _connectedBody) && destroyed) _connectedLost = true;
        if (ReferenceEquals(rb, _connectedBody) || ReferenceEquals(rb.GameObject, GameObject))
        {
            RemoveConstraints();
            Dirty = true;
        }
    }

    internal virtual void MotionTypeChanged(Rigidbody rb) { }

    /// <summary>Creates or refreshes the constraints before a step.</summary>
    internal void PrepareStep(float dt)
    {
        if (_connectedBody is not null && (_connectedBody.IsGone || _connectedBody._pendingDestroy)) _connectedLost = true;
        var a = Body?.Body;
        PhysicsBody? b = null;
        if (_connectedBody is not null)
        {
            if (_connectedLost) { RemoveConstraints(); return; }
            b = _connectedBody.Body;
            if (b is null) { RemoveConstraints(); return; }
        }
        if (a is null) { RemoveConstraints(); return; }
        if (Dirty || !ReferenceEquals(a, BodyA) || !ReferenceEquals(b, BodyB) || !ConstraintsValid())
        {
            RemoveConstraints();
            Dirty = false;
            BodyA = a;
            BodyB = b;
            JoinedWorld.IgnoreBodyPair(a.J, b?.J ?? JoinedWorld.Jitter.NullBody, !_enableCollision && b is not null);
            Build(a, b, dt);
        }
        Refresh(a, b, dt);
    }

    internal virtual void SubStep(float dt) { }

    /// <summary>Creates the Jitter2 constraints between the two bodies at their current poses.</summary>
    private protected abstract void Build(PhysicsBody a, PhysicsBody? b, float dt);

    /// <summary>Updates run-time settings (anchors, drives) on existing constraints.</summary>
    private protected virtual void Refresh(PhysicsBody a, PhysicsBody? b, float dt) { }

    private protected abstract bool ConstraintsValid();

    private protected abstract void RemoveJitterConstraints();

    private protected void RemoveConstraints()
    {
        if (BodyA is not null && World is not null && BodyA.J.IsValid)
            World.IgnoreBodyPair(BodyA.J, BodyB?.J ?? World.Jitter.NullBody, false);
        RemoveJitterConstraints();
        BodyA = null;
        BodyB = null;
    }

    /// <summary>The second Jitter2 body: the connected body's, or the world's fixed body.</summary>
    private protected Jitter2.Dynamics.RigidBody Other(PhysicsBody? b) => b?.J ?? JoinedWorld.Jitter.NullBody;

    /// <summary>A point on this object in world space from a local anchor.</summary>
    private protected Vector3 WorldAnchorA(Vector3 local) => Transform.TransformPoint(local);

    private protected static Vector3 WorldAnchorB(PhysicsBody? b, Vector3 local) => b is null ? local : b.Root.TransformPoint(local);
}
