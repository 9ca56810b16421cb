using System.Globalization;

namespace Fernhaul.Missions;

/// <summary>The counter text of the log missions: "Logs: 3/10".</summary>
public static class LogCounter
{
    public static string Text(int count, int target) =>
        "Logs: " + count.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float target in general number form, so a whole number shows without decimals.</summary>
    public static string Text(int count, float target) =>
        "Logs: " + count.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
}
