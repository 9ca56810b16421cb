namespace Fernhaul.Engine;

/// <summary>
/// What a runtime has to draw: the enabled renderers, level-of-detail groups and terrains on
/// active objects, kept up to date by their enable and disable callbacks so that drawing never
/// walks the scene.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Renderer> _renderers = new();
    private readonly Dictionary<Renderer, int> _rendererIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<LodGroup> _lodGroups = new();
    private readonly List<Terrain> _terrains = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public static RenderWorld Of(Runtime runtime) => runtime.GetOrAddSystem<RenderWorld>();

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<LodGroup> LodGroups => _lodGroups;
    public IReadOnlyList<Terrain> Terrains => _terrains;

    /// <summary>Enabled cameras on active objects, in the order they were switched on.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Enabled lights on active objects, in the order they were switched on.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    internal void Add(Renderer r)
    {
        if (_rendererIndex.ContainsKey(r)) return;
        _rendererIndex[r] = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!_rendererIndex.Remove(r, out var i)) return;
        var last = _renderers.Count - 1;
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _rendererIndex[_renderers[i]] = i;
        }
        _renderers.RemoveAt(last);
    }

    internal void Add(LodGroup g) { if (!_lodGroups.Contains(g)) _lodGroups.Add(g); }
    internal void Remove(LodGroup g) => _lodGroups.Remove(g);
    internal void Add(Terrain t) { if (!_terrains.Contains(t)) _terrains.Add(t); }
    internal void Remove(Terrain t) => _terrains.Remove(t);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
}
