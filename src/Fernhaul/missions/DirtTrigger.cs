using Fernhaul.Engine;
using Fernhaul.Machines;
using Fernhaul.Tutorial;

namespace Fernhaul.Missions;

/// <summary>
/// A mud area. Counts the player's vehicle in and out of the scene's dirt zones
/// (<see cref="GameManager.InDirtNumber"/>), so that overlapping zones act as one stretch of mud.
/// </summary>
public class DirtTrigger : Behaviour
{
    protected override void OnFirstActivated()
    {
        foreach (var box in GetComponents<BoxCollider>()) box.IsTrigger = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.GameObject.CompareTag(DestinationPoint.PlayerTag)) return;
        var game = GameManager.Instance;
        if (!game) return;
        game.InDirtNumber += 1;
        TutorialController.instance?.ShowInMission(1, 0, 1);
        if (PlayerExtras() is { } extras)
        {
            extras.inDirt = true;
            extras.EnterToDirt?.Invoke();
        }
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (!other.GameObject.CompareTag(DestinationPoint.PlayerTag)) return;
        var game = GameManager.Instance;
        if (!game) return;
        game.InDirtNumber -= 1;
        if (game.InDirtNumber > 0) return;
        if (PlayerExtras() is { } extras)
        {
            extras.inDirt = false;
            extras.ExitToDirt?.Invoke();
        }
    }

    /// <summary>The drive extras of the current mission's vehicle, if it has them.</summary>
    private static OffroadCarController? PlayerExtras()
    {
        var vehicle = MissionManager.Instance?.CurrentMission?._currentVehicle;
        var extras = vehicle ? vehicle.GetComponentInParent<OffroadCarController>() : null;
        return extras ? extras : null;
    }
}
