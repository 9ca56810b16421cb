using Fernhaul.Engine;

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
        // The tutorial's mud hint is requested here, and the vehicle's drive extras are told that
        // it drives in mud, once the tutorial and the drive extras are part of the game.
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
