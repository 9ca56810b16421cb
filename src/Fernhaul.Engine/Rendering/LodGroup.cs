using System.Numerics;

namespace Fernhaul.Engine;

public enum LodMode
{
    /// <summary>Each level's threshold is the least height on screen (fraction of the view height) it is used at.</summary>
    ScreenSize,
    /// <summary>Each level's threshold is the greatest camera distance it is used at.</summary>
    Distance,
}

/// <summary>One level of detail: the renderers drawn at it and where it ends.</summary>
[Serializable]
public sealed class LodLevel
{
    public float Threshold;
    public Renderer[] Renderers = [];

    public LodLevel() { }

    public LodLevel(float threshold, params Renderer[] renderers)
    {
        Threshold = threshold;
        Renderers = renderers;
    }
}

/// <summary>
/// Switches between levels of detail of an object by its size on screen or its distance from the
/// camera. Levels run from the most detailed; past the last level nothing of the group is drawn.
/// While the group is disabled it switches nothing: every renderer draws on its own flag.
/// </summary>
public sealed class LodGroup : Component
{
    public LodMode Mode = LodMode.ScreenSize;
    public List<LodLevel> Levels = new();

    /// <summary>World size of the object at scale 1, for the screen-size measure.</summary>
    public float Size = 1f;

    /// <summary>Point of the object distances are measured from, in its local space.</summary>
    public Vector3 LocalReferencePoint;

    protected internal override void OnEnabled() => RenderWorld.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(GameObject.Runtime).Remove(this);

    public float WorldSize
    {
        get { var s = Vector3.Abs(Transform.LossyScale); return Size * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    /// <summary>The level drawn by <paramref name="camera"/>, or -1 when the object is too small or far.</summary>
    public int SelectLevel(Camera camera)
    {
        var distance = Vector3.Distance(camera.Transform.Position, Transform.TransformPoint(LocalReferencePoint));
        return SelectLevel(Mode == LodMode.Distance ? distance : camera.ScreenRelativeHeight(WorldSize, distance));
    }

    /// <summary>The level for a measure: a screen height fraction or a distance, by <see cref="Mode"/>.</summary>
    public int SelectLevel(float measure)
    {
        for (var i = 0; i < Levels.Count; i++)
        {
            var t = Levels[i].Threshold;
            if (Mode == LodMode.Distance ? measure <= t : measure >= t) return i;
        }
        return -1;
    }
}
