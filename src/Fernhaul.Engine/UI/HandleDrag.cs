using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// Base of the controls moved by dragging a handle along a track (slider, scroll bar). One pointer
/// at a time drags; a press on the handle keeps the handle where it was grabbed, a press elsewhere
/// on the track jumps the handle to the finger. Drags start at once, without a threshold.
/// </summary>
public abstract class HandleDragSelectable : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private int _dragPointer = -1;

    /// <summary>Where on the handle the pointer grabbed it, from the handle's centre.</summary>
    protected Vector2 GrabOffset { get; private set; }

    /// <summary>The handle, or null when the control has none.</summary>
    protected abstract UiRect? DragHandle { get; }

    /// <summary>Moves the value so the handle follows the pointer (less <see cref="GrabOffset"/>).</summary>
    protected abstract void FollowPointer(Vector2 position);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || _dragPointer >= 0) return;
        _dragPointer = e.PointerId;
        GrabOffset = Vector2.Zero;
        var handle = DragHandle;
        if (handle && handle.GameObject.ActiveInHierarchy)
        {
            var rect = handle.ScreenRect;
            if (rect.Contains(e.Position)) { GrabOffset = e.Position - rect.Center; return; }
        }
        FollowPointer(e.Position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.PointerId == _dragPointer) _dragPointer = -1;
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _dragPointer = -1;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != _dragPointer || !IsInteractable()) return;
        FollowPointer(e.Position);
    }
}
