/*
 * Checks where interface graphics land on the screen, in which order they cover each other and
 * what keeps them from being drawn. Each test builds a canvas in a TestWorld, steps the host so
 * that the layout is in place, and samples single pixels through PixelAtScreen. Screen positions
 * count up from the bottom-left corner, so a larger y is higher in the picture. Where no graphic
 * lies the screen is black, which is why black stands for "not drawn" throughout.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;
using static Yokogao.Platform.Tests.Harness.Pictures;

namespace Yokogao.Platform.Tests.Rendering;

public sealed class InterfaceRenderingTests
{
    /// <summary>Checks a rectangle's colour <paramref name="inset"/> pixels inside each corner and the background two pixels outside each side.</summary>
    private static void AssertFilled(TestWorld world, UiRect rect, SKColor inside, SKColor outside, float inset = 2)
    {
        // The inset keeps samples away from edges that antialiasing or filtering may blend. The
        // rectangle must be larger than twice the inset, or the samples would cross over to the
        // opposite side.
        foreach (var (x, y) in new[] { (rect.X + inset, rect.Y + inset), (rect.XMax - inset, rect.Y + inset), (rect.X + inset, rect.YMax - inset), (rect.XMax - inset, rect.YMax - inset) })
            AssertColour(inside, world.PixelAtScreen(new Vector2(x, y)), $"inside at ({x}, {y})");
        var c = rect.Center;
        // One sample beyond the middle of each side catches a rectangle that is too large or
        // shifted. Nothing else may be drawn there, and the points must lie on the screen.
        foreach (var (x, y) in new[] { (rect.X - 2, c.Y), (rect.XMax + 2, c.Y), (c.X, rect.Y - 2), (c.X, rect.YMax + 2) })
            AssertColour(outside, world.PixelAtScreen(new Vector2(x, y)), $"outside at ({x}, {y})");
    }

    [Theory]
    [InlineData(750, 1334)]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    public void An_image_fills_its_screen_rectangle_with_its_colour(int width, int height)
    {
        Node? box = null;
        using var world = new TestWorld(scene => box = UiKit.ColourBox(UiKit.Canvas(scene), "Box", 100, 900, 120, 60, SKColors.Red).Node, width, height);
        world.Host.Step();

        var rect = UiGeometry.ScreenRect(box!);

        // Placed by its bottom-left corner in the reference layout, up from the screen's bottom.
        var scale = box!.Parent!.Require<Canvas>().ScaleFactor;
        // Half the canvas in its own units, times the scale, is half the screen again, so this
        // comes to (0, 0) apart from rounding. With a scale of 1.5 the box's left edge would be
        // expected at 150 pixels and its lower edge at 1350.
        var canvasBottomLeft = new Vector2(width, height) / 2 - new Vector2(width, height) / scale / 2 * scale;
        Assert.Equal(canvasBottomLeft.X + 100 * scale, rect.X, 1);
        Assert.Equal(canvasBottomLeft.Y + 900 * scale, rect.Y, 1);
        AssertFilled(world, rect, SKColors.Red, SKColors.Black);
    }

    [Fact]
    public void Later_siblings_draw_over_earlier_ones_and_higher_canvases_over_lower()
    {
        using var world = new TestWorld(scene =>
        {
            // Created before the other canvas on purpose: by creation order it would lie
            // underneath, so only the sort order can put it on top.
            var top = UiKit.Canvas(scene, "Top", sortOrder: 1);
            var canvas = UiKit.Canvas(scene);
            UiKit.ColourBox(canvas, "First", 100, 100, 200, 200, SKColors.Red);
            UiKit.ColourBox(canvas, "Second", 200, 200, 200, 200, SKColors.Blue);
            UiKit.ColourBox(top, "Above", 350, 350, 200, 200, SKColors.Lime);
        });
        world.Host.Step();

        // The boxes span 100 to 300, 200 to 400 and 350 to 550 on both axes. So 150 lies in the
        // first alone, 250 in the first two, and 375 in the second and the one above.
        AssertColour(SKColors.Red, world.PixelAtScreen(new Vector2(150, 150)), "first alone");
        AssertColour(SKColors.Blue, world.PixelAtScreen(new Vector2(250, 250)), "second over first");
        AssertColour(SKColors.Lime, world.PixelAtScreen(new Vector2(375, 375)), "higher canvas over second");
    }

    [Fact]
    public void Textures_in_the_interface_are_the_right_way_up()
    {
        var texture = Quadrants();
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            UiKit.Box(canvas, "Raw", 100, 800, 200, 200).Add(new RawImage { Texture = texture });
            UiKit.Box(canvas, "Sprite", 400, 800, 200, 200).Add(new Image { Sprite = Sprite.FromTexture(texture) });
            // Only the texture's top-left quarter, stretched over the rectangle.
            UiKit.Box(canvas, "Window", 100, 400, 200, 200).Add(new RawImage { Texture = texture, UvRect = new(0, 0.5f, 0.5f, 0.5f) });
        });
        world.Host.Step();

        foreach (var name in new[] { "Raw", "Sprite" })
        {
            var r = UiGeometry.ScreenRect(world.Single(name));
            // Offsets 50 and 150 are the middles of the two halves of a 200-pixel side, far from
            // the seams between the quadrants. The top half is at Y + 150 because y runs upwards.
            AssertColour(TopLeft, world.PixelAtScreen(new Vector2(r.X + 50, r.Y + 150)), name + " top-left");
            AssertColour(TopRight, world.PixelAtScreen(new Vector2(r.X + 150, r.Y + 150)), name + " top-right");
            AssertColour(BottomLeft, world.PixelAtScreen(new Vector2(r.X + 50, r.Y + 50)), name + " bottom-left");
            AssertColour(BottomRight, world.PixelAtScreen(new Vector2(r.X + 150, r.Y + 50)), name + " bottom-right");
        }
        // A texel of the 64-pixel texture is about six screen pixels here; filtering may blend the outermost one.
        AssertFilled(world, UiGeometry.ScreenRect(world.Single("Window")), TopLeft, SKColors.Black, inset: 8);
    }

    [Fact]
    public void A_rect_mask_clips_the_drawing_of_its_children()
    {
        using var world = new TestWorld(scene =>
        {
            var window = UiKit.Box(UiKit.Canvas(scene), "Window", 200, 600, 300, 200);
            window.Add(new RectMask());
            // Reaches 100 units past the window on every side, so the samples just outside the
            // window would be red without the mask.
            UiKit.ColourBox(window, "Content", -100, -100, 500, 400, SKColors.Red);
        });
        world.Host.Step();

        AssertFilled(world, UiGeometry.ScreenRect(world.Single("Window")), SKColors.Red, SKColors.Black);
    }

    private sealed class Wedge : CustomGraphic
    {
        // The triangle over the rectangle's top-left half, in its own y-up units.
        protected override void PopulateMesh(UiMesh mesh)
        {
            // Corners are taken from the layout's rectangle and not from 0 and the size, so the
            // triangle stays in place when the pivot moves.
            var r = Node.Layout!.Rect;
            var a = mesh.AddVertex(new Vector2(r.X, r.Y), SKColors.Red);
            var b = mesh.AddVertex(new Vector2(r.X, r.YMax), SKColors.Red);
            var c = mesh.AddVertex(new Vector2(r.XMax, r.YMax), SKColors.Red);
            mesh.AddTriangle(a, b, c);
        }
    }

    [Fact]
    public void A_custom_graphic_draws_its_vertices_in_its_own_y_up_units()
    {
        using var world = new TestWorld(scene =>
        {
            var node = UiKit.Box(UiKit.Canvas(scene), "Wedge", 200, 600, 200, 200);
            // Moving the pivot by 0.3 and 0.6 of 200 units is offset by adding 60 and 120 to the
            // position, so the box still covers 200 to 400 by 600 to 800. An off-centre pivot
            // exposes a graphic that ignores it.
            node.Layout!.Pivot = new Vector2(0.3f, 0.6f);
            node.Layout.AnchoredPosition = new Vector2(200 + 60, 600 + 120);
            node.Add(new Wedge());
        });
        world.Host.Step();

        // Relative to the box this is (20, 180), above the diagonal and inside the triangle; the
        // next sample, at (180, 20), is below it.
        AssertColour(SKColors.Red, world.PixelAtScreen(new Vector2(220, 780)), "top-left");
        AssertColour(SKColors.Black, world.PixelAtScreen(new Vector2(380, 620)), "bottom-right");
    }

    [Fact]
    public void Hidden_objects_and_disabled_graphics_are_not_drawn()
    {
        using var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            // Two separate switches are covered: this one turns off the whole node, the next only
            // the graphic component on a node that stays active.
            UiKit.ColourBox(canvas, "Hidden", 100, 100, 100, 100, SKColors.Red).Node.SetActive(false);
            UiKit.ColourBox(canvas, "Off", 300, 100, 100, 100, SKColors.Red).Enabled = false;
        });
        world.Host.Step();

        AssertColour(SKColors.Black, world.PixelAtScreen(new Vector2(150, 150)), "hidden");
        AssertColour(SKColors.Black, world.PixelAtScreen(new Vector2(350, 150)), "disabled");
    }
}
