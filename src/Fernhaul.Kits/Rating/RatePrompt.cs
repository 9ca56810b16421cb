using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Interface;

namespace Fernhaul.Kits.Rating;

/// <summary>
/// The "rate this game" panel: a title, five stars to pick from, a rate button and a later button.
/// One prompt exists per runtime; it lives across scene loads and builds its own interface.
/// <see cref="Rated"/> tells the game the chosen stars (the game opens its store page);
/// <see cref="Postponed"/> tells it the player chose later. The panel works while the game is paused.
/// </summary>
public sealed class RatePrompt : Behaviour
{
    /// <summary>Draws over the game's interface, under full-screen advertisements.</summary>
    public const int SortOrder = 20000;

    private readonly Image[] _stars = new Image[5];
    private readonly Button[] _starButtons = new Button[5];
    private GameObject _panel = null!;
    private Label _title = null!;
    private Label _message = null!;
    private Button _rate = null!;
    private Button _later = null!;

    private static readonly Color StarOff = new(0.78f, 0.78f, 0.8f);
    private static readonly Color StarOn = new(1f, 0.76f, 0.1f);

    /// <summary>The prompt of the current runtime, created (hidden) on first use.</summary>
    public static RatePrompt Current
    {
        get
        {
            if (Instances.Get<RatePrompt>() is { } prompt) return prompt;
            var go = new GameObject("RatePrompt");
            go.Runtime.Scenes.KeepAcrossLoads(go);
            prompt = go.AddComponent<RatePrompt>();
            Instances.Set(prompt);
            return prompt;
        }
    }

    /// <summary>Shows the panel. Unless forced, it is not shown again once the player has rated.</summary>
    public static void Show(bool force = false) => Current.Open(force);

    /// <summary>The player rated: the number of stars, 1 to 5.</summary>
    public event Action<int>? Rated;

    /// <summary>The player chose later.</summary>
    public event Action? Postponed;

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>Stars picked so far, 0 to 5.</summary>
    public int Stars { get; private set; }

    /// <summary>True once the player pressed rate.</summary>
    public bool HasRated { get; private set; }

    public string Title
    {
        get => _title.Text;
        set => _title.Text = value;
    }

    /// <summary>The line under the title.</summary>
    public string Message
    {
        get => _message.Text;
        set => _message.Text = value;
    }

    public Button RateButton => _rate;
    public Button LaterButton => _later;

    /// <summary>The button of star <paramref name="index"/> (0 to 4).</summary>
    public Button Star(int index) => _starButtons[index];

    protected override void OnCreated() => Build();

    public void Open(bool force)
    {
        if (HasRated && !force) return;
        PickStars(0);
        _panel.SetActive(true);
    }

    public void Close() => _panel.SetActive(false);

    private void PickStars(int count)
    {
        Stars = Math.Clamp(count, 0, 5);
        for (var i = 0; i < _stars.Length; i++) _stars[i].Color = i < Stars ? StarOn : StarOff;
        _rate.Interactable = Stars > 0;
    }

    private void Rate()
    {
        if (Stars == 0) return;
        HasRated = true;
        Close();
        var stars = Stars;
        Rated?.Invoke(stars);
    }

    private void Later()
    {
        Close();
        Postponed?.Invoke();
    }

    private void Build()
    {
        KitUi.Canvas(GameObject, SortOrder);
        _panel = KitUi.Stretched(Transform, "Panel");
        KitUi.Fill(_panel, new Color(0, 0, 0, 0.6f));
        var card = KitUi.Placed(_panel.Transform, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 360));
        KitUi.Fill(card, KitUi.Paper);
        _title = KitUi.Text(KitUi.Stretched(card.Transform, "Title", 20, 24, 20, 280), "Enjoying the game?", 38, KitUi.Ink);
        _message = KitUi.Text(KitUi.Stretched(card.Transform, "Message", 20, 84, 20, 240), "Tap a star to rate it", 22, new Color(0.35f, 0.35f, 0.35f));
        for (var i = 0; i < 5; i++)
        {
            var star = KitUi.Placed(card.Transform, "Star" + (i + 1), new Vector2(0.5f, 0), new Vector2((i - 2) * 92, 176), new Vector2(80, 80));
            _stars[i] = KitUi.Fill(star, StarOff);
            _stars[i].Sprite = KitSprites.StarSprite;
            _starButtons[i] = star.AddComponent<Button>();
            var count = i + 1;
            _starButtons[i].OnClick.AddListener(() => PickStars(count));
        }
        _later = KitUi.Button(card.Transform, "LaterButton", new Vector2(0.5f, 1), new Vector2(-130, -24), new Vector2(220, 64),
            new Color(0.85f, 0.85f, 0.85f), "Later");
        _later.OnClick.AddListener(Later);
        _rate = KitUi.Button(card.Transform, "RateButton", new Vector2(0.5f, 1), new Vector2(130, -24), new Vector2(220, 64),
            new Color(0.35f, 0.75f, 0.35f), "Rate");
        _rate.OnClick.AddListener(Rate);
        _panel.SetActive(false);
    }
}
