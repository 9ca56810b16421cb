using Fernhaul.Engine;

namespace Fernhaul.Kits.Ads;

/// <summary>
/// The ad mediation SDK of one runtime. There is no ad network behind it: it serves the
/// publisher's own house advertisements (<see cref="Catalogue"/>) as full-screen cards and banners.
/// </summary>
/// <remarks>
/// <para>Use: subscribe to <see cref="Initialized"/>, <see cref="SetSdkKey"/>, <see cref="Initialize"/>;
/// once initialised, load, check and show advertisements through <see cref="Interstitials"/> and
/// <see cref="Rewarded"/>, and place a banner through <see cref="Banners"/>.</para>
/// <para>Every event is raised on the main thread, through the runtime's dispatcher, at the start of
/// a frame after the call that caused it — never from inside that call. Loads and countdowns run on
/// unscaled time, so a paused game (time scale 0) still loads and shows advertisements.</para>
/// <para>The operations are meant for the main thread. The SDK key is kept in memory only and
/// never written to the log.</para>
/// </remarks>
public sealed class AdMediation : EngineSystem
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    /// <summary>The length of a valid SDK key.</summary>
    public const int SdkKeyLength = 86;

    private string? _sdkKey;
    private double _initializeDue = double.NaN;
    private int _nextAd;

    public AdMediation()
    {
        Interstitials = new FullScreenAds(this, AdFormat.Interstitial);
        Rewarded = new FullScreenAds(this, AdFormat.Rewarded);
        Banners = new BannerAds(this);
    }

    /// <summary>The SDK of the current runtime (created on first use).</summary>
    public static AdMediation Current => For(Runtime.Current);

    public static AdMediation For(Runtime runtime) => runtime.GetOrAddSystem<AdMediation>();

    // ---- settings -----------------------------------------------------------------------------------

    /// <summary>Seconds from <see cref="Initialize"/> until <see cref="Initialized"/>.</summary>
    public float InitializeSeconds { get; set; } = 0.25f;

    /// <summary>Seconds a load takes before it reports loaded or failed.</summary>
    public float LoadSeconds { get; set; } = 0.5f;

    /// <summary>Countdown of an interstitial card; its close button appears when it runs out.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Countdown of a rewarded card; the reward is paid when it runs out. It can be closed early, unpaid.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>What a rewarded advertisement reports as its reward.</summary>
    public AdReward Reward { get; set; } = new("Gold", 1);

    /// <summary>While set, every load that completes fails with <see cref="AdErrorCode.NoFill"/>.</summary>
    public bool FailLoads { get; set; }

    /// <summary>While set, every show of a loaded advertisement fails to display (and uses the advertisement up).</summary>
    public bool FailDisplays { get; set; }

    /// <summary>The house advertisements served in turn. An empty catalogue fills nothing.</summary>
    public IReadOnlyList<HouseAd> Catalogue { get; set; } = HouseCatalogue.Default;

    // ---- SDK ---------------------------------------------------------------------------------------

    /// <summary>Raised once when initialisation has finished.</summary>
    public event Action? Initialized;

    public bool IsInitialized { get; private set; }

    public bool IsInitializing => !double.IsNaN(_initializeDue);

    /// <summary>True when a key of the valid form has been set. The key itself cannot be read back.</summary>
    public bool HasSdkKey => _sdkKey is not null;

    /// <summary>Whether <paramref name="key"/> has the form of an SDK key: 86 letters, digits, '-' or '_'.</summary>
    private bool _keyMalformed;

    public static bool IsValidSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength) return false;
        foreach (var c in key)
            if (!KeyAlphabet.Contains(c)) return false;
        return true;
    }

    /// <summary>
    /// Sets the key that names the publisher's account at an ad network. A key of the wrong form is
    /// refused (and not logged) with an error; no key at all (a build without an ad account) is no
    /// fault. Either way the house advertisements are served.
    /// </summary>
    public void SetSdkKey(string? key)
    {
        if (!IsValidSdkKey(key))
        {
            _sdkKey = null;
            _keyMalformed = !string.IsNullOrEmpty(key);
            if (_keyMalformed)
                Log.Error($"Ad SDK: the SDK key is malformed (expected {SdkKeyLength} letters, digits, '-' or '_')");
            return;
        }
        _sdkKey = key;
        _keyMalformed = false;
    }

    /// <summary>
    /// Starts initialisation; <see cref="Initialized"/> follows. The house advertisements need no
    /// account, so the SDK starts with or without a key: a key only names the publisher's account
    /// at an ad network, for a network adapter.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized || IsInitializing) return;
        if (_sdkKey is null)
            Log.Info(_keyMalformed
                ? "Ad SDK: the SDK key was refused; serving house advertisements only"
                : "Ad SDK: no network account key is set; serving house advertisements");
        _initializeDue = Now + Math.Max(0f, InitializeSeconds);
    }

    public FullScreenAds Interstitials { get; }
    public FullScreenAds Rewarded { get; }
    public BannerAds Banners { get; }

    /// <summary>The full-screen advertisement on the screen, if any.</summary>
    public HouseAdCard? Showing { get; internal set; }

    public override string ToString() =>
        $"AdMediation(initialised: {IsInitialized}, key set: {HasSdkKey}, showing: {(Showing ? Showing.Format : "none")})";

    // ---- internals ---------------------------------------------------------------------------------

    internal double Now => Runtime.Time.UnscaledTime;

    internal void Raise(Action action) => Runtime.Dispatcher.Post(action);

    internal HouseAd? NextHouseAd()
    {
        var list = Catalogue;
        if (list.Count == 0) return null;
        var ad = list[_nextAd % list.Count];
        _nextAd = (_nextAd + 1) % list.Count;
        return ad;
    }

    public override void BeginFrame()
    {
        if (IsInitializing && Now >= _initializeDue - 1e-9)
        {
            _initializeDue = double.NaN;
            IsInitialized = true;
            Log.Info("Ad SDK: initialised");
            Raise(() => Initialized?.Invoke());
        }
        Interstitials.Tick();
        Rewarded.Tick();
    }
}

/// <summary>Interstitial or rewarded advertisements: load per ad unit, ask whether one is ready, show it.</summary>
public sealed class FullScreenAds
{
    private readonly AdMediation _sdk;
    private readonly Dictionary<string, HouseAd> _ready = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _loading = new(StringComparer.Ordinal);
    private readonly List<string> _due = new();

    internal FullScreenAds(AdMediation sdk, AdFormat format)
    {
        _sdk = sdk;
        Format = format;
    }

    public AdFormat Format { get; }

    /// <summary>An advertisement was loaded for the ad unit and is ready to show.</summary>
    public event Action<string>? Loaded;

    /// <summary>A load failed for the ad unit.</summary>
    public event Action<string, AdError>? LoadFailed;

    /// <summary>Show was asked but no advertisement appeared.</summary>
    public event Action<string, AdError>? DisplayFailed;

    /// <summary>The card appeared on the screen.</summary>
    public event Action<string>? Displayed;

    /// <summary>The card was closed (after the reward, if one was paid).</summary>
    public event Action<string>? Hidden;

    /// <summary>The player watched a rewarded advertisement to the end (rewarded kind only).</summary>
    public event Action<string, AdReward>? RewardReceived;

    /// <summary>Asks for one advertisement for <paramref name="adUnit"/>; a load already under way is not repeated.</summary>
    public void Load(string adUnit)
    {
        if (string.IsNullOrEmpty(adUnit))
        {
            Fail(adUnit ?? "", AdErrorCode.InvalidAdUnit, "empty ad unit identifier");
            return;
        }
        if (!_sdk.IsInitialized)
        {
            Fail(adUnit, AdErrorCode.NotInitialized, "the SDK is not initialised");
            return;
        }
        if (_ready.ContainsKey(adUnit))
        {
            _sdk.Raise(() => Loaded?.Invoke(adUnit));
            return;
        }
        _loading.TryAdd(adUnit, _sdk.Now + Math.Max(0f, _sdk.LoadSeconds));
    }

    public bool IsReady(string adUnit) => !string.IsNullOrEmpty(adUnit) && _ready.ContainsKey(adUnit);

    public bool IsLoading(string adUnit) => !string.IsNullOrEmpty(adUnit) && _loading.ContainsKey(adUnit);

    /// <summary>Shows the loaded advertisement of <paramref name="adUnit"/> as a full-screen card.</summary>
    public void Show(string adUnit)
    {
        adUnit ??= "";
        if (_sdk.Showing)
        {
            _sdk.Raise(() => DisplayFailed?.Invoke(adUnit, new AdError(AdErrorCode.AlreadyShowing, "another advertisement is on the screen")));
            return;
        }
        if (!_ready.Remove(adUnit, out var ad))
        {
            _sdk.Raise(() => DisplayFailed?.Invoke(adUnit, new AdError(AdErrorCode.NotReady, "no advertisement is loaded for this ad unit")));
            return;
        }
        if (_sdk.FailDisplays)
        {
            _sdk.Raise(() => DisplayFailed?.Invoke(adUnit, new AdError(AdErrorCode.DisplayFailed, "the advertisement could not be displayed")));
            return;
        }
        var seconds = Format == AdFormat.Rewarded ? _sdk.RewardedSeconds : _sdk.InterstitialSeconds;
        _sdk.Showing = HouseAdCard.Open(this, adUnit, ad, seconds);
        _sdk.Raise(() => Displayed?.Invoke(adUnit));
    }

    internal void CardPaid(HouseAdCard card)
    {
        var unit = card.AdUnit;
        var reward = _sdk.Reward;
        _sdk.Raise(() => RewardReceived?.Invoke(unit, reward));
    }

    internal void CardClosed(HouseAdCard card)
    {
        if (ReferenceEquals(_sdk.Showing, card)) _sdk.Showing = null;
        var unit = card.AdUnit;
        _sdk.Raise(() => Hidden?.Invoke(unit));
    }

    private void Fail(string adUnit, AdErrorCode code, string message) =>
        _sdk.Raise(() => LoadFailed?.Invoke(adUnit, new AdError(code, message)));

    internal void Tick()
    {
        if (_loading.Count == 0) return;
        var now = _sdk.Now;
        _due.Clear();
        foreach (var (unit, due) in _loading)
            if (now >= due - 1e-9) _due.Add(unit);
        foreach (var unit in _due)
        {
            _loading.Remove(unit);
            var ad = _sdk.FailLoads ? null : _sdk.NextHouseAd();
            if (ad is null)
            {
                Fail(unit, AdErrorCode.NoFill, "no advertisement to serve");
                continue;
            }
            _ready[unit] = ad;
            _sdk.Raise(() => Loaded?.Invoke(unit));
        }
    }
}

/// <summary>Banners: one per ad unit, created at a position, then shown, hidden or destroyed.</summary>
public sealed class BannerAds
{
    private readonly AdMediation _sdk;
    private readonly Dictionary<string, HouseAdBanner> _banners = new(StringComparer.Ordinal);

    internal BannerAds(AdMediation sdk) => _sdk = sdk;

    /// <summary>Creates (or moves) the banner of <paramref name="adUnit"/>; it stays hidden until <see cref="Show"/>.</summary>
    public void Create(string adUnit, BannerPosition position = BannerPosition.BottomCenter)
    {
        if (string.IsNullOrEmpty(adUnit)) { Log.Warning("Ad SDK: banner without an ad unit identifier"); return; }
        if (!_sdk.IsInitialized) { Log.Warning("Ad SDK: banner created before the SDK was initialised; ignored"); return; }
        if (Get(adUnit) is { } existing) { existing.Position = position; return; }
        var ad = _sdk.NextHouseAd();
        if (ad is null) { Log.Warning("Ad SDK: no house advertisement for the banner"); return; }
        _banners[adUnit] = HouseAdBanner.Create(adUnit, ad, position);
    }

    public void Show(string adUnit) => Get(adUnit)?.SetVisible(true);

    public void Hide(string adUnit) => Get(adUnit)?.SetVisible(false);

    public void Destroy(string adUnit)
    {
        if (Get(adUnit) is { } banner) EngineObject.Destroy(banner.GameObject);
        _banners.Remove(adUnit ?? "");
    }

    public bool Exists(string adUnit) => Get(adUnit) is not null;

    public bool IsShowing(string adUnit) => Get(adUnit)?.Visible ?? false;

    /// <summary>The banner of <paramref name="adUnit"/>, if it exists.</summary>
    public HouseAdBanner? Get(string adUnit)
    {
        if (string.IsNullOrEmpty(adUnit) || !_banners.TryGetValue(adUnit, out var b)) return null;
        if (b) return b;
        _banners.Remove(adUnit);
        return null;
    }
}
