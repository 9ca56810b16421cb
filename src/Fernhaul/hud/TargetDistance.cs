using System.Globalization;
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Hud;

/// <summary>
/// The distance to the mission's destination, under the timer: as the crow flies, from the vehicle
/// the overhead map marks to the destination it marks, while the direction arrow is shown. In metres
/// and kilometres, or yards and miles when the speed is shown in mph.
/// </summary>
public class TargetDistance : Behaviour
{
    public const float MetresPerYard = 0.9144f;
    public const float MetresPerMile = 1609.344f;

    public Label? label;

    /// <summary>The overhead map, whose marks name the vehicle and the destination.</summary>
    public MapPopup? map;

    /// <summary>The direction arrow the missions show while there is somewhere to go.</summary>
    public GameObject? arrow;

    protected override void OnLateFrame()
    {
        if (!label) return;
        if (!map || !map.inited || !map.Player || !map.Target || !arrow || !arrow.ActiveInHierarchy)
        {
            label.GameObject.SetActive(false);
            return;
        }
        label.GameObject.SetActive(true);
        var from = map.Player.Position;
        var to = map.Target.Position;
        label.Text = Text(Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z)), Prefs.GetInt(Dashboard.UnitsKey, 0) == 1);
    }

    /// <summary>
    /// "340 m", "1.2 km"; with <paramref name="imperial"/> "370 yd", "0.8 mi". Short distances are
    /// rounded to 10, long ones to a tenth.
    /// </summary>
    public static string Text(float metres, bool imperial)
    {
        var c = CultureInfo.InvariantCulture;
        metres = MathF.Max(0, metres);
        if (imperial)
        {
            var yards = metres / MetresPerYard;
            return yards < 1000 ? (MathF.Round(yards / 10) * 10).ToString("0", c) + " yd" : (metres / MetresPerMile).ToString("0.0", c) + " mi";
        }
        return metres < 1000 ? (MathF.Round(metres / 10) * 10).ToString("0", c) + " m" : (metres / 1000).ToString("0.0", c) + " km";
    }
}
