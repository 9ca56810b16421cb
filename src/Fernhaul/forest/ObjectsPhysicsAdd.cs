using System.Numerics;
using Fernhaul.Engine;
using Debug = Fernhaul.Engine.Log;

namespace Fernhaul.Forest;

/// <summary>
/// Swaps felled terrain trees for physical ones: hides the terrain instance a marker stands for and
/// puts a copy of its prototype's template in its place. The terrain's tree list is put back as it
/// was when the head goes with its scene.
/// </summary>
public class ObjectsPhysicsAdd : Behaviour
{
    /// <summary>The name of a physical tree made from a terrain instance.</summary>
    public const string PhysicalTreeName = "OLOLO";

    [NotSerialized] public Terrain? terrain;
    [NotSerialized] public TerrainData? td;
    [NotSerialized] public TreeInstance[] tI = [];
    [NotSerialized] public TreeInstance[]? tIbackup;
    [NotSerialized] public List<Vector3> tIPositions = new();
    [NotSerialized] public List<TreeIds> treeIds = new();
    public Vector3 rot;
    public Vector4 colorZeroA = Vector4.Zero;
    [NotSerialized] public TreeInstance tree;
    [NotSerialized] public TreeIds? tempTreeId;

    protected override void OnFirstActivated()
    {
        terrain = Terrain.ActiveTerrain;
        if (!terrain) return;
        // The drawn terrain's list: a coarser collision ground may carry no trees at all.
        td = terrain.Data ?? terrain.GetComponent<TerrainCollider>()?.TerrainData;
        if (td is null) return;
        tI = td.TreeInstances;
        var origin = terrain.Transform.Position;
        foreach (var t in tI) tIPositions.Add(t.Position * td.Size + origin);
        treeIds = terrain.GameObject.GetComponentsInChildren<TreeIds>().ToList();
        tIbackup = (TreeInstance[])tI.Clone();
    }

    // Only a list that was read at activation is written back: a head that never ran must not
    // empty the terrain.
    protected override void OnDestroyed()
    {
        if (td is not null && tIbackup is not null) td.TreeInstances = tIbackup;
    }

    /// <summary>
    /// Replaces the terrain tree that <paramref name="marker"/> stands for by a physical tree and
    /// returns it; none when the object is not a marker or its instance does not exist.
    /// </summary>
    public GameObject? ChangeTree(GameObject marker)
    {
        tempTreeId = marker ? marker.GetComponent<TreeIds>() : null;
        Debug.Debug(marker ? marker.Name : "null");
        if (!tempTreeId) return null;
        Debug.Debug("3");
        var index = tempTreeId.Id;
        if (td is null || index < 0 || index >= tI.Length || index >= tIPositions.Count)
        {
            Debug.Warning($"The marker {marker.Name} stands for tree {index}, which the terrain does not have.");
            return null;
        }
        var instance = tI[index];
        var prototype = instance.PrototypeIndex >= 0 && instance.PrototypeIndex < td.TreePrototypes.Count
            ? td.TreePrototypes[instance.PrototypeIndex].Prefab
            : null;
        if (!prototype)
        {
            Debug.Warning($"The terrain has no template for the prototype of tree {index}.");
            return null;
        }

        var copy = Instantiate(prototype);
        copy.SetActive(true);
        copy.Transform.Position = tIPositions[index];
        copy.Name = PhysicalTreeName;
        // The terrain draws the instance turned by its rotation (radians) and stretched by its
        // width and height scales; the copy takes the same pose and size, so its mesh, its collider
        // and everything measured from it (its fall, its crown's landing) are the standing tree's.
        rot.Y = instance.Rotation * (180f / MathF.PI);
        copy.Transform.Rotate(rot, Space.Self);
        var scale = copy.Transform.LocalScale;
        copy.Transform.LocalScale = new Vector3(scale.X * instance.WidthScale, scale.Y * instance.HeightScale, scale.Z * instance.WidthScale);

        tree = instance;
        tree.WidthScale = 0;
        tree.HeightScale = 0;
        tree.Color = colorZeroA;
        if (index < td.TreeInstanceCount) td.SetTreeInstance(index, tree);
        copy.SetActive(true);
        return copy;
    }
}
