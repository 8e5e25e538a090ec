/*
 * Checks the small screen helpers, partly as pure calculations and partly inside a running app.
 * AspectKeeper.Fit and Storage_Check.ToWholeMB are called directly with tables of values. The
 * other helpers are attached to nodes created in the loaded Menu scene, then given frames so that
 * they update, and judged by the text or size they leave behind. Components take their targets
 * through their initialisers, so the nodes they refer to are created first.
 */
using System.Numerics;
using Yokogao.App.Shell;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Shell;

public sealed class ScreenHelperTests
{
    /// <summary>
    /// The factor is the screen's aspect against 9:16. For 1536 by 2048 it is 0.5625 / 0.75 = 0.75,
    /// leaving (1 - 0.75) / 2 = 0.125 on each side. For 1080 by 2400 it is 0.45 / 0.5625 = 0.8, so
    /// the last row gives y = 0.1 + 0.2 × 0.8 = 0.26 and height = 0.6 × 0.8 = 0.48.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f, 0f, 0f, 1f, 1f)] // r = 1: the full rectangle
    [InlineData(1536, 2048, 0f, 1f, 0.125f, 0f, 0.75f, 1f)] // wider screen: centred, narrower
    [InlineData(1080, 2400, 0f, 1f, 0f, 0.1f, 1f, 0.8f)] // taller screen: centred, lower
    [InlineData(1080, 2400, 0.2f, 0.6f, 0f, 0.26f, 1f, 0.48f)]
    public void AspectKeeper_fits_the_viewport(int w, int h, float y, float height, float ex, float ey, float ew, float eh)
    {
        var r = AspectKeeper.Fit(new Vector2(9, 16), y, height, w, h);
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
        Assert.Equal(ew, r.Width, 4);
        Assert.Equal(eh, r.Height, 4);
    }

    /// <summary>
    /// The rows fit rounding up to whole KiB and then down to whole MiB. 1,047,552 bytes are
    /// exactly 1023 KiB and give 0, while one byte more counts as 1024 KiB and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1_047_552L, 0L)]
    [InlineData(1_047_553L, 1L)]
    [InlineData(1_048_575L, 1L)]
    [InlineData(1_048_576L, 1L)]
    [InlineData(1300L * 1_048_576L, 1300L)]
    [InlineData(5_000_000_000_000L, 4_768_371L)]
    public void Free_storage_counts_whole_mebibytes(long bytes, long mb) =>
        Assert.Equal(mb, Storage_Check.ToWholeMB(bytes));

    [Fact]
    public void The_menu_shows_the_free_storage_of_the_source()
    {
        // The 5 extra bytes must not show: they add at most one KiB, which the rounding down to
        // whole MiB drops.
        using var app = new TestApp(freeBytes: 2048 * TestApp.MB + 5, startScene: "Menu");
        app.Host.Step(2);
        Assert.Equal("2048", app.Runtime.FindAll("StorageText").Single().Require<Text>().Content);
    }

    [Fact]
    public void Memory_labels_show_megabytes_with_one_decimal()
    {
        using var app = new TestApp(startScene: "Menu");
        app.Host.Step();
        var scene = app.Runtime.Scenes[0];
        var holder = scene.CreateUiNode("Memory", scene.RootNodes[0]);
        var used = holder.Add(new Text());
        var unused = holder.Add(new Text());
        var total = holder.Add(new Text());
        var check = holder.Add(new memory_check { Text_Used = used, Text_UnUsed = unused, Text_Total = total });
        // The source reports bytes: 1536 × 1024 is 1.5 MB, and 3 MB plus 100 KB is 3.098, shown as
        // 3.1.
        check.Source = () => (1536L * 1024, 0, 3L * 1024 * 1024 + 100 * 1024);
        app.Host.Step(2);
        Assert.Equal(("1.5 MB", "0.0 MB", "3.1 MB"), (used.Content, unused.Content, total.Content));
    }

    [Fact]
    public void The_screen_helpers_follow_the_screen()
    {
        using var app = new TestApp(startScene: "Menu", width: 720, height: 1280);
        app.Host.Step();
        var scene = app.Runtime.Scenes[0];
        var canvas = scene.RootNodes[0];
        var label = scene.CreateUiNode("ScreenText", canvas).Add(new Text());
        var cover = scene.CreateUiNode("Cover", canvas);
        scene.CreateUiNode("Hidden", canvas).Add(new Active_Button());
        canvas.Add(new CheckScreen { Text_Screen = label });
        canvas.Add(new bg_blur { rt = cover, canvas = canvas });
        app.Host.Step();
        Assert.Equal("w:720h:1280", label.Content);
        // The cover is created without a size here, so matching the 720 by 1280 screen is the work
        // of bg_blur during the step.
        var rect = UiGeometry.ScreenRect(cover);
        Assert.Equal(720, rect.Width, 1);
        Assert.Equal(1280, rect.Height, 1);
    }

    [Fact]
    public void The_tap_ring_jumps_to_150_and_shrinks_back_to_50_at_1250_units_a_second()
    {
        // Frames of 0.01 s: 1250 units a second is 12.5 units a frame.
        using var app = new TestApp(startScene: "Menu", frameTime: 0.01f);
        app.Host.Step();
        var scene = app.Runtime.Scenes[0];
        var ring = scene.CreateUiNode("Ring", scene.RootNodes[0]);
        var feedback = ring.Add(new INPUT_TEST { Rt = ring });
        app.Host.Step();
        feedback.Input();
        Assert.Equal(150f, ring.Layout!.Width);
        // Four frames take off 4 × 12.5 = 50, so the ring goes from 150 to 100.
        app.Host.Step(4);
        Assert.Equal(100f, feedback.size, 3);
        Assert.Equal(100f, ring.Layout.Width, 3);
        // Ten more frames would take off 125 and end at -25; the ring stops at 50 instead, which
        // is why the next check can be exact.
        app.Host.Step(10);
        Assert.Equal(50f, feedback.size);
        Assert.Equal(50f, ring.Layout.Height);
    }

    [Fact]
    public void A_one_line_field_loses_its_line_feeds_when_editing_ends()
    {
        using var app = new TestApp(startScene: "Menu");
        app.Host.Step();
        var scene = app.Runtime.Scenes[0];
        var node = scene.CreateUiNode("Field", scene.RootNodes[0]);
        // MultiLine lets the field hold line feeds at all, so that there is something for the
        // keeper to remove.
        var field = node.Add(new InputField { MultiLine = true });
        var keeper = node.Add(new input_fielde { InputField = field });
        // Ending the edit raises this event, and keeper.End then rewrites the field's text,
        // dropping the inner and the trailing line feed.
        field.OnEndEdit.AddListener(_ => keeper.End());
        field.Text = "山田\n太郎\n";
        field.Focus();
        field.EndEdit();
        Assert.Equal("山田太郎", field.Text);
    }
}
