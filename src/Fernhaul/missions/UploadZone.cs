using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>
/// A zone on the ground (a trigger volume) that reports every log entering it. The upload missions
/// count with the log holder of their zone instead, which also knows whether the grapple let go.
/// </summary>
public class UploadZone : Behaviour
{
    /// <summary>Raised when a collider carrying a log enters the volume.</summary>
    public event Action? LogUpload;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.GetComponent<Fernhaul.Forest.Log>()) LogUpload?.Invoke();
    }
}
