using System.Collections;
using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Tweening;

namespace Fernhaul.Hud;

/// <summary>
/// A result screen: it plays the win jingle and its "WinScreen" animation (every graphic of the
/// screen fades in from clear), and counts its money label up to the reward in real time.
/// </summary>
public class WinScreen : Behaviour
{
    public const string AnimationStateName = "WinScreen";

    public Label? money;
    public float money_anim_time = 1f;
    public int reward;

    /// <summary>Whether showing plays the win jingle (off where the scene plays its own win sound).</summary>
    public bool playSound = true;

    /// <summary>Seconds the screen takes to fade in.</summary>
    public float fadeSeconds = 0.35f;

    /// <summary>The animation state played last ("WinScreen"), empty before the first showing.</summary>
    public string AnimationState { get; private set; } = "";

    // Each graphic's authored opacity, taken at the first showing: the fade always ends there.
    private readonly Dictionary<Graphic, float> _opacity = new();

    /// <summary>Shows the screen and counts up to <paramref name="reward"/>.</summary>
    public void Show(int reward)
    {
        GameObject.SetActive(true);
        if (playSound) AudioManager.instance?.PlaySound("win");
        this.reward = reward;
        Play(AnimationStateName);
        AE_ShowMoney();
    }

    private void Play(string state)
    {
        AnimationState = state;
        foreach (var graphic in GetComponentsInChildren<Graphic>())
        {
            if (!_opacity.TryGetValue(graphic, out var alpha)) _opacity[graphic] = alpha = graphic.Color.A;
            graphic.Color = graphic.Color.WithAlpha(0f);
            Tween.Fade(graphic, alpha, fadeSeconds);
        }
    }

    public void AE_ShowMoney() => StartRoutine(nameof(cr_MoneyTick));

    // Each tick on a voice of its own, over the jingle that the manager's source is playing.
    private void Tick()
    {
        if (AudioManager.sounds.TryGetValue("gold_tick", out var tick))
            AudioSystem.Of(GameObject.Runtime).Device.Play(tick, 0.5f, 1f, 0f, false, AudioBus.Interface);
    }

    private IEnumerator cr_MoneyTick()
    {
        var t = 0f;
        var ticked = -1f;
        while (t < money_anim_time)
        {
            if (money) money.Text = ((int)(t / money_anim_time * reward)).ToString(CultureInfo.InvariantCulture);
            // The count ticks a dozen times a second while it runs.
            if (t - ticked >= 0.08f) { Tick(); ticked = t; }
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (money) money.Text = reward.ToString(CultureInfo.InvariantCulture);
    }
}
