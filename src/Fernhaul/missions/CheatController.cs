using Fernhaul.Engine;

namespace Fernhaul.Missions;

/// <summary>Debug operations for authored test controls; they do nothing outside debug builds.</summary>
public class CheatController : Behaviour
{
    /// <summary>Sets the global time scale to <paramref name="i"/>.</summary>
    public void SetController(int i)
    {
        if (!Allowed()) return;
        Time.TimeScale = i;
    }

    /// <summary>Wins (true) or loses (false) the current mission.</summary>
    public void Win(bool b)
    {
        if (!Allowed()) return;
        if (b) GameManager.Instance?.Win();
        else GameManager.Instance?.Lose();
    }

    private static bool Allowed()
    {
        if (Application.IsDebugBuild) return true;
        Log.Warning("Cheats are available in debug builds only.");
        return false;
    }
}
