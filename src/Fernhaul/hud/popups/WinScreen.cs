using System.Collections;
using System.Globalization;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>A result screen that counts its money label up to the reward in real time.</summary>
public class WinScreen : Behaviour
{
    public Label? money;
    public float money_anim_time = 1f;
    public int reward;

    /// <summary>Shows the screen and counts up to <paramref name="reward"/>.</summary>
    public void Show(int reward)
    {
        GameObject.SetActive(true);
        AudioManager.instance?.PlaySound("win");
        // Hook: the animator state "WinScreen" once the engine has an animation player; until then
        // the screen shows without it.
        this.reward = reward;
        AE_ShowMoney();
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
            if (money) money!.Text = ((int)(t / money_anim_time * reward)).ToString(CultureInfo.InvariantCulture);
            // The count ticks a dozen times a second while it runs.
            if (t - ticked >= 0.08f) { Tick(); ticked = t; }
            t += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (money) money!.Text = reward.ToString(CultureInfo.InvariantCulture);
    }
}
