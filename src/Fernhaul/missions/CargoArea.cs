using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>
/// The cargo area of a trailer with its authored logs. <see cref="OnTriggetExit"/> reports a log
/// leaving it; it is not bound to the volume's leave event: the lost-logs delivery counts with the
/// trailer's log holder instead.
/// </summary>
public class CargoArea : Behaviour
{
    [Serialized] private Fernhaul.Forest.Log[] _logs = [];

    /// <summary>Raised by <see cref="OnTriggetExit"/> for a collider that carries a log.</summary>
    public event Action? LogFellOut;

    public Fernhaul.Forest.Log[] Logs { get => _logs; set => _logs = value; }

    /// <summary>A collider left the area: raises <see cref="LogFellOut"/> when it carries a log.</summary>
    public void OnTriggetExit(Collider other)
    {
        if (other && other.GetComponent<Fernhaul.Forest.Log>()) LogFellOut?.Invoke();
    }
}
