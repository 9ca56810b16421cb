using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>
/// Zooms the camera on its object by changing its field of view: a two-finger pinch (spreading
/// the fingers zooms in) or the mouse wheel (rolling forwards zooms in), within
/// <see cref="ZoomBounds"/>.
/// </summary>
/// <remarks>
/// Both kinds of input are read every frame: a desktop has a wheel and may have a touch screen,
/// and on a phone the wheel simply reads 0. A pinch measures from the pair of touches of the last
/// frame of the same pinch; when fewer than two fingers are down the pinch ends, so a new pinch
/// never jumps by the distance between its fingers and those of the previous one.
/// <para>The wheel's change is <see cref="ZoomSpeedMouse"/> per unit of the wheel axis times
/// <see cref="mouseWheelScale"/>; a desktop wheel reports 0.1 a notch, so a scene's cameras author
/// a scale that makes a notch a useful step. The zoom actions (keys) zoom at
/// <see cref="actionZoomSpeed"/> degrees per second.</para>
/// </remarks>
public class CameraZoom : Behaviour
{
    /// <summary>Degrees of field of view per pixel of change in the fingers' distance.</summary>
    public const float ZoomSpeedTouch = 0.1f;

    /// <summary>Degrees of field of view per unit of the mouse wheel.</summary>
    public const float ZoomSpeedMouse = 0.5f;

    /// <summary>The least and the greatest field of view, in degrees.</summary>
    public static readonly float[] ZoomBounds = [10f, 85f];

    /// <summary>Multiplies the wheel axis before <see cref="ZoomSpeedMouse"/> (1: the axis as it comes).</summary>
    public float mouseWheelScale = 1f;

    /// <summary>Degrees of field of view per second while a zoom action is held.</summary>
    public float actionZoomSpeed = 40f;

    private Camera? cam;
    private bool wasZoomingLastFrame;
    private readonly Vector2[] lastZoomPositions = new Vector2[2];

    protected override void OnCreated() => cam = GetComponent<Camera>();

    protected override void OnFrame()
    {
        HandleTouch();
        HandleMouse();
        HandleActions();
    }

    private void HandleTouch()
    {
        var input = GameObject.Runtime.Input;
        Span<Vector2> touches = stackalloc Vector2[2];
        var count = 0;
        foreach (var p in input.Pointers)
        {
            if (p.Phase == PointerPhase.Ended) continue;
            if (count < 2) touches[count] = p.Position;
            count++;
        }
        if (count < 2)
        {
            wasZoomingLastFrame = false;
            return;
        }
        if (wasZoomingLastFrame)
        {
            var offset = Vector2.Distance(touches[0], touches[1]) - Vector2.Distance(lastZoomPositions[0], lastZoomPositions[1]);
            Zoom(offset, ZoomSpeedTouch);
        }
        lastZoomPositions[0] = touches[0];
        lastZoomPositions[1] = touches[1];
        wasZoomingLastFrame = true;
    }

    private void HandleMouse() => Zoom(GameObject.Runtime.Input.MouseWheel * mouseWheelScale, ZoomSpeedMouse);

    private void HandleActions()
    {
        var actions = Engine.Controls.ActionInput.For(GameObject.Runtime);
        var zoom = actions.Axis(Engine.Controls.GameActions.ZoomOut, Engine.Controls.GameActions.ZoomIn);
        Zoom(zoom * Time.UnscaledDeltaTime, actionZoomSpeed);
    }

    private void Zoom(float offset, float speed)
    {
        if (offset == 0 || !float.IsFinite(offset) || !cam) return;
        cam.FieldOfView = Math.Clamp(cam.FieldOfView - offset * speed, ZoomBounds[0], ZoomBounds[1]);
    }
}
