using System.Diagnostics;
using System.Globalization;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;
using Fernhaul.Missions;

namespace Fernhaul.Autoplay;

public enum AutoplayOutcome
{
    Won,
    Lost,

    /// <summary>Not resolved within the session's allowance of play time.</summary>
    TimedOut,

    /// <summary>No pilot plays this kind of mission yet; nothing was played.</summary>
    NoPilot,

    /// <summary>The mission could not be opened.</summary>
    Failed,
}

/// <summary>
/// How one mission went. Map and mission count from 1, as on screen. The limits and counts
/// (<see cref="TimeLimit"/>, logs lost, hits) are the mission's, read for the report after play.
/// </summary>
public sealed record AutoplayResult(
    int Map, int Mission, string Kind, string Vehicle, AutoplayOutcome Outcome, double PlaySeconds,
    float? TimeLimit = null, int? LogsLost = null, int? LogsLimit = null, int? Hits = null, int? HitsLimit = null,
    string? Note = null, double WallSeconds = 0)
{
    /// <summary>Seconds of a timed mission's limit left at the win (none for other missions and results).</summary>
    public double? Margin => Won && TimeLimit is { } t ? t - PlaySeconds : null;

    /// <summary>The share of a timed mission's limit left at the win.</summary>
    public double? MarginShare => Won && TimeLimit is { } t && t > 0 ? (t - PlaySeconds) / t : null;

    public bool Won => Outcome == AutoplayOutcome.Won;

    public static string OutcomeText(AutoplayOutcome o) => o switch
    {
        AutoplayOutcome.Won => "won",
        AutoplayOutcome.Lost => "lost",
        AutoplayOutcome.TimedOut => "timed out",
        AutoplayOutcome.NoPilot => "no pilot",
        _ => "failed",
    };

    /// <summary>One line for the terminal.</summary>
    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var parts = new List<string>
        {
            string.Create(c, $"map {Map} mission {Mission}"), Kind, Vehicle, OutcomeText(Outcome),
            string.Create(c, $"{PlaySeconds:0.0} s"),
        };
        if (TimeLimit is { } t) parts.Add(Margin is null ? string.Create(c, $"limit {t:0} s") : string.Create(c, $"limit {t:0} s, margin {Margin:0.0} s ({MarginShare:P0})"));
        if (LogsLimit is { } ll) parts.Add(string.Create(c, $"logs lost {LogsLost}/{ll}"));
        if (HitsLimit is { } hl) parts.Add(string.Create(c, $"hits {Hits}/{hl}"));
        parts.Add(string.Create(c, $"wall {WallSeconds:0.0} s"));
        if (!string.IsNullOrEmpty(Note)) parts.Add(Note);
        return string.Join(" | ", parts);
    }
}

/// <summary>
/// Plays one mission with its pilot: created before the mission's scene is loaded, then
/// <see cref="BeforeFrame"/> is called before every frame. It reads the briefing as a player does
/// (taps OK on the briefing and on the hints), hands the mission to the pilot of its kind, and
/// ends with <see cref="Result"/> when the win or the lose popup shows, or when the play time runs
/// past the allowance. The mission is played with truck 0 at upgrade level 0; the saved upgrades
/// are put back as soon as the mission has taken its truck, so a win saves them unchanged.
/// </summary>
public sealed class AutoplaySession
{
    private readonly Runtime _runtime;
    private readonly MapType _map;
    private readonly int _mission;
    private readonly HumanInput _input = new();
    private readonly PilotContext _context;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly float _allowance;
    private List<(CarProperty Property, int Level)>? _stashedUpgrades;
    private Mission? _started;
    private Pilot? _pilot;
    private bool _begun;
    private double _lastDecision = double.NegativeInfinity;
    private double _clockStart = double.NaN;
    private double _playStart = double.NaN;

    /// <param name="map">The map.</param>
    /// <param name="missionIndex">0-based mission index.</param>
    /// <param name="allowance">Play seconds after which an unresolved mission counts as timed out (0: the mission's time limit + 30 %, else 15 minutes).</param>
    public AutoplaySession(Runtime runtime, MapType map, int missionIndex, float allowance = 0)
    {
        _runtime = runtime;
        _map = map;
        _mission = missionIndex;
        _allowance = allowance;
        _context = new PilotContext(_input, new PlayerView());
        StaticData.SelectedTruckId = 0;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public AutoplayResult? Result { get; private set; }

    /// <summary>The pilot playing, once the mission is under way.</summary>
    public Pilot? Pilot => _pilot;

    public PlayerView View => _context.View;

    /// <summary>Where the machine stood when the mission started.</summary>
    public System.Numerics.Vector3? StartPosition { get; private set; }

    /// <summary>A line on a mission still under way (a run cut short): where the machine got to.</summary>
    public string Progress()
    {
        if (StartPosition is not { } start || View.Vehicle is null) return $"map {(int)_map + 1} mission {_mission + 1}: not started";
        var moved = System.Numerics.Vector3.Distance(start, View.Position);
        var road = View.Roads is { Count: > 0 } g ? System.Numerics.Vector3.Distance(g.points[g.Nearest(View.Position)], View.Position) : float.NaN;
        return string.Create(CultureInfo.InvariantCulture,
            $"map {(int)_map + 1} mission {_mission + 1}: under way after {_context.PlayTime:0.0} s, the machine moved {moved:0.0} m from its start and is {road:0.0} m from the nearest waypoint of the roads");
    }

    /// <summary>Plays one frame's worth: looks, decides when a decision is due, and writes the inputs for the coming frame.</summary>
    public void BeforeFrame()
    {
        if (Result is not null) return;
        var now = _runtime.Time.UnscaledTime;
        if (double.IsNaN(_clockStart)) _clockStart = now;
        _context.Time = now - _clockStart;
        var mission = MissionManager.Instance?.CurrentMission;
        if (_started is null)
        {
            if (!mission || mission._currentVehicle is null) { Apply(now); CheckOpening(); return; }
            _started = mission;
            StartPosition = mission._currentVehicle.Transform.Position;
            RestoreUpgrades();
            _pilot = PilotRegistry.For(mission);
            if (_pilot is null) { Finish(AutoplayOutcome.NoPilot, "none plays this kind of mission yet"); return; }
        }
        // A started mission without a pilot was finished above and never gets here.
        var pilot = _pilot ?? throw new InvalidOperationException("the autoplay's mission is under way without a pilot");
        if (double.IsNaN(_playStart)) _playStart = _runtime.Time.GameTime;
        _context.PlayTime = _runtime.Time.GameTime - _playStart;

        var view = _context.View;
        if (view.WinShown || view.LoseShown)
        {
            // The popup shows as the game resolves the mission; the result is read once it is up.
            _input.ReleaseAll();
            Apply(now);
            Finish(view.WinShown ? AutoplayOutcome.Won : AutoplayOutcome.Lost, pilot.Trouble);
            return;
        }
        if (_context.PlayTime > Allowance(_started) || pilot.GivenUp)
        {
            _input.ReleaseAll();
            Apply(now);
            Finish(AutoplayOutcome.TimedOut, pilot.Trouble ?? "not done in the time allowed");
            return;
        }
        if (now - _lastDecision >= Pilot.DecisionInterval - 1e-6)
        {
            _lastDecision = now;
            if (!ReadPopups())
            {
                if (!_begun) { _begun = true; pilot.Begin(_context); }
                pilot.Decide(_context);
            }
        }
        Apply(now);
    }

    /// <summary>
    /// Lets go of every key and control the pilot holds, at once, for someone else to take over (the
    /// pilot decides nothing more unless <see cref="BeforeFrame"/> is called again).
    /// </summary>
    public void Release()
    {
        _input.ReleaseAll();
        // Written as if the shortest press had passed, so that a press just begun is let go too.
        Apply(_runtime.Time.UnscaledTime + HumanInput.MinHold);
    }

    private void Apply(double now) => _input.Apply(_runtime.Input, now);

    // A player dismisses the briefing and the hints (OK, NEXT) before going on. Returns whether one was tapped.
    private bool ReadPopups()
    {
        if (_input.Tapping) return true;
        var view = _context.View;
        var button = view.ButtonCaptioned("OK") ?? view.ButtonCaptioned("NEXT");
        if (button is null) return false;
        _input.ReleaseAll();
        _input.Tap(button);
        return true;
    }

    private void CheckOpening()
    {
        // A scene that never brings the mission up (a missing bundle sends the game to the menu).
        if (_wall.Elapsed.TotalSeconds > 120 || (_runtime.Scenes.Active?.Name == MissionScenes.Menu && _runtime.Time.UnscaledTime - _clockStart > 1))
            Finish(AutoplayOutcome.Failed, "the mission did not open");
    }

    private float Allowance(Mission mission)
    {
        if (_allowance > 0) return _allowance;
        return MissionReport.TimeLimit(mission) is { } limit ? limit * 1.3f : 15 * 60;
    }

    private void Finish(AutoplayOutcome outcome, string? note)
    {
        _runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        RestoreUpgrades();
        var m = _started;
        Result = new AutoplayResult(
            (int)_map + 1, _mission + 1,
            m is not null && m ? MissionReport.Kind(m) : "?",
            m is not null && m && m._currentVehicle is { } v && v ? v.vehicleType.ToString() : "?",
            outcome,
            double.IsNaN(_playStart) ? 0 : _runtime.Time.GameTime - _playStart,
            m is not null && m ? MissionReport.TimeLimit(m) : null,
            m is not null && m ? MissionReport.LogsLost(m) : null,
            m is not null && m ? MissionReport.LogsLimit(m) : null,
            m is not null && m ? MissionReport.Hits(m) : null,
            m is not null && m ? MissionReport.HitsLimit(m) : null,
            note,
            _wall.Elapsed.TotalSeconds);
    }

    // Truck 0 at level 0: the save's upgrades of truck 0 are set aside while the mission takes the truck.
    private void OnSceneLoaded(Scene scene)
    {
        if (_stashedUpgrades is not null || DataContainer.instance?.trucksData?.Trucks is not { Length: > 0 } trucks) return;
        _stashedUpgrades = new();
        foreach (var p in trucks[0]?.carProperties ?? [])
        {
            if (p is null) continue;
            _stashedUpgrades.Add((p, p._upgradeProgress));
            p._upgradeProgress = 0;
        }
    }

    private void RestoreUpgrades()
    {
        if (_stashedUpgrades is null) return;
        foreach (var (p, level) in _stashedUpgrades) p._upgradeProgress = level;
        _stashedUpgrades.Clear();
    }
}

/// <summary>The report's view of a mission: its kind's name, its limits and its counts (read after play, never by a pilot).</summary>
public static class MissionReport
{
    public static string Kind(Mission m) => m switch
    {
        EvacuationMission => "tow",
        DestinationPointByForwarderMission => "forwarder",
        DestinationPointOnTimeMission => "timed delivery",
        DestinationPointOnDamageLimitMission => "damage limit",
        DestinationPointOnLostLogsMission => "lost logs",
        DestinationPointMission => "delivery",
        UploadLogsOnTimeMission => "timed upload",
        UploadLogsMission => "upload",
        HarvestMissionOnTime => "timed harvest",
        HarvestMission => "harvest",
        _ => m.GetType().Name,
    };

    public static float? TimeLimit(Mission m) => m switch
    {
        DestinationPointOnTimeMission t => t._timeLimit,
        UploadLogsOnTimeMission t => t._timeLimit,
        HarvestMissionOnTime t => t._timeLimit,
        _ => null,
    };

    public static int? LogsLost(Mission m) => m is DestinationPointOnLostLogsMission l ? l.LogsCounter : null;
    public static int? LogsLimit(Mission m) => m is DestinationPointOnLostLogsMission l ? l._logsLimit : null;
    public static int? Hits(Mission m) => m is DestinationPointOnDamageLimitMission d ? d.Damage?.DamageAmount ?? 0 : null;
    public static int? HitsLimit(Mission m) => m is DestinationPointOnDamageLimitMission d ? d._damageLimit : null;
}
