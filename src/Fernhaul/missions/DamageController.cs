using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>A vehicle's collision sensor: reports hard hits of anything but logs.</summary>
public class DamageController : Behaviour
{
    /// <summary>The lowest relative speed of a hit that counts as damage.</summary>
    public const float DamageSpeed = 6f;

    /// <summary>Seconds after a counted hit during which the damage-limit mission counts no other.</summary>
    public float TakeDamageCooldown = 1f;

    /// <summary>Raised on a hard hit.</summary>
    public event Action? TakeDamage;

    protected override void OnContactBegan(Contact contact)
    {
        if (contact.ContactCount < 1) return;
        if (contact.RelativeVelocity.Length() < DamageSpeed) return;
        if (contact.OtherObject.Name.Contains("Log", StringComparison.Ordinal)) return;
        TakeDamage?.Invoke();
    }
}
