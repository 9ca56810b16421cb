/*
 * Drives the ad mediation through its public calls on a headless host and checks the events it
 * raises, the ad card on screen and the banners. `Start` builds the host, attaches handlers that
 * write each event as a line of text, and by default completes initialisation. Tests then load,
 * step time, show and step again, because results arrive in later frames and not inside the call.
 * Many finish by comparing the whole event list, so order and exact wording count.
 */
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;
using Fernhaul.Testing;

namespace Fernhaul.Kits.Tests.Ads;

public class AdMediationTests
{
    /// <summary>
    /// 40 + 40 + 6 characters make 86, the length that `Key_form_is_checked` accepts, and the tail
    /// brings in digits, a hyphen and an underscore.
    /// </summary>
    internal static readonly string Key = new string('a', 40) + new string('Z', 40) + "0-9_x-";

    /// <summary>
    /// The caller owns the returned host and must dispose of it, which is why the tests put it in a
    /// `using` variable. With `initialise` false the handlers are attached but no key is set, so a
    /// test can watch initialisation itself.
    /// </summary>
    private static (HeadlessHost Host, AdMediation Sdk, List<string> Events) Start(bool initialise = true)
    {
        var host = new HeadlessHost();
        // Needed for the tests that tap the card or its close button.
        host.Runtime.AddSystem(new EventSystem());
        host.LoadScene(_ => { });
        var sdk = AdMediation.For(host.Runtime);
        var events = new List<string>();
        sdk.Initialized += () => events.Add("init");
        // Entries are prefixed "i" for interstitial and "r" for rewarded, followed by the event,
        // the ad unit and any code or reward.
        foreach (var (ads, name) in new[] { (sdk.Interstitials, "i"), (sdk.Rewarded, "r") })
        {
            ads.Loaded += u => events.Add($"{name}.loaded {u}");
            ads.LoadFailed += (u, e) => events.Add($"{name}.loadFailed {u} {e.Code}");
            ads.DisplayFailed += (u, e) => events.Add($"{name}.displayFailed {u} {e.Code}");
            ads.Displayed += u => events.Add($"{name}.displayed {u}");
            ads.Hidden += u => events.Add($"{name}.hidden {u}");
            ads.RewardReceived += (u, r) => events.Add($"{name}.reward {u} {r.Label} {r.Amount}");
        }
        if (initialise)
        {
            sdk.SetSdkKey(Key);
            sdk.Initialize();
            // The extra tenth of a second carries the clock past the end of initialisation. "init"
            // is therefore the first entry in every list started this way, and some tests skip it.
            host.StepSeconds(sdk.InitializeSeconds + 0.1f);
            Assert.True(sdk.IsInitialized);
        }
        return (host, sdk, events);
    }

    [Theory]
    [InlineData(86, 'a', true)]
    [InlineData(85, 'a', false)]
    [InlineData(87, 'a', false)]
    [InlineData(86, '+', false)]
    [InlineData(86, ' ', false)]
    [InlineData(86, 'é', false)]
    public void Key_form_is_checked(int length, char filler, bool valid)
    {
        // The prefix takes 4 of the characters, so `length` is the total. It holds a capital, a
        // digit, a hyphen and an underscore, so the one valid row proves that these are accepted,
        // while 85 and 87 fail on length alone.
        var key = "A1-_" + new string(filler, length - 4);
        Assert.Equal(valid, AdMediation.IsValidSdkKey(key));
    }

    [Fact]
    public void A_malformed_key_is_refused_with_an_error_house_ads_still_start_and_no_key_is_ever_logged()
    {
        var (host, sdk, events) = Start(initialise: false);
        using var _ = host;
        // Still 86 characters long, so only the final "!" makes it malformed.
        var badKey = Key[..85] + "!";
        sdk.SetSdkKey(badKey);
        Assert.False(sdk.HasSdkKey);
        sdk.Initialize();
        host.StepSeconds(2);
        Assert.True(sdk.IsInitialized);
        Assert.Equal(1, events.Count(e => e == "init"));
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("SDK key"));

        sdk.SetSdkKey(Key);
        Assert.True(sdk.HasSdkKey);
        // A second `Initialize`, now with a valid key, must not raise "init" again.
        sdk.Initialize();
        host.StepSeconds(1);
        Assert.Equal(1, events.Count(e => e == "init"));
        // Looks for the first twenty characters only, so a shortened key in a log line is caught
        // as well.
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Message.Contains(Key[..20]) || l.Message.Contains(badKey[..20]));
        Assert.DoesNotContain(Key[..20], sdk.ToString());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_key_at_all_serves_house_ads_without_a_warning(string? key)
    {
        var (host, sdk, _) = Start(initialise: false);
        using var _h = host;
        // Null and empty both mean that no key was given, which is accepted quietly, whereas a
        // malformed key logs an error.
        sdk.SetSdkKey(key);
        sdk.Initialize();
        host.StepSeconds(2);
        Assert.True(sdk.IsInitialized);
        sdk.Rewarded.Load("unit");
        host.StepSeconds(1);
        Assert.True(sdk.Rewarded.IsReady("unit"));
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Events_arrive_at_a_later_frame_on_the_main_thread_never_inside_the_call()
    {
        var (host, sdk, events) = Start();
        using var _ = host;
        // The handlers only record their thread; the comparison waits until the end, in the test
        // itself.
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        sdk.Interstitials.Loaded += _ => threads.Add(Environment.CurrentManagedThreadId);
        sdk.Interstitials.Displayed += _ => threads.Add(Environment.CurrentManagedThreadId);

        sdk.Interstitials.Load("int");
        Assert.True(sdk.Interstitials.IsLoading("int"));
        // No frame has run since `Load`, so an entry here would mean that the event was raised
        // inside the call.
        Assert.DoesNotContain("i.loaded int", events);
        host.StepSeconds(sdk.LoadSeconds + 0.05f);
        Assert.Contains("i.loaded int", events);
        Assert.True(sdk.Interstitials.IsReady("int"));

        sdk.Interstitials.Show("int");
        Assert.DoesNotContain("i.displayed int", events);
        host.Step();
        Assert.Contains("i.displayed int", events);
        // `Assert.All` passes on an empty list, but the two `Contains` checks above have already
        // shown that both events fired.
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void Interstitial_is_used_up_by_show_and_closes_only_after_its_countdown()
    {
        var (host, sdk, events) = Start();
        using var _ = host;
        sdk.InterstitialSeconds = 2;
        sdk.Interstitials.Load("int");
        host.StepSeconds(1);
        sdk.Interstitials.Show("int");
        // The ad stops being ready as soon as `Show` returns, before the displayed event arrives.
        Assert.False(sdk.Interstitials.IsReady("int"));
        var card = sdk.Showing.Present("the advertisement");
        Assert.Equal(AdFormat.Interstitial, card.Format);

        host.StepSeconds(1.5f);
        // Half a second of the two is left and the text says 1, so the countdown rounds up.
        Assert.Equal("Close in 1", card.CountdownText);
        Assert.False(card.CloseButton.GameObject.ActiveInHierarchy);
        // Before the countdown ends `Close` refuses and returns false, even when called from code.
        Assert.False(card.Close());
        host.Tap(new System.Numerics.Vector2(640, 360));      // the card swallows taps
        host.StepSeconds(0.5f);
        Assert.True(card.CloseButton.GameObject.ActiveInHierarchy);
        host.Tap(card.CloseButton.Image.Wired().ScreenRect.Center);
        host.Step();
        // The variable still holds its reference; the card converts to false because it has been
        // destroyed.
        Assert.False(card);
        Assert.Null(sdk.Showing);
        Assert.Equal(["init", "i.loaded int", "i.displayed int", "i.hidden int"], events);
    }

    [Fact]
    public void Rewarded_pays_after_its_countdown_in_unscaled_time_and_an_early_close_pays_nothing()
    {
        var (host, sdk, events) = Start();
        using var _ = host;
        sdk.RewardedSeconds = 3;
        sdk.Reward = new AdReward("Coins", 5);
        sdk.Rewarded.Load("rew");
        host.StepSeconds(1);

        // Watched to the end while the game is paused.
        host.Runtime.Time.Scale = 0;
        sdk.Rewarded.Show("rew");
        // Time scale is 0, so only a countdown in unscaled time can finish within these 3.1
        // seconds.
        host.StepSeconds(3.1f);
        Assert.NotNull(sdk.Showing);
        Assert.True(sdk.Showing.Paid);
        Assert.Equal("Reward earned", sdk.Showing.CountdownText);
        Assert.True(sdk.Showing.Close());
        host.Step(2);
        // Skips "init" and "r.loaded rew". The reward comes before the hidden event because it is
        // earned when the countdown ends, not when the card closes.
        Assert.Equal(["r.displayed rew", "r.reward rew Coins 5", "r.hidden rew"], events.Skip(2));

        events.Clear();
        sdk.Rewarded.Load("rew");
        // The game is still paused, so this load shows that loading runs in unscaled time too.
        host.StepSeconds(1);
        sdk.Rewarded.Show("rew");
        host.StepSeconds(1);
        // Unlike an interstitial, a rewarded card can be closed early: one second into three,
        // `Close` returns true.
        Assert.True(sdk.Showing.Present("the advertisement").Close());
        // Runs well past the three seconds to show that no reward arrives late.
        host.StepSeconds(5);
        Assert.Equal(["r.loaded rew", "r.displayed rew", "r.hidden rew"], events);
    }

    [Fact]
    public void Told_to_fail_loads_and_displays_it_reports_failures_and_recovers_when_told_to_stop()
    {
        var (host, sdk, events) = Start();
        using var _ = host;
        sdk.FailLoads = true;
        sdk.Rewarded.Load("rew");
        host.StepSeconds(1);
        Assert.False(sdk.Rewarded.IsReady("rew"));
        sdk.FailLoads = false;
        // The same ad unit can be loaded again after a failure with no other reset.
        sdk.Rewarded.Load("rew");
        host.StepSeconds(1);
        Assert.True(sdk.Rewarded.IsReady("rew"));

        sdk.FailDisplays = true;
        sdk.Rewarded.Show("rew");
        host.Step();
        Assert.Null(sdk.Showing);
        // A failed display uses up the loaded ad, just as a successful one does.
        Assert.False(sdk.Rewarded.IsReady("rew"));
        Assert.Equal(
            ["r.loadFailed rew NoFill", "r.loaded rew", "r.displayFailed rew DisplayFailed"],
            events.Skip(1));
    }

    [Fact]
    public void Misuse_is_reported_through_failure_events()
    {
        var (host, sdk, events) = Start(initialise: false);
        using var _ = host;
        sdk.Interstitials.Load("int");                // before initialisation
        // Delivers the NotInitialized failure before initialisation starts, which fixes its place
        // ahead of "init".
        host.Step();
        sdk.SetSdkKey(Key);
        sdk.Initialize();
        host.StepSeconds(0.5f);
        sdk.Interstitials.Load("");                   // no ad unit
        sdk.Interstitials.Show("int");                // nothing loaded
        sdk.Rewarded.Load("rew");
        // Gives no event of its own: the expected list has a single "r.loaded rew".
        sdk.Rewarded.Load("rew");                     // a load under way is not repeated
        host.StepSeconds(1);
        sdk.Rewarded.Show("rew");
        // Emptied only after the rewarded ad has loaded, so that ad still shows while the next
        // load fails with NoFill.
        sdk.Catalogue = [];
        sdk.Interstitials.Load("int");
        host.StepSeconds(1);
        // Nothing is loaded for "int" either, yet the code is AlreadyShowing and not NotReady, so
        // a card on screen takes precedence.
        sdk.Interstitials.Show("int");                // while the rewarded card is up
        host.Step();
        // The double space in "i.loadFailed  InvalidAdUnit" is where the empty ad unit name was
        // written.
        Assert.Equal(
        [
            "i.loadFailed int NotInitialized", "init", "i.loadFailed  InvalidAdUnit", "i.displayFailed int NotReady",
            "r.loaded rew", "r.displayed rew", "i.loadFailed int NoFill", "i.displayFailed int AlreadyShowing",
        ], events);
    }

    [Fact]
    public void Banner_is_created_hidden_shown_and_destroyed_per_ad_unit()
    {
        // The event list is discarded because `Start` attaches no banner handlers; this test reads
        // banner state instead, and creating and showing take effect without a step.
        var (host, sdk, _) = Start();
        using var __ = host;
        sdk.Banners.Create("ban", BannerPosition.TopCenter);
        Assert.True(sdk.Banners.Exists("ban"));
        Assert.False(sdk.Banners.IsShowing("ban"));
        sdk.Banners.Show("ban");
        Assert.True(sdk.Banners.IsShowing("ban"));
        Assert.Equal(BannerPosition.TopCenter, sdk.Banners.Get("ban").Present("the banner").Position);

        host.LoadScene(_ => { }, "Other");               // banners survive scene loads
        Assert.True(sdk.Banners.IsShowing("ban"));
        sdk.Banners.Destroy("ban");
        host.Step();
        Assert.False(sdk.Banners.Exists("ban"));
        // Checks that the banner's component has left the scene, not just the entry kept under its
        // ad unit.
        Assert.Empty(GameObject.FindAll<HouseAdBanner>());
    }
}
