/*
 * Adds a losing condition to the inherited delivery drive: Init subscribes to the LogHolder of the
 * vehicle the base start chose, and OnLogFellOut counts each reported log towards the limit.
 */
using Fernhaul.Hud;
using Fernhaul.Forest;

namespace Fernhaul.Missions;

/// <summary>A loaded delivery drive that fails when more than the allowed number of logs fall off the load.</summary>
public class DestinationPointOnLostLogsMission : DestinationPointMission
{
    private LogHolder? _trailerCargoArea;
    public int _logsLimit;
    private int _logsCounter;

    public LogHolder? TrailerCargoArea { get => _trailerCargoArea; set => _trailerCargoArea = value; }
    public int LogsCounter => _logsCounter;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;
        _trailerCargoArea = _currentVehicle.GetComponentInChildren<LogHolder>();
        if (_trailerCargoArea) _trailerCargoArea.LogFellOut += OnLogFellOut;
        else Fernhaul.Engine.Log.Error($"The vehicle {_currentVehicle.Name} of mission {Name} has no cargo area.");
        // A limit of 0 fails on the first log, as 1 does, so the opening text reads 0/1.
        MissionHud.ShowCounter(MissionHud.Current, LogCounter.Text(_logsCounter, _logsLimit == 0 ? 1 : _logsLimit));
    }

    public void OnLogFellOut()
    {
        _logsCounter++;
        MissionHud.ShowCounter(MissionHud.Current, LogCounter.Text(_logsCounter, _logsLimit));
        // With a limit of 3 the third log fails the mission; later logs raise the failure again,
        // and GameManager.Lose ignores repeats.
        if (_logsCounter >= _logsLimit) RaiseMissionFailed();
    }
}
