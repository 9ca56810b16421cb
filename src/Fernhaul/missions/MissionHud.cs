using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;

namespace Fernhaul.Missions;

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

    /// <summary>Sets up the controls for the started mission; called once by the scene start.</summary>
    void Init();

    /// <summary>Shows <paramref name="time"/> seconds in the timer label.</summary>
    void SetTimerLabel(float time);
}

/// <summary>Finds the scene's head-up display and formats what it shows.</summary>
public static class MissionHud
{
    /// <summary>The first active head-up display in the loaded scenes, or none.</summary>
    public static IMissionHud? Current
    {
        get
        {
            if (Runtime.CurrentOrNull is null) return null;
            var hud = GameObject.FindFirst<IMissionHud>();
            return hud is EngineObject o && !o ? null : hud;
        }
    }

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
        if (hud.CounterObject) hud.CounterObject!.SetActive(true);
        if (hud.Counter)
        {
            hud.Counter!.GameObject.SetActive(true);
            hud.Counter.Text = text;
        }
    }
}
