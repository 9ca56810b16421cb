/*
 * Counts a zone's LogDropped events towards a required number and raises the mission's completion
 * when CountedGoal reports it. Init subscribes to the zone and sets up map, arrow and counter;
 * each frame then aims the arrow. The timed variant extends Init and FrameUpdate with a time
 * limit.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Log = Fernhaul.Engine.Log;
using Fernhaul.Hud;

namespace Fernhaul.Missions;

/// <summary>Put a number of logs into an upload zone with the crane.</summary>
public class UploadLogsMission : Mission
{
    public int _logAmountRequared;
    public LogHolder? _uploadZone;
    [Serialized] private int _uploadLogsCount;
    private bool _completed;

    public int UploadLogsCount => _uploadLogsCount;

    public override void Init()
    {
        base.Init();
        // Without a vehicle nothing below runs, so Init does not subscribe to the zone's drops.
        if (!_currentVehicle) return;
        if (_uploadZone) _uploadZone.LogDropped += OnLogUpload;
        else Log.Error($"The mission {Name} has no upload zone.");
        LogCounter.PointMap(_currentVehicle.Transform, _uploadZone ? _uploadZone.Transform : null);
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.SetActive(true);
        MissionHud.ShowCounter(MissionHud.Current, LogCounter.Text(_uploadLogsCount, _logAmountRequared));
    }

    public void OnLogUpload()
    {
        if (CountedGoal.Add(ref _uploadLogsCount, ref _completed, _logAmountRequared)) RaiseMissionComplete();
    }

    /// <summary>
    /// FrameUpdate is virtual, so this one call also steps the timed mission's limit.
    /// </summary>
    protected override void OnFrame() => FrameUpdate();

    /// <summary>Runs every frame: turns the arrow towards the upload zone.</summary>
    public virtual void FrameUpdate()
    {
        if (!_uploadZone) return;
        var arrow = GameManager.Instance?.arrow;
        if (arrow) arrow.Transform.LookAt(_uploadZone.Transform.Position, Vector3.UnitY);
    }
}

/// <summary>Put a number of logs into an upload zone within a time limit.</summary>
public class UploadLogsOnTimeMission : UploadLogsMission
{
    public float _timeLimit;
    public override void Init()
    {
        base.Init();
        // A return inside the base Init ends only that method, so the vehicle is checked again
        // before the limit starts.
        if (!_currentVehicle) return;
        StartTimeLimit(_timeLimit);
    }

    public override void FrameUpdate()
    {
        base.FrameUpdate();
        StepTimeLimit();
    }
}
