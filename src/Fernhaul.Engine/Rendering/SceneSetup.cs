using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// The pieces scenes built in code start with: the sky and fog of the current game's
/// render settings, the sun, and the main camera.
/// </summary>
public static class SceneSetup
{
    /// <summary>
    /// Sets the sky, the horizon (which the fog takes as its colour), squared-exponential fog of
    /// <paramref name="fogDensity"/> and the ambient light in the current game's render settings.
    /// </summary>
    public static RenderSettings Sky(Color sky, Color horizon, float fogDensity, Color ambient)
    {
        var settings = RenderSettings.Current;
        settings.SkyColor = sky;
        settings.HorizonColor = horizon;
        settings.FogColor = horizon;
        settings.Fog = true;
        settings.FogMode = FogMode.ExponentialSquared;
        settings.FogDensity = fogDensity;
        settings.AmbientColor = ambient;
        return settings;
    }

    /// <summary>A directional light named "Sun", turned by <paramref name="eulerAngles"/> (the light's colour when none is given).</summary>
    public static Light Sun(Vector3 eulerAngles, float intensity, Color? color = null)
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = eulerAngles;
        sun.Intensity = intensity;
        if (color is { } c) sun.Color = c;
        return sun;
    }

    /// <summary>A camera on an object named "Main Camera" with the main camera's tag.</summary>
    public static Camera MainCamera(float fieldOfView = 60f, float? farClip = null)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        if (farClip is { } far) camera.FarClip = far;
        return camera;
    }
}
