using Fernhaul.Engine;
using Fernhaul.Machines;

namespace Fernhaul.Towing;

/// <summary>Whether a towable car hangs on a tow hitch.</summary>
public enum EvacuationState
{
    Coupled = 0,
    Decoupled = 1,
}

/// <summary>
/// A car that can be towed. It is parked (kinematic) while it waits and shows its highlight;
/// coupled it is simulated and the highlight is hidden. Once released it settles for two seconds
/// and is parked again. Hard hits (relative speed of at least 6, not against a log) are reported,
/// and each turns the damage blocker on: for five seconds the car's body damper calms it (no wild
/// bounce after a crash) and no further hit is reported.
/// </summary>
public class CarEvacuation : Behaviour, IDamageBlocker
{
    /// <summary>Relative speed from which a hit counts as hard.</summary>
    public const float HardHitSpeed = 6f;

    /// <summary>The highlight shown while the car waits to be towed.</summary>
    public GameObject? halo;

    /// <summary>The hook point, a direct child of the car's body.</summary>
    public Transform? hookPos;

    /// <summary>Shown the first time the car is coupled.</summary>
    public Transform? newTarget;

    [NotSerialized] public Rigidbody? rb;
    public bool block { get; set; }
    [Serialized] private bool chengeTarget = true;

    public EvacuationState State { get; set; }

    public event Action? CollisionHappened;

    protected override void OnCreated()
    {
        rb = GetComponent<Rigidbody>();
        if (rb)
        {
            rb.Drag = 1;
            rb.IsKinematic = true;
        }
        State = EvacuationState.Decoupled;
        block = false;
        Schedule(SetRigidbody, 2f);
        foreach (var wheel in GetComponentsInChildren<WheelCollider>(true)) wheel.Enabled = true;
    }

    public void ChangeState(EvacuationState newState)
    {
        Log.Debug("CarNewState " + newState);
        State = newState;
        switch (newState)
        {
            case EvacuationState.Decoupled:
                Schedule(SetRigidbody, 2f);
                if (halo) halo.SetActive(true);
                break;
            case EvacuationState.Coupled:
                if (rb) rb.IsKinematic = false;
                if (halo) halo.SetActive(false);
                if (newTarget && chengeTarget)
                {
                    chengeTarget = false;
                    newTarget.GameObject.SetActive(true);
                }
                break;
        }
    }

    /// <summary>Turns damage smoothing on for five seconds.</summary>
    public void DamageBlocker()
    {
        block = true;
        CancelScheduled(DeactivateBlock);
        Schedule(DeactivateBlock, 5f);
    }

    private void DeactivateBlock() => block = false;

    // Parks the car. A car coupled again within the two seconds stays simulated.
    private void SetRigidbody()
    {
        if (rb && State == EvacuationState.Decoupled) rb.IsKinematic = true;
    }

    protected override void OnContactBegan(Contact contact)
    {
        if (contact.ContactCount < 1 || contact.RelativeVelocity.Length() < HardHitSpeed || block) return;
        if (contact.OtherObject.Name.Contains("Log", StringComparison.Ordinal)) return;
        CollisionHappened?.Invoke();
        DamageBlocker();
    }
}
