/*
 * Writes an interface built in code to scene file bytes, loads those bytes into a second host and
 * uses the result. Only the byte array passes between the two hosts, so whatever the later asserts
 * find must have come through the file. Plain properties are compared first; then a tap, a
 * scrollbar change and a press on an image fire the authored calls, which the loaded `Winch`
 * records in its journal.
 */
using System.Numerics;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class SceneFileRoundTripTests
{
    [Fact]
    public void An_interface_written_to_a_scene_file_reads_back_and_works()
    {
        byte[] file;
        using (var author = new HeadlessHost())
        {
            var scene = author.LoadScene(_ =>
            {
                // Sort order 3 and match 1 differ from the helper's defaults of 0 and 0.5, so a
                // value lost in the file would show.
                var canvas = UiKit.Canvas("HUD", sortOrder: 3, match: 1);
                var winch = new GameObject("winch").AddComponent<PersistentCallTests.Winch>();
                var hint = UiKit.Box(canvas, "hint", 400, 0, 50, 50).GameObject;
                var button = UiFactory.Button(canvas, "attach", "Attach");
                button.Rect().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 50));
                button.OnClick.AddPersistentCall(PersistentCall.With(winch, nameof(PersistentCallTests.Winch.CanAttach), true));
                button.OnClick.AddPersistentCall(PersistentCall.With(hint, nameof(GameObject.SetActive), false));
                button.Colors.Pressed = Color.Red;
                var bar = UiFactory.Scrollbar(canvas, "gear");
                // With two steps the bar can only rest at 0 or 1; setting it to 1 later gives
                // "ratio 1".
                bar.NumberOfSteps = 2;
                bar.OnValueChanged.AddPersistentCall(new PersistentCall(winch, nameof(PersistentCallTests.Winch.SetRatio), CallArgument.EventValue));
                var fill = UiKit.Box(canvas, "fill", 0, 300, 100, 20);
                fill.Type = ImageType.Filled;
                fill.FillMethod = FillMethod.Radial360;
                fill.FillAmount = 0.3f;
                var trigger = fill.GameObject.AddComponent<PointerEventTrigger>();
                trigger.Entries.Add(new PointerTriggerEntry { Kind = PointerEventKind.PointerDown });
                trigger.Entries[0].Callback.AddPersistentCall(new PersistentCall(winch, nameof(PersistentCallTests.Winch.Stop)));
            });
            file = SceneFile.WriteScene(scene);
            // A warning while writing fails the test too, not only an error.
            Assert.DoesNotContain(author.Runtime.LogLines, l => l.Level != LogLevel.Info);
        }

        var types = new TypeRegistry();
        // The reader gets `Winch` through this registry, as it is a type of the tests and not of
        // the engine.
        types.Register(typeof(PersistentCallTests.Winch));
        using var host = new HeadlessHost();
        host.Events();
        host.Runtime.Scenes.LoadNow(new SceneFileSource("HUD", "hud.json", file, types));
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level != LogLevel.Info);

        var canvas = InScene.First<Canvas>();
        Assert.Equal((3, 1f), (canvas.SortOrder, canvas.MatchWidthOrHeight));
        var button = InScene.First<Button>();
        Assert.Equal(Color.Red, button.Colors.Pressed);
        Assert.Equal("Attach", button.RequireInChildren<Label>().Text);
        var fill = InScene.Object("fill").Require<Image>();
        Assert.Equal((ImageType.Filled, FillMethod.Radial360, 0.3f), (fill.Type, fill.FillMethod, fill.FillAmount));
        var winch = InScene.First<PersistentCallTests.Winch>();

        // Lands on the button, which covers 10 to 110 across and 10 to 60 down, and so runs both
        // of its authored calls.
        host.Tap(new Vector2(20, 20));
        // The second call switched the hint off, and `Find` does not return an inactive object.
        Assert.Null(GameObject.Find("hint"));
        InScene.First<Scrollbar>().Value = 1;
        // Falls inside the fill image, which starts at (0, 300) and is 100 by 20, so its
        // pointer-down entry calls `Stop`.
        host.Tap(new Vector2(10, 305));
        Assert.Equal(new[] { "attach True", "ratio 1", "stop" }, winch.Journal);
    }
}
