namespace Fernhaul.Missions;

/// <summary>Counts damage events and reports once when their number reaches the limit.</summary>
public class DamageBehaviour
{
    private Action? _carDamaged;
    private Action? _damageLimitExceeded;
    private readonly int _damageLimit;
    private int _damageAmount;
    private bool _exceeded;

    public DamageBehaviour(int damageLimit) => _damageLimit = damageLimit;

    /// <summary>Declared for listeners of single damage events; nothing raises it.</summary>
    public Action? CarDamaged { get => _carDamaged; set => _carDamaged = value; }

    /// <summary>Raised once, when the counted damage events reach the limit.</summary>
    public Action? DamageLimitExceeded { get => _damageLimitExceeded; set => _damageLimitExceeded = value; }

    public int DamageAmount => _damageAmount;
    public int DamageLimit => _damageLimit;

    /// <summary>Counts one damage event.</summary>
    public void OnCarDamage() => GetDamage();

    private void GetDamage()
    {
        _damageAmount++;
        // At or past the limit, once: a limit of 0 or below ends on the first damage.
        if (_exceeded || _damageAmount < _damageLimit) return;
        _exceeded = true;
        _damageLimitExceeded?.Invoke();
    }
}
