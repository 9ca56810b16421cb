using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Missions;

/// <summary>The counter text of the log missions: "Logs: 3/10".</summary>
public static class LogCounter
{
    public static string Text(int count, int target) =>
        "Logs: " + count.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float target in general number form, so a whole number shows without decimals.</summary>
    public static string Text(int count, float target) =>
        "Logs: " + count.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);

    /// <summary>Points the overhead map at the player's vehicle and the mission's target (or none).</summary>
    public static void PointMap(Transform player, Transform? target)
    {
        var hud = GUIManager.Instance;
        if (hud && hud.mapPopup is MapPopup map && map) map.Init(player, target);
    }
}
