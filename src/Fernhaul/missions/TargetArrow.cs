using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>
/// Shapes the direction arrow for the eye: it points where it should (at <see cref="target"/>,
/// or, with none, the way the mission turned it this frame), its tip raised by
/// <see cref="TipRaise"/> degrees and the arrow rolled about its length so that its face turns to
/// the camera. A flat arrow seen from the chase camera behind it then shows its shape
/// foreshortened instead of its edge, and one pointing sideways shows its full outline.
/// </summary>
/// <remarks>
/// The arrow's model lies flat, pointing along +Z with its face up (+Y). The direction on the
/// ground stays exactly the one pointed: only the tilt and the roll are added.
/// </remarks>
public class TargetArrow : Behaviour
{
    /// <summary>How far the tip is raised above the ground plane, in degrees.</summary>
    public const float TipRaise = 35f;

    public Transform? target;

    /// <summary>The camera the face turns to; none: the main camera.</summary>
    public Camera? view;

    // After the missions' frame step, which turn the arrow towards their target.
    protected override void OnLateFrame()
    {
        var along = target ? target.Position - Transform.Position : Transform.Forward;
        Point(Transform, along, (view ? view : Camera.Main)?.Transform.Position);
    }

    /// <summary>
    /// Turns <paramref name="arrow"/> to point along <paramref name="direction"/> on the ground, its
    /// tip raised and its face turned to <paramref name="eye"/> (kept up when there is none).
    /// </summary>
    public static void Point(Transform arrow, Vector3 direction, Vector3? eye)
    {
        var flat = new Vector3(direction.X, 0, direction.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        flat = Vector3.Normalize(flat);
        var raise = TipRaise * MathF.PI / 180f;
        var axis = flat * MathF.Cos(raise) + Vector3.UnitY * MathF.Sin(raise);
        // The face turns to the eye as far as it can while the arrow keeps its axis.
        var face = Vector3.UnitY;
        if (eye is { } e)
        {
            var toEye = e - arrow.Position;
            var across = toEye - Vector3.Dot(toEye, axis) * axis;
            if (across.LengthSquared() > 1e-6f) face = Vector3.Normalize(across);
        }
        // Never upside down: from below the face turns the other way round.
        if (Vector3.Dot(face, Vector3.Cross(axis, Vector3.Cross(Vector3.UnitY, axis))) < 0) face = -face;
        arrow.Rotation = Transform.LookRotation(axis, face);
    }
}
