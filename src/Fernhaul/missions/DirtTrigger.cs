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
        // The vehicle's drive extras are told here that it drives in mud, once they are part of
        // the game.
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (!other.GameObject.CompareTag(DestinationPoint.PlayerTag)) return;
        var game = GameManager.Instance;
        if (!game) return;
        game!.InDirtNumber -= 1;
        // At 0 or below the drive extras are told that the vehicle left the mud (see above).
    }
}
