using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Ads;

/// <summary>
/// A panel over everything that tells the player something a link could not do on its own: that
/// no web browser could be opened (with the address, to type or copy elsewhere), or a page the
/// game ships itself (the privacy notice). One exists per runtime; it lives across scene loads,
/// builds its own interface and works while the game is paused.
/// </summary>
public sealed class LinkNotice : Behaviour
{
    /// <summary>Over the game's interface and the rating panel, under full-screen advertisements.</summary>
    public const int SortOrder = 25000;

    public const string NoBrowserTitle = "NO WEB BROWSER";
    public const string NoBrowserMessage = "The page could not be opened on this computer. Open this address in a web browser:";

    public const string PrivacyTitle = "PRIVACY";
    public const string PrivacyText =
        "Fernhaul collects nothing. It sends nothing about you or your device anywhere: your " +
        "progress and settings stay in files on this computer. Its advertisements are the makers' " +
        "own, shown from the game itself, with no tracking. With a map server set, the game asks it " +
        "only for the maps you download and the list of promoted games, with their pictures.";

    private GameObject _panel = null!;
    private Label _title = null!;
    private Label _message = null!;
    private Label _address = null!;
    private Button _ok = null!;

    /// <summary>The notice of the current runtime, created (hidden) on first use.</summary>
    public static LinkNotice Current
    {
        get
        {
            if (Instances.Get<LinkNotice>() is { } notice) return notice;
            var go = new GameObject("LinkNotice");
            go.Runtime.Scenes.KeepAcrossLoads(go);
            notice = go.AddComponent<LinkNotice>();
            Instances.Set(notice);
            return notice;
        }
    }

    public bool IsOpen => _panel.ActiveSelf;
    public string Title => _title.Text;
    public string Message => _message.Text;

    /// <summary>The address shown (empty for a page without one).</summary>
    public string Address => _address.Text;

    public Button OkButton => _ok;

    /// <summary>Tells the player that <paramref name="address"/> could not be opened, and shows it.</summary>
    public static void CouldNotOpen(string address) => Current.Show(NoBrowserTitle, NoBrowserMessage, address);

    /// <summary>Shows the game's privacy notice (<paramref name="text"/>, or the built-in one when empty).</summary>
    public static void ShowPrivacy(string text) => Current.Show(PrivacyTitle, string.IsNullOrWhiteSpace(text) ? PrivacyText : text, "");

    public void Show(string title, string message, string address)
    {
        _title.Text = title;
        _message.Text = message;
        _address.Text = address;
        _address.GameObject.SetActive(address.Length > 0);
        _panel.SetActive(true);
    }

    public void Close() => _panel.SetActive(false);

    protected override void OnCreated() => Build();

    private void Build()
    {
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        _panel = UiFactory.Fill(canvas, "Panel").GameObject;
        _panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var card = UiFactory.Image(_panel.Require<UiRect>(), "Card", new Color(0.12f, 0.14f, 0.13f, 0.97f), new Vector2(760, 380));
        card.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 380));
        _title = UiFactory.Label(card, "Title", "", 36, size: new Vector2(700, 50));
        _title.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(700, 50));
        _title.Color = new Color(1f, 0.82f, 0.3f);
        _message = UiFactory.Label(card, "Message", "", 22, size: new Vector2(700, 150));
        _message.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(700, 150));
        _message.Wrap = true;
        _address = UiFactory.Label(card, "Address", "", 20, size: new Vector2(700, 60));
        _address.Rect().Place(new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(700, 60));
        _address.Wrap = true;
        _address.Color = new Color(0.75f, 0.9f, 1f);
        _ok = UiFactory.Button(card, "OkButton", "OK", new Vector2(200, 60), 26);
        _ok.Rect().Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(200, 60));
        _ok.OnClick.AddListener(Close);
        _panel.SetActive(false);
    }
}
