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
                Other.OnEndEdit.AddListener(v => Events.Add("other end " + v));
            });
            World.Host.Step();
        }

        public TestWorld World { get; }
        public InputField Field { get; private set; } = null!;
        public InputField Other { get; private set; } = null!;
        public List<string> Events { get; } = new();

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

        public void Type(string text, params HostKey[] keys)
        {
            World.Host.TypeText(text);
            foreach (var k in keys)
                World.Host.PressKey(k);
            World.Host.Step();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_tap_focuses_the_field_and_typed_Japanese_goes_in_and_shows()
    {
        using var f = new Fixture();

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
        Assert.Equal(["changed 山田 太郎", "changed 山田 太郎様"], f.Events);
    }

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

        f.Field.Text = "山田\n太郎\r\n";

        Assert.Equal("山田太郎", f.Field.Text);
    }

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

        f.Type("𠮷👍🏽山田");

        Assert.Equal("𠮷👍🏽山", f.Field.Text);
    }
}
