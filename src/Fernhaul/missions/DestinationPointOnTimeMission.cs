namespace Fernhaul.Missions;

/// <summary>A delivery drive within a time limit: the mission fails when the time is up.</summary>
public class DestinationPointOnTimeMission : DestinationPointMission
{
    /// <summary>Seconds.</summary>
    public float _timeLimit;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;
        StartTimeLimit(_timeLimit);
    }

    public override void FrameUpdate()
    {
        base.FrameUpdate();
        StepTimeLimit();
    }
}
