/*
 * Buffers trigger and contact reports during a physics step, so game code runs only once the
 * step's results are in. Each report is queued twice, once from each collider's side. Deliver
 * drains the queue, gathers the components on each side's objects and invokes those whose type
 * overrides the matching callback. That test reads a per-type bit mask, built by reflection and
 * cached, which HasListeners shares.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Fernhaul.Engine;

/// <summary>
/// Trigger and contact callbacks collected during a step and delivered after it, in the order
/// they were queued. A callback goes to every enabled, active component of the collider's object,
/// then of its body's object when that is another one.
/// </summary>
internal sealed class PhysicsEvents
{
    internal enum Kind { TriggerEntered, TriggerStayed, TriggerLeft, ContactBegan, ContactEnded }

    /// <summary>
    /// Contact is null for the trigger kinds and set for the contact kinds, which is what lets
    /// Deliver use it with a null-forgiving operator.
    /// </summary>
    private readonly record struct Item(Kind Kind, Collider Self, Collider Other, Contact? Contact);

    private readonly List<Item> _queue = new();
    /// <summary>
    /// Scratch list refilled by Collect for each item; being a copy, it lets a callback add or
    /// remove components without breaking the loop over them.
    /// </summary>
    private readonly List<Component> _receivers = new();

    public void Trigger(Kind kind, Collider a, Collider b)
    {
        _queue.Add(new Item(kind, a, b, null));
        _queue.Add(new Item(kind, b, a, null));
    }

    public void ContactEvent(Kind kind, Contact forA, Contact forB)
    {
        _queue.Add(new Item(kind, forA.This, forA.Other, forA));
        _queue.Add(new Item(kind, forB.This, forB.Other, forB));
    }

    public void Deliver()
    {
        if (_queue.Count == 0) return;
        // Copying and clearing first means reports queued by a callback wait for the next Deliver
        // instead of changing the list being walked.
        var items = _queue.ToArray();
        _queue.Clear();
        foreach (var item in items)
        {
            var self = item.Self;
            // Checked at delivery, since an earlier callback in this batch may have destroyed the
            // collider.
            if (self.IsGone || self._pendingDestroy) continue;
            Collect(self);
            foreach (var c in _receivers)
            {
                if (c.IsGone || c._pendingDestroy || !c._enabledState) continue;
                if (!Overrides(c.GetType(), item.Kind)) continue;
                switch (item.Kind)
                {
                    case Kind.TriggerEntered: Lifecycle.Invoke(c, x => x.OnTriggerEntered(item.Other)); break;
                    case Kind.TriggerStayed: Lifecycle.Invoke(c, x => x.OnTriggerStayed(item.Other)); break;
                    case Kind.TriggerLeft: Lifecycle.Invoke(c, x => x.OnTriggerLeft(item.Other)); break;
                    case Kind.ContactBegan: Lifecycle.Invoke(c, x => x.OnContactBegan(item.Contact!)); break;
                    case Kind.ContactEnded: Lifecycle.Invoke(c, x => x.OnContactEnded(item.Contact!)); break;
                }
            }
        }
    }

    /// <summary>Whether any component that would receive this report for <paramref name="c"/> takes it.</summary>
    public static bool HasListeners(Collider c, Kind kind)
    {
        // Enabled state is not tested here, so true does not promise that Deliver will call
        // anything.
        if (c.IsGone || c.GameObject.IsGone) return false;
        foreach (var comp in c.GameObject.Components)
            if (Overrides(comp.GetType(), kind)) return true;
        var body = c.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, c.GameObject))
            foreach (var comp in body.GameObject.Components)
                if (Overrides(comp.GetType(), kind)) return true;
        return false;
    }

    private void Collect(Collider self)
    {
        _receivers.Clear();
        if (self.GameObject.IsGone) return;
        _receivers.AddRange(self.GameObject.Components);
        var body = self.AttachedRigidbody;
        // Skipping a body on the collider's own object keeps its components from being called
        // twice.
        if (body is not null && !ReferenceEquals(body.GameObject, self.GameObject) && !body.GameObject.IsGone)
            _receivers.AddRange(body.GameObject.Components);
    }

    private static readonly ConcurrentDictionary<Type, int> Masks = new();

    private static bool Overrides(Type type, Kind kind) => (Masks.GetOrAdd(type, Compute) & (1 << (int)kind)) != 0;

    /// <summary>
    /// Sets one bit per overridden callback, at the Kind's ordinal: overriding OnTriggerEntered (0)
    /// and OnContactBegan (3) gives 1 | 8 = 9.
    /// </summary>
    private static int Compute(Type type)
    {
        var mask = 0;
        if (Has(type, nameof(Component.OnTriggerEntered))) mask |= 1 << (int)Kind.TriggerEntered;
        if (Has(type, nameof(Component.OnTriggerStayed))) mask |= 1 << (int)Kind.TriggerStayed;
        if (Has(type, nameof(Component.OnTriggerLeft))) mask |= 1 << (int)Kind.TriggerLeft;
        if (Has(type, nameof(Component.OnContactBegan))) mask |= 1 << (int)Kind.ContactBegan;
        if (Has(type, nameof(Component.OnContactEnded))) mask |= 1 << (int)Kind.ContactEnded;
        return mask;
    }

    /// <summary>
    /// An override inherited from an intermediate class counts too; the base definition check
    /// rejects unrelated methods that merely share the name.
    /// </summary>
    private static bool Has(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.DeclaringType != typeof(Component) && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        return false;
    }
}
