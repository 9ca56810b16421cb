/*
 * Drives `TalAdsManager` in a headless game against the simulated `AdMediation`, covering loading,
 * showing, closing, retries, banners, the debug panel and the SDK key. `Fixture` sets the key
 * source and failure switches, loads a scene with one manager, then records the manager's static
 * events by name in `Raised`. Tests step game time, close the advertisement through `Sdk.Showing`,
 * and compare the recorded names in order. Most waits sit just before and just after a known
 * delay, so changing a delay in the manager or the simulated SDK means changing the numbers here.
 */
using Fernhaul.Ads;
using System.Numerics;
using CsCheck;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Ads;

public class TalAdsManagerTests
{
    /// <summary>
    /// Eight characters repeated eleven times make 88, cut to 86. They mix letters, digits, '-' and
    /// '_', the set that the last test accepts as well formed.
    /// </summary>
    private static readonly string Key = string.Concat(Enumerable.Repeat("Ab3-_9zQ", 11))[..86];

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Raised = new();
        public TalAdsManager Manager = null!;
        /// <summary>
        /// Looked up from this host's runtime, so a test works on the mediation belonging to its
        /// own game.
        /// </summary>
        public AdMediation Sdk => AdMediation.For(Host.Runtime);

        /// <summary>
        /// The key source and `FailLoads` are set before the scene is loaded, so that the manager's
        /// first initialisation and load already meet them. The handlers are added afterwards and
        /// record events in the order they are raised.
        /// </summary>
        public Fixture(bool debug = false, bool useSdk = true, bool needBanner = false, bool failLoads = false, bool eventSystem = true)
        {
            if (eventSystem) Host.Runtime.AddSystem(new EventSystem());
            TalAdsManager.UseSdkKeySource(() => Key);
            Sdk.FailLoads = failLoads;
            Host.LoadScene(_ => Manager = Build("Ads", debug, useSdk, needBanner));
            TalAdsManager.IncentivizedComplited += () => Raised.Add("complited");
            TalAdsManager.IncentivizedIncomplited += () => Raised.Add("incomplited");
            TalAdsManager.InterstitialCompleted += () => Raised.Add("interstitial");
        }

        /// <summary>
        /// Builds a manager with its fake advertisement panel: a canvas holding a message label and
        /// a close button. The panel references are not assigned here, although tests read them
        /// from the manager later, so the object names and nesting should be kept as they are. It
        /// is static so that a test can build a second manager in another scene.
        /// </summary>
        public static TalAdsManager Build(string name, bool debug = false, bool useSdk = true, bool needBanner = false)
        {
            var go = new GameObject(name);
            var panel = new GameObject("AdCanvas");
            panel.Transform.SetParent(go.Transform, false);
            panel.AddComponent<Canvas>().SortOrder = 100;
            panel.AddComponent<Image>().Color = Color.Black;
            var text = new GameObject("FakeMessageText");
            text.Transform.SetParent(panel.Transform, false);
            text.AddComponent<Label>();
            var close = new GameObject("CloseButton");
            close.Transform.SetParent(panel.Transform, false);
            close.AddComponent<UiRect>().Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(80, 80));
            close.AddComponent<Image>();
            close.AddComponent<Button>();
            var m = go.AddComponent<TalAdsManager>();
            m.isDebugAds = debug;
            m.isUsedAdSdk = useSdk;
            m.isNeedBanner = needBanner;
            m.interstitialId = "int-unit";
            m.rewardedId = "rew-unit";
            m.bannerId = "ban-unit";
            return m;
        }

        /// <summary>Steps until both kinds are loaded (SDK initialisation plus one load).</summary>
        public void StepUntilLoaded() =>
            Assert.True(Host.StepUntil(() => TalAdsManager.IsAvailableRewarded && TalAdsManager.IsAvailableInterstitial, 300));

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Second_manager_in_a_later_scene_destroys_itself_and_the_first_keeps_serving()
    {
        using var f = new Fixture();
        f.StepUntilLoaded();
        var first = f.Manager;
        TalAdsManager second = null!;
        f.Host.LoadScene(_ => second = Fixture.Build("Ads again"), "Later");
        f.Host.Step(2);

        // An engine object converts to false once it is destroyed, so these two lines check that
        // the newcomer is gone and the first manager is alive.
        Assert.False(second);
        Assert.True(first);
        Assert.Same(first, TalAdsManager.Instance);
        Assert.Single(GameObject.FindAll<TalAdsManager>());
        Assert.Empty(f.Raised);                    // the duplicate did not close a fake ad either

        // One subscription to the SDK: one close raises one event.
        f.Sdk.RewardedSeconds = 0;
        first.ShowRewarded();
        f.Host.Step(2);
        f.Sdk.Showing.Present("the advertisement").Close();
        f.Host.Step(2);
        Assert.Equal(["complited", "incomplited"], f.Raised);
    }

    [Fact]
    public void Rewarded_that_pays_raises_both_events_and_one_closed_early_only_the_close_event()
    {
        using var f = new Fixture();
        // The reward is due after 4 s. The first showing runs 4.1 s, so "complited" arrives while
        // the advertisement is still up and "incomplited" follows on closing. The second is closed
        // after 1 s and raises "incomplited" alone. That event therefore means closed, not unpaid.
        f.Sdk.RewardedSeconds = 4;
        f.StepUntilLoaded();

        f.Manager.ShowRewarded();
        // Showing uses up the loaded advertisement, so none is available until the reload that
        // follows the close.
        Assert.False(TalAdsManager.IsAvailableRewarded);
        f.Host.StepSeconds(4.1f);
        Assert.Equal(["complited"], f.Raised);
        f.Sdk.Showing.Present("the advertisement").Close();
        f.Host.Step(2);
        Assert.Equal(["complited", "incomplited"], f.Raised);
        Assert.True(f.Host.StepUntil(() => TalAdsManager.IsAvailableRewarded, 120));   // reloaded

        f.Raised.Clear();
        f.Manager.ShowRewarded();
        f.Host.StepSeconds(1);
        f.Sdk.Showing.Present("the advertisement").Close();
        f.Host.StepSeconds(5);
        Assert.Equal(["incomplited"], f.Raised);
        Assert.True(TalAdsManager.IsAvailableRewarded);
    }

    [Fact]
    public void Closed_interstitial_raises_its_event_and_reloads()
    {
        using var f = new Fixture();
        // The advertisement lasts 1 s and is closed at 1.1 s, after it has run its course. The
        // single event comes from the close.
        f.Sdk.InterstitialSeconds = 1;
        f.StepUntilLoaded();
        f.Manager.ShowInterstitial();
        f.Host.StepSeconds(1.1f);
        f.Sdk.Showing.Present("the advertisement").Close();
        f.Host.Step(2);
        Assert.Equal(["interstitial"], f.Raised);
        Assert.True(f.Host.StepUntil(() => TalAdsManager.IsAvailableInterstitial, 120));
    }

    [Fact]
    public void In_debug_mode_the_fake_panel_stands_in_and_closing_it_pays_nothing()
    {
        using var f = new Fixture(debug: true);
        f.StepUntilLoaded();                       // availability is still asked of the SDK
        var panel = f.Manager.adCanvasGO.Wired();
        Assert.False(panel.ActiveSelf);

        f.Manager.ShowRewarded();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Incentivized", f.Manager.fakeAdevertText.Wired().Text);
        Assert.Null(f.Sdk.Showing);
        // Taps the centre of the close button on screen, so the press goes through the event
        // system as a player's would.
        f.Host.Tap(f.Manager.fakeAdevertButton.Wired().Image.Wired().ScreenRect.Center);
        f.Host.StepSeconds(20);
        Assert.False(panel.ActiveSelf);
        // Closing the panel raises the interstitial event even though a rewarded one was asked
        // for, and no "complited" comes in the 20 s that follow. The SDK's own rewarded
        // advertisement was never shown, so it is still available.
        Assert.Equal(["interstitial"], f.Raised);
        Assert.True(TalAdsManager.IsAvailableRewarded);
    }

    [Fact]
    public void A_scene_without_an_event_system_is_reported_and_the_manager_works_on()
    {
        using var f = new Fixture(eventSystem: false, debug: true);
        Assert.Single(f.Host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message == "It seems that the scene doesn't have EventSystem.");
        // Called before anything has loaded: in debug mode the panel does not wait for the SDK,
        // and a missing event system does not stop it.
        f.Manager.ShowInterstitial();
        Assert.Equal("Interstitial", f.Manager.fakeAdevertText.Wired().Text);
        f.StepUntilLoaded();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Banner_appears_two_seconds_of_game_time_after_ShowBanner_when_wanted(bool needBanner)
    {
        using var f = new Fixture(needBanner: needBanner);
        f.StepUntilLoaded();
        f.Manager.ShowBanner();
        f.Host.Runtime.Time.Scale = 0;             // a pause holds the delay
        f.Host.StepSeconds(5);
        f.Host.Runtime.Time.Scale = 1;
        // The 5 s under a zero time scale do not count, so this is 1.9 s into the two-second
        // delay. The next 0.2 s take it to 2.1 s, when the banner shows if it was wanted and stays
        // absent if not.
        f.Host.StepSeconds(1.9f);
        Assert.False(f.Sdk.Banners.Exists("ban-unit"));
        f.Host.StepSeconds(0.2f);
        Assert.Equal(needBanner, f.Sdk.Banners.IsShowing("ban-unit"));

        // Runs in both cases, so hiding a banner that was never created has to work too.
        f.Manager.HideBanner();
        f.Host.Step();
        Assert.False(f.Sdk.Banners.Exists("ban-unit"));
    }

    [Fact]
    public void A_failed_load_is_retried_exactly_once_three_seconds_of_game_time_later()
    {
        using var f = new Fixture(failLoads: true);
        var failures = new List<double>();
        f.Sdk.Rewarded.LoadFailed += (_, _) => failures.Add(f.Host.Runtime.Time.GameTime);
        Assert.True(f.Host.StepUntil(() => failures.Count == 1, 120));

        // Paused: the retry waits.
        f.Host.Runtime.Time.Scale = 0;
        f.Host.StepSeconds(10);
        Assert.False(f.Sdk.Rewarded.IsLoading("rew-unit"));
        f.Host.Runtime.Time.Scale = 1;

        // Brings game time since the failure to about 2.9 s, just short of the three-second retry,
        // and the next 0.2 s carry it past. `FailLoads` is cleared in between so that the retry
        // succeeds.
        f.Host.StepSeconds(2.9f);
        Assert.False(f.Sdk.Rewarded.IsLoading("rew-unit"));
        f.Sdk.FailLoads = false;
        f.Host.StepSeconds(0.2f);
        Assert.True(f.Sdk.Rewarded.IsLoading("rew-unit"));

        f.Host.StepSeconds(10);
        // Ten more seconds would leave room for a second retry to fail or a stray one to run. The
        // count stays at one, and the interstitial, whose first load met the same switch, has
        // recovered as well.
        Assert.Single(failures);
        Assert.True(TalAdsManager.IsAvailableRewarded);
        Assert.True(TalAdsManager.IsAvailableInterstitial);
    }

    [Fact]
    public void Loads_keep_failing_and_each_failure_arms_one_retry()
    {
        using var f = new Fixture(failLoads: true);
        var failures = 0;
        f.Sdk.Interstitials.LoadFailed += (_, _) => failures++;
        // That is 11.35 s. Failures fall at about 0.75, 4.25, 7.75 and 11.25 s, and the next would
        // come at 14.75 s. A failure that armed two retries would push the count above four.
        f.Host.StepSeconds(0.25f + 3 * 3.5f + 0.6f);  // initialise, then load (0.5 s) + retry delay (3 s), three times
        Assert.Equal(4, failures);
    }

    [Fact]
    public void A_failed_display_reloads_at_once()
    {
        using var f = new Fixture();
        f.StepUntilLoaded();
        // Switched on after loading, so the advertisement is available but cannot be displayed.
        // The reload must be under way within two frames, without the three-second delay of a
        // failed load, and no close event is raised.
        f.Sdk.FailDisplays = true;
        f.Manager.ShowInterstitial();
        f.Host.Step(2);
        Assert.True(f.Sdk.Interstitials.IsLoading("int-unit"));
        Assert.Empty(f.Raised);
    }

    [Fact]
    public void Without_the_sdk_nothing_is_ever_loaded()
    {
        using var f = new Fixture(useSdk: false);
        f.Host.StepSeconds(5);
        // Even an explicit request to load has to be ignored when the SDK is turned off.
        f.Manager.LoadRewardAdsTest();
        f.Host.StepSeconds(2);
        Assert.False(f.Sdk.IsInitialized);
        Assert.False(TalAdsManager.IsAvailableRewarded);
        Assert.False(TalAdsManager.IsAvailableInterstitial);
    }

    [Fact]
    public void Sdk_key_comes_from_configuration_and_never_reaches_the_log()
    {
        var dir = Directory.CreateTempSubdirectory("fernhaul-ads-");
        try
        {
            Assert.Null(AdSdkSettings.ReadSdkKey(_ => null, dir.FullName));
            File.WriteAllText(Path.Combine(dir.FullName, AdSdkSettings.KeyFileName), Key + "\n");
            Assert.Equal(Key, AdSdkSettings.ReadSdkKey(_ => null, dir.FullName));
            // The environment variable wins over the file that still holds `Key`, and its value is
            // trimmed. Reading does not judge the form of a key, so "from-env" is returned as it
            // is.
            Assert.Equal("from-env", AdSdkSettings.ReadSdkKey(n => n == AdSdkSettings.KeyVariable ? " from-env " : null, dir.FullName));
        }
        finally { dir.Delete(recursive: true); }

        using var f = new Fixture();
        f.StepUntilLoaded();
        // Looks for the first 16 characters rather than the whole key, so a shortened key in a log
        // line is caught too.
        Assert.DoesNotContain(f.Host.Runtime.LogLines, l => l.Message.Contains(Key[..16]));
    }

    [Fact]
    public void Any_key_file_content_reads_without_throwing_and_only_a_well_formed_key_is_taken()
    {
        var dir = Directory.CreateTempSubdirectory("fernhaul-ads-");
        try
        {
            var path = Path.Combine(dir.FullName, AdSdkSettings.KeyFileName);
            // Replaces one character at any of the 86 positions, giving text that has the right
            // length but often a wrong character.
            var mutated = Gen.Int[0, 85].Select(Gen.Char, (at, c) => Key[..at] + c + Key[(at + 1)..]);
            // Mixes random text, near misses, the exact key, and the key with a leading space and
            // a random tail. The last is well formed again when the tail is empty or only white
            // space, because reading trims it.
            var contents = Gen.OneOf(Gen.String, mutated, Gen.Const(Key), Gen.String.Select(s => " " + Key + s));
            // All samples write the same file, so they have to run on one thread.
            contents.Sample(text =>
            {
                File.WriteAllText(path, text);
                var stored = File.ReadAllText(path).Trim();    // text as it survives the file's encoding
                var read = AdSdkSettings.ReadSdkKey(_ => null, dir.FullName);
                // The reader returns whatever non-empty text is stored, and null for none. Judging
                // it is left to `SetSdkKey`, whose verdict is compared below with the length and
                // character rule written out.
                Assert.Equal(stored.Length == 0 ? null : stored, read);
                var sdk = new AdMediation();
                sdk.SetSdkKey(read);
                Assert.Equal(read is { Length: AdMediation.SdkKeyLength } && read.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'), sdk.HasSdkKey);
            }, iter: 300, threads: 1);
        }
        finally { dir.Delete(recursive: true); }
    }
}
