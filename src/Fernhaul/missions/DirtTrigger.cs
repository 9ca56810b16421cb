using Fernhaul.Engine;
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
        game!.InDirtNumber += 1;
        TutorialController.instance?.ShowInMission(1, 0, 1);
        // Hook: the OffroadCarController on the player vehicle's object or its parents gets
        // inDirt = true and raises EnterToDirt.
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (!other.GameObject.CompareTag(DestinationPoint.PlayerTag)) return;
        var game = GameManager.Instance;
        if (!game) return;
        game!.InDirtNumber -= 1;
        // Hook: at 0 or below, that OffroadCarController gets inDirt = false and raises ExitToDirt.
    }
}
