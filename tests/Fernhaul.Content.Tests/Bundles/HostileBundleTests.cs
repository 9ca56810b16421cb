/*
 * Builds small map bundles that each carry one thing a map scene may not hold, and checks that
 * loading them fails. A theory case is a label and the reason expected in the log: the label picks
 * the objects in the switch, Bundle writes them to a real file, and a second host with the game's
 * content tries to open it. The load must end as failed, leave the running scene active and log
 * the reason as an error exactly once.
 */
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Missions;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>Downloaded map scenes hold only what a map needs; anything else keeps the map from opening.</summary>
public class HostileBundleTests
{
    /// <summary>A bundle whose one scene is made by <paramref name="build"/>, as a downloaded map would be.</summary>
    private static ContentBundle Bundle(string dir, Action build)
    {
        byte[] scene;
        // The scene is authored in a host of its own, which is disposed before the bundle is
        // opened. Only the written bytes leave this block.
        using (var author = new HeadlessHost())
        {
            author.LoadScene(_ => build(), "Map2");
            scene = SceneFile.WriteScene(author.Runtime.Scenes.Active);
        }
        var file = Path.Combine(dir, "map2bundle");
        new BundleWriter("map2bundle").AddScene("scenes/Map2.json", scene).WriteFile(file);
        return ContentBundle.LoadFromFile(file).Present("the bundle");
    }

    private static Button Button(string name) => new GameObject(name).AddComponent<Button>();

    /// <summary>
    /// Each label must match a case of the switch below letter for letter. One that matches nothing
    /// would build an empty scene, and the expected reason would not be logged.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "a button that wipes the save", "authored call to SaveDataContainer.ClearData is not allowed in a map bundle" },
        { "a button that opens a web page", "component type 'Fernhaul.Ads.URLButton' is not allowed" },
        { "a button that wins the mission", "authored call to GameManager.Win is not allowed" },
        { "a cheat panel", "component type 'Fernhaul.Missions.CheatController' is not allowed" },
        { "a download panel", "component type 'DLCSystem.DLCDownloader' is not allowed" },
        { "a terrain at no finite place", "\"position\" holds a number that is not finite" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_map_scene_naming_anything_a_map_does_not_need_is_refused_and_the_running_scene_stays(string kind, string reason)
    {
        // Each case gets its own folder, because the bundle file has the same name in all of them.
        var dir = Directory.CreateTempSubdirectory("fernhaul-hostile-").FullName;
        try
        {
            var bundle = Bundle(dir, () =>
            {
                switch (kind)
                {
                    case "a button that wipes the save":
                        var save = new GameObject("Data").AddComponent<SaveDataContainer>();
                        // The call is added to PersistentCalls, the part of the click event that
                        // is written with the scene. The refusal names it by component and method,
                        // so the target component has to be in the scene too.
                        Button("Wipe").OnClick.PersistentCalls.Add(new PersistentCall(save, nameof(SaveDataContainer.ClearData)));
                        break;
                    case "a button that opens a web page":
                        var link = new GameObject("Link").AddComponent<URLButton>();
                        Button("Open").OnClick.PersistentCalls.Add(new PersistentCall(link, nameof(URLButton.RateUs)));
                        break;
                    case "a button that wins the mission":
                        var game = new GameObject("Game").AddComponent<GameManager>();
                        Button("Win").OnClick.PersistentCalls.Add(new PersistentCall(game, nameof(GameManager.Win)));
                        break;
                    case "a cheat panel": new GameObject("Cheats").AddComponent<CheatController>(); break;
                    case "a download panel": new GameObject("Panel").AddComponent<DLCSystem.DLCDownloader>(); break;
                    case "a terrain at no finite place":
                        // Its collider would overflow the physics library's stack, which no handler can catch.
                        var terrain = new GameObject("Terrain");
                        // One coordinate that is not a number is enough, and the refusal names the
                        // field it was found in.
                        terrain.Transform.Position = new System.Numerics.Vector3(float.NaN, 0, 0);
                        terrain.AddComponent<TerrainCollider>().TerrainData = new TerrainData();
                        break;
                }
            });
            using var host = BakedContent.Host();
            // Gives the host a running scene whose name can be checked after the refusal. The log
            // is cleared after this, so only lines of the bundle's load are searched.
            host.LoadScene(_ => new GameObject("Menu"), "Menu");
            host.Runtime.ClearLog();
            var op = bundle.LoadSceneAsync("scenes/Map2.json").Present("the scene's load");
            // The load ends over several steps. The short sleep gives work outside the stepping
            // thread real time to finish, and the limit stops a load that never ends from hanging
            // the test.
            Assert.True(host.StepUntil(() => { Thread.Sleep(1); return op.IsDone; }, 10_000));
            Assert.True(op.Failed);
            Assert.Equal("Menu", host.Runtime.Scenes.Active.Name);
            Assert.Single(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains(reason));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
