namespace Fernhaul.Engine;

/// <summary>Base of all colliders. The physics layer gives it its shape, body and trigger behaviour.</summary>
public abstract class Collider : Component
{
}

/// <summary>A contact between two colliders, reported to both sides.</summary>
public sealed class Contact
{
    /// <summary>The collider on the other side.</summary>
    public Collider Other { get; init; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider This { get; init; } = null!;
}
