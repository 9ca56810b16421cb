using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Content;

/// <summary>
/// The menu scene for now: the data container and a title panel with one button that opens
/// Pine Valley. The full menu (maps, levels, shop, upgrades) replaces it.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "Menu";
    public const string PlayButtonName = "PlayButton";

    public static IReadOnlyList<GameObject> Build()
    {
        var env = Author.Object("Environment").With<SceneEnvironment>(e => e.Fog = false);
        var camera = Author.Object("MenuCamera").Tagged(Camera.MainCameraTag)
            .With<Camera>(c => { c.Clear = CameraClear.SolidColor; c.BackgroundColor = new Color(0.12f, 0.2f, 0.15f); });

        var canvas = Author.Object("MenuCanvas").With<Canvas>(c => { c.ReferenceResolution = new Vector2(1280, 720); c.MatchWidthOrHeight = 0.5f; });
        var panel = canvas.Child("Panel").With<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 340)))
            .With<Image>(i => i.Color = new Color(0.07f, 0.1f, 0.08f, 0.85f));
        panel.Child("Title").With<UiRect>(r => r.Place(Vector2.Zero, new Vector2(20, 30), new Vector2(560, 70)))
            .With<Label>(l => { l.Text = "FERNHAUL"; l.FontSize = 60; l.Alignment = TextAlignment.Center; l.Color = new Color(1f, 0.8f, 0.3f); });
        panel.Child("Subtitle").With<UiRect>(r => r.Place(Vector2.Zero, new Vector2(20, 110), new Vector2(560, 40)))
            .With<Label>(l => { l.Text = "PINE VALLEY"; l.FontSize = 28; l.Alignment = TextAlignment.Center; l.Color = Color.White; });
        var play = panel.Child(PlayButtonName).With<UiRect>(r => r.Place(Vector2.Zero, new Vector2(180, 210), new Vector2(240, 80)))
            .With<Image>(i => i.Color = new Color(0.9f, 0.45f, 0.1f))
            .With<Button>()
            .With<MenuPlayButton>();
        play.Child("Caption").With<UiRect>(r => r.Place(Vector2.Zero, Vector2.Zero, new Vector2(240, 80)))
            .With<Label>(l => { l.Text = "PLAY"; l.FontSize = 34; l.Alignment = TextAlignment.Center; l.Color = Color.White; l.RaycastTarget = false; });
        return [env, camera, canvas, DataAssets.Container()];
    }
}

/// <summary>Opens the first map's mission scene when its button is clicked.</summary>
public sealed class MenuPlayButton : Behaviour
{
    public int buildIndex = 1;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(() => Runtime.Current.Scenes.Load(buildIndex));
    }
}
