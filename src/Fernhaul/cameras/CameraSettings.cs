using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Hud;

namespace Fernhaul.Cameras;

/// <summary>
/// The player's camera settings from the preferences: the turn sensitivity of mouse, finger, keys
/// and stick (in percent) and whether dragging up turns the view down (inverted).
/// </summary>
public static class CameraSettings
{
    public const string SensitivityKey = GameSettings.CameraSensitivityKey;
    public const string InvertKey = GameSettings.CameraInvertKey;
    public const int DefaultSensitivity = 100, MinSensitivity = 25, MaxSensitivity = 300;

    /// <summary>The factor every camera turn is multiplied by.</summary>
    public static float Sensitivity => Math.Clamp(Prefs.GetInt(SensitivityKey, DefaultSensitivity), MinSensitivity, MaxSensitivity) / 100f;

    /// <summary>−1 when the vertical turn is inverted, else 1.</summary>
    public static float VerticalSign => Prefs.GetInt(InvertKey, 0) != 0 ? -1f : 1f;

    /// <summary>
    /// The camera turn asked for by keys or a stick now, (right, up) in [−1, 1]; zero during crane
    /// work, when the same stick works the crane.
    /// </summary>
    public static System.Numerics.Vector2 ActionTurn()
    {
        if (GUIManager.Instance is { } hud && hud && hud.currentControlMode == GUIManager.CurrentControl.ConstructionControl)
            return System.Numerics.Vector2.Zero;
        var actions = ActionInput.Current;
        return new System.Numerics.Vector2(actions.Axis(GameActions.OrbitLeft, GameActions.OrbitRight), actions.Axis(GameActions.OrbitDown, GameActions.OrbitUp));
    }
}
