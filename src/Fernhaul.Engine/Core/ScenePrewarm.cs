namespace Fernhaul.Engine;

/// <summary>
/// The warm-up of a newly loaded scene behind a loading screen: a host that draws uploads what the
/// scene's views will draw (meshes, textures) over the frames after the switch, a share each
/// frame, and then draws the views once, so that no frame of play pays for a first upload. A
/// loading screen asks for it before it starts a load (<see cref="Requested"/>) and stays up while
/// <see cref="Pending"/>. Without a host that draws (headless), nothing is ever pending.
/// </summary>
public sealed class ScenePrewarm : EngineSystem
{
    private float _progress = 1f;

    public static ScenePrewarm Of(Runtime runtime) => runtime.GetOrAddSystem<ScenePrewarm>();

    /// <summary>Whether the next scene loaded is warmed up; the host clears it when it takes the scene on.</summary>
    public bool Requested { get; set; }

    /// <summary>Whether a warm-up is under way.</summary>
    public bool Pending { get; private set; }

    /// <summary>How much of the warm-up is done, 0 to 1; 1 when none is under way.</summary>
    public float Progress => Pending ? _progress : 1f;

    /// <summary>The host takes a loaded scene on for a warm-up, if one was asked for; true when it did.</summary>
    public bool Begin()
    {
        if (!Requested) return false;
        Requested = false;
        Pending = true;
        _progress = 0f;
        return true;
    }

    /// <summary>The host's progress, 0 to 1 (it only grows).</summary>
    public void Report(float progress) => _progress = Math.Max(_progress, Math.Clamp(progress, 0f, 1f));

    /// <summary>The warm-up is done: the next frame draws the scene as it is played.</summary>
    public void Finish()
    {
        Pending = false;
        _progress = 1f;
    }
}
