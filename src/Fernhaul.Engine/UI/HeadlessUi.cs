using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// Scripted pointer gestures on interface elements for headless runs: tap an element, hold it,
/// drag across the screen. Positions are taken from the element's rectangle as laid out now, and
/// the gesture goes through the event system like a real finger, so an element covered by another
/// one does not get it.
/// </summary>
public static class HeadlessUi
{
    /// <summary>The centre of an element on screen, in pixels.</summary>
    public static Vector2 CenterOf(Component element) => UiLayout.Resolve(element.GameObject).Screen.Center;

    /// <summary>Touches the centre of an element for one frame and lifts (two frames in all).</summary>
    public static void Tap(this HeadlessHost host, Component element, int pointerId = 0) => host.Tap(CenterOf(element), pointerId);

    /// <summary>Puts a pointer down on the centre of an element and steps one frame; lift it with <see cref="HeadlessHost.PointerUp"/>.</summary>
    public static void Press(this HeadlessHost host, Component element, int pointerId = 0)
    {
        host.PointerDown(pointerId, CenterOf(element));
        host.Step();
    }

    /// <summary>
    /// Drags a pointer from <paramref name="from"/> to <paramref name="to"/> in <paramref name="steps"/>
    /// frames of movement; it goes down one frame before and, unless <paramref name="release"/> is
    /// false, lifts one frame after.
    /// </summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 10, int pointerId = 0, bool release = true)
    {
        steps = Math.Max(1, steps);
        host.PointerDown(pointerId, from);
        host.Step();
        for (var i = 1; i <= steps; i++)
        {
            host.PointerMove(pointerId, Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        if (!release) return;
        host.PointerUp(pointerId);
        host.Step();
    }

    /// <summary>The object the topmost element at a screen point belongs to, through the runtime's event system (none without one).</summary>
    public static GameObject? ElementAt(this HeadlessHost host, Vector2 screenPoint) =>
        host.Runtime.GetSystem<EventSystem>()?.RaycastTop(screenPoint);
}
