using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>The menu scene: the data container and the authored menu of <see cref="MenuSceneBuilder"/>.</summary>
public static class MenuScene
{
    public const string SceneName = "Menu";

    public static IReadOnlyList<GameObject> Build()
    {
        var env = Author.Object("Environment").With<SceneEnvironment>(e => e.Fog = false);
        return [env, DataAssets.Container(), .. MenuSceneBuilder.BuildRoots()];
    }
}
