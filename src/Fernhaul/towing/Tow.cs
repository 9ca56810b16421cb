using Fernhaul.Engine;

namespace Fernhaul.Towing;

/// <summary>
/// One tow tip of the hitch: a trigger volume that remembers the towable car it touches (the
/// object of the last collider tagged "CarToEvacuate" that entered; none once such a collider left).
/// </summary>
public class Tow : Behaviour
{
    public const string CarToEvacuateTag = "CarToEvacuate";

    public GameObject? carToEvacuate;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.GameObject.CompareTag(CarToEvacuateTag)) carToEvacuate = other.GameObject;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (other.GameObject.CompareTag(CarToEvacuateTag)) carToEvacuate = null;
    }
}
