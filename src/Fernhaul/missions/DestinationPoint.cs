using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>
/// A destination area (a trigger volume): reports every entry of the vehicle its mission waits
/// for, the player's vehicle or the car being towed.
/// </summary>
public class DestinationPoint : Behaviour
{
    public enum TargetType
    {
        /// <summary>A collider whose root object is tagged "Player", other than a log's (a held log rides on the machine).</summary>
        Player = 0,

        /// <summary>A collider on a child part of the car tagged "CarToEvacuate" (not on the car's root).</summary>
        CarForEvacuation = 1,
    }

    public const string PlayerTag = "Player";
    public const string CarToEvacuateTag = "CarToEvacuate";

    public TargetType targetType;

    /// <summary>Raised on every accepted entry.</summary>
    public event Action? OnTargetCarEnter;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!Accepts(other)) return;
        OnTargetCarEnter?.Invoke();
    }

    private bool Accepts(Collider other) => targetType switch
    {
        TargetType.Player => other.Transform.Root.GameObject.CompareTag(PlayerTag) && !other.GetComponent<Fernhaul.Forest.Log>(),
        TargetType.CarForEvacuation => other.Transform.Parent is { } parent
            && parent.GameObject.CompareTag(CarToEvacuateTag)
            && !other.GameObject.CompareTag(CarToEvacuateTag),
        _ => false,
    };
}
