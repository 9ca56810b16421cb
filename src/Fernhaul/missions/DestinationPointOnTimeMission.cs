namespace Fernhaul.Missions;

/// <summary>A delivery drive within a time limit: the mission fails when the time is up.</summary>
public class DestinationPointOnTimeMission : DestinationPointMission
{
    /// <summary>Seconds.</summary>
    public float _timeLimit;

    private TimerBehaviour? _timerBehaviour;

    public TimerBehaviour? Timer => _timerBehaviour;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;
        _timerBehaviour = StartTimeLimit(_timeLimit);
    }

    public override void FrameUpdate()
    {
        base.FrameUpdate();
        _timerBehaviour?.UpdateTimer();
    }
}
