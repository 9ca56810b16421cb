using Fernhaul.Engine;
using Debug = Fernhaul.Engine.Log;

namespace Fernhaul.Forest;

/// <summary>
/// Authoring operations on the terrain's tree list, run while a map is prepared: placing a felling
/// marker on every tree, thinning the forest, and clearing markers and bodies again.
/// </summary>
public class TerrainChange : Behaviour
{
    /// <summary>The marker template; it must carry a <see cref="TreeIds"/>.</summary>
    public GameObject? objToDestoy;
    public int i;

    // The drawn terrain's trees (a coarser collision ground may carry none).
    private TerrainData? Data => GetComponent<Terrain>()?.Data ?? GetComponent<TerrainCollider>()?.TerrainData;

    /// <summary>Drops every third tree (indices 0, 3, 6, ...); the rest end up in reverse order.</summary>
    public void RemoveTree()
    {
        var data = Data;
        if (data is null) return;
        var trees = data.TreeInstances;
        var kept = new List<TreeInstance>();
        for (var index = trees.Length - 1; index >= 1; index--)
        {
            if (index % 3 != 0) kept.Add(trees[index]);
        }
        data.TreeInstances = kept.ToArray();
    }

    /// <summary>Places a marker on every tree, numbered by its index, under the terrain.</summary>
    public void SetTreeToDestroy()
    {
        var data = Data;
        if (data is null || !objToDestoy) return;
        var terrain = GetComponent<Terrain>();
        var origin = Transform.Position;
        var trees = data.TreeInstances;
        for (var index = 0; index < trees.Length; index++)
        {
            var marker = Instantiate(objToDestoy);
            marker.Transform.Position = terrain ? terrain.TreeWorldPosition(trees[index]) : trees[index].Position * data.Size + origin;
            var ids = marker.GetComponent<TreeIds>();
            if (ids) ids.Id = index;
            marker.Transform.SetParent(Transform, true);
        }
    }

    /// <summary>Removes the markers under the terrain, from the last one found down to the second.</summary>
    public void DeleteTreeToDestroy()
    {
        var ids = GetComponentsInChildren<TreeIds>(true);
        for (var index = ids.Length - 1; index >= 1; index--) DestroyNow(ids[index].GameObject);
    }

    /// <summary>Removes the rigid bodies of the terrain's direct children.</summary>
    public void DeleteRb()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            var rb = child.GetComponent<Rigidbody>();
            if (!rb) continue;
            Debug.Debug("!!!!!");
            DestroyNow(rb);
        }
    }

    /// <summary>Removes every direct child of the terrain.</summary>
    public void DeleteObjects()
    {
        i++;
        foreach (var child in Transform.Children.ToArray())
        {
            DestroyNow(child.GameObject);
            i++;
        }
        Debug.Debug(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
