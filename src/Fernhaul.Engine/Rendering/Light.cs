using System.Numerics;

namespace Fernhaul.Engine;

public enum LightType { Directional }

/// <summary>
/// A light. The scene is lit by one sun: the first enabled directional light, shining along its
/// object's forward axis.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => RenderWorld.Of(GameObject.Runtime).Add(this);

    protected internal override void OnDisabled() => RenderWorld.Of(GameObject.Runtime).Remove(this);

    /// <summary>The sun of a runtime: its first switched-on directional light, or null.</summary>
    public static Light? Sun(Runtime runtime)
    {
        foreach (var l in RenderWorld.Of(runtime).Lights)
            if (l.Type == LightType.Directional) return l;
        return null;
    }
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The environment of the drawn world: ambient light, sky and fog. One per runtime; scenes set it
/// when they load.
/// </summary>
public sealed class RenderSettings : EngineSystem
{
    public static RenderSettings Of(Runtime runtime) => runtime.GetOrAddSystem<RenderSettings>();

    /// <summary>The current runtime's settings.</summary>
    public static RenderSettings Current => Of(Runtime.Current);

    public Color AmbientColor = new(0.42f, 0.46f, 0.52f);

    /// <summary>Colour at the top of the sky.</summary>
    public Color SkyColor = new(0.36f, 0.56f, 0.84f);

    /// <summary>Colour of the sky at the horizon (also what the fog fades to, unless set otherwise).</summary>
    public Color HorizonColor = new(0.72f, 0.8f, 0.88f);

    public bool Fog;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public Color FogColor = new(0.72f, 0.8f, 0.88f);
    public float FogDensity = 0.005f;
    public float FogStart = 50f;
    public float FogEnd = 400f;

    /// <summary>Fraction of a surface's colour left after fog at a distance (1 near, 0 fully fogged).</summary>
    public float FogVisibility(float distance)
    {
        if (!Fog) return 1f;
        var v = FogMode switch
        {
            FogMode.Linear => (FogEnd - distance) / MathF.Max(1e-4f, FogEnd - FogStart),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(v, 0f, 1f);
    }

    /// <summary>The distance beyond which fog hides everything (visibility below 1/255), or infinity.</summary>
    public float FogOpaqueDistance
    {
        get
        {
            if (!Fog) return float.PositiveInfinity;
            const float eps = 1f / 255f;
            return FogMode switch
            {
                FogMode.Linear => FogEnd,
                FogMode.Exponential => FogDensity > 0 ? -MathF.Log(eps) / FogDensity : float.PositiveInfinity,
                _ => FogDensity > 0 ? MathF.Sqrt(-MathF.Log(eps)) / FogDensity : float.PositiveInfinity,
            };
        }
    }
}
