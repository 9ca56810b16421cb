using Fernhaul.Hud;
using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>
/// A mission countdown. Each update step takes the frame time (scaled, so it stands still while
/// the game is paused) off the remaining seconds and shows them in the timer label; the first step
/// after the time went below zero raises <see cref="TimerEnd"/>, once.
/// </summary>
[Serializable]
public class TimerBehaviour
{
    private float _timer;
    private bool _timerEnd;

    [NonSerialized] private readonly IMissionHud? _hud;

    /// <summary>Raised once when the time is up.</summary>
    public event Action? TimerEnd;

    /// <summary>Raised after every update step.</summary>
    public event Action? timerUpdated;

    /// <summary>Starts a countdown of <paramref name="timer"/> seconds and shows the timer label.</summary>
    public TimerBehaviour(float timer)
    {
        _timer = timer;
        _hud = MissionHud.Current;
        if (_hud?.TimerLabel is { } label && label) label.GameObject.SetActive(true);
    }

    /// <summary>Seconds left; below zero once the time is up.</summary>
    public float Remaining => _timer;

    /// <summary>The time is up; further updates do nothing.</summary>
    public bool IsOver => _timerEnd;

    /// <summary>One step of the countdown; called every frame by the owning mission.</summary>
    public void UpdateTimer()
    {
        if (_timerEnd) return;
        if (_timer >= 0)
        {
            _timer -= Time.DeltaTime;
            _hud?.SetTimerLabel(_timer);
        }
        else
        {
            _timerEnd = true;
            TimerEnd?.Invoke();
        }
        timerUpdated?.Invoke();
    }
}
