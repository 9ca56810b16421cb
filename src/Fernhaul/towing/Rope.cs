/*
 * Keeps a line renderer's two points on the start and end transforms by reading their positions
 * afresh each frame, while the width is applied once, on first activation.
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
    private System.Numerics.Vector3[] positions = new System.Numerics.Vector3[2];

    protected override void OnFirstActivated()
    {
        lr = GetComponent<LineRenderer>();
        if (!lr || !startPosition || !endPosition) return;
        positions = [startPosition!.Position, endPosition!.Position];
        lr!.SetPositions(positions);
        lr.StartWidth = width;
        lr.EndWidth = width;
    }

    protected override void OnFrame()
    {
        if (!lr || !startPosition || !endPosition) return;
        lr!.SetPositions([startPosition!.Position, endPosition!.Position]);
        // Switching the renderer off elsewhere lasts only until the next frame in which both ends
        // are set.
        lr.Enabled = true;
    }
}
