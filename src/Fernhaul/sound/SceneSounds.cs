using Fernhaul.Engine;

namespace Fernhaul.Sound;

/// <summary>
/// The sound of a scene as a whole: applies the player's sound settings when the scene starts,
/// and says what the ground under the wheels sounds like here (gravel, snow). The scene's ambience
/// and music are plain looping sources beside it.
/// </summary>
public class SceneSounds : Behaviour
{
    /// <summary>The loop of wheels rolling on this map's ground.</summary>
    public string groundSound = "gravel_crunch";

    private sealed class State : EngineSystem
    {
        public SceneSounds? Current;
    }

    /// <summary>The sounds of the scene last started, or null.</summary>
    public static SceneSounds? Current => Runtime.CurrentOrNull?.GetOrAddSystem<State>().Current is { } s && s ? s : null;

    protected override void OnCreated()
    {
        GameObject.Runtime.GetOrAddSystem<State>().Current = this;
        var runtime = GameObject.Runtime;
        AudioSettings.Load((runtime.GetSystem<AppServices>() ?? AppServices.Default).Prefs).Apply(runtime);
    }
}
