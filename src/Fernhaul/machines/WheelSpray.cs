using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Data;

namespace Fernhaul.Machines;

/// <summary>
/// Snow (or whatever the drifts of a map are) thrown up behind the driven wheels of the player's
/// vehicle while it drives through a dirt zone, or with <see cref="onDryGround"/> dust raised
/// while it drives anywhere else: puffs leave each rear wheel, faster the faster the vehicle goes,
/// rise, fall back as far as <see cref="fall"/> pulls them and change size from
/// <see cref="startScale"/> to <see cref="endScale"/>. A pool of <see cref="count"/> puffs is
/// reused; when every one is in the air, the oldest goes first.
/// </summary>
public class WheelSpray : Behaviour
{
    public Mesh? puff;
    public Material? material;
    public int count = 140;

    /// <summary>Puffs a second from each rear wheel, and how long one flies, seconds.</summary>
    public float rate = 45f, life = 0.7f;

    /// <summary>Slower than this (km/h), the wheels throw nothing.</summary>
    public float minSpeed = 2f;

    /// <summary>Throws where the ground is dry, outside the dirt zones, instead of in them.</summary>
    public bool onDryGround;

    /// <summary>The share of gravity that pulls a puff back down (snow falls, dust hangs).</summary>
    public float fall = 0.6f;

    /// <summary>A puff's size when it leaves the wheel and when it is gone.</summary>
    public float startScale = 1.1f, endScale = 0.1f;

    private MeshPool? _puffs;
    private Vector3[] _velocity = [];
    private float[] _age = [];
    private int _next;
    private float _owed;
    private readonly Random _rng = new(23);

    /// <summary>Puffs in the air now.</summary>
    public int Flying => _age.Count(a => a < life);

    protected override void OnFirstActivated()
    {
        if (puff is null || material is null)
        {
            Log.Warning($"{Name}: no puff mesh or material; the wheels throw no spray.");
            return;
        }
        _puffs = new MeshPool(Transform, "Puff", count, puff, material, shown: false);
        _velocity = new Vector3[count];
        _age = new float[count];
        Array.Fill(_age, float.MaxValue);
    }

    protected override void OnFrame()
    {
        if (_puffs is null) return;
        var dt = Time.DeltaTime;
        Emit(_puffs, dt);
        for (var i = 0; i < _puffs.Count; i++)
        {
            if (_age[i] >= life) continue;
            _age[i] += dt;
            var p = _puffs[i];
            if (_age[i] >= life)
            {
                p.GameObject.SetActive(false);
                continue;
            }
            _velocity[i] += new Vector3(0, -9.81f * fall, 0) * dt;
            _velocity[i] *= 1 - MathF.Min(1, 1.5f * dt);
            p.Position += _velocity[i] * dt;
            p.LocalScale = Vector3.One * (startScale + (endScale - startScale) * _age[i] / life);
        }
    }

    private void Emit(MeshPool puffs, float dt)
    {
        var vehicle = MissionStarts.Of(GameObject.Runtime).Started?.Mission.CurrentVehicle;
        var extras = vehicle ? vehicle.GetComponentInParent<OffroadCarController>() : null;
        var car = extras ? extras.GetComponent<VehicleController>() : null;
        if (!extras || extras.inDirt == onDryGround || !car || MathF.Abs(car.Speed) < minSpeed)
        {
            _owed = 0;
            return;
        }
        var speed = car.Speed / 3.6f;
        _owed += rate * dt * MathF.Min(1, speed / 4);
        var back = -car.Transform.Forward;
        var side = car.Transform.Right;
        while (_owed >= 1)
        {
            _owed -= 1;
            foreach (var wheel in (ReadOnlySpan<VehicleWheel?>)[car.RearLeftWheel, car.RearRightWheel])
            {
                if (!wheel) continue;
                var i = _next;
                _next = (_next + 1) % puffs.Count;
                var p = puffs[i];
                p.Position = wheel.Transform.Position + back * 0.8f + (float)(_rng.NextDouble() - 0.5) * 0.6f * side;
                _velocity[i] = back * (1f + speed * 0.3f) * (0.6f + 0.8f * _rng.NextSingle()) + Vector3.UnitY * (1.8f + _rng.NextSingle() * 1.8f) + side * (_rng.NextSingle() - 0.5f) * 3f;
                _age[i] = 0;
                p.LocalScale = Vector3.One * startScale;
                p.GameObject.SetActive(true);
            }
        }
    }
}
