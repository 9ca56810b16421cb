using Fernhaul.Forest;
using Fernhaul.Missions;

namespace Fernhaul.Autoplay;

/// <summary>
/// The forwarder's job: in crane work it loads pile logs onto its own bunk until the landing's
/// marker shows (the bunk is full), then switches back to driving and takes the load there by
/// road, as the drive pilot does.
/// </summary>
[PilotFor(typeof(DestinationPointByForwarderMission))]
public sealed class ForwarderPilot : Pilot
{
    private CraneWork? _work;
    private DrivePilot? _drive;

    public override void Decide(PilotContext c)
    {
        if (_drive is null && c.View.Destination is null)
        {
            if (!CraneWork.InCraneMode(c)) return;
            _work ??= CraneWork.For(c, Bunk);
            if (_work is null) { Trouble = "no crane to work"; return; }
            _work.Decide(c);
            Trouble = _work.Trouble ?? (_work.OutOfReach is not null ? "no pile log within the crane's reach" : null);
            return;
        }
        // Loaded: the landing shows. Back to driving once the claws let go, then by road.
        if (_drive is null)
        {
            if (_work?.Held is not null) { _work.Decide(c); return; }
            if (!CraneWork.InDriveMode(c)) return;
            c.Input.ReleaseAll();
            _drive = new DrivePilot();
            _drive.Begin(c);
        }
        _drive.Decide(c);
        Trouble = _drive.Trouble;
    }

    public override string ToString() => _drive is null ? $"loading: {_work}" : "driving";

    private static LogHolder? Bunk(PilotContext c) => c.View.Vehicle?.GetComponentInChildren<LogHolder>();
}
