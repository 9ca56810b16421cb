/*
 * Builds a settings panel on a canvas and wires its widgets straight to the scene through change
 * listeners. The slider drives the fog density in the current render settings together with a dial
 * and a label. The text field writes a greeting, and the toggle switches tree drawing on the
 * terrains. Nothing is returned or stored here: the closures added to the widgets keep the
 * references they need.
 */
using System.Globalization;
using System.Numerics;
using Fernhaul.Engine.UI;

namespace Fernhaul.Engine.Raylib.Demo;

/// <summary>The demo's settings panel: a fog slider with its value, a name field with a greeting, a toggle for the trees.</summary>
internal static class DemoWidgets
{
    public const string SliderName = "Fog Slider";
    public const string InputName = "Name Field";

    public static void Build(Transform canvas, Label status)
    {
        _ = status;
        var parent = canvas.GetComponent<Canvas>()!;
        var panel = UiFactory.Panel(parent, "Settings", new Vector2(400, 190));
        panel.Rect().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(400, 190));
        panel.Rect().Pivot = new Vector2(1, 0);
        panel.Color = DemoScene.PanelColor;

        var settings = RenderSettings.Current;
        // A dial beside the value, filled clockwise from the top as far as the slider goes.
        var dialBack = UiFactory.Image(panel, "Fog Dial Back", new Color(0.3f, 0.32f, 0.3f), new Vector2(26, 26));
        dialBack.Rect().Place(Vector2.Zero, new Vector2(354, 10), new Vector2(26, 26));
        var dial = UiFactory.Image(dialBack, "Fog Dial", UiFactory.AccentColor, new Vector2(26, 26));
        dial.Rect().Stretch();
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = FillOrigin.Top;
        dial.FillClockwise = true;
        var fogLabel = UiFactory.Label(panel, "Fog Value", "", 20, TextAlignment.Left, new Vector2(320, 28));
        fogLabel.Rect().Place(Vector2.Zero, new Vector2(20, 12), new Vector2(320, 28));
        // The slider works in thousandths of the density, from 0 to 10. A density of 0.004 puts it
        // at 4, which fills the dial to 0.4 and reads "Fog density: 4.0".
        var slider = UiFactory.Slider(panel, SliderName, 0, 10, settings.FogDensity * 1000, new Vector2(360, 22));
        slider.Rect().Place(Vector2.Zero, new Vector2(20, 46), new Vector2(360, 22));
        void ShowFog(float v)
        {
            settings.FogDensity = v / 1000f;
            dial.FillAmount = v / 10f;
            fogLabel.Text = string.Format(CultureInfo.InvariantCulture, "Fog density: {0:0.0}", v);
        }
        // Run once by hand, because the listener only hears later changes and the label starts out
        // empty.
        ShowFog(slider.Value);
        slider.OnValueChanged.AddListener(ShowFog);

        var field = UiFactory.InputField(panel, InputName, "Your name", new Vector2(220, 36));
        field.Rect().Place(Vector2.Zero, new Vector2(20, 86), new Vector2(220, 36));
        var greeting = UiFactory.Label(panel, "Greeting", "", 20, TextAlignment.Left, new Vector2(130, 36));
        greeting.Rect().Place(Vector2.Zero, new Vector2(252, 86), new Vector2(130, 36));
        field.OnValueChanged.AddListener(text => greeting.Text = text.Length == 0 ? "" : $"Hi, {text}!");

        var trees = UiFactory.Toggle(panel, "Trees Toggle", "Draw the forest", true, new Vector2(360, 30));
        trees.Rect().Place(Vector2.Zero, new Vector2(20, 140), new Vector2(360, 30));
        trees.OnValueChanged.AddListener(on =>
        {
            // Terrains are looked up at each change, so those created after the panel are reached
            // too.
            foreach (var t in GameObject.FindAll<Terrain>()) t.DrawTrees = on;
        });
    }
}
