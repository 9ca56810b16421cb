using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;

namespace Fernhaul.Ads;

/// <summary>
/// The game's single gateway to advertising: initialises the ad SDK, keeps one interstitial and
/// one rewarded advertisement loaded, shows them on request, reloads after every showing, retries
/// failed loads every 3 seconds of game time, places the banner, and tells the game through three
/// static events when a reward was paid, when a rewarded advertisement was closed and when an
/// interstitial (or the fake advertisement) was closed. In debug mode every advertisement is
/// replaced by the fake-advertisement panel under this object.
/// </summary>
/// <remarks>
/// The instance and the three events belong to the current runtime, so several games can run side
/// by side (tests) without seeing each other's manager.
/// </remarks>
public class TalAdsManager : Behaviour
{
    public const float LoadRetrySeconds = 3f;
    public const float BannerDelaySeconds = 2f;

    public bool isDebugAds;
    public bool isNeedBanner;
    public string interstitialId = "";
    public string rewardedId = "";
    public string bannerId = "";
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;
    public bool isUsedAdSdk;

    /// <summary>The fake-advertisement panel (child "AdCanvas").</summary>
    public GameObject? adCanvasGO;

    /// <summary>The panel's close button (child "CloseButton" of the panel).</summary>
    public Button? fakeAdevertButton;

    /// <summary>The panel's message (child "FakeMessageText" of the panel).</summary>
    public Label? fakeAdevertText;

    private bool _isDuplicate;
    private AdMediation? _sdk;

    // ---- per-runtime statics ------------------------------------------------------------------------

    private sealed class Shared : EngineSystem
    {
        public Action? IncentivizedComplited;
        public Action? IncentivizedIncomplited;
        public Action? InterstitialCompleted;
        public Func<string?> SdkKeySource = AdSdkSettings.ReadSdkKey;
    }

    private static Shared State => Runtime.Current.GetOrAddSystem<Shared>();

    private Shared Mine => GameObject.Runtime.GetOrAddSystem<Shared>();

    /// <summary>The manager: the one stored on creation, else the first active one in the loaded scenes.</summary>
    public static TalAdsManager? Instance => Instances.Get<TalAdsManager>();

    /// <summary>The player earned the reward of a rewarded advertisement.</summary>
    public static event Action? IncentivizedComplited
    {
        add => State.IncentivizedComplited += value;
        remove => State.IncentivizedComplited -= value;
    }

    /// <summary>A rewarded advertisement was closed (also after one that paid out).</summary>
    public static event Action? IncentivizedIncomplited
    {
        add => State.IncentivizedIncomplited += value;
        remove => State.IncentivizedIncomplited -= value;
    }

    /// <summary>An interstitial was closed, or the fake advertisement was closed.</summary>
    public static event Action? InterstitialCompleted
    {
        add => State.InterstitialCompleted += value;
        remove => State.InterstitialCompleted -= value;
    }

    /// <summary>Whether the SDK has a rewarded advertisement ready for the manager's ad unit.</summary>
    public static bool IsAvailableRewarded =>
        Instance is { } m && AdMediation.Current.Rewarded.IsReady(m.rewardedId);

    /// <summary>Whether the SDK has an interstitial ready for the manager's ad unit.</summary>
    public static bool IsAvailableInterstitial =>
        Instance is { } m && AdMediation.Current.Interstitials.IsReady(m.interstitialId);

    /// <summary>Replaces where the SDK key is read from, for the current runtime.</summary>
    internal static void UseSdkKeySource(Func<string?> source) => State.SdkKeySource = source;

    private AdMediation Sdk => _sdk ??= AdMediation.For(GameObject.Runtime);

    // ---- lifecycle -----------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        var current = Instances.Get<TalAdsManager>();
        if (!current || current == this)
        {
            GameObject.Runtime.Scenes.KeepAcrossLoads(GameObject);
            Instances.Set(this);
        }
        else
        {
            _isDuplicate = true;
            Destroy(GameObject);
            return;
        }

        if (EventSystem.Current is null) Log.Error("It seems that the scene doesn't have EventSystem.");

        FindFakeAdPanel();
        CloseFakeAd();
    }

    protected override void OnFirstActivated()
    {
        if (_isDuplicate) return;
        if (isUsedAdSdk) InitAdSdk();
    }

    protected override void OnDestroyed()
    {
        if (_isDuplicate || _sdk is null) return;
        _sdk.Initialized -= OnSdkInitialized;
        Unsubscribe(_sdk.Interstitials, interstitial: true);
        Unsubscribe(_sdk.Rewarded, interstitial: false);
    }

    private void FindFakeAdPanel()
    {
        var panel = Transform.FindDeep("AdCanvas");
        if (panel is null) return;
        adCanvasGO = panel.GameObject;
        fakeAdevertText = panel.FindDeep("FakeMessageText")?.GameObject.GetComponent<Label>();
        fakeAdevertButton = panel.FindDeep("CloseButton")?.GameObject.GetComponent<Button>();
        fakeAdevertButton?.OnClick.AddListener(CloseFakeAd);
    }

    // ---- SDK -----------------------------------------------------------------------------------------

    internal void InitAdSdk()
    {
        var sdk = Sdk;
        sdk.Initialized -= OnSdkInitialized;
        sdk.Initialized += OnSdkInitialized;
        sdk.SetSdkKey(Mine.SdkKeySource());
        sdk.Initialize();
    }

    private void OnSdkInitialized()
    {
        InitializeInterstitial();
        InitializeRewarded();
    }

    internal void InitializeInterstitial()
    {
        var ads = Sdk.Interstitials;
        Unsubscribe(ads, interstitial: true);
        ads.Loaded += OnInterstitialLoadedEvent;
        ads.LoadFailed += OnInterstitialFailedEvent;
        ads.DisplayFailed += InterstitialFailedToDisplayEvent;
        ads.Hidden += OnInterstitialDismissedEvent;
        LoadInterstitial();
    }

    internal void InitializeRewarded()
    {
        var ads = Sdk.Rewarded;
        Unsubscribe(ads, interstitial: false);
        ads.Loaded += OnRewardedAdLoadedEvent;
        ads.LoadFailed += OnRewardedAdFailedEvent;
        ads.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
        ads.Displayed += OnRewardedAdDisplayedEvent;
        ads.Hidden += OnRewardedAdDismissedEvent;
        ads.RewardReceived += OnRewardedAdReceivedRewardEvent;
        LoadRewarded();
    }

    private void Unsubscribe(FullScreenAds ads, bool interstitial)
    {
        if (interstitial)
        {
            ads.Loaded -= OnInterstitialLoadedEvent;
            ads.LoadFailed -= OnInterstitialFailedEvent;
            ads.DisplayFailed -= InterstitialFailedToDisplayEvent;
            ads.Hidden -= OnInterstitialDismissedEvent;
        }
        else
        {
            ads.Loaded -= OnRewardedAdLoadedEvent;
            ads.LoadFailed -= OnRewardedAdFailedEvent;
            ads.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
            ads.Displayed -= OnRewardedAdDisplayedEvent;
            ads.Hidden -= OnRewardedAdDismissedEvent;
            ads.RewardReceived -= OnRewardedAdReceivedRewardEvent;
        }
    }

    internal void LoadInterstitial() => Sdk.Interstitials.Load(interstitialId);

    internal void LoadRewarded() => Sdk.Rewarded.Load(rewardedId);

    // ---- SDK events ----------------------------------------------------------------------------------

    private void OnInterstitialLoadedEvent(string adUnit) { }

    private void OnInterstitialFailedEvent(string adUnit, AdError error) => Schedule(LoadInterstitial, LoadRetrySeconds);

    private void InterstitialFailedToDisplayEvent(string adUnit, AdError error) => LoadInterstitial();

    private void OnInterstitialDismissedEvent(string adUnit)
    {
        Mine.InterstitialCompleted?.Invoke();
        LoadInterstitial();
    }

    private void OnRewardedAdLoadedEvent(string adUnit) { }

    private void OnRewardedAdFailedEvent(string adUnit, AdError error) => Schedule(LoadRewarded, LoadRetrySeconds);

    private void OnRewardedAdFailedToDisplayEvent(string adUnit, AdError error) => LoadRewarded();

    private void OnRewardedAdDisplayedEvent(string adUnit) { }

    private void OnRewardedAdDismissedEvent(string adUnit)
    {
        Mine.IncentivizedIncomplited?.Invoke();
        LoadRewarded();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnit, AdReward reward)
    {
        Mine.IncentivizedComplited?.Invoke();
        LoadRewarded();
    }

    // ---- showing -------------------------------------------------------------------------------------

    public void ShowInterstitial()
    {
        if (isDebugAds) ShowFakeAd("Interstitial");
        else Sdk.Interstitials.Show(interstitialId);
    }

    public void ShowRewarded()
    {
        if (isDebugAds) ShowFakeAd("Incentivized");
        else Sdk.Rewarded.Show(rewardedId);
    }

    internal void ShowFakeAd(string message)
    {
        if (adCanvasGO) adCanvasGO.SetActive(true);
        if (fakeAdevertText) fakeAdevertText.Text = message;
    }

    internal void CloseFakeAd()
    {
        if (adCanvasGO) adCanvasGO.SetActive(false);
        Mine.InterstitialCompleted?.Invoke();
    }

    // ---- banner --------------------------------------------------------------------------------------

    public void ShowBanner()
    {
        if (isNeedBanner) Schedule(CreateBanner, BannerDelaySeconds);
    }

    internal void CreateBanner()
    {
        Sdk.Banners.Create(bannerId, bannerPosition);
        Sdk.Banners.Show(bannerId);
    }

    public void HideBanner() => Sdk.Banners.Destroy(bannerId);

    // ---- test loaders --------------------------------------------------------------------------------

    public void LoadInterstitialAdsTest()
    {
        if (isUsedAdSdk) LoadInterstitial();
    }

    public void LoadRewardAdsTest()
    {
        if (isUsedAdSdk) LoadRewarded();
    }

    public void LoadBannerAdsTest() { }
}
