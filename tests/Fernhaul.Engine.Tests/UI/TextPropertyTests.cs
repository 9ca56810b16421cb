/*
 * Property tests that feed random input to text wrapping and to the input field, and check rules
 * that must hold for whatever was generated. Both aim at characters stored as two UTF-16 units,
 * which a careless cut would split. The wrapping test checks a finished layout, while the typing
 * test drives a headless host one frame per action and checks the field after each.
 */
using System.Numerics;
using CsCheck;
using Fernhaul.Engine.UI;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.UI;

public class TextPropertyTests
{
    // Letters, spaces, line breaks, a tab, a curly apostrophe and a character outside the basic plane.
    private static readonly Gen<string> Texts =
        Gen.OneOf(Gen.Const("a"), Gen.Const("W"), Gen.Const(" "), Gen.Const("\n"), Gen.Const("\t"), Gen.Const("\u2019"), Gen.Const("\U0001F332"))
            .Array[0, 60].Select(parts => string.Concat(parts));

    /// <summary>
    /// Wrapping may drop spaces and line breaks, so they are removed from both sides before
    /// comparing. A tab is kept, so losing one fails the test.
    /// </summary>
    private static string Visible(string s) => new(s.Where(c => c is not (' ' or '\n' or '\r')).ToArray());

    [Fact]
    public void Wrapping_loses_no_character_splits_no_pair_and_keeps_lines_within_the_width()
    {
        var m = FixedRatioTextMeasurer.Default;
        // The narrowest widths are smaller than one character at most sizes, which forces lines
        // that cannot fit.
        Gen.Select(Texts, Gen.Float[1, 300], Gen.Float[4, 30]).Sample((text, width, size) =>
        {
            var block = TextLayout.Arrange(text, new Rect(0, 0, width, 1000), new TextSettings(size, TextAlignment.TopLeft, true, 1), m);
            Assert.Equal(Visible(text), Visible(string.Concat(block.Lines.Select(l => l.Text))));
            foreach (var line in block.Lines)
            {
                Assert.False(line.Text.Length > 0 && char.IsLowSurrogate(line.Text[0]), "a line starts inside a pair");
                Assert.False(line.Text.Length > 0 && char.IsHighSurrogate(line.Text[^1]), "a line ends inside a pair");
                // One character may be wider than the box because it cannot be broken further; a
                // surrogate pair has length 2 but counts as one.
                var single = line.Text.Length == 1 || (line.Text.Length == 2 && char.IsHighSurrogate(line.Text[0]));
                Assert.True(single || m.MeasureText(line.Text, size) <= width + 0.01f, $"'{line.Text}' is wider than {width}");
            }
        });
    }

    private abstract record Action;
    private sealed record TypeText(string Text) : Action;
    private sealed record Backspace : Action;

    [Fact]
    public void Typing_anything_keeps_the_text_clean_and_within_its_limit()
    {
        // The two surrogate constants are the halves of U+1F332, generated separately so that
        // whole pairs, lone halves and halves in the wrong order all turn up.
        var typed = Gen.OneOf(Gen.Char, Gen.Const('\uD83C'), Gen.Const('\uDF32'), Gen.Const('\b'), Gen.Const('\r')).Array[0, 8]
            .Select(cs => (Action)new TypeText(new string(cs)));
        // Typing outweighs Backspace four to one, so the field usually holds something to delete.
        var actions = Gen.Frequency((4, typed), (1, Gen.Const((Action)new Backspace()))).Array[1, 12];
        Gen.Select(actions, Gen.Int[0, 6]).Sample((steps, limit) =>
        {
            using var host = new HeadlessHost();
            host.Events();
            InputField field = null!;
            host.LoadScene(_ =>
            {
                field = UiFactory.InputField(UiKit.Canvas(), "field");
                field.CharacterLimit = limit;
            });
            field.Focus();
            foreach (var step in steps)
            {
                // All characters of one action are queued before a single step, so the field
                // receives them in the same frame.
                if (step is TypeText t) foreach (var ch in t.Text) host.Input.AddText(ch);
                else host.KeyDown(Key.Backspace);
                host.Step();
                // Releasing the key makes the next Backspace a new press instead of a held one.
                host.KeyUp(Key.Backspace);
                var s = field.Text;
                Assert.DoesNotContain(s, char.IsControl);
                for (var i = 0; i < s.Length; i++)
                {
                    if (char.IsHighSurrogate(s[i])) Assert.True(i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]), "lone high surrogate");
                    if (char.IsLowSurrogate(s[i])) Assert.True(i > 0 && char.IsHighSurrogate(s[i - 1]), "lone low surrogate");
                }
                // The limit counts whole characters, not UTF-16 units: six U+1F332 have length 12
                // and still fit a limit of 6. A limit of 0 is not checked for length.
                if (limit > 0) Assert.True(s.EnumerateRunes().Count() <= limit, $"'{s}' is over {limit}");
                Assert.Equal(s, field.TextComponent.Wired().Text);
            }
            Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level == LogLevel.Error);
        });
    }
}
