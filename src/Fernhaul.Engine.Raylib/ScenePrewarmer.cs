using System.Diagnostics;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// Uploads a newly loaded scene's meshes and textures to the GPU over several frames, within a
/// time budget each, before the scene's views are first drawn: every mesh its renderers draw,
/// active or not yet (a marker shown later, the levels of detail, the terrains' tree templates),
/// and their materials' textures. Main thread only.
/// </summary>
internal sealed class ScenePrewarmer(GpuResources gpu)
{
    private readonly Queue<EngineObject> _queue = new();
    private int _total;

    /// <summary>Share of the queued uploads done, 0 to 1.</summary>
    public float Progress => _total == 0 ? 1f : 1f - (float)_queue.Count / _total;

    public bool IsDone => _queue.Count == 0;

    /// <summary>Queues what the scene draws, each mesh and texture once.</summary>
    public void Queue(Scene scene)
    {
        _queue.Clear();
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in scene.GetRootObjects())
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) Add(r, seen);
            foreach (var t in root.GetComponentsInChildren<Terrain>(includeInactive: true))
                foreach (var prototype in t.Data?.TreePrototypes ?? [])
                    if (prototype.Prefab is { } prefab)
                        foreach (var r in prefab.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) Add(r, seen);
        }
        _total = _queue.Count;
    }

    private void Add(MeshRenderer renderer, HashSet<EngineObject> seen)
    {
        if (renderer.Mesh is { } mesh && seen.Add(mesh)) _queue.Enqueue(mesh);
        if (renderer.Material?.MainTexture is { } texture && seen.Add(texture)) _queue.Enqueue(texture);
    }

    /// <summary>Uploads from the queue until it is empty or <paramref name="budget"/> has passed (at least one each call).</summary>
    public void Step(TimeSpan budget)
    {
        var started = Stopwatch.GetTimestamp();
        while (_queue.TryDequeue(out var next))
        {
            if (next is Mesh mesh && !mesh.IsGone) gpu.Mesh(mesh);
            else if (next is Texture texture && !texture.IsGone) gpu.Texture(texture);
            if (Stopwatch.GetElapsedTime(started) >= budget) break;
        }
    }

    public void Clear()
    {
        _queue.Clear();
        _total = 0;
    }
}
