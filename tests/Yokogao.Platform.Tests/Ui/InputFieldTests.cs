/*
 * Drives text fields through a test host with simulated taps and keys, and checks text, caret,
 * focus and events. Fixture builds two fields and a button and records their events in one list,
 * so the order between controls can be checked too. A field takes typing only while it has the
 * focus, so tests tap it first, then use Type or Key, which queue input and run one frame. Play
 * turns a compact script of keys into such calls for the caret cases.
 */
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class InputFieldTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// A limit of 0 leaves the length unrestricted, as the tests that use the default rely on.
        /// </summary>
        public Fixture(bool multiLine = false, int limit = 0)
        {
            World = new TestWorld(scene =>
            {
                var canvas = UiKit.Canvas(scene);
                Field = MakeField(canvas, "Name", 900);
                Field.MultiLine = multiLine;
                Field.CharacterLimit = limit;
                Other = MakeField(canvas, "Other", 700);
                UiKit.Button(canvas, "OK", 275, 200, 200, 100).OnClick.AddListener(() => Events.Add("click"));
                Field.OnValueChanged.AddListener(v => Events.Add("changed " + v));
                Field.OnEndEdit.AddListener(v => Events.Add("end " + v));
                // Only the end of an edit is recorded for the second field, so typing into it adds
                // nothing to the list.
                Other.OnEndEdit.AddListener(v => Events.Add("other end " + v));
            });
            World.Host.Step();
        }

        public TestWorld World { get; }
        public InputField Field { get; private set; } = null!;
        public InputField Other { get; private set; } = null!;
        public List<string> Events { get; } = new();

        /// <summary>
        /// Builds a field as a white box with two text children, one for the content and one for
        /// the placeholder. The box is what a tap hits, and its grey outline is the resting colour
        /// that the focus colour replaces.
        /// </summary>
        private static InputField MakeField(Node canvas, string name, float y)
        {
            var frame = UiKit.ColourBox(canvas, name, 100, y, 550, 80, SKColors.White);
            frame.OutlineWidth = 2;
            frame.OutlineColor = SKColors.Gray;
            var text = UiKit.Box(frame.Node, "Text", 10, 0, 530, 80).Add(new Text { Color = SKColors.Black });
            var placeholder = UiKit.Box(frame.Node, "Placeholder", 10, 0, 530, 80).Add(new Text { Content = "氏名", Color = SKColors.Gray });
            return frame.Node.Add(new InputField { TextComponent = text, Placeholder = placeholder, Frame = frame });
        }

        public void Tap(InputField field) => World.TapCentre(field.Node);

        /// <summary>
        /// Text and keys go into the same frame, because the single Step comes after all of them.
        /// Passing an empty text gives a frame with keys alone.
        /// </summary>
        public void Type(string text, params HostKey[] keys)
        {
            World.Host.TypeText(text);
            foreach (var k in keys)
                World.Host.PressKey(k);
            World.Host.Step();
        }

        /// <summary>One key press with its modifiers, in a frame of its own.</summary>
        public void Key(HostKey key, bool ctrl = false, bool shift = false)
        {
            World.Host.PressKey(key, ctrl, shift);
            World.Host.Step();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_tap_focuses_the_field_and_typed_Japanese_goes_in_and_shows()
    {
        using var f = new Fixture();

        // Typed before any field has the focus, so it must not turn up in the text below.
        f.Type("無視");
        f.Tap(f.Field);
        f.Type("山田 太郎");
        f.Type("様");

        Assert.True(f.Field.IsFocused);
        Assert.Same(f.Field, f.World.Runtime.Events.Focused);
        Assert.Equal("山田 太郎様", f.Field.Text);
        Assert.Equal("山田 太郎様", f.Field.TextComponent!.Content);
        Assert.False(f.Field.Placeholder!.Node.ActiveSelf);
        Assert.Equal(f.Field.FocusColor, f.Field.Frame!.OutlineColor);
        // One change event per frame of typing, not per character, each carrying the whole text so
        // far.
        Assert.Equal(["changed 山田 太郎", "changed 山田 太郎様"], f.Events);
    }

    /// <summary>
    /// One press may remove several UTF-16 units: two for "𠮷", eight for the family emoji joined
    /// from three people, and for "e" with a combining accent both the letter and the accent.
    /// </summary>
    [Theory]
    [InlineData("山田", "山")]
    [InlineData("𠮷野", "𠮷")]
    [InlineData("山田𠮷", "山田")]
    [InlineData("あ👍🏽", "あ")]
    [InlineData("家族👨‍👩‍👧", "家族")]
    [InlineData("cafe\u0301", "caf")]
    [InlineData("が", "")]
    public void Backspace_removes_one_character_as_a_person_sees_it(string before, string after)
    {
        using var f = new Fixture();
        f.Tap(f.Field);
        f.Type(before);

        f.Type("", HostKey.Backspace);

        Assert.Equal(after, f.Field.Text);
    }

    [Fact]
    public void Backspace_in_an_empty_field_changes_nothing()
    {
        using var f = new Fixture();
        f.Tap(f.Field);

        f.Type("", HostKey.Backspace, HostKey.Backspace);

        Assert.Equal("", f.Field.Text);
        // A key that leaves the text as it was must not raise a change event.
        Assert.Empty(f.Events);
        Assert.True(f.Field.Placeholder!.Node.ActiveSelf);
    }

    [Fact]
    public void Enter_ends_a_single_line_edit_and_later_typing_goes_nowhere()
    {
        using var f = new Fixture();
        f.Tap(f.Field);
        f.Type("山田");

        f.Type("", HostKey.Enter);
        // The focus is gone by now, so this must neither change the text nor add a third event.
        f.Type("太郎");

        Assert.Equal(["changed 山田", "end 山田"], f.Events);
        Assert.False(f.Field.IsFocused);
        Assert.Null(f.World.Runtime.Events.Focused);
        Assert.Equal(SKColors.Gray, f.Field.Frame!.OutlineColor);
    }

    [Fact]
    public void Text_typed_in_the_frame_that_Enter_goes_down_is_kept()
    {
        using var f = new Fixture();
        f.Tap(f.Field);

        // Both arrive in one frame. The text has to be applied before Enter ends the edit, or "山田"
        // would be lost and the end event would carry an empty string.
        f.Type("山田", HostKey.Enter);

        Assert.Equal("山田", f.Field.Text);
        Assert.Equal(["changed 山田", "end 山田"], f.Events);
    }

    [Fact]
    public void Enter_in_a_multi_line_field_starts_a_new_line_and_keeps_the_focus()
    {
        using var f = new Fixture(multiLine: true);
        f.Tap(f.Field);
        f.Type("一行目");

        f.Type("", HostKey.Enter);
        f.Type("二行目");

        Assert.Equal("一行目\n二行目", f.Field.Text);
        Assert.True(f.Field.IsFocused);
    }

    [Fact]
    public void A_single_line_field_drops_line_breaks_from_set_text()
    {
        using var f = new Fixture();

        // Breaks are removed without a space in their place, for "\n" and "\r\n" alike; a paste,
        // by contrast, turns them into spaces.
        f.Field.Text = "山田\n太郎\r\n";

        Assert.Equal("山田太郎", f.Field.Text);
    }

    /// <summary>
    /// The end event comes before the button's click, so a click handler sees a finished edit.
    /// Moving to the other field logs nothing more, as that edit is still open when the test
    /// checks.
    /// </summary>
    public static TheoryData<string, string[]> Elsewhere => new()
    {
        { "empty space", ["changed 山田", "end 山田"] },
        { "a button", ["changed 山田", "end 山田", "click"] },
        { "another field", ["changed 山田", "end 山田"] },
    };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void A_tap_elsewhere_ends_the_edit(string where, string[] expected)
    {
        using var f = new Fixture();
        f.Tap(f.Field);
        f.Type("山田");

        switch (where)
        {
            case "empty space": f.World.Host.Tap(20, 20); break;
            case "a button": f.World.TapCentre(f.World.Single("OK")); break;
            case "another field": f.Tap(f.Other); break;
        }
        // Shows where the focus went: the letter may arrive in the other field, and only when that
        // was tapped.
        f.Type("x");

        Assert.Equal(expected, f.Events);
        Assert.False(f.Field.IsFocused);
        Assert.Equal("山田", f.Field.Text);
        Assert.Equal(where == "another field" ? "x" : "", f.Other.Text);
    }

    [Fact]
    public void Tapping_the_focused_field_again_keeps_editing()
    {
        using var f = new Fixture();
        f.Tap(f.Field);
        f.Type("山");

        f.Tap(f.Field);
        // Lands after "山", so the second tap neither ended the edit nor replaced the text.
        f.Type("田");

        Assert.Equal("山田", f.Field.Text);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("end", StringComparison.Ordinal));
    }

    [Fact]
    public void Hiding_the_focused_field_ends_the_edit()
    {
        using var f = new Fixture();
        f.Tap(f.Field);
        f.Type("山田");

        // No frame runs between hiding and typing, yet "太郎" must not get in and the edit must
        // still end with "山田".
        f.Field.Node.SetActive(false);
        f.Type("太郎");

        Assert.Equal(["changed 山田", "end 山田"], f.Events);
        Assert.Null(f.World.Runtime.Events.Focused);
    }

    [Fact]
    public void The_character_limit_counts_characters_as_a_person_sees_them()
    {
        using var f = new Fixture(limit: 3);
        f.Tap(f.Field);

        // Three characters as seen, "𠮷", "👍🏽" and "山", take 2 + 4 + 1 = 7 UTF-16 units. Counting
        // units would cut inside the emoji; counting characters drops just "田".
        f.Type("𠮷👍🏽山田");

        Assert.Equal("𠮷👍🏽山", f.Field.Text);
    }

    /// <summary>Keys as written in a case: "Home", "Left", "Shift+Right", "Ctrl+V", or text to type in quotes.</summary>
    private static void Play(Fixture f, string steps)
    {
        // Steps are split at spaces, so quoted text in a script cannot contain one.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('\'') && step.EndsWith('\''))
            {
                f.Type(step[1..^1]);
                continue;
            }
            // "Shift+Right" splits into "Shift" and "Right": the last part is the key, those
            // before it are modifiers. Names are case-sensitive, and an unknown key makes
            // Enum.Parse throw.
            var parts = step.Split('+');
            f.Key(Enum.Parse<HostKey>(parts[^1]), ctrl: parts.Contains("Ctrl"), shift: parts.Contains("Shift"));
        }
    }

    /// <summary>
    /// The caret is a UTF-16 index: after "𠮷_" it is 3. Typing replaces a selection: Home, Right
    /// and two Shift+Right select "田太", and "中" takes its place with the caret at 2. Left or Right
    /// without Shift collapses a selection to that edge and moves no further, so after two
    /// Shift+Left a plain Left stays at 2 and "・" goes in there.
    /// </summary>
    [Theory]
    [InlineData("'山田太郎' Home '様'", "様山田太郎", 1)]
    [InlineData("'山田太郎' Left Left '_'", "山田_太郎", 3)]
    [InlineData("'山田太郎' Home Right Shift+Right Shift+Right '中'", "山中郎", 2)]
    [InlineData("'山田太郎' Shift+Home Delete", "", 0)]
    [InlineData("'山田太郎' Home Delete", "田太郎", 0)]
    [InlineData("'山田太郎' Left Backspace", "山田郎", 2)]
    [InlineData("'山田太郎' Ctrl+A '佐藤'", "佐藤", 2)]
    [InlineData("'山田太郎' Home Shift+Right Shift+Right Ctrl+X End Ctrl+V", "太郎山田", 4)]
    [InlineData("'山田太郎' Ctrl+A Ctrl+C End Ctrl+V", "山田太郎山田太郎", 8)]
    [InlineData("'山田太郎' Shift+Left Shift+Left Left '・'", "山田・太郎", 3)]
    [InlineData("'山田太郎' Home Shift+End Right '!'", "山田太郎!", 5)]
    [InlineData("'𠮷野' Home Right '_'", "𠮷_野", 3)]
    public void Keys_edit_at_the_caret_as_in_any_desktop_field(string steps, string text, int caret)
    {
        using var f = new Fixture();
        f.Tap(f.Field);
        Play(f, steps);

        Assert.Equal(text, f.Field.Text);
        Assert.Equal(caret, f.Field.CaretPosition);
        // The text component draws the caret, so its index has to follow the field's.
        Assert.Equal(caret, f.Field.TextComponent!.CaretIndex);
        Assert.True(f.Field.IsFocused);
    }

    [Fact]
    public void A_paste_takes_the_clipboard_as_one_line_within_the_limit_and_copying_nothing_keeps_it()
    {
        using var f = new Fixture(limit: 6);
        // On paste, "\r\n" becomes one space and so does the tab.
        f.World.Runtime.Services.Clipboard.Text = "鈴木\r\n一郎\t様です";
        f.Tap(f.Field);
        f.Type("様");
        f.Key(HostKey.Home);
        // Nothing is selected, so this copy must leave the clipboard alone, or the paste after it
        // would have nothing to insert.
        f.Key(HostKey.C, ctrl: true);
        f.Key(HostKey.V, ctrl: true);

        // "鈴木 一郎 様です" is cut to the six characters the field holds, the caret after what went in.
        Assert.Equal("鈴木 一郎 ", f.Field.Text);
        Assert.Equal(6, f.Field.CaretPosition);
        Assert.Equal("鈴木\r\n一郎\t様です", f.World.Runtime.Services.Clipboard.Text);
    }

    [Fact]
    public void The_caret_and_the_selection_show_only_while_the_field_has_the_focus()
    {
        using var f = new Fixture();
        var text = f.Field.TextComponent!;
        // Left alignment puts the caret of an empty field at the left edge, where CaretPoint looks
        // for it.
        text.Alignment = TextAlign.MiddleLeft;
        // An index of -1 means that no caret is shown.
        Assert.Equal(-1, text.CaretIndex);
        f.Tap(f.Field);
        // Sampled while the field is focused and still empty, since typing would move the caret
        // away from this point.
        var empty = f.World.PixelAtScreen(CaretPoint(f, 0));
        Assert.Equal(0, text.CaretIndex);
        f.Type("山田");
        f.Key(HostKey.Home);
        f.Key(HostKey.Right, shift: true);
        Assert.Equal((0, 1), (text.SelectionStart, text.SelectionEnd));
        f.World.Host.Step();

        // The caret is drawn in the field's blue at the left edge of an empty field.
        Assert.True(empty.Blue > 150 && empty.Red < 120, empty.ToString());
        f.World.Host.Tap(20, 20);
        f.World.Host.Step();
        Assert.Equal(-1, text.CaretIndex);
        // Equal start and end mean an empty selection, whatever the position.
        Assert.Equal(text.SelectionStart, text.SelectionEnd);
        var gone = f.World.PixelAtScreen(CaretPoint(f, 0));
        Assert.Equal(SKColors.White, gone);
    }

    /// <summary>The screen point (origin bottom-left) where the caret of an empty left-aligned field stands.</summary>
    private static System.Numerics.Vector2 CaretPoint(Fixture f, int _)
    {
        // Half a unit in from the left edge falls within the thin caret line, and the vertical
        // centre keeps clear of its ends.
        var rect = UiGeometry.ScreenRect(f.Field.TextComponent!.Node);
        return new System.Numerics.Vector2(rect.X + 0.5f, rect.Center.Y);
    }
}
