namespace Fernhaul.Engine.Tests;

/// <summary>A headless host can make a background scene load take the same frames on every run.</summary>
public class SceneLoadWaitTests
{
    /// <summary>A scene whose preparation takes real time (a slow disk, a busy machine).</summary>
    private sealed class SlowSource(int milliseconds) : SceneSource("Slow")
    {
        public override async Task PrepareAsync(IProgress<float>? progress, CancellationToken cancel) => await Task.Delay(milliseconds, cancel);

        public override void Build(Scene scene) => _ = new GameObject("Built");
    }

    [Fact]
    public void A_host_that_awaits_scene_loads_switches_on_the_frame_after_the_load_whatever_the_preparation_takes()
    {
        using var host = new HeadlessHost { AwaitSceneLoads = true };
        host.LoadScene(_ => { });
        var op = host.Runtime.Scenes.LoadAsync(new SlowSource(300));
        host.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal("Slow", host.Runtime.Scenes.Active.Name);
        Assert.NotNull(GameObject.Find("Built"));
    }

    [Fact]
    public void Without_it_frames_race_the_preparation()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var op = host.Runtime.Scenes.LoadAsync(new SlowSource(1000));
        host.Step(3);
        Assert.False(op.IsDone);
        Assert.True(host.Runtime.Scenes.WaitForPreparations(TimeSpan.FromSeconds(30)));
        host.Step();
        Assert.Equal("Slow", host.Runtime.Scenes.Active.Name);
    }
}
