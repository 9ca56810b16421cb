using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Menu;

/// <summary>
/// Circles the menu's camera slowly around a point, looking at it. It runs in real time, so the
/// backdrop keeps moving while a popup holds the game's time at 0.
/// </summary>
public class MenuOrbit : Behaviour
{
    public Vector3 target = new(0, 1.5f, 0);
    public float radius = 13f;
    public float height = 5f;

    /// <summary>Degrees per second.</summary>
    public float speed = 6f;

    public float angle = 200f;

    protected override void OnFirstActivated() => Place();

    protected override void OnLateFrame()
    {
        angle = (angle + speed * Time.UnscaledDeltaTime) % 360f;
        Place();
    }

    private void Place()
    {
        var a = angle * MathF.PI / 180f;
        Transform.Position = target + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(target);
    }
}
