using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>Switches on the level-of-detail groups of its object's direct children (for an authored button).</summary>
public class RemoveLods : Behaviour
{
    public void Remove()
    {
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<LodGroup>() is { } lod && lod) lod.Enabled = true;
    }
}
