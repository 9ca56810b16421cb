using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>
/// The head-up display of a mission scene as the mission flow uses it: the popups, the loading
/// screen, the timer label and the counter label. The scene's head-up display component implements
/// it; a scene without one plays on without these steps.
/// </summary>
public interface IMissionHud
{
    PopupPanel? InfoPopup { get; }
    PopupPanel? WinPopup { get; }
    PopupPanel? LosePopup { get; }
    PopupPanel? PausePopup { get; }

    /// <summary>The loading screen shown before a scene load.</summary>
    GameObject? Loading { get; }

    /// <summary>The mission timer's label.</summary>
    Label? TimerLabel { get; }

    /// <summary>The holder of the counter label.</summary>
    GameObject? CounterObject { get; }

    /// <summary>The label of the mission counters ("Logs: 1/3").</summary>
    Label? Counter { get; }

    /// <summary>Shows <paramref name="time"/> seconds in the timer label.</summary>
    void SetTimerLabel(float time);
}

/// <summary>
/// The mission flow the popups' buttons drive: the scene controller implements it. A scene without
/// one leaves the buttons without effect.
/// </summary>
public interface IMissionFlow
{
    /// <summary>The mission is completed (the skip-mission popup turns a loss into a win).</summary>
    void Win();

    /// <summary>Loads the same map's scene for the next mission.</summary>
    void NextMission();

    /// <summary>Loads the same map's scene again for the same mission.</summary>
    void RestartMission();

    /// <summary>Loads the menu scene.</summary>
    void ToMenu();
}

/// <summary>
/// A harvester head as the saw button sees it: it reports when it holds a tree it can saw, and
/// saws on the button.
/// </summary>
public interface ISawButtonSource
{
    event Action? SawIsReady;
    event Action? SawIsNotReady;

    /// <summary>Whether the head holds a tree it can saw (taken while the machine was driving, say).</summary>
    bool HoldsTreeToSaw { get; }

    /// <summary>Whether the saw is going through a trunk now.</summary>
    bool Cutting { get; }

    /// <summary>How far through the trunk the saw is, 0 to 1.</summary>
    float CutProgress { get; }

    void SawEnable();
}

/// <summary>Finds the scene's head-up display and formats what it shows.</summary>
public static class MissionHud
{
    /// <summary>The current game's head-up display, or none.</summary>
    public static IMissionHud? Current => Instances.Get<IMissionHud>();

    /// <summary>
    /// The timer text: whole minutes and seconds, each at least two digits ("03:30"), of the time
    /// rounded to whole milliseconds. A time below zero shows as 00:00; an hour or more shows its
    /// total minutes ("75:00").
    /// </summary>
    public static string FormatTimer(float time)
    {
        var ms = float.IsFinite(time) ? Math.Max(0.0, Math.Round(time * 1000.0)) : 0.0;
        var span = TimeSpan.FromMilliseconds(ms);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)span.TotalMinutes, span.Seconds);
    }

    /// <summary>Shows <paramref name="text"/> in the counter label and activates it.</summary>
    public static void ShowCounter(IMissionHud? hud, string text)
    {
        if (hud is null) return;
        if (hud.CounterObject) hud.CounterObject.SetActive(true);
        if (hud.Counter)
        {
            hud.Counter.GameObject.SetActive(true);
            hud.Counter.Text = text;
        }
    }
}
