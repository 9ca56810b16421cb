using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;

namespace Fernhaul.Hud;

/// <summary>
/// The settings screen, over the menu or the pause popup: a page of game settings (each a row
/// with its value between two arrows) and a page of controls, where every action of a group lists
/// its two keys and its gamepad input; clicking one waits for the next key or button, and a
/// conflict with another action is swapped or refused as the player chose. Changes apply at once
/// and are saved. It does not touch the time scale: under the pause popup the game stays paused.
/// </summary>
public class SettingsScreen : Behaviour
{
    public const string ScreenName = "SettingsScreen";
    public const string PressText = "PRESS...";

    public static readonly string[] SlotTitles = ["KEY", "ALT KEY", "GAMEPAD"];

    public Button? gameTab, controlsTab, backButton, resetButton, policyButton;
    public GameObject? gamePage, controlsPage;

    /// <summary>Where the setting rows and the action rows are made.</summary>
    public UiRect? settingRows, actionRows;

    /// <summary>One button per action group above the action rows.</summary>
    public Button?[] contextButtons = [];

    public Label? status;

    private readonly List<(Setting Setting, Label Value)> _settingLabels = new();
    private readonly List<(string Action, int Slot, Label Label)> _slotLabels = new();
    private ActionContext _context = ActionContext.Driving;
    private ConflictPolicy _policy = ConflictPolicy.Swap;
    private (string Action, int Slot)? _capturing;
    private long _captureFrame;

    /// <summary>The action and slot waiting for an input, if any.</summary>
    public (string Action, int Slot)? Capturing => _capturing;

    public ConflictPolicy Policy { get => _policy; set { _policy = value; RefreshPolicy(); } }

    public ActionContext Context => _context;

    /// <summary>Whether a settings screen is shown in the loaded scenes (the menu's Escape then belongs to it).</summary>
    public static bool AnyOpen()
    {
        foreach (var s in GameObject.FindAll<SettingsScreen>()) if (s.GameObject.ActiveInHierarchy) return true;
        return false;
    }

    private ActionInput Actions => ActionInput.For(GameObject.Runtime);

    /// <summary>Shows the screen (for a button's authored call).</summary>
    public void Show() => Open(true);

    private GameObject? _selectedBefore;

    /// <summary>
    /// Shows or hides the screen. Shown, the keyboard and gamepad start on its GAME tab; hidden,
    /// they go back to what was selected before.
    /// </summary>
    public void Open(bool show)
    {
        _capturing = null;
        var events = EventSystem.Current;
        if (show && !GameObject.ActiveSelf) _selectedBefore = events?.Selected;
        GameObject.SetActive(show);
        if (events is null) return;
        if (show) events.SetSelected(gameTab ? gameTab.GameObject : null);
        else events.SetSelected(_selectedBefore && _selectedBefore.ActiveInHierarchy ? _selectedBefore : null);
    }

    protected override void OnFirstActivated()
    {
        if (gameTab) gameTab.OnClick.AddListener(() => ShowPage(controls: false));
        if (controlsTab) controlsTab.OnClick.AddListener(() => ShowPage(controls: true));
        if (backButton) backButton.OnClick.AddListener(Back);
        if (resetButton) resetButton.OnClick.AddListener(ResetControls);
        if (policyButton) policyButton.OnClick.AddListener(() => Policy = _policy == ConflictPolicy.Swap ? ConflictPolicy.Refuse : ConflictPolicy.Swap);
        for (var i = 0; i < contextButtons.Length; i++)
        {
            var context = (ActionContext)i;
            if (contextButtons[i] is { } tab && tab) tab.OnClick.AddListener(() => ShowContext(context));
        }
        BuildSettingRows();
        ShowPage(controls: false);
        RefreshPolicy();
    }

    /// <summary>Closes the screen (or, while waiting for a key, stops waiting).</summary>
    public void Back()
    {
        if (_capturing is not null)
        {
            _capturing = null;
            SetStatus("");
            RefreshSlots();
            return;
        }
        Open(false);
    }

    public void ShowPage(bool controls)
    {
        _capturing = null;
        Highlight(gameTab, !controls);
        Highlight(controlsTab, controls);
        if (gamePage) gamePage.SetActive(!controls);
        if (controlsPage) controlsPage.SetActive(controls);
        if (controls) ShowContext(_context);
        else RefreshSettings();
        SetStatus("");
    }

    // ---- game settings ------------------------------------------------------------------------

    private void BuildSettingRows()
    {
        if (!settingRows) return;
        var all = GameSettings.All(GameObject.Runtime);
        var perColumn = (all.Count + 1) / 2;
        for (var i = 0; i < all.Count; i++)
        {
            var setting = all[i];
            var at = new Vector2(i / perColumn * ColumnWidth, i % perColumn * RowStep);
            var row = UiFactory.Element(settingRows, "Setting" + i);
            row.Place(Vector2.Zero, at, new Vector2(ColumnWidth - 16, RowHeight));
            var label = UiFactory.Label(row, "Label", setting.Label, 20, TextAlignment.Left);
            label.Color = Color.White;
            label.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(200, RowHeight));
            var less = RowButton(row, "Less", "<", new Vector2(204, 0), new Vector2(44, RowHeight));
            var value = RowButton(row, "Value", setting.ValueLabel, new Vector2(252, 0), new Vector2(160, RowHeight));
            var more = RowButton(row, "More", ">", new Vector2(416, 0), new Vector2(44, RowHeight));
            var valueLabel = value.GetComponentInChildren<Label>()!;
            less.OnClick.AddListener(() => { setting.Step(-1); RefreshSettings(); });
            value.OnClick.AddListener(() => { setting.Step(1); RefreshSettings(); });
            more.OnClick.AddListener(() => { setting.Step(1); RefreshSettings(); });
            _settingLabels.Add((setting, valueLabel));
        }
    }

    private void RefreshSettings()
    {
        foreach (var (setting, label) in _settingLabels) label.Text = setting.ValueLabel;
    }

    // ---- controls -----------------------------------------------------------------------------

    public void ShowContext(ActionContext context)
    {
        _context = context;
        _capturing = null;
        for (var i = 0; i < contextButtons.Length; i++) Highlight(contextButtons[i], i == (int)context);
        BuildActionRows();
        SetStatus("");
    }

    private void BuildActionRows()
    {
        if (!actionRows) return;
        foreach (var child in actionRows.Transform.Children.ToList()) EngineObject.DestroyNow(child.GameObject);
        _slotLabels.Clear();
        var row = 0;
        foreach (var action in GameActions.All)
        {
            if (action.Context != _context) continue;
            var r = UiFactory.Element(actionRows, action.Id);
            r.Place(Vector2.Zero, new Vector2(0, row * ActionStep), new Vector2(SlotX + 3 * SlotStep, ActionHeight));
            var label = UiFactory.Label(r, "Label", action.Label.ToUpperInvariant(), 19, TextAlignment.Left);
            label.Color = Color.White;
            label.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(SlotX - 10, ActionHeight));
            for (var s = 0; s < ActionBindings.SlotCount; s++)
            {
                var slot = s;
                var b = RowButton(r, SlotTitles[s], "", new Vector2(SlotX + s * SlotStep, 0), new Vector2(SlotStep - 12, ActionHeight));
                b.OnClick.AddListener(() => BeginCapture(action.Id, slot));
                _slotLabels.Add((action.Id, s, b.GetComponentInChildren<Label>()!));
            }
            row++;
        }
        RefreshSlots();
    }

    private void RefreshSlots()
    {
        var bindings = Actions.Bindings;
        foreach (var (action, slot, label) in _slotLabels)
            label.Text = _capturing == (action, slot) ? PressText : bindings.Get(action, slot) is { IsNone: false } b ? b.Glyph : "-";
    }

    /// <summary>Waits for the next key (or gamepad input, for the gamepad slot) for a slot of an action.</summary>
    public void BeginCapture(string action, int slot)
    {
        _capturing = (action, slot);
        // The click or the button press that started the wait is not the input.
        _captureFrame = GameObject.Runtime.Time.FrameCount;
        SetStatus(slot == ActionBindings.PadSlot ? "Press a gamepad button or push a stick. DELETE clears, ESC cancels." : "Press a key or a mouse button. DELETE clears, ESC cancels.");
        RefreshSlots();
    }

    protected override void OnFrame()
    {
        if (_capturing is not { } c || GameObject.Runtime.Time.FrameCount <= _captureFrame) return;
        var input = GameObject.Runtime.Input;
        if (input.GetKeyDown(Key.Escape)) return;   // the back action ends the wait
        if (input.GetKeyDown(Key.Delete)) { Bind(c.Action, c.Slot, InputBinding.None); return; }
        var pressed = Actions.Capture(c.Slot);
        if (!pressed.IsNone) Bind(c.Action, c.Slot, pressed);
    }

    /// <summary>Binds <paramref name="binding"/> to a slot as the controls page would, and says what happened.</summary>
    public RebindResult Bind(string action, int slot, InputBinding binding)
    {
        _capturing = null;
        var result = Actions.Bindings.Rebind(action, slot, binding, _policy);
        var name = binding.IsNone ? "" : binding.Glyph;
        var other = GameActions.Find(result.Other)?.Label.ToUpperInvariant() ?? "";
        SetStatus(result.Status switch
        {
            RebindStatus.Refused => $"{name} is already {other}: not changed.",
            RebindStatus.Swapped => $"{name} was {other}: swapped.",
            RebindStatus.Invalid => $"{name} cannot be used there.",
            _ => "",
        });
        if (result.Status is RebindStatus.Bound or RebindStatus.Swapped) Actions.Save();
        RefreshSlots();
        return result;
    }

    public void ResetControls()
    {
        Actions.Bindings.ResetToDefaults();
        Actions.Save();
        SetStatus("Controls reset to the defaults.");
        RefreshSlots();
    }

    /// <summary>The chosen tab or group is orange, the others grey.</summary>
    private static void Highlight(Button? button, bool chosen)
    {
        if (button && button.Image is { } image) image.Color = chosen ? new Color(0.96f, 0.55f, 0.12f) : new Color(0.25f, 0.28f, 0.26f);
    }

    private void RefreshPolicy()
    {
        if (policyButton && policyButton.GetComponentInChildren<Label>() is { } label)
            label.Text = _policy == ConflictPolicy.Swap ? "CONFLICT: SWAP" : "CONFLICT: REFUSE";
    }

    private void SetStatus(string text)
    {
        if (status) status.Text = text;
    }

    // ---- layout ---------------------------------------------------------------------------------

    public const float ColumnWidth = 480, RowHeight = 40, RowStep = 50;
    public const float SlotX = 310, SlotStep = 215, ActionHeight = 30, ActionStep = 36;

    private static Button RowButton(Component parent, string name, string caption, Vector2 at, Vector2 size)
    {
        var b = UiFactory.Button(parent, name, caption, size, 18);
        b.Require<Image>().Color = new Color(0.2f, 0.23f, 0.21f);
        var label = b.GetComponentInChildren<Label>()!;
        label.Color = Color.White;
        label.BestFit = true;
        label.MinFontSize = 10;
        b.Rect().Place(Vector2.Zero, at, size);
        return b;
    }
}
