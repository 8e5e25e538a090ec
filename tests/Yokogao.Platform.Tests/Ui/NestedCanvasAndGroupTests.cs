/*
 * Checks two things that act on a whole subtree: a canvas placed under another canvas, and a group
 * that fades its children and decides whether they take touches. The canvas tests run on a screen
 * larger than the reference, because at 1:1 a scale applied twice would not show. The group tests
 * run at 1:1 and read pixels back, with white boxes over a black backdrop so that the red channel
 * gives the opacity directly.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class NestedCanvasAndGroupTests
{
    [Fact]
    public void A_box_in_a_nested_canvas_lands_inside_its_parent_on_a_scaled_screen()
    {
        Node? panel = null, box = null;
        // 1080 × 1920: the root canvas scales its 750-wide reference by about 1.44.
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            panel = UiKit.ColourBox(canvas, "Panel", 100, 200, 400, 300, SKColors.Blue).Node;
            var nested = UiKit.Box(panel, "Nested", 0, 0, 400, 300);
            nested.Add(new Canvas());
            box = UiKit.ColourBox(nested, "Box", 50, 50, 100, 100, SKColors.Red).Node;
        }, width: 1080, height: 1920);
        world.Host.Step();

        var panelRect = UiGeometry.ScreenRect(panel!);
        var boxRect = UiGeometry.ScreenRect(box!);
        // Measured from the panel, which is 400 units wide, so the checks hold the box to the
        // scale its parent really has. A nested canvas that scaled again would put the box too far
        // out and make it too large.
        var scale = panelRect.Width / 400;
        Assert.Equal(panelRect.X + 50 * scale, boxRect.X, 2);
        Assert.Equal(panelRect.Y + 50 * scale, boxRect.Y, 2);
        Assert.Equal(100 * scale, boxRect.Width, 2);
        Assert.Equal(SKColors.Red, world.PixelAtScreen(boxRect.Center));
        // The box ends at 150 units, so this point is at 170 of the panel's 400 and must show the
        // panel's own colour.
        Assert.Equal(SKColors.Blue, world.PixelAtScreen(new Vector2(boxRect.XMax + 20 * scale, boxRect.Center.Y)));
    }

    [Fact]
    public void A_root_canvas_moved_into_another_takes_its_place_there()
    {
        Node? panel = null, second = null;
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            panel = UiKit.Box(canvas, "Panel", 100, 200, 400, 300);
            second = UiKit.Canvas(scene, "Second");
            UiKit.ColourBox(second, "Box", 10, 10, 50, 50, SKColors.Red);
        }, width: 1080, height: 1920);
        world.Host.Step();

        second!.SetParent(panel);
        // As a root the canvas had a layout fitted to the screen. These four values make it fill
        // the panel exactly, so its box should lie 10 units from the panel's corner.
        second.Layout!.AnchorMin = Vector2.Zero;
        second.Layout.AnchorMax = Vector2.One;
        second.Layout.SizeDelta = Vector2.Zero;
        second.Layout.AnchoredPosition = Vector2.Zero;
        world.Host.Step();

        var panelRect = UiGeometry.ScreenRect(panel!);
        var boxRect = UiGeometry.ScreenRect(second.Child("Box"));
        var scale = panelRect.Width / 400;
        Assert.Equal(panelRect.X + 10 * scale, boxRect.X, 2);
        Assert.Equal(panelRect.Y + 10 * scale, boxRect.Y, 2);
    }

    [Fact]
    public void A_group_fades_as_one_picture_and_can_let_touches_through()
    {
        GroupAlpha? group = null;
        var clicks = new List<string>();
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            UiKit.ColourBox(canvas, "Back", 0, 0, 750, 1334, SKColors.Black);
            var under = UiKit.Button(canvas, "Under", 100, 100, 200, 200);
            under.OnClick.AddListener(() => clicks.Add("under"));
            var page = UiKit.Box(canvas, "Page", 0, 0, 750, 1334);
            group = page.Add(new GroupAlpha { Alpha = 0.5f });
            // Two overlapping opaque boxes: as a group, the overlap is no brighter than either.
            UiKit.ColourBox(page, "A", 400, 400, 200, 200, SKColors.White);
            UiKit.ColourBox(page, "B", 500, 400, 200, 200, SKColors.White);
            var cover = UiKit.Button(page, "Cover", 100, 100, 200, 200);
            cover.OnClick.AddListener(() => clicks.Add("cover"));
        });
        world.Host.Step();

        // A covers x 400 to 600 and B 500 to 700, so 450 lies in A alone and 550 in both.
        var single = world.PixelAtScreen(new Vector2(450, 500));
        var overlap = world.PixelAtScreen(new Vector2(550, 500));
        // White at half opacity over black is about 127. Boxes faded one by one would give about
        // 191 where they overlap.
        Assert.InRange(single.Red, 120, 135);
        Assert.Equal(single, overlap);

        // Both buttons have the same rectangle, with Cover on top. The first tap goes to Cover;
        // once the group lets touches through, the same tap reaches Under.
        world.TapCentre(world.Single("Cover"));
        group!.BlocksTouches = false;
        world.TapCentre(world.Single("Cover"));
        group.Alpha = 0;
        // Read with no Step after the change, so the new alpha must show without one.
        Assert.Equal(SKColors.Black, world.PixelAtScreen(new Vector2(450, 500)));

        Assert.Equal(["cover", "under"], clicks);
    }

    [Fact]
    public void A_small_group_fades_all_it_draws_even_where_a_child_reaches_past_its_rectangle()
    {
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            UiKit.ColourBox(canvas, "Back", 0, 0, 750, 1334, SKColors.Black);
            var button = UiKit.Box(canvas, "Small", 100, 100, 60, 60);
            button.Add(new GroupAlpha { Alpha = 0.5f });
            UiKit.ColourBox(button, "Inside", 0, 0, 60, 60, SKColors.White);
            UiKit.ColourBox(button, "Beyond", 100, 0, 60, 60, SKColors.White);
        });
        world.Host.Step();
        // Beyond spans x 200 to 260, outside the group's own 100 to 160. Both samples must be
        // equally faded, and x = 190 in the gap between the boxes must stay black.
        Assert.Equal(world.PixelAtScreen(new Vector2(230, 130)), world.PixelAtScreen(new Vector2(130, 130)));
        Assert.InRange(world.PixelAtScreen(new Vector2(230, 130)).Red, 120, 135);
        Assert.Equal(SKColors.Black, world.PixelAtScreen(new Vector2(190, 130)));
    }
}
