namespace Fernhaul.Engine;

/// <summary>
/// An ordered list of components taking one per-frame callback. Removal leaves a hole that is
/// compacted after the pass, so components can be added or removed while the list is walked;
/// components added during a pass are first called in the next pass.
/// </summary>
internal sealed class CallbackList(CallbackList.SlotAccess slot)
{
    internal delegate ref int SlotAccess(Component c);

    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _walking;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        ref var s = ref slot(c);
        if (s >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        s = _count++;
    }

    public void Remove(Component c)
    {
        ref var s = ref slot(c);
        if (s < 0) return;
        _items[s] = null;
        s = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="call"/> for each component present when the pass began.</summary>
    public void ForEach<TInvoker>(TInvoker call) where TInvoker : struct, ICallbackInvoker
    {
        var n = _count;
        _walking++;
        try
        {
            var items = _items;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is null) continue;
                try { call.Invoke(c); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name} on {c.GameObject.Name}"); }
            }
        }
        finally { _walking--; }
        if (_walking == 0 && _holes > 16 && _holes * 2 > _count) Compact();
    }

    private void Compact()
    {
        var j = 0;
        for (var i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c is null) continue;
            _items[j] = c;
            slot(c) = j;
            j++;
        }
        Array.Clear(_items, j, _count - j);
        _count = j;
        _holes = 0;
    }
}

/// <summary>Calls one callback; a struct so the list's loop is specialised per callback.</summary>
internal interface ICallbackInvoker
{
    void Invoke(Component c);
}

internal readonly struct FrameInvoker : ICallbackInvoker
{
    public void Invoke(Component c) => c.OnFrame();
}

internal readonly struct LateFrameInvoker : ICallbackInvoker
{
    public void Invoke(Component c) => c.OnLateFrame();
}

internal readonly struct PhysicsStepInvoker : ICallbackInvoker
{
    public void Invoke(Component c) => c.OnPhysicsStep();
}
