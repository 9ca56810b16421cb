/*
 * Tests how Singleton<T> finds, creates, announces and moves its instance. Depending on what the
 * scene holds, Instance returns an existing component, adds one to an object that bears the type's
 * name, copies a template or makes a new object. Instance and events belong to the current game,
 * so each test makes a HeadlessHost before it touches its type. The last test replaces
 * SingletonTemplates.Load and puts it back when done.
 */
using Fernhaul.Engine;
using Fernhaul.Support;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Support;

// One singleton type per test, so each test starts from a type no other test touched.
public sealed class PlainSingleton : Singleton<PlainSingleton>;
public sealed class CloneNamedSingleton : Singleton<CloneNamedSingleton>;
public sealed class CrowdedSingleton : Singleton<CrowdedSingleton>;
public sealed class AwakeSingleton : Singleton<AwakeSingleton>;
public sealed class ActivatedSingleton : Singleton<ActivatedSingleton>;
public sealed class SideBySideSingleton : Singleton<SideBySideSingleton>;
public sealed class ParentedSingleton : Singleton<ParentedSingleton>
{
    /// <summary>
    /// Gives the tests a way to SetParent; a null name leaves the parent as it is.
    /// </summary>
    public void MoveUnder(string? name) => SetParent(name);
}
/// <summary>
/// No template is found under this name, so the first access has to log an error and fall back to
/// an empty object.
/// </summary>
[Prefab("Templates/Missing")]
public sealed class MissingTemplateSingleton : Singleton<MissingTemplateSingleton>;
/// <summary>
/// Without an argument, the template is asked for by the type's full name.
/// </summary>
[Prefab]
public sealed class TemplateSingleton : Singleton<TemplateSingleton>
{
    /// <summary>
    /// A value set only on the template, by which a copy is told from a freshly made component.
    /// </summary>
    public int Authored;
}

public class SingletonTests
{
    [Fact]
    public void First_access_with_nothing_around_creates_an_object_named_after_the_full_type()
    {
        using var host = new HeadlessHost();
        var instance = PlainSingleton.Instance;
        Assert.Equal(typeof(PlainSingleton).FullName, instance.Name);
        Assert.Same(instance, GameObject.Find(typeof(PlainSingleton).FullName!).Present("the singleton's object").GetComponent<PlainSingleton>());
        Assert.Same(instance, PlainSingleton.Instance);
    }

    [Fact]
    public void An_object_named_with_clone_suffix_gets_the_component()
    {
        using var host = new HeadlessHost();
        // The object has the right name but no component yet; the access must add one to it and
        // not make a second object.
        var go = new GameObject(typeof(CloneNamedSingleton).FullName + "(Clone)");
        Assert.Same(go, CloneNamedSingleton.Instance.GameObject);
    }

    [Fact]
    public void Two_instances_log_an_error_and_throw_then_the_first_is_kept()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("a").AddComponent<CrowdedSingleton>();
        new GameObject("b").AddComponent<CrowdedSingleton>();
        // Only the first access throws: it logs the error and settles on the first instance, which
        // the next access returns.
        var ex = Assert.Throws<InvalidOperationException>(() => CrowdedSingleton.Instance);
        Assert.Equal("Too many (2) prefab singletons of type: CrowdedSingleton", ex.Message);
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message == "Singleton: there are 2 of CrowdedSingleton");
        Assert.Same(first, CrowdedSingleton.Instance);
    }

    [Fact]
    public void IsAwake_never_creates_and_a_destroyed_instance_counts_as_none()
    {
        using var host = new HeadlessHost();
        Assert.False(AwakeSingleton.IsAwake);
        Assert.Null(GameObject.FindFirst<AwakeSingleton>());
        var first = AwakeSingleton.Instance;
        Assert.True(AwakeSingleton.IsAwake);
        EngineObject.Destroy(first.GameObject);
        // The step lets the destruction take effect before IsAwake is asked.
        host.Step();
        Assert.False(AwakeSingleton.IsAwake);
        Assert.NotSame(first, AwakeSingleton.Instance);
    }

    [Fact]
    public void Activation_events_follow_enable_and_disable_and_Activate_keeps_the_parent_when_none_given()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        Action<bool, Type> typed = (on, t) => seen.Add($"{on}:{t.Name}");
        Action<bool> plain = on => seen.Add($"{on}");
        // Two events whose names differ only in the case of the first letter: onActivated also
        // passes the type, OnActivated just the flag. The typed one is raised first, as the order
        // in seen shows.
        ActivatedSingleton.onActivated += typed;
        ActivatedSingleton.OnActivated += plain;
        try
        {
            var parent = new GameObject("holder");
            var s = ActivatedSingleton.Instance;
            s.Transform.SetParent(parent.Transform);
            s.GameObject.SetActive(false);
            ActivatedSingleton.Activate(null);
            Assert.Same(parent.Transform, s.Transform.Parent);
            // Three changes give two entries each: the creation, the SetActive(false) and the
            // Activate(null). Changing the parent adds none.
            Assert.Equal(["True:ActivatedSingleton", "True", "False:ActivatedSingleton", "False", "True:ActivatedSingleton", "True"], seen);

            var other = new GameObject("other");
            other.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
            s.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
            ActivatedSingleton.Activate(other);
            Assert.Same(other.Transform, s.Transform.Parent);
            // Activate keeps the world position: under a parent at x = 5 the local x becomes 1 - 5
            // = -4. SetParent by name keeps the local position instead.
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), s.Transform.Position);
        }
        finally
        {
            ActivatedSingleton.onActivated -= typed;
            ActivatedSingleton.OnActivated -= plain;
        }
    }

    [Fact]
    public void Two_games_side_by_side_each_have_their_own_instance_and_events()
    {
        using var first = new HeadlessHost();
        var seenFirst = new List<bool>();
        SideBySideSingleton.OnActivated += seenFirst.Add;
        var a = SideBySideSingleton.Instance;

        using var second = new HeadlessHost();
        var seenSecond = new List<bool>();
        // Making the second host also makes its game the current one, so the first game's instance
        // is not seen here and the subscription below goes to the second game.
        Assert.False(SideBySideSingleton.IsAwake);
        SideBySideSingleton.OnActivated += seenSecond.Add;
        var b = SideBySideSingleton.Instance;
        Assert.NotSame(a, b);
        Assert.Same(second.Runtime, b.GameObject.Runtime);

        // Each game's instance tells its own game's subscribers, whichever game is current.
        a.GameObject.SetActive(false);
        Assert.Equal([true, false], seenFirst);
        Assert.Equal([true], seenSecond);
        // MakeCurrent only switches which instance is returned; both live on.
        first.Runtime.MakeCurrent();
        Assert.Same(a, SideBySideSingleton.Instance);
        second.Runtime.MakeCurrent();
        Assert.Same(b, SideBySideSingleton.Instance);
    }

    [Fact]
    public void SetParent_by_name_keeps_the_local_position_and_creates_a_missing_parent()
    {
        using var host = new HeadlessHost();
        var s = ParentedSingleton.Instance;
        s.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        var existing = new GameObject("Existing");
        existing.Transform.Position = new System.Numerics.Vector3(0, 10, 0);
        s.MoveUnder("Existing");
        // Local (1, 0, 0) under a parent at (0, 10, 0) gives the world position (1, 10, 0).
        Assert.Equal(new System.Numerics.Vector3(1, 10, 0), s.Transform.Position);
        s.MoveUnder("Brand new");
        Assert.NotNull(s.Transform.Parent);
        Assert.Equal("Brand new", s.Transform.Parent.Name);
        Assert.Null(s.Transform.Parent.Parent);
        s.MoveUnder(null);
        Assert.Equal("Brand new", s.Transform.Parent.Name);
    }

    [Fact]
    public void A_missing_template_is_logged_and_an_empty_object_is_made_instead()
    {
        using var host = new HeadlessHost();
        var s = MissingTemplateSingleton.Instance;
        Assert.Equal(typeof(MissingTemplateSingleton).FullName, s.Name);
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error &&
            l.Message.StartsWith("could not instantiate prefab even though prefab attribute was set: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_template_named_by_the_attribute_is_instantiated()
    {
        using var host = new HeadlessHost();
        var template = new GameObject("template");
        template.AddComponent<TemplateSingleton>().Authored = 42;
        template.SetActive(false);
        // The loader is static, so the old one is put back in the finally block, even when an
        // assertion fails; otherwise this test's loader would stay in place after it.
        var before = SingletonTemplates.Load;
        SingletonTemplates.Load = name => name == typeof(TemplateSingleton).FullName ? template : null;
        try
        {
            template.SetActive(false);
            var s = TemplateSingleton.Instance;
            Assert.Equal(42, s.Authored);
            // The clone suffix shows that the instance is a copy and that the template itself was
            // not handed out.
            Assert.Equal("template(Clone)", s.Name);
        }
        finally { SingletonTemplates.Load = before; }
    }
}
