namespace Fernhaul.Engine.UI;

public enum PointerEventKind { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>One entry of a <see cref="PointerEventTrigger"/>: an event kind and what runs on it.</summary>
[Serializable]
public sealed class PointerTriggerEntry
{
    public PointerEventKind Kind;
    public UiEvent<PointerEventData> Callback = new();
}

/// <summary>
/// Runs callbacks on pointer events of its element, from a list of (event kind, callbacks)
/// entries, authored or added at run time; every entry of the event's kind runs, in list order.
/// Like any handler, it makes its object the target of the pointer events it handles.
/// </summary>
public sealed class PointerEventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized] private List<PointerTriggerEntry> _entries = new();

    public List<PointerTriggerEntry> Entries => _entries;

    /// <summary>Adds an entry that calls <paramref name="callback"/> on events of <paramref name="kind"/>.</summary>
    public PointerTriggerEntry Add(PointerEventKind kind, Action<PointerEventData> callback)
    {
        var entry = new PointerTriggerEntry { Kind = kind };
        entry.Callback.AddListener(callback);
        _entries.Add(entry);
        return entry;
    }

    private void Fire(PointerEventKind kind, PointerEventData e)
    {
        foreach (var entry in _entries.ToArray())
            if (entry.Kind == kind) entry.Callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(PointerEventKind.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(PointerEventKind.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(PointerEventKind.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(PointerEventKind.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(PointerEventKind.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(PointerEventKind.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(PointerEventKind.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(PointerEventKind.EndDrag, e);
    public void OnScroll(PointerEventData e) => Fire(PointerEventKind.Scroll, e);
}
