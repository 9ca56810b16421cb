/*
 * Turns pointer callbacks into strings, so that a test can compare receiver, event and pointer in
 * arrival order: each handler passes a fixed word to Note, which adds the component's Name and the
 * PointerId.
 */
using Fernhaul.Engine.UI;

namespace Fernhaul.Engine.Tests.UI;

/// <summary>Writes every pointer event it receives into a journal as "name:event#pointer".</summary>
internal sealed class PointerRecorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Journal = new();

    /// <summary>
    /// With Name "box", a press by pointer 1 is stored as "box:down#1".
    /// </summary>
    private void Note(string what, PointerEventData e) => Journal.Add($"{Name}:{what}#{e.PointerId}");
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    public void OnDrag(PointerEventData e) => Note("drag", e);
    public void OnEndDrag(PointerEventData e) => Note("end", e);
}
