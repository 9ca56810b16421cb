/*
 * Checks how keys, pad buttons and axes are turned into named actions, how those bindings are
 * changed, saved and loaded, and how on-screen buttons answer to an action. Some tests work on a
 * bare ActionBindings table; others go through a HeadlessHost, where input is set first, a Step
 * lets the runtime take it in, and only then is the value or click list read. The rule behind most
 * table checks is that an input fits its slot and never serves two actions that are live at the
 * same time. The button tests add that one press gives at most one click.
 */
using System.Text;
using CsCheck;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.Tests.UI;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Controls;

public class ActionTests
{
    /// <summary>
    /// Looked up afresh at each use, so repeated calls for one runtime must reach the same
    /// bindings: tests rebind through one call and read values through the next.
    /// </summary>
    private static ActionInput Actions(HeadlessHost host) => ActionInput.For(host.Runtime);

    /// <summary>
    /// Returns the action's value while the key is down. The second step lets the release take
    /// effect, so a later Hold or Value call on this host starts from a key that is up.
    /// </summary>
    private static float Hold(HeadlessHost host, Key key, string action)
    {
        host.KeyDown(key);
        host.Step();
        var v = Actions(host).Value(action);
        host.KeyUp(key);
        host.Step();
        return v;
    }

    /// <summary>
    /// Escape is listed twice because it drives both Pause and Back; the conflict check on the
    /// defaults must therefore accept that pair.
    /// </summary>
    [Theory]
    [InlineData(Key.W, GameActions.Gas)]
    [InlineData(Key.Up, GameActions.Gas)]
    [InlineData(Key.S, GameActions.Brake)]
    [InlineData(Key.A, GameActions.SteerLeft)]
    [InlineData(Key.Right, GameActions.SteerRight)]
    [InlineData(Key.Space, GameActions.Handbrake)]
    [InlineData(Key.I, GameActions.StickOut)]
    [InlineData(Key.Escape, GameActions.Pause)]
    [InlineData(Key.Escape, GameActions.Back)]
    public void Default_keys_drive_their_actions(Key key, string action)
    {
        using var host = new HeadlessHost();
        Assert.Equal(1f, Hold(host, key, action));
        Assert.Equal(0f, Actions(host).Value(action));
    }

    [Fact]
    public void No_default_input_serves_two_actions_that_are_live_together()
    {
        var bindings = new ActionBindings();
        foreach (var a in GameActions.All)
            for (var s = 0; s < ActionBindings.SlotCount; s++)
            {
                var b = bindings.Get(a.Id, s);
                Assert.True(ActionBindings.Fits(s, b), $"{a.Id} slot {s}: {b}");
                Assert.Null(bindings.FindConflict(a.Id, s, b));
            }
    }

    [Fact]
    public void A_rebound_key_drives_the_action_and_the_old_one_no_longer_does_also_after_a_restart()
    {
        // Carries the file's text from the first host to the second, which stands for the
        // restarted game and begins with its own config folder.
        string saved;
        using (var host = new HeadlessHost())
        {
            // With Refuse, a Bound result also shows that U was free among the defaults.
            var result = Actions(host).Bindings.Rebind(GameActions.Gas, ActionBindings.KeySlot, InputBinding.Of(Key.U), ConflictPolicy.Refuse);
            Assert.Equal(RebindStatus.Bound, result.Status);
            Assert.Equal(1f, Hold(host, Key.U, GameActions.Gas));
            Assert.Equal(0f, Hold(host, Key.W, GameActions.Gas));
            Assert.Equal(1f, Hold(host, Key.Up, GameActions.Gas)); // the other slot is untouched
            Assert.True(Actions(host).Save());
            saved = File.ReadAllText(Actions(host).FilePath);
        }
        using var restarted = new HeadlessHost();
        // WriteAllText does not create folders, so the folder has to exist first.
        Directory.CreateDirectory(restarted.Services.ConfigPath);
        // Asking for FilePath must not load the bindings yet: the file is written only after that,
        // and the Hold calls below need its content.
        File.WriteAllText(Actions(restarted).FilePath, saved);
        Assert.Equal(1f, Hold(restarted, Key.U, GameActions.Gas));
        Assert.Equal(0f, Hold(restarted, Key.W, GameActions.Gas));
    }

    [Fact]
    public void A_conflict_is_refused_or_swapped_and_actions_never_live_together_may_share()
    {
        var bindings = new ActionBindings();
        // Space is the handbrake: the gas cannot take it without a swap.
        var refused = bindings.Rebind(GameActions.Gas, ActionBindings.KeySlot, InputBinding.Of(Key.Space), ConflictPolicy.Refuse);
        // A refusal names the action and slot that hold the input, and leaves both sides as they
        // were.
        Assert.Equal(new RebindResult(RebindStatus.Refused, GameActions.Handbrake, ActionBindings.KeySlot), refused);
        Assert.Equal(InputBinding.Of(Key.W), bindings.Get(GameActions.Gas, ActionBindings.KeySlot));
        Assert.Equal(InputBinding.Of(Key.Space), bindings.Get(GameActions.Handbrake, ActionBindings.KeySlot));

        // Swap hands the loser the winner's former input: the gas takes Space and the handbrake
        // gets W, so neither slot ends up empty.
        var swapped = bindings.Rebind(GameActions.Gas, ActionBindings.KeySlot, InputBinding.Of(Key.Space), ConflictPolicy.Swap);
        Assert.Equal(RebindStatus.Swapped, swapped.Status);
        Assert.Equal(InputBinding.Of(Key.Space), bindings.Get(GameActions.Gas, ActionBindings.KeySlot));
        Assert.Equal(InputBinding.Of(Key.W), bindings.Get(GameActions.Handbrake, ActionBindings.KeySlot));

        // The gas is never live during crane work: the boom may take the gas's Up as well.
        Assert.Equal(RebindStatus.Bound, bindings.Rebind(GameActions.BoomUp, ActionBindings.AltKeySlot, InputBinding.Of(Key.Up), ConflictPolicy.Refuse).Status);
        // The same action's other slot gives the input up.
        Assert.Equal(RebindStatus.Bound, bindings.Rebind(GameActions.Gas, ActionBindings.AltKeySlot, InputBinding.Of(Key.Space), ConflictPolicy.Refuse).Status);
        // Moving an input within one action counts as no conflict, so even Refuse lets it through.
        // The key slot is left empty and does not get the alternative slot's Up in return.
        Assert.True(bindings.Get(GameActions.Gas, ActionBindings.KeySlot).IsNone);
        // Wrong kinds of input for a slot, and the left mouse button, are refused outright.
        Assert.Equal(RebindStatus.Invalid, bindings.Rebind(GameActions.Gas, ActionBindings.PadSlot, InputBinding.Of(Key.X), ConflictPolicy.Swap).Status);
        Assert.Equal(RebindStatus.Invalid, bindings.Rebind(GameActions.Gas, ActionBindings.KeySlot, InputBinding.Of(GamepadButton.South), ConflictPolicy.Swap).Status);
        // Swap does not help here: whether an input is allowed in the slot is decided apart from
        // who holds it.
        Assert.Equal(RebindStatus.Invalid, bindings.Rebind(GameActions.Gas, ActionBindings.KeySlot, InputBinding.Mouse(0), ConflictPolicy.Swap).Status);

        // By now the gas has an empty key slot and the handbrake sits on W, so the reset has to
        // restore both actions.
        bindings.ResetToDefaults();
        Assert.Equal(InputBinding.Of(Key.W), bindings.Get(GameActions.Gas, ActionBindings.KeySlot));
        Assert.Equal(InputBinding.Of(Key.Space), bindings.Get(GameActions.Handbrake, ActionBindings.KeySlot));
    }

    [Fact]
    public void Triggers_and_sticks_pass_the_dead_zone_and_the_response_curve()
    {
        using var host = new HeadlessHost();
        var actions = Actions(host);
        // Travel beyond the dead zone is stretched back to the full range: 0.6 gives (0.6 - 0.2) /
        // (1 - 0.2) = 0.5, 0.15 gives 0 and 1 stays 1. The two halves of a stick axis are separate
        // inputs, so a negative LeftX steers left and leaves SteerRight at 0. Negative LeftY is
        // up.
        actions.DeadZone = 0.2f;
        host.Input.GamepadConnected = true;
        (GamepadAxis Axis, float Raw, string Action, float Expected)[] cases =
        [
            (GamepadAxis.RightTrigger, 0.15f, GameActions.Gas, 0f),
            (GamepadAxis.RightTrigger, 0.6f, GameActions.Gas, 0.5f),
            (GamepadAxis.RightTrigger, 1f, GameActions.Gas, 1f),
            (GamepadAxis.LeftX, -0.6f, GameActions.SteerLeft, 0.5f),
            (GamepadAxis.LeftX, -0.6f, GameActions.SteerRight, 0f),
            (GamepadAxis.LeftY, -1f, GameActions.BoomUp, 1f),
        ];
        foreach (var (axis, raw, action, expected) in cases)
        {
            host.Input.SetGamepadAxis(axis, raw);
            host.Step();
            Assert.Equal(expected, actions.Value(action), 4);
            // Centre the axis again so that its value does not reach into the next case.
            host.Input.SetGamepadAxis(axis, 0);
        }
        // The exponent applies after the dead zone: 0.6 becomes 0.5 as before, then 0.5 squared is
        // 0.25.
        actions.ResponseExponent = 2f;
        host.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.6f);
        host.Step();
        Assert.Equal(0.25f, actions.Value(GameActions.Brake), 4);
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_defaults_with_one_log_line_and_is_kept()
    {
        using var host = new HeadlessHost();
        var path = Actions(host).FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The text breaks off inside the gas entry. Although "key:U" is complete, nothing of a
        // damaged file is used, so the gas stays on W.
        File.WriteAllText(path, "{\"version\":1,\"bindings\":{\"gas\":[\"key:U\"");
        // This first use of Bindings is what reads the file, so it has to come before the log and
        // the .corrupt copy are checked.
        Assert.Equal(InputBinding.Of(Key.W), Actions(host).Bindings.Get(GameActions.Gas, ActionBindings.KeySlot));
        Assert.Single(host.Lines(LogLevel.Warning), l => l.Contains("damaged"));
        Assert.True(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void Unreadable_entries_and_entries_of_older_files_keep_their_defaults()
    {
        var bindings = new ActionBindings();
        // Entries are judged one by one, so a bad one does not spoil its neighbours. An unreadable
        // or unfitting entry leaves the default, while an input already taken by another action
        // leaves the slot empty.
        var skipped = bindings.LoadJson("""
            {"version":1,"bindings":{
              "gas":["key:U","key:Nope","axis:RightTrigger+"],
              "brake":["pad:South","none","axis:LeftTrigger+"],
              "handbrake":["key:U"],
              "fly":["key:F"],
              "steerLeft":["key:5"]}}
            """);
        Assert.Equal(InputBinding.Of(Key.U), bindings.Get(GameActions.Gas, ActionBindings.KeySlot));
        Assert.Equal(InputBinding.Of(Key.Up), bindings.Get(GameActions.Gas, ActionBindings.AltKeySlot));   // "key:Nope"
        Assert.Equal(InputBinding.Of(Key.S), bindings.Get(GameActions.Brake, ActionBindings.KeySlot));     // a pad input in a key slot
        Assert.True(bindings.Get(GameActions.Brake, ActionBindings.AltKeySlot).IsNone);                    // cleared on purpose
        Assert.True(bindings.Get(GameActions.Handbrake, ActionBindings.KeySlot).IsNone);                   // U already drives the gas
        Assert.Equal(InputBinding.Of(Key.A), bindings.Get(GameActions.SteerLeft, ActionBindings.KeySlot)); // numbers are not key names
        Assert.Equal(InputBinding.Of(Key.M), bindings.Get(GameActions.Map, ActionBindings.KeySlot));        // not in the file
        // Counted are "key:Nope", the pad input in a key slot, the second use of U, the unknown
        // action "fly" and "key:5". The deliberate "none" is not.
        Assert.Equal(5, skipped);
    }

    /// <summary>
    /// Whatever bytes the file holds, loading must not throw, and the resulting table must keep the
    /// slot and conflict rules and survive a save and reload unchanged.
    /// </summary>
    [Fact]
    public void Property_random_and_mutated_files_load_without_throwing_into_a_usable_table()
    {
        using var dir = new TempFolder();
        var changed = new ActionBindings();
        changed.Rebind(GameActions.Gas, ActionBindings.KeySlot, InputBinding.Of(Key.U), ConflictPolicy.Swap);
        changed.Rebind(GameActions.Pause, ActionBindings.PadSlot, InputBinding.Of(GamepadAxis.RightY, -1), ConflictPolicy.Swap);
        var valid = Encoding.UTF8.GetBytes(changed.ToJson());
        // Overwrites one byte and then cuts the file to a random length. Length 0 gives an empty
        // file, full length only the changed byte, and a cut before that byte a plain truncation.
        var mutated = Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Byte, Gen.Int[0, valid.Length]).Select(t =>
        {
            // The samples share one valid array, so each must change its own copy.
            var b = (byte[])valid.Clone();
            b[t.Item1] = t.Item2;
            return b[..t.Item3];
        });
        // Pieces that upset either the syntax or the meaning: an extra entry shifts the later ones
        // by a slot, and the last piece is the escape text of an unpaired surrogate.
        string[] fragments = ["\"key:W\",", "\"axis:LeftX\"", "\"pad:9\"", "[", "]", "{", "}", ",", "null", "\"mouse:0\"", "\\ud800"];
        // The insertion point may equal the length, which appends the piece at the end.
        var spliced = Gen.Select(Gen.Int[0, valid.Length], Gen.Int[0, fragments.Length - 1]).Select(t =>
            (byte[])[.. valid[..t.Item1], .. Encoding.UTF8.GetBytes(fragments[t.Item2]), .. valid[t.Item1..]]);
        Gen.OneOf(mutated, spliced, Gen.Byte.Array[0, 64]).Sample(bytes =>
        {
            // Samples may run in parallel, so each gets a file name of its own.
            var path = dir.File(Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllBytes(path, bytes);
            var loaded = new ActionBindings();
            // The result is not checked, since many samples are rightly rejected; what counts is
            // the table left behind.
            loaded.Load(path);
            foreach (var a in GameActions.All)
                for (var s = 0; s < ActionBindings.SlotCount; s++)
                {
                    var b = loaded.Get(a.Id, s);
                    Assert.True(ActionBindings.Fits(s, b));
                    Assert.Null(loaded.FindConflict(a.Id, s, b));
                }
            Assert.True(loaded.Save(path));
            // What Save wrote must load as a good file, even where the bytes before it were
            // garbage.
            var again = new ActionBindings();
            Assert.True(again.Load(path));
            Assert.Equal(loaded.ToJson(), again.ToJson());
        }, iter: 400);
    }
}

public class ActionButtonTests
{
    [Fact]
    public void A_key_presses_only_the_button_a_click_would_reach_and_one_press_does_one_thing()
    {
        using var host = new HeadlessHost();
        host.Events();
        var clicks = new List<string>();
        GameObject popup = null!;
        Button pause = null!, resume = null!;
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            pause = UiKit.Button(canvas, "pause", 1200, 20, 64, 64, clicks);
            pause.GameObject.AddComponent<ActionButton>().action = GameActions.Pause;
            var map = UiKit.Button(canvas, "map", 1100, 20, 64, 64, clicks);
            map.GameObject.AddComponent<ActionButton>().action = GameActions.Map;
            // Created last and as large as the screen, so once active it lies over both the pause
            // and map buttons.
            popup = UiKit.Box(canvas, "popup", 0, 0, 1280, 720).GameObject;
            resume = UiKit.Button(popup.Require<Image>(), "resume", 500, 300, 200, 60, clicks);
            var r = resume.GameObject.AddComponent<ActionButton>();
            // Escape reaches this button through its action and its altAction, yet one press must
            // count as one click.
            r.action = GameActions.Pause;
            r.altAction = GameActions.Back;
            popup.SetActive(false);
            // The click activates a second button bound to the same action in the middle of
            // handling the press, the case in which one Escape could open and close the popup at
            // once.
            pause.OnClick.AddListener(() => popup.SetActive(true));
            resume.OnClick.AddListener(() => popup.SetActive(false));
        });
        host.Step();
        Assert.Equal("ESC", pause.Require<ActionButton>().Glyph.Present("the key glyph").Text);

        host.TapKey(Key.Escape);                 // opens the popup; its resume button does not take the same press
        Assert.Equal(["pause"], clicks);
        Assert.True(popup.ActiveSelf);
        host.TapKey(Key.M);                      // the map button is under the popup
        Assert.Equal(["pause"], clicks);
        host.TapKey(Key.Escape);                 // closes the popup, does not open it again
        Assert.Equal(["pause", "resume"], clicks);
        Assert.False(popup.ActiveSelf);
        // The popup is closed again, so only the Interactable flag can hold the press back here.
        pause.Interactable = false;
        host.TapKey(Key.Escape);
        Assert.Equal(["pause", "resume"], clicks);

        ActionInput.For(host.Runtime).Bindings.Rebind(GameActions.Pause, ActionBindings.KeySlot, InputBinding.Of(Key.O), ConflictPolicy.Swap);
        // The glyph follows the new binding once a frame has passed.
        host.Step();
        Assert.Equal("O", pause.Require<ActionButton>().Glyph.Present("the key glyph").Text);
    }

    /// <summary>
    /// Unlike the popup, the hint does not cover the pause button, so both could be clicked; the
    /// draw order alone decides. It also does not matter that Escape is the hint's altAction but
    /// the pause button's main action.
    /// </summary>
    [Fact]
    public void One_press_reaching_two_buttons_presses_only_the_one_drawn_on_top()
    {
        using var host = new HeadlessHost();
        host.Events();
        var clicks = new List<string>();
        host.LoadScene(_ =>
        {
            var canvas = UiKit.Canvas();
            UiKit.Button(canvas, "pause", 1200, 20, 64, 64, clicks).GameObject.AddComponent<ActionButton>().action = GameActions.Pause;
            // A hint over the middle of the screen: its OK closes on Escape (back), and so would pause.
            var ok = UiKit.Button(canvas, "hint-ok", 500, 200, 200, 60, clicks).GameObject.AddComponent<ActionButton>();
            ok.action = GameActions.Confirm;
            ok.altAction = GameActions.Back;
            ok.Require<Button>().OnClick.AddListener(() => ok.GameObject.SetActive(false));
        });
        host.Step();
        host.TapKey(Key.Escape);
        Assert.Equal(["hint-ok"], clicks);
        // The hint's click has deactivated it, so the same key now falls to the pause button.
        host.TapKey(Key.Escape);
        Assert.Equal(["hint-ok", "pause"], clicks);
    }
}
