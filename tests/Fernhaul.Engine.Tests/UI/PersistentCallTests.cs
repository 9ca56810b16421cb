/*
 * Checks the calls stored on a UI event (`AddPersistentCall`) beside the listeners added in code
 * (`AddListener`). Each test builds its objects inside `LoadScene` on a headless host, raises the
 * event by a tap, a press, a value change or `Invoke`, then reads the journal that `Winch` fills
 * as its methods are called. Together they cover call order, the argument passed, which methods
 * may be called, and what a copied object keeps. The journal is the shared evidence, so its exact
 * strings and their order matter.
 */
using System.Numerics;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class PersistentCallTests
{
    /// <summary>
    /// Call target with one method for each argument kind: bool, int, float, string and none. Each
    /// method appends one line, so a journal shows which calls arrived, in what order and with what
    /// argument. `SceneFileRoundTripTests` uses it too, so changing a string here breaks that test
    /// as well.
    /// </summary>
    internal sealed class Winch : Behaviour
    {
        public List<string> Journal = new();
        public void CanAttach(bool attach) => Journal.Add($"attach {attach}");
        public void SetLevel(int level) => Journal.Add($"level {level}");
        /// <summary>
        /// Formatted with the invariant culture so that 0.25 gives "ratio 0.25" on a machine whose
        /// decimal separator is a comma.
        /// </summary>
        public void SetRatio(float ratio) => Journal.Add(FormattableString.Invariant($"ratio {ratio}"));
        public void Say(string text) => Journal.Add($"say {text}");
        public void Stop() => Journal.Add("stop");
    }

    [Fact]
    public void Authored_calls_run_first_with_their_constant_and_survive_removing_all_listeners()
    {
        using var host = new HeadlessHost();
        host.Events();
        Button button = null!;
        Winch winch = null!;
        host.LoadScene(_ =>
        {
            button = UiKit.Button(UiKit.Canvas(), "winch-button", 0, 0, 100, 100);
            winch = new GameObject("winch").AddComponent<Winch>();
            button.OnClick.AddPersistentCall(PersistentCall.With(winch, nameof(Winch.CanAttach), true));
            button.OnClick.AddPersistentCall(PersistentCall.With(winch, nameof(Winch.SetLevel), 3));
            button.OnClick.AddPersistentCall(PersistentCall.With(winch, nameof(Winch.SetRatio), 0.25f));
            button.OnClick.AddPersistentCall(PersistentCall.With(winch, nameof(Winch.Say), "hi"));
            button.OnClick.AddPersistentCall(new PersistentCall(winch, nameof(Winch.Stop)));
        });
        // Added after the five authored calls, and expected after them in the journal.
        button.OnClick.AddListener(() => winch.Journal.Add("run-time"));
        host.Tap(new Vector2(50, 50));
        Assert.Equal(new[] { "attach True", "level 3", "ratio 0.25", "say hi", "stop", "run-time" }, winch.Journal);

        winch.Journal.Clear();
        button.OnClick.RemoveAllListeners();
        host.Tap(new Vector2(50, 50));
        // The journal was cleared, so these five entries come from the second tap alone: the
        // authored calls outlived `RemoveAllListeners`, and only the run-time one went.
        Assert.Equal(5, winch.Journal.Count);
        Assert.DoesNotContain("run-time", winch.Journal);
    }

    [Fact]
    public void A_value_event_passes_its_value_to_an_authored_call()
    {
        using var host = new HeadlessHost();
        Slider slider = null!;
        Winch winch = null!;
        host.LoadScene(_ =>
        {
            slider = UiFactory.Slider(UiKit.Canvas(), "s");
            winch = new GameObject("winch").AddComponent<Winch>();
            // `CallArgument.EventValue` forwards the slider's own value, while the next call
            // ignores it and passes its stored constant, false.
            slider.OnValueChanged.AddPersistentCall(new PersistentCall(winch, nameof(Winch.SetRatio), CallArgument.EventValue));
            slider.OnValueChanged.AddPersistentCall(PersistentCall.With(winch.GameObject, nameof(GameObject.SetActive), false));
        });
        // Setting the value raises the event inside the setter, so the asserts need no host step.
        slider.Value = 0.5f;
        Assert.Equal(new[] { "ratio 0.5" }, winch.Journal);
        Assert.False(winch.GameObject.ActiveSelf);
    }

    [Fact]
    public void Calls_outside_the_allowed_methods_or_with_the_wrong_argument_are_refused_and_logged()
    {
        using var host = new HeadlessHost();
        Winch winch = null!;
        var ev = new UiEvent();
        host.LoadScene(_ => winch = new GameObject("winch").AddComponent<Winch>());
        // Gives `CancelAllScheduled` something to cancel; the job still being scheduled at the end
        // proves that the call was refused.
        winch.Schedule("later", () => winch.Journal.Add("scheduled"), 10);
        ev.AddPersistentCall(new PersistentCall(winch, "Missing"));
        ev.AddPersistentCall(new PersistentCall(winch, nameof(Component.CancelAllScheduled))); // engine base: not callable
        ev.AddPersistentCall(PersistentCall.With(winch, nameof(Winch.CanAttach), 1)); // int for a bool parameter
        ev.AddPersistentCall(PersistentCall.With(winch.GameObject, "set_Name", "renamed"));
        ev.AddPersistentCall(PersistentCall.With(winch, "set_Enabled", false)); // the one base member allowed
        ev.Invoke();
        Assert.Empty(winch.Journal);
        Assert.True(winch.IsScheduled("later"));
        Assert.Equal("winch", winch.GameObject.Name);
        Assert.False(winch.Enabled);
        // Five calls were added and four refused. The fifth, `set_Enabled`, comes last and still
        // took effect, so a refused call does not stop the ones after it.
        Assert.Equal(4, host.Runtime.LogLines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("authored call")));
    }

    [Fact]
    public void Copying_a_template_points_its_authored_calls_at_the_copy_and_drops_run_time_listeners()
    {
        using var host = new HeadlessHost();
        host.Events();
        GameObject template = null!;
        var runTime = 0;
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            template = new GameObject("item");
            template.Transform.SetParent(canvas.Transform, false);
            template.AddComponent<UiRect>();
            var button = UiKit.Button(template.Require<UiRect>(), "button", 0, 0, 100, 100);
            var winch = template.AddComponent<Winch>();
            button.OnClick.AddPersistentCall(PersistentCall.With(winch, nameof(Winch.SetLevel), 7));
            var slider = UiFactory.Slider(template.Require<UiRect>(), "slider");
            slider.OnValueChanged.AddPersistentCall(new PersistentCall(winch, nameof(Winch.SetRatio), CallArgument.EventValue));
            button.OnClick.AddListener(() => runTime++);
            // The template is switched off, so the copy has to be activated before its button is
            // pressed.
            template.SetActive(false);
        });
        var copy = EngineObject.Instantiate(template, template.Transform.Parent);
        copy.SetActive(true);
        var copyButton = copy.RequireInChildren<Button>();
        copyButton.Press();
        copy.RequireInChildren<Slider>().Value = 0.5f;
        Assert.Equal(new[] { "level 7", "ratio 0.5" }, copy.Require<Winch>().Journal);
        // An empty journal here shows that the copy's calls reached the copy's own winch, not the
        // one they were authored against.
        Assert.Empty(template.Require<Winch>().Journal);
        Assert.Equal(0, runTime);
        // `ListenerCount` leaves authored calls out: it is 0 although the copy's authored call has
        // just run.
        Assert.Equal(0, copyButton.OnClick.ListenerCount);
        Assert.Single(template.GetComponentInChildren<Button>(includeInactive: true).Present("the template's button").OnClick.PersistentCalls);
    }
}
