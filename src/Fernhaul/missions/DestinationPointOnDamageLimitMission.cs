using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Missions;

/// <summary>
/// A delivery drive under a damage limit: hard hits reported by the vehicle's damage sensor are
/// counted (at most one per the sensor's cool-down), and the mission fails when their number
/// reaches the limit. The counter label shows "Damage: " with the count, "/" and the limit.
/// </summary>
public class DestinationPointOnDamageLimitMission : DestinationPointMission
{
    /// <summary>Number of damage events that fails the mission.</summary>
    public int _damageLimit;

    private DamageBehaviour? _damageBehaviour;
    private DamageController? _sensor;
    private double _lastCounted = double.NegativeInfinity;

    public DamageBehaviour? Damage => _damageBehaviour;

    public override void Init()
    {
        base.Init();
        if (!_currentVehicle) return;
        _damageBehaviour = new DamageBehaviour(_damageLimit);
        _damageBehaviour.DamageLimitExceeded += MissionFailed;

        _sensor = _currentVehicle.GetComponentInChildren<DamageController>();
        if (_sensor) _sensor.TakeDamage += OnHit;
        else Log.Warning($"The vehicle of mission {Name} has no damage sensor: hits are not counted.");
        ShowCounter();
    }

    public override void FrameUpdate() => base.FrameUpdate();

    protected override void OnDestroyed()
    {
        if (_sensor) _sensor.TakeDamage -= OnHit;
    }

    private void OnHit()
    {
        if (!IsActiveAndEnabled || _damageBehaviour is null) return;
        var now = Time.GameTime;
        if (now - _lastCounted < (_sensor ? _sensor.TakeDamageCooldown : 0f)) return;
        _lastCounted = now;
        _damageBehaviour.OnCarDamage();
        ShowCounter();
    }

    private void ShowCounter()
    {
        if (_damageBehaviour is null) return;
        MissionHud.ShowCounter(MissionHud.Current, "Damage: "
            + Math.Min(_damageBehaviour.DamageAmount, Math.Max(_damageLimit, 0)).ToString(CultureInfo.InvariantCulture)
            + "/" + _damageLimit.ToString(CultureInfo.InvariantCulture));
    }
}
