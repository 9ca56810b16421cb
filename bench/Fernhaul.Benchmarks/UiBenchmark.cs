/*
 * Measures what one frame of a crowded interface costs without a window. Run builds a HUD of
 * buttons, sliders and a scrolling list in a headless host, then repeats a frame that moves three
 * pointers, steps the host and walks the interface with NullPainter, which counts calls instead of
 * drawing. After 200 unmeasured frames it reports time, painter calls and allocated bytes, each
 * averaged per frame. The figures are only printed; there is no target to fail.
 */
using System.Diagnostics;
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Benchmarks;

/// <summary>
/// Cost of the interface per frame on a busy screen: the event system routing three moving pointers
/// and the draw walk through a painter that draws nothing.
/// </summary>
public sealed class UiBenchmark : IBenchmarkCommand
{
    public string Name => "ui";
    public string Description => "interface event routing and draw walk per frame (400 elements, 3 pointers)";

    public int Run(string[] args)
    {
        // A first argument that is not an integer is ignored and 2000 is used.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        using var host = new HeadlessHost();
        host.Runtime.AddSystem(new EventSystem());
        var elements = 0;
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.Canvas("HUD");
            var grid = UiFactory.Element(canvas, "Buttons").Stretch(0, 0, 400, 0);
            var g = grid.GameObject.AddComponent<GridLayout>();
            g.CellSize = new Vector2(80, 40);
            g.Spacing = new Vector2(4, 4);
            for (var i = 0; i < 120; i++) UiFactory.Button(grid, $"B{i}", $"Button {i}", fontSize: 14);
            // Stacks the sliders 40 apart, with offsets from 20 to 300.
            for (var i = 0; i < 8; i++)
                UiFactory.Slider(canvas, $"S{i}").Rect().Place(new Vector2(1, 0), new Vector2(-20, 20 + i * 40), new Vector2(300, 20));
            var view = UiFactory.ScrollView(canvas, "List", new Vector2(360, 300));
            view.Rect().Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(360, 300));
            var list = view.Content!.GameObject.AddComponent<GridLayout>();
            list.Constraint = GridConstraint.FixedColumns;
            list.CellSize = new Vector2(360, 40);
            list.FitContent = true;
            for (var i = 0; i < 40; i++) UiFactory.Button(view.Content, $"Item{i}", $"Item {i}", fontSize: 14);
            // Counts Graphic components, so a control made of several counts more than once.
            elements = canvas.GetComponentsInChildren<Graphic>().Length;
        });
        var painter = new NullPainter();
        // The pointers move before the step so that it handles their new positions, and the draw
        // walk then sees the result.
        void Frame(int i)
        {
            // Pointer ids run from 1 to 3, and positions wrap inside 1280×720: for i = 100 and p =
            // 2, x is 1300 % 1280 = 20 and y is 700.
            for (var p = 0; p < 3; p++)
                host.PointerMove(p + 1, new Vector2((i * 7 + p * 300) % 1280, (i * 3 + p * 200) % 720));
            host.Step();
            UiRenderer.Draw(host.Runtime, painter);
        }
        for (var i = 0; i < 200; i++) Frame(i); // warm up
        // Drops the warm-up's calls, since the total is divided by the measured frames alone.
        painter.Calls = 0;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame(i);
        sw.Stop();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Console.WriteLine($"graphics: {elements}, frames: {frames}");
        // Total milliseconds become microseconds per frame: 500 ms over 2000 frames is 250 µs.
        Console.WriteLine($"frame (routing 3 pointers + draw walk): {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs");
        Console.WriteLine($"painter calls per frame: {painter.Calls / (double)frames:0}");
        Console.WriteLine($"allocated per frame: {alloc / (double)frames / 1024:0.0} KiB");
        return 0;
    }

    /// <summary>
    /// Text measurement returns real figures, so code that sizes or places text still has numbers
    /// to work with.
    /// </summary>
    private sealed class NullPainter : IUiPainter
    {
        public long Calls;
        private readonly FixedRatioTextMeasurer _m = FixedRatioTextMeasurer.Default;
        public float MeasureText(string text, float fontSize) => _m.MeasureText(text, fontSize);
        public float LineHeight(float fontSize) => _m.LineHeight(fontSize);
        public void FillRect(Fernhaul.Engine.UI.Rect rect, Color color) => Calls++;
        public void DrawTexture(Texture texture, Fernhaul.Engine.UI.Rect source, Fernhaul.Engine.UI.Rect dest, Color tint) => Calls++;
        public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint) => Calls++;
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) => Calls++;
        /// <summary>
        /// Clip changes count as painter calls too, so the printed figure is more than the number
        /// of shapes and texts.
        /// </summary>
        public void PushClip(Fernhaul.Engine.UI.Rect rect) => Calls++;
        public void PopClip() => Calls++;
    }
}
