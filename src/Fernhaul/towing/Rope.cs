/*
 * Sets up the object's line renderer once, then copies both end positions into it every frame.
 */
using Fernhaul.Engine;

namespace Fernhaul.Towing;

/// <summary>Draws a straight line between two transforms every frame.</summary>
public class Rope : Behaviour
{
    public Transform? startPosition;
    public Transform? endPosition;
    public float width = 0.05f;

    [NotSerialized] public LineRenderer? lr;

    protected override void OnFirstActivated()
    {
        lr = GetComponent<LineRenderer>();
        if (!lr) return;
        lr.PositionCount = 2;
        // Width is copied only here, so changing it later has no effect.
        lr.StartWidth = width;
        lr.EndWidth = width;
        Follow();
    }

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        // While either end is missing, the line keeps its last points.
        if (!lr || !startPosition || !endPosition) return;
        lr.SetPosition(0, startPosition.Position);
        lr.SetPosition(1, endPosition.Position);
        lr.Enabled = true;
    }
}
