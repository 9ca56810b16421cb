namespace Fernhaul.Engine;

/// <summary>
/// Copies of one mesh drawn with one material, children of one parent, placed every frame by the
/// code that owns them (falling snow, spray from the wheels): made once, then moved, shown and
/// hidden, so nothing is made or destroyed while they play. They share a mesh and a material, so
/// the backend draws them all in one instanced batch.
/// </summary>
public sealed class MeshPool
{
    private readonly List<Transform> _items = new();

    public MeshPool(Transform parent, string name, int count, Mesh mesh, Material material, bool shown = true)
    {
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject($"{name}_{i}");
            go.Transform.SetParent(parent, false);
            go.AddComponent<MeshFilter>().Mesh = mesh;
            go.AddComponent<MeshRenderer>().Material = material;
            if (!shown) go.SetActive(false);
            _items.Add(go.Transform);
        }
    }

    public IReadOnlyList<Transform> Items => _items;

    public int Count => _items.Count;

    public Transform this[int index] => _items[index];
}
