/*
 * Pins the order of a host's frame and of its disposal. JournalHost writes its hooks into the same
 * list as the Recorder components in the scene, so a single list comparison shows how host steps
 * and component callbacks interleave. The list is cleared before each part that is compared.
 */
using Fernhaul.Engine;

namespace Fernhaul.Engine.Tests;

public class GameHostTests
{
    /// <summary>A host that notes each of its steps into the journal its game's components write to.</summary>
    private sealed class JournalHost(List<string> journal) : GameHost(new Runtime())
    {
        public Action? OnDraw;

        protected override void BeforeUpdate() => journal.Add("host.before");
        /// <summary>
        /// A fixed frame time keeps the run repeatable; the frame below expects one physics call
        /// per component.
        /// </summary>
        protected override float NextFrameTime() { journal.Add("host.time"); return 0.02f; }
        protected override void Draw() { journal.Add("host.draw"); OnDraw?.Invoke(); }
        protected override void AfterEndFrame() => journal.Add("host.after");
        protected override void ReleaseHost() => journal.Add("host.release");
        protected override void AfterRuntimeDisposed() => journal.Add("host.closed");
    }

    [Fact]
    public void A_frame_prepares_updates_draws_and_ends_in_that_order_and_disposal_quits_the_game_first()
    {
        var journal = new List<string>();
        var host = new JournalHost(journal);
        Recorder kept = null!, dropped = null!;
        host.Runtime.Scenes.LoadNow(new DelegateSceneSource("Test", _ =>
        {
            kept = new GameObject("kept").AddComponent<Recorder>();
            (kept.Journal, kept.Label) = (journal, "kept");
            dropped = new GameObject("dropped").AddComponent<Recorder>();
            (dropped.Journal, dropped.Label) = (journal, "dropped");
        }));
        // Drops whatever loading the scene wrote.
        journal.Clear();

        // What is destroyed while drawing is still drawn, and gone once the frame ended.
        host.OnDraw = () => EngineObject.Destroy(dropped.GameObject);
        host.Frame();
        // Callbacks run phase by phase across both components, not one component after the other.
        Assert.Equal(
        [
            "host.before", "host.time",
            "kept.first", "dropped.first", "kept.physics", "dropped.physics", "kept.frame", "dropped.frame", "kept.late", "dropped.late",
            "host.draw", "dropped.disabled", "dropped.destroyed", "host.after",
        ], journal);
        Assert.Equal(1, host.FrameIndex);

        journal.Clear();
        host.OnDraw = null;
        host.Dispose();
        // The second call must add nothing: the list below holds each entry once.
        host.Dispose();
        // The dropped component was destroyed in the frame above, so it gets no quit call.
        Assert.Equal(["kept.quit", "host.release", "host.closed"], journal);
        Assert.NotSame(host.Runtime, Runtime.CurrentOrNull);
    }
}
