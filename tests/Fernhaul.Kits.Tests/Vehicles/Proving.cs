using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Kits.Tests.Vehicles;

/// <summary>A proving ground: flat ground, an optional ramp ahead, and a 5 t truck on its wheels.</summary>
internal sealed class Proving : IDisposable
{
    public readonly HeadlessHost Host = new();
    public VehicleController Truck = null!;

    public Proving(float rampDegrees = 0f, Action<Scene>? extra = null)
    {
        Host.Runtime.AddSystem(new EventSystem());
        Host.LoadScene(scene =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);
            if (rampDegrees > 0) Ramp(rampDegrees, startZ: 20);
            Truck = VehicleFactory.Create("Truck", new Vector3(0, 1.2f, 0), Quaternion.Identity);
            extra?.Invoke(scene);
        });
        Host.StepSeconds(1);   // settle on the springs
    }

    /// <summary>A ramp rising along +Z from <paramref name="startZ"/>, 100 m long.</summary>
    public static GameObject Ramp(float degrees, float startZ)
    {
        var ramp = new GameObject("Ramp");
        var a = degrees * MathF.PI / 180;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        ramp.Transform.Position = new Vector3(0, MathF.Sin(a) * 50 - 0.5f * MathF.Cos(a), startZ + MathF.Cos(a) * 50);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 100);
        return ramp;
    }

    public Vector3 Position => Truck.Transform.Position;

    /// <summary>Runs <paramref name="seconds"/> and calls <paramref name="each"/> after every frame.</summary>
    public void Run(float seconds, Action? each = null)
    {
        var frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            each?.Invoke();
        }
    }

    public void Dispose() => Host.Dispose();
}
