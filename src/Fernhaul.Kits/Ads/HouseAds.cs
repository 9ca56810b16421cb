using Fernhaul.Engine;

namespace Fernhaul.Kits.Ads;

/// <summary>The publisher's own products, advertised when no network fills.</summary>
public static class HouseCatalogue
{
    public static readonly IReadOnlyList<HouseAd> Default =
    [
        new("Riverbend Ferry", "Carry cargo across seven rivers. Free to play.", Color.FromHex("#2E86C1")),
        new("Quarry Kings", "Dig, blast and haul in the deepest pits.", Color.FromHex("#CA6F1E")),
        new("Harvest Valley", "Grow, reap and sell on your own farm.", Color.FromHex("#28B463")),
    ];
}

/// <summary>
/// A full-screen house advertisement on the screen: a card with the product, a countdown and a
/// close button. An interstitial can be closed once its countdown has run out; a rewarded card can
/// be closed at any time but pays its reward only when the countdown runs out. The countdown runs
/// on unscaled time.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    private FullScreenAds _owner = null!;
    private bool _closed;

    public AdFormat Format => _owner.Format;
    public string AdUnit { get; private set; } = "";
    public HouseAd Ad { get; private set; } = null!;

    /// <summary>Seconds left of the countdown, 0 when it has run out.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>True once a rewarded card has paid its reward.</summary>
    public bool Paid { get; private set; }

    /// <summary>Whether the close button works now.</summary>
    public bool CanClose => Format == AdFormat.Rewarded || SecondsLeft <= 0f;

    internal static HouseAdCard Open(FullScreenAds owner, string adUnit, HouseAd ad, float seconds)
    {
        var go = new GameObject("HouseAdCard");
        go.Runtime.Scenes.KeepAcrossLoads(go);
        var card = go.AddComponent<HouseAdCard>();
        card._owner = owner;
        card.AdUnit = adUnit;
        card.Ad = ad;
        card.SecondsLeft = Math.Max(0f, seconds);
        card.Tick(0f);
        return card;
    }

    protected override void OnFrame() => Tick(Time.UnscaledDeltaTime);

    private void Tick(float dt)
    {
        if (_closed) return;
        SecondsLeft = Math.Max(0f, SecondsLeft - dt);
        if (SecondsLeft <= 0f && Format == AdFormat.Rewarded && !Paid)
        {
            Paid = true;
            _owner.CardPaid(this);
        }
    }

    /// <summary>Presses the close button. Returns false while it cannot be closed yet.</summary>
    public bool Close()
    {
        if (_closed) return true;
        if (!CanClose) return false;
        _closed = true;
        _owner.CardClosed(this);
        Destroy(GameObject);
        return true;
    }

    protected override void OnDestroyed()
    {
        if (_closed || _owner is null) return;
        _closed = true;
        _owner.CardClosed(this);
    }
}

/// <summary>A banner strip advertising one house product at a screen position.</summary>
public sealed class HouseAdBanner : Behaviour
{
    public string AdUnit { get; private set; } = "";
    public HouseAd Ad { get; private set; } = null!;
    public BannerPosition Position { get; set; }
    public bool Visible => GameObject.ActiveSelf;

    internal static HouseAdBanner Create(string adUnit, HouseAd ad, BannerPosition position)
    {
        var go = new GameObject("HouseAdBanner");
        go.Runtime.Scenes.KeepAcrossLoads(go);
        var banner = go.AddComponent<HouseAdBanner>();
        banner.AdUnit = adUnit;
        banner.Ad = ad;
        banner.Position = position;
        go.SetActive(false);
        return banner;
    }

    internal void SetVisible(bool visible) => GameObject.SetActive(visible);
}
