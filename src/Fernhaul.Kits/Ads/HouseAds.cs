using System.Globalization;
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Interface;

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
    /// <summary>Full-screen advertisements draw over every other interface.</summary>
    public const int SortOrder = 30000;

    private FullScreenAds _owner = null!;
    private bool _closed;
    private Label _countdown = null!;
    private Button _close = null!;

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
        card.BuildView();
        card.Tick(0f);
        return card;
    }

    /// <summary>The close button (shown once the card can be closed).</summary>
    public Button CloseButton => _close;

    /// <summary>The countdown line ("Close in 3", "Reward in 12", "Reward earned").</summary>
    public string CountdownText => _countdown.Text;

    private void BuildView()
    {
        var root = Transform;
        KitUi.Canvas(GameObject, SortOrder);
        KitUi.Fill(KitUi.Stretched(root, "Dim"), new Color(0.02f, 0.03f, 0.04f, 0.92f));

        var card = KitUi.Placed(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 460));
        KitUi.Fill(card, KitUi.Paper);
        var band = KitUi.Stretched(card.Transform, "Band", 0, 0, 0, 250);
        KitUi.Fill(band, Ad.Accent, raycast: false);
        KitUi.Text(KitUi.Stretched(band.Transform, "Product", 30, 40, 30, 60), Ad.Product, 54, Color.White);
        KitUi.Text(KitUi.Stretched(band.Transform, "Sponsor", 30, 150, 30, 10), "FROM THE MAKERS OF THIS GAME", 18, new Color(1, 1, 1, 0.85f));
        KitUi.Text(KitUi.Stretched(card.Transform, "Tagline", 40, 230, 40, 120), Ad.Tagline, 28, KitUi.Ink);
        KitUi.Text(KitUi.Stretched(card.Transform, "Badge", 40, 350, 40, 60), "FREE ON YOUR STORE", 22, Ad.Accent);
        _countdown = KitUi.Text(KitUi.Stretched(card.Transform, "Countdown", 40, 400, 40, 14), "", 20, new Color(0.3f, 0.3f, 0.3f));

        _close = KitUi.Button(card.Transform, "CloseButton", new Vector2(1, 0), new Vector2(-12, 12), new Vector2(56, 56),
            new Color(1, 1, 1, 0.9f), "X", 30);
        _close.OnClick.AddListener(() => Close());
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
        var whole = ((int)MathF.Ceiling(SecondsLeft)).ToString(CultureInfo.InvariantCulture);
        _countdown.Text = Format == AdFormat.Rewarded
            ? Paid ? "Reward earned" : "Reward in " + whole
            : SecondsLeft > 0f ? "Close in " + whole : "";
        _close.GameObject.SetActive(CanClose);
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
    public BannerPosition Position
    {
        get => _position;
        set { _position = value; if (_strip is not null) Place(); }
    }

    private BannerPosition _position;

    /// <summary>The banner's strip on the screen.</summary>
    public Rect ScreenRect => _strip.ScreenRect;
    public bool Visible => GameObject.ActiveSelf;

    internal static HouseAdBanner Create(string adUnit, HouseAd ad, BannerPosition position)
    {
        var go = new GameObject("HouseAdBanner");
        go.Runtime.Scenes.KeepAcrossLoads(go);
        var banner = go.AddComponent<HouseAdBanner>();
        banner.AdUnit = adUnit;
        banner.Ad = ad;
        banner.Position = position;
        banner.BuildView();
        go.SetActive(false);
        return banner;
    }

    private UiRect _strip = null!;

    private void BuildView()
    {
        KitUi.Canvas(GameObject, HouseAdCard.SortOrder - 1);
        var strip = KitUi.Placed(Transform, "Strip", Vector2.Zero, Vector2.Zero, new Vector2(640, 72));
        _strip = strip.Require<UiRect>();
        KitUi.Fill(strip, Ad.Accent);
        KitUi.Text(KitUi.Stretched(strip.Transform, "Product", 16, 6, 16, 36), Ad.Product, 26, Color.White);
        KitUi.Text(KitUi.Stretched(strip.Transform, "Tagline", 16, 38, 16, 6), Ad.Tagline, 17, new Color(1, 1, 1, 0.9f));
        Place();
    }

    private void Place()
    {
        var anchor = Position switch
        {
            BannerPosition.TopLeft => new Vector2(0, 0),
            BannerPosition.TopCenter => new Vector2(0.5f, 0),
            BannerPosition.TopRight => new Vector2(1, 0),
            BannerPosition.CenterLeft => new Vector2(0, 0.5f),
            BannerPosition.Centered => new Vector2(0.5f, 0.5f),
            BannerPosition.CenterRight => new Vector2(1, 0.5f),
            BannerPosition.BottomLeft => new Vector2(0, 1),
            BannerPosition.BottomRight => new Vector2(1, 1),
            _ => new Vector2(0.5f, 1),
        };
        _strip.AnchorMin = _strip.AnchorMax = _strip.Pivot = anchor;
    }

    internal void SetVisible(bool visible) => GameObject.SetActive(visible);
}
