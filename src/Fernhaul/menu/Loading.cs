using System.Collections;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Menu;

/// <summary>
/// Loads a scene in the background behind a backdrop and shows the load's progress on a slider.
/// </summary>
public class Loading : Behaviour
{
    public GameObject? Back;
    public Slider? Progress;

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

    protected override void OnCreated() => Instances.Offer(this);

    /// <summary>Shows the backdrop and loads the scene named <paramref name="LevelName"/>.</summary>
    public static void LoadLevel(string LevelName) => Instance.Begin(() => Scenes.LoadAsync(LevelName), LevelName);

    /// <summary>
    /// Shows the backdrop and loads the scene at <paramref name="buildIndex"/> of the build list;
    /// <paramref name="onFailed"/> runs, with the backdrop hidden again, when the scene cannot be loaded.
    /// </summary>
    public void LoadLevel(int buildIndex, Action? onFailed = null) => Begin(() => Scenes.LoadAsync(buildIndex), "#" + buildIndex, onFailed);

    private void Begin(Func<SceneLoadOperation?> start, string what, Action? onFailed = null)
    {
        if (Back) Back!.SetActive(true);
        if (Progress) Progress!.SetValueWithoutNotify(0);
        StartRoutine(Load(start, what, onFailed));
    }

    private IEnumerator Load(Func<SceneLoadOperation?> start, string what, Action? onFailed)
    {
        yield return WaitEndOfFrame.Instance;
        var op = start();
        if (op is null || op.Failed)
        {
            Log.Error($"The scene {what} could not be loaded.");
            if (Back) Back!.SetActive(false);
            onFailed?.Invoke();
            yield break;
        }
        while (!op.IsDone)
        {
            if (Progress) Progress!.SetValueWithoutNotify(op.Progress);
            yield return null;
        }
        op.AllowActivation = true;
        if (!op.Failed) yield break;
        Log.Error($"The scene {what} could not be loaded.");
        if (Back) Back!.SetActive(false);
        onFailed?.Invoke();
    }
}
