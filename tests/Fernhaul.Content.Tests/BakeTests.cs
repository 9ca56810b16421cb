/*
 * Checks the shared bake in two ways: its JSON files are read back with the game's own types, and
 * the first map is loaded into a headless host and run for one step. Both tests take the bake from
 * BakedContent, so they must leave its folder unchanged.
 */
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

public class BakeTests
{
    [Fact]
    public void Every_baked_file_reads_back_without_problems()
    {
        var bake = BakedContent.Bake;
        Assert.Contains("scenes/Map1.json", bake.Files);
        Assert.Contains("scenes/Menu.json", bake.Files);
        Assert.Contains("resources/Data/MapsData.json", bake.Files);
        foreach (var file in bake.Files.Where(f => f.EndsWith(".json", StringComparison.Ordinal)))
        {
            var result = SceneFile.ReadFile(Path.Combine(bake.Folder, file), GameContent.Types);
            Assert.True(result.Success, $"{file}: {result.Error}");
            Assert.NotNull(result.Document);
            // Reading can succeed and still list problems in the document, so success alone is not
            // enough.
            Assert.Empty(result.Document.Problems);
        }
        Assert.True(ContentBaker.IsCurrent(bake.Folder));
    }

    [Fact]
    public void Map1_loads_headless_with_every_object()
    {
        using var host = BakedContent.Host();
        var rt = host.Runtime;
        // Drops what installing the content logged, so that the warnings gathered below come from
        // the load and the first step.
        rt.ClearLog();
        rt.Scenes.LoadNow(1);
        host.Step();
        var problems = rt.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.Empty(problems);
        Assert.Equal("Map1", rt.Scenes.Active.Name);
        var terrain = GameObject.FindFirst<Terrain>();
        Assert.NotNull(terrain);
        Assert.True(terrain.Data.Present("the terrain's data").TreeInstanceCount > 5000);
        foreach (var name in new[] { "Sawmill", "Roads", "MudZones", "Vehicles", "Cameras", "Anchors", "DataContainer" })
            Assert.NotNull(GameObject.Find(name));
    }
}
