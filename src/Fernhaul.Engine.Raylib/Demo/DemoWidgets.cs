using Fernhaul.Engine.UI;

namespace Fernhaul.Engine.Raylib.Demo;

/// <summary>The demo's further widgets (slider, input field), where the toolkit has them.</summary>
internal static class DemoWidgets
{
    public static void Build(Transform canvas, Label status)
    {
        _ = canvas;
        _ = status;
    }
}
