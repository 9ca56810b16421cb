using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Sound;

/// <summary>
/// A log's knock when it hits something, as loud as the blow: wood on wood against another log,
/// wood on steel against a vehicle (a bed, stakes, a grapple), wood on the ground otherwise.
/// Light touches (a log settling, rolling) make no sound.
/// </summary>
public class LogImpactSound : Behaviour
{
    /// <summary>Slowest closing speed that is heard, and the speed that is heard at full level (m/s).</summary>
    public const float QuietSpeed = 1.2f, LoudSpeed = 7f;

    /// <summary>Shortest time between two knocks of one log.</summary>
    public const float Gap = 0.15f;

    private double _last = double.NegativeInfinity;

    /// <summary>What a contact with <paramref name="other"/> sounds like.</summary>
    public static string SoundOf(GameObject other)
    {
        if (other.CompareTag(Fernhaul.Forest.Log.LogTag) || other.GetComponentInParent<Fernhaul.Forest.Log>() is { } log && log) return "log_wood";
        if (other.GetComponentInParent<VehicleController>() is { } vehicle && vehicle) return "log_steel";
        return "log_ground";
    }

    protected override void OnContactBegan(Contact contact)
    {
        var closing = MathF.Abs(Vector3.Dot(contact.RelativeVelocity, contact.Normal));
        if (closing < QuietSpeed) return;
        var now = Time.UnscaledTime;
        if (now - _last < Gap) return;
        _last = now;
        var level = Math.Clamp((closing - QuietSpeed) / (LoudSpeed - QuietSpeed), 0.15f, 1f);
        var at = contact.Points.Count > 0 ? contact.Points[0] : Transform.Position;
        AudioSystem.Of(GameObject.Runtime).PlayAt(GameSounds.Clip(SoundOf(contact.OtherObject), "a log"), at, level, 6f, 120f, 0.9f + 0.2f * (1 - level));
    }
}
