/*
 * Pins down which lifecycle callbacks a component gets, in what order and in which frame. Recorder
 * writes "label.callback" into a journal shared by the components of a test, so the order between
 * components can be compared as one list. Components are built inside LoadScene or a scene source,
 * where callbacks are held back until the build ends, and Step then plays whole frames. Many tests
 * clear the journal after the setup, so the expected lists hold just what the step or call under
 * test caused. Creation, enabling and disabling show up at once, while first activation,
 * destruction and scene changes wait for a frame.
 */
using Fernhaul.Engine;

namespace Fernhaul.Engine.Tests;

/// <summary>Records every callback it receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Has to be set before the first callback, because Note writes to it without a check.
    /// </summary>
    public List<string> Journal = null!;
    public string Label = "";
    /// <summary>
    /// The hooks run after the callback's own entry is written, so whatever a hook causes comes
    /// later in the journal.
    /// </summary>
    public Action<Recorder>? OnCreatedHook;
    public Action<Recorder>? OnFrameHook;

    private void Note(string what) => Journal.Add($"{Label}.{what}");
    protected internal override void OnCreated() { Note("created"); OnCreatedHook?.Invoke(this); }
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstActivated() => Note("first");
    protected internal override void OnFrame() { Note("frame"); OnFrameHook?.Invoke(this); }
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnAppQuitting() => Note("quit");
}

public class LifecycleTests
{
    /// <summary>
    /// Sets the fields only after AddComponent has returned. That works because the calls are made
    /// during a scene build or from a scene source, where OnCreated has not run yet; with callbacks
    /// running at once, Journal would still be null.
    /// </summary>
    private static Recorder Add(GameObject go, List<string> journal, string label)
    {
        var r = go.AddComponent<Recorder>();
        r.Journal = journal;
        r.Label = label;
        return r;
    }

    [Fact]
    public void Scene_start_creates_and_enables_everything_before_any_first_activation()
    {
        // One frame is exactly as long as one 0.02 s physics step, so each component gets a single
        // physics entry in the list below.
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            // Fields are assigned after AddComponent: callbacks must wait for the build to end.
            var a = new GameObject("a").AddComponent<Recorder>();
            a.Journal = journal; a.Label = "a";
            var b = new GameObject("b").AddComponent<Recorder>();
            b.Journal = journal; b.Label = "b";
        });
        // Creation and enabling go in pairs, component by component, and are done when LoadScene
        // returns. First activation is left to the next frame.
        Assert.Equal(["a.created", "a.enabled", "b.created", "b.enabled"], journal);
        journal.Clear();
        host.Step();
        // Within the frame each phase runs through all components before the next phase begins:
        // first activation, physics, frame, late frame.
        Assert.Equal(["a.first", "b.first", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late"], journal);
    }

    [Fact]
    public void Activation_inside_a_callback_creates_at_once_and_defers_first_activation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject child = null!;
        host.LoadScene(_ =>
        {
            child = new GameObject("child");
            // Deactivated before the component is added, so c gets no callbacks from the scene
            // build and its creation is left for the hook.
            child.SetActive(false);
            var c = child.AddComponent<Recorder>(); c.Journal = journal; c.Label = "c";
            var p = new GameObject("parent").AddComponent<Recorder>(); p.Journal = journal; p.Label = "p";
            p.OnFrameHook = self =>
            {
                // The hook runs in both frames, and this keeps the activation to the first one.
                if (self.GameObject.Runtime.Time.FrameCount != 1) return;
                child.SetActive(true);
                journal.Add("after SetActive");
            };
        });
        journal.Clear();
        host.Step(2);
        // Physics entries are taken out because their number depends on the host's default frame
        // time, which is not what is compared here.
        var frames = journal.Where(s => !s.EndsWith("physics")).ToList();
        // In frame 1, c is created and enabled inside SetActive, before the call returns, but gets
        // no frame or late callback. It joins in frame 2, after its first activation.
        Assert.Equal(["p.first", "p.frame", "c.created", "c.enabled", "after SetActive", "p.late",
                      "c.first", "p.frame", "c.frame", "p.late", "c.late"], frames);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_frame_callbacks()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder r = null!;
        host.LoadScene(_ => { r = Add(new GameObject("x"), journal, "x"); });
        host.Step();
        journal.Clear();
        // The disabled callback comes from the setter itself, without waiting for a step.
        r.Enabled = false;
        Assert.Equal(["x.disabled"], journal);
        host.Step();
        Assert.Equal(["x.disabled"], journal);
        r.Enabled = true;
        // Deactivating the object reaches the component as the same disabled callback, although
        // its own Enabled flag stays true.
        r.GameObject.SetActive(false);
        Assert.Equal(["x.disabled", "x.enabled", "x.disabled"], journal);
        host.Step();
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void Components_on_objects_authored_inactive_wait_for_their_first_activation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject go = null!;
        host.LoadScene(_ =>
        {
            go = new GameObject("popup");
            go.SetActive(false);
            Add(go, journal, "p");
        });
        // Not even the created callback comes while the object is inactive, however many frames
        // pass. The first SetActive(true) then brings created and enabled at once.
        host.Step(3);
        Assert.Empty(journal);
        go.SetActive(true);
        Assert.Equal(["p.created", "p.enabled"], journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_compares_equal_to_null()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Recorder r = null!;
        host.LoadScene(_ => { r = Add(new GameObject("x"), journal, "x"); });
        host.Step();
        journal.Clear();
        EngineObject.Destroy(r.GameObject);
        // Destroy only marks the object. Until the end of the next frame the component still
        // compares as alive.
        Assert.True(r != null);
        Assert.True(r.GameObject.IsPendingDestroy);
        host.Step();
        // No frame or late entry: once marked, the object is left out of the frame that removes
        // it.
        Assert.Equal(["x.disabled", "x.destroyed"], journal);
        // The variable still holds a reference, so this goes through the engine's own comparison
        // operator. Assert.Null would look at the bare reference and fail.
        Assert.True(r == null);
        Assert.False(r);
        Assert.Null(GameObject.FindFirst<Recorder>());
    }

    [Fact]
    public void Objects_pending_destruction_get_no_further_callbacks()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            var dup = Add(new GameObject("dup"), journal, "d");
            // Set after Add, yet in time for the creation callback, which waits for the end of the
            // build.
            dup.OnCreatedHook = self => EngineObject.Destroy(self.GameObject);
        });
        host.Step();
        // Destroyed inside its creation: never enabled, never started, destroyed at the end of the frame.
        Assert.Equal(["d.created", "d.destroyed"], journal);
    }

    [Fact]
    public void Unloading_a_scene_disables_and_destroys_its_components_but_keeps_objects_kept_across_loads()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Runtime.Scenes.SetBuildList([
            new DelegateSceneSource("One", _ =>
            {
                Add(new GameObject("a"), journal, "a");
                var keep = new GameObject("keep");
                Add(keep, journal, "k");
                // Marks the object while scene One is being built, so it is already exempt when
                // Two replaces that scene.
                host.Runtime.Scenes.KeepAcrossLoads(keep);
            }),
            new DelegateSceneSource("Two", _ => Add(new GameObject("b"), journal, "b")),
        ]);
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        journal.Clear();
        // Load only asks for the change; the empty journal shows that nothing is torn down before
        // the next step.
        Scenes.Load("Two");
        Assert.Empty(journal);
        host.Step();
        Assert.Contains("a.destroyed", journal);
        Assert.DoesNotContain("k.destroyed", journal);
        Assert.Equal("Two", host.Runtime.Scenes.Active.Name);
        Assert.NotNull(GameObject.Find("keep"));
        // Scene Two was built during the step before, and this further frame gives b its first
        // activation by the time it is looked for.
        host.Step();
        Assert.Contains("b.first", journal);
    }

    [Fact]
    public void Quit_calls_every_live_component_once()
    {
        var journal = new List<string>();
        // Disposed by hand at the end and not with using, so the count is taken before Dispose can
        // have any effect on the journal.
        var host = new HeadlessHost();
        host.LoadScene(_ => Add(new GameObject("a"), journal, "a"));
        host.Runtime.Quit();
        // A second request must not reach the components again.
        host.Runtime.Quit();
        Assert.Equal(1, journal.Count(s => s == "a.quit"));
        host.Dispose();
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.LoadScene(_ =>
        {
            // Added before "good", so its exception comes first in the frame phase and would keep
            // "good" from its turn if it were not caught for each component.
            var bad = Add(new GameObject("bad"), journal, "bad");
            bad.OnFrameHook = _ => throw new InvalidOperationException("boom");
            Add(new GameObject("good"), journal, "good");
        });
        host.Step();
        Assert.Contains("good.frame", journal);
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
