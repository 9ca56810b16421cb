using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>Marks a camera object placed at a wheel; it has no behaviour of its own.</summary>
public class WheelCamera : Behaviour
{
}
