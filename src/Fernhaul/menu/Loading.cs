using System.Collections;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Menu;

/// <summary>
/// Loads a scene in the background behind a backdrop and shows the load's progress on a slider.
/// The backdrop stays over the new scene, carried across the switch, until the window has
/// uploaded and first drawn what the scene's views show (<see cref="ScenePrewarm"/>): the bar
/// fills with the preparation off the main thread, then with that warm-up, and the first frame
/// without the backdrop is one of play.
/// </summary>
public class Loading : Behaviour
{
    /// <summary>Share of the bar the scene's preparation fills; the rest fills with the warm-up after the switch.</summary>
    public const float PrepareShare = 0.8f;

    /// <summary>The backdrop's drawing order once it is carried over into the new scene: above the house advertisements.</summary>
    public const int CarriedSortOrder = Fernhaul.Kits.Ads.HouseAdCard.SortOrder + 1000;

    public GameObject? Back;
    public Slider? Progress;

    private bool _following;
    private bool _busy;

    /// <summary>The loader: the stored one while it lives, else the first active one, else a new one.</summary>
    public static Loading Instance
    {
        get
        {
            if (Instances.Get<Loading>() is { } found) return found;
            var made = new GameObject("Loading").AddComponent<Loading>();
            Instances.Set(made);
            return made;
        }
    }

    /// <summary>Whether a load the backdrop shows is under way, from its start to the first frame of play.</summary>
    public static bool Busy => Instances.Get<Loading>() is { _busy: true };

    protected override void OnCreated() => Instances.Offer(this);

    /// <summary>Shows the backdrop and loads the scene named <paramref name="LevelName"/>.</summary>
    public static void LoadLevel(string LevelName) => Instance.Begin(() => Scenes.LoadAsync(LevelName), LevelName);

    /// <summary>
    /// Shows the backdrop and loads the scene at <paramref name="buildIndex"/> of the build list;
    /// <paramref name="onFailed"/> runs, with the backdrop hidden again, when the scene cannot be loaded.
    /// </summary>
    public void LoadLevel(int buildIndex, Action? onFailed = null) => Begin(() => Scenes.LoadAsync(buildIndex), "#" + buildIndex, onFailed);

    /// <summary>
    /// Shows the backdrop for a load started elsewhere (a map from its content bundle), whose
    /// preparation reports through <see cref="ShowPreparation"/>; <see cref="Stop"/> hides it
    /// again when that load fails before the switch.
    /// </summary>
    public void Follow()
    {
        if (Back) Back.SetActive(true);
        SetBar(0);
        _busy = true;
        ScenePrewarm.Of(GameObject.Runtime).Requested = true;
        if (_following) return;
        _following = true;
        GameObject.Runtime.Scenes.SceneUnloading += OnUnloading;
    }

    /// <summary>The preparation's progress, 0 to 1, on its share of the bar.</summary>
    public void ShowPreparation(float progress) => SetBar(PrepareShare * Math.Clamp(progress, 0f, 1f));

    /// <summary>Hides the backdrop of a load that failed; the scene that runs stays.</summary>
    public void Stop()
    {
        if (_following) GameObject.Runtime.Scenes.SceneUnloading -= OnUnloading;
        _following = false;
        _busy = false;
        ScenePrewarm.Of(GameObject.Runtime).Requested = false;
        if (Back) Back.SetActive(false);
    }

    private void Begin(Func<SceneLoadOperation?> start, string what, Action? onFailed = null)
    {
        Follow();
        StartRoutine(Load(start, what, onFailed));
    }

    private void SetBar(float value)
    {
        if (Progress) Progress.SetValueWithoutNotify(value);
    }

    private IEnumerator Load(Func<SceneLoadOperation?> start, string what, Action? onFailed)
    {
        yield return WaitEndOfFrame.Instance;
        var op = start();
        if (op is null || op.Failed)
        {
            Log.Error($"The scene {what} could not be loaded.");
            Stop();
            onFailed?.Invoke();
            yield break;
        }
        while (!op.IsDone)
        {
            ShowPreparation(op.Progress);
            yield return null;
        }
        if (!op.Failed) yield break;
        Log.Error($"The scene {what} could not be loaded.");
        Stop();
        onFailed?.Invoke();
    }

    // The scene this backdrop belongs to goes: the backdrop is carried over into the new one.
    private void OnUnloading(Scene scene)
    {
        if (!ReferenceEquals(scene, GameObject.Scene)) return;
        GameObject.Runtime.Scenes.SceneUnloading -= OnUnloading;
        _following = false;
        var root = Transform.Root.GameObject;
        Scenes.KeepAcrossLoads(root);
        // Over everything the new scene shows while it warms up, the advertisement its start may show too.
        if (root.GetComponent<Canvas>() is { } canvas) canvas.SortOrder = Math.Max(canvas.SortOrder, CarriedSortOrder);
        StartRoutine(WarmUp());
    }

    private IEnumerator WarmUp()
    {
        var prewarm = ScenePrewarm.Of(GameObject.Runtime);
        // The switch ends the frame: the new scene's warm-up starts with the next one.
        yield return null;
        while (prewarm.Pending)
        {
            SetBar(PrepareShare + (1 - PrepareShare) * prewarm.Progress);
            yield return null;
        }
        SetBar(1);
        _busy = false;
        var root = Transform.Root.GameObject;
        root.SetActive(false);
        Destroy(root);
    }
}
