using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The sky, ambient light and fog of a scene, handed to the render settings when the scene's
/// objects are created (the settings belong to the runtime, not to a scene file).
/// </summary>
public sealed class SceneEnvironment : Component
{
    public Color AmbientColor = new(0.42f, 0.46f, 0.52f);
    public Color SkyColor = new(0.36f, 0.56f, 0.84f);
    public Color HorizonColor = new(0.72f, 0.8f, 0.88f);
    public bool Fog = true;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public Color FogColor = new(0.72f, 0.8f, 0.88f);
    public float FogDensity = 0.003f;
    public float FogStart = 80f;
    public float FogEnd = 900f;

    protected override void OnCreated() => Apply(RenderSettings.Of(GameObject.Runtime));

    public void Apply(RenderSettings s)
    {
        s.AmbientColor = AmbientColor;
        s.SkyColor = SkyColor;
        s.HorizonColor = HorizonColor;
        s.Fog = Fog;
        s.FogMode = FogMode;
        s.FogColor = FogColor;
        s.FogDensity = FogDensity;
        s.FogStart = FogStart;
        s.FogEnd = FogEnd;
    }
}
