/*
 * Tests cloning of object trees, the scene-wide and child look-ups, and keeping objects across
 * scene loads. Linked is the probe for most of them: its fields hold the kinds of data a clone has
 * to copy or remap, and its callbacks record where the object stood when they ran. Each test
 * builds its objects in its own HeadlessHost, which is disposed at the end.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests;

/// <summary>
/// Plain data held in Linked.Route. Its Marker puts an object reference inside a list element, so
/// remapping has to reach deeper than a component's own fields.
/// </summary>
[Serializable]
public sealed class Waypoint
{
    public string Label = "";
    public Vector3 At;
    public GameObject? Marker;
}

internal sealed class Linked : Behaviour
{
    public GameObject? Target;
    public Linked? Partner;
    public Transform? Outside;
    public List<Waypoint> Route = new();
    public int[] Numbers = [];
    /// <summary>
    /// Private but marked for serialization, so a clone has to carry it over. The test sets 7
    /// because a skipped copy would still show the initial 1.
    /// </summary>
    [Serialized] private float _secret = 1;
    /// <summary>
    /// Starts at -1, which is no valid index, so a callback that did not run is told apart from
    /// index 0.
    /// </summary>
    public int SiblingIndexWhenEnabled = -1;
    public string ParentNameWhenCreated = "";

    public float Secret { get => _secret; set => _secret = value; }

    /// <summary>
    /// Reads the parent inside the callback itself, which shows whether the clone was attached
    /// before or after it ran.
    /// </summary>
    protected internal override void OnCreated() => ParentNameWhenCreated = Transform.Parent?.Name ?? "";
    protected internal override void OnEnabled() => SiblingIndexWhenEnabled = Transform.GetSiblingIndex();
}

public class LookupAndCloneTests
{
    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        using var host = new HeadlessHost();
        GameObject template = null!, outside = null!;
        host.LoadScene(_ =>
        {
            outside = new GameObject("outside");
            template = new GameObject("Card");
            var child = new GameObject("Child");
            child.Transform.SetParent(template.Transform, false);
            child.Transform.LocalEulerAngles = new Vector3(-30, 0, 0);
            var a = template.AddComponent<Linked>();
            var b = child.AddComponent<Linked>();
            a.Target = child;
            a.Partner = b;
            a.Outside = outside.Transform;
            a.Route.Add(new Waypoint { Label = "w", At = Vector3.One, Marker = child });
            a.Numbers = [1, 2];
            a.Secret = 7;
            b.Partner = a;
        });
        var list = new GameObject("List").Transform;
        // Takes sibling index 0, so the copy must land at index 1.
        new GameObject("existing").Transform.SetParent(list, false);

        var copy = EngineObject.Instantiate(template, list);
        Assert.Equal("Card(Clone)", copy.Name);
        var ca = copy.Require<Linked>();
        var cb = copy.Transform.Child("Child").Require<Linked>();
        // References to objects inside the template now point at their counterparts in the copy,
        // while Outside, which lies beyond the tree, keeps its target.
        Assert.Same(cb.GameObject, ca.Target);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb.Partner);
        Assert.Same(outside.Transform, ca.Outside);
        Assert.Same(cb.GameObject, ca.Route[0].Marker);
        // The list and the array must be new instances, or editing the copy would change the
        // template too.
        Assert.NotSame(template.Require<Linked>().Route, ca.Route);
        Assert.NotSame(template.Require<Linked>().Numbers, ca.Numbers);
        Assert.Equal(7, ca.Secret);
        // Angles read back in the range from 0 to 360, so the -30 set on the template appears as
        // 330.
        Assert.Equal(new Vector3(330, 0, 0), cb.Transform.LocalEulerAngles);
        // Parented before its callbacks ran.
        Assert.Equal("List", ca.ParentNameWhenCreated);
        Assert.Equal(1, ca.SiblingIndexWhenEnabled);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_same_component_of_the_copy()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("x");
        var l = go.AddComponent<Linked>();
        var copy = EngineObject.Instantiate(l);
        Assert.NotSame(l, copy);
        // A component's Name is that of its object, so the suffix shows the whole object was
        // cloned, not the component alone.
        Assert.Equal("x(Clone)", copy.Name);
    }

    [Fact]
    public void FindFirst_ignores_the_enabled_flag_but_respects_object_activeness()
    {
        using var host = new HeadlessHost();
        var inactive = new GameObject("inactive");
        inactive.AddComponent<Linked>();
        inactive.SetActive(false);
        var disabled = new GameObject("disabled").AddComponent<Linked>();
        disabled.Enabled = false;
        // Two Linked components exist, but the other one sits on an inactive object, so this one
        // is the sole match.
        Assert.Same(disabled, GameObject.FindFirst<Linked>());
        Assert.Single(GameObject.FindAll<Linked>());
        Assert.Null(GameObject.Find("inactive"));
        Assert.NotNull(GameObject.Find("disabled"));
    }

    [Fact]
    public void Children_look_ups_include_inactive_objects_only_when_asked()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var off = new GameObject("off");
        off.Transform.SetParent(root.Transform, false);
        off.AddComponent<Linked>();
        off.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Linked>());
        Assert.NotNull(root.GetComponentInChildren<Linked>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Linked>());
        Assert.Single(root.GetComponentsInChildren<Linked>(true));
        // Looking upwards from an inactive object still finds a transform without asking for
        // inactive ones.
        Assert.Same(root.Transform, off.GetComponentInParent<Transform>().Present("the object's transform").Root);
    }

    [Fact]
    public void Keep_across_loads_works_for_roots_only()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The child is no root, so the call logs a warning rather than throwing.
        host.Runtime.Scenes.KeepAcrossLoads(child);
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Warning);
        host.Runtime.Scenes.KeepAcrossLoads(parent);
        host.LoadScene(_ => { });
        // The child survives the load because its kept parent carries it along.
        Assert.NotNull(GameObject.Find("c"));
    }
}

