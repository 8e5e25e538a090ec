/*
 * Checks how anchors, pivot, size delta and anchored position turn into screen rectangles, and how
 * a canvas scales its reference layout to the screen. The placement tests share World(), whose
 * parent has an off-centre pivot, so that a mix-up of pivot, corner and centre shows in the
 * numbers. The canvas tests build their own worlds at other screen sizes. In all of them the scene
 * is built in a callback and stepped once before anything is measured, and expected values are
 * worked out by hand from the parent's rectangle.
 */
using System.Numerics;
using Yokogao.Platform.Core;
using Yokogao.Platform.Tests.Harness;
using Yokogao.Platform.Ui;

namespace Yokogao.Platform.Tests.Ui;

public sealed class LayoutTests
{
    private const float Tolerance = 1e-3f;

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Compares the corner and the size separately, so a failure message shows which of them is
    /// off.
    /// </summary>
    private static void Near(UiRect expected, UiRect actual, float tolerance = Tolerance)
    {
        Near(expected.Min, actual.Min, tolerance);
        Near(expected.Size, actual.Size, tolerance);
    }

    /// <summary>A 400 × 300 parent whose bottom-left is the screen's (100, 200), under a 1:1 canvas.</summary>
    private static (TestWorld World, Node Parent, Node Child) World()
    {
        Node? parent = null, child = null;
        var world = new TestWorld(scene =>
        {
            var canvas = UiKit.Canvas(scene);
            parent = UiKit.Box(canvas, "Parent", 100, 200, 400, 300);
            // Moving the pivot would move the rectangle, so the anchored position is set to where
            // the new pivot belongs: (100 + 100, 200 + 225) = (200, 425). The bottom-left corner
            // stays at (100, 200).
            parent.Layout!.Pivot = new Vector2(0.25f, 0.75f);
            parent.Layout.AnchoredPosition = new Vector2(100 + 0.25f * 400, 200 + 0.75f * 300);
            child = scene.CreateUiNode("Child", parent);
        });
        world.Host.Step();
        return (world, parent!, child!);
    }

    [Fact]
    public void Stretch_fills_the_parent_less_its_insets()
    {
        var (world, parent, child) = World();
        using var _ = world;

        child.Layout!.Stretch(left: 10, bottom: 20, right: 30, top: 40);

        // Left and bottom move the corner to (100 + 10, 200 + 20); the size is 400 - 10 - 30 = 360
        // by 300 - 20 - 40 = 240.
        Near(new UiRect(110, 220, 360, 240), UiGeometry.ScreenRect(child));
        // Resizing the parent keeps the insets.
        parent.Layout!.SizeDelta = new Vector2(500, 400);
        // Only the size is compared, with both corners set to zero, since the parent grows about
        // its off-centre pivot and its corner moves. 500 - 40 = 460 and 400 - 60 = 340.
        Near(new UiRect(0, 0, 460, 340), new UiRect(0, 0, child.Layout.Width, child.Layout.Height));
    }

    /// <summary>
    /// The size delta is the wanted size less the part of the parent that the anchors span. For
    /// anchors (0, 0) to (1, 0.5) the span is 400 × 150, so 100 × 50 needs (-300, -100).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2> SizeCases => new()
    {
        // anchor min, anchor max, expected size delta for SetSize(100, 50) in the 400 × 300 parent
        { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 50) },
        { new Vector2(0, 0), new Vector2(1, 1), new Vector2(-300, -250) },
        { new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(-300, -100) },
        { new Vector2(0.25f, 0), new Vector2(0.25f, 1), new Vector2(100, -250) },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void SetSize_gives_that_size_whatever_the_anchors(Vector2 anchorMin, Vector2 anchorMax, Vector2 expectedDelta)
    {
        var (world, _, child) = World();
        using var __ = world;
        child.Layout!.AnchorMin = anchorMin;
        child.Layout.AnchorMax = anchorMax;

        child.Layout.SetSize(100, 50);

        Near(new Vector2(100, 50), child.Layout.Size);
        Near(expectedDelta, child.Layout.SizeDelta);
        // SetSize may reach the size only through the size delta; the anchors must stay as they
        // were.
        Assert.Equal((anchorMin, anchorMax), (child.Layout.AnchorMin, child.Layout.AnchorMax));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0.25f, 0.25f, 1f)]
    public void Anchors_and_pivot_place_the_rectangle_and_LocalPosition_moves_the_anchored_position(float ax, float ay, float px, float py)
    {
        var (world, _, child) = World();
        using var __ = world;
        var layout = child.Layout!;
        layout.AnchorMin = layout.AnchorMax = new Vector2(ax, ay);
        layout.Pivot = new Vector2(px, py);
        layout.SizeDelta = new Vector2(80, 60);
        layout.AnchoredPosition = new Vector2(7, -3);

        // The pivot sits at the anchor point of the parent's rectangle, moved by the anchored position.
        var anchorOnScreen = new Vector2(100 + ax * 400, 200 + ay * 300) + new Vector2(7, -3);
        // For anchor (0.5, 0.25) and pivot (0.25, 1) the pivot lands at (307, 272), so the
        // rectangle's corner is (307 - 20, 272 - 60) = (287, 212).
        Near(new UiRect(anchorOnScreen.X - px * 80, anchorOnScreen.Y - py * 60, 80, 60), UiGeometry.ScreenRect(child));

        // Local position is relative to the parent's pivot; setting it moves the anchored position by as much.
        var parentPivotOnScreen = new Vector2(100 + 0.25f * 400, 200 + 0.75f * 300);
        Near(anchorOnScreen - parentPivotOnScreen, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        child.LocalPosition = new Vector3(20, 30, 5);
        Near(new Vector2(20, 30), new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        // Z takes no part in the layout but must still be kept.
        Assert.Equal(5, child.LocalPosition.Z);
        // New anchored position = old one + new local position - old local position. With anchor
        // (0, 0) the old local position is (-93, -228), which gives (7 + 20 + 93, -3 + 30 + 228) =
        // (120, 255).
        Near(new Vector2(7, -3) + new Vector2(20, 30) - (anchorOnScreen - parentPivotOnScreen), layout.AnchoredPosition);
        Near(parentPivotOnScreen + new Vector2(20, 30), UiGeometry.ScreenRect(child).Min + new Vector2(px * 80, py * 60));

        // A position set on a centred child reads back exactly, however often it is set (positions are stored in records).
        layout.AnchorMin = layout.AnchorMax = layout.Pivot = new Vector2(0.5f, 0.5f);
        // With the parent's pivot and the child's anchors both at the centre, the offset between
        // anchored and local position is zero, so the comparison below can be exact. The first
        // position comes again at the end, to show that the one between leaves no trace.
        child.Parent!.Layout!.Pivot = new Vector2(0.5f, 0.5f);
        foreach (var p in new[] { new Vector3(321.53f, -63.2f, 0), new Vector3(323.9f, 2.686f, 0), new Vector3(321.53f, -63.2f, 0) })
        {
            child.LocalPosition = p;
            Assert.Equal(p, child.LocalPosition);
        }
    }

    [Fact]
    public void WorldPosition_of_an_interface_object_is_its_pivot_in_screen_pixels_and_can_be_set()
    {
        var (world, _, child) = World();
        using var __ = world;
        child.Layout!.SizeDelta = new Vector2(50, 50);

        child.WorldPosition = new Vector3(300, 400, 0);

        // The pivot is in the middle of the 50 × 50 box, so the corner is 25 less on both axes.
        Near(new Vector2(275, 375), UiGeometry.ScreenRect(child).Min);
    }

    [Fact]
    public void A_turned_object_reports_its_bounds_and_hit_tests_its_own_shape()
    {
        var (world, _, child) = World();
        using var __ = world;
        child.Layout!.SizeDelta = new Vector2(200, 40);
        child.LocalAngleZ = 90;

        Assert.Equal(90, child.LocalAngleZ, 3);
        var rect = UiGeometry.ScreenRect(child);
        Near(new Vector2(40, 200), rect.Size);
        // After the quarter turn the box reaches 100 up and down but only 20 to the sides. A hit
        // test against the unturned 200 × 40 shape would give the opposite answer for both points.
        Assert.True(UiGeometry.Contains(child, rect.Center + new Vector2(0, 90)));
        Assert.False(UiGeometry.Contains(child, rect.Center + new Vector2(90, 0)));
    }

    /// <summary>
    /// Match 0 takes the width ratio alone, match 1 the height ratio, and 0.5 their geometric mean.
    /// For 1536 × 2048 these are 2.048, about 1.535 and about 1.773.
    /// </summary>
    public static TheoryData<int, int, float, float> ScaleCases => new()
    {
        // screen, match, expected scale factor: the reference 750 × 1334 blended in log space
        { 1080, 1920, 0.5f, MathF.Sqrt(1080f / 750 * (1920f / 1334)) },
        { 1536, 2048, 0.5f, MathF.Sqrt(1536f / 750 * (2048f / 1334)) },
        { 1536, 2048, 0f, 1536f / 750 },
        { 1536, 2048, 1f, 2048f / 1334 },
        { 750, 1334, 0.5f, 1f },
        { 1920, 1080, 0.5f, MathF.Sqrt(1920f / 750 * (1080f / 1334)) },
    };

    [Theory]
    [MemberData(nameof(ScaleCases))]
    public void The_canvas_scales_the_reference_layout_to_the_screen(int width, int height, float match, float expected)
    {
        Canvas? canvas = null;
        Node? box = null;
        using var world = new TestWorld(scene =>
        {
            var root = UiKit.Canvas(scene);
            canvas = root.Require<Canvas>();
            canvas.MatchWidthOrHeight = match;
            // 100 × 50 reference units, its centre 200 units right of and 300 above the screen's centre.
            box = scene.CreateUiNode("Box", root);
            box.Layout!.SizeDelta = new Vector2(100, 50);
            box.Layout.AnchoredPosition = new Vector2(200, 300);
        }, width, height);
        world.Host.Step();

        Assert.Equal(expected, canvas!.ScaleFactor, 4);
        // Layout size times scale gives back the screen: 1536 × 2048 at a scale of 2.048 is a
        // layout of 750 × 1000.
        Near(new Vector2(width, height) / expected, canvas.Node.Layout!.Size, 0.01f);
        var centre = new Vector2(width / 2f, height / 2f) + new Vector2(200, 300) * expected;
        Near(new UiRect(centre.X - 50 * expected, centre.Y - 25 * expected, 100 * expected, 50 * expected), UiGeometry.ScreenRect(box!), 0.01f);
    }

    /// <summary>
    /// The smaller of the two ratios is the scale. At 1080 × 2340 they are 1.44 and about 1.754, so
    /// the width stays 750 and the height becomes 2340 / 1.44 = 1625.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 1000, 1334)]
    [InlineData(1080, 2340, 750, 1625)]
    [InlineData(1920, 1080, 2371.6f, 1334)]
    public void A_canvas_that_keeps_the_whole_reference_gives_the_extra_room_to_the_longer_side(int width, int height, float layoutW, float layoutH)
    {
        Canvas? canvas = null;
        using var world = new TestWorld(scene =>
        {
            canvas = UiKit.Canvas(scene).Require<Canvas>();
            canvas.KeepWholeReference = true;
        }, width, height);
        world.Host.Step();
        // The expected sizes are rounded, hence the wide tolerance: 1536 × 1334 / 2048 is 1000.5,
        // against 1000 in the table.
        Near(new Vector2(layoutW, layoutH), canvas!.Node.Layout!.Size, 0.5f);
    }

    [Fact]
    public void The_canvas_follows_a_resized_screen()
    {
        Canvas? canvas = null;
        using var world = new TestWorld(scene => canvas = UiKit.Canvas(scene).Require<Canvas>(), 1080, 1920);
        world.Host.Step();

        // The step before this has already laid the canvas out for 1080 × 1920, so a scale kept
        // from then (about 1.44) would fail the check for about 1.773.
        world.Host.Resize(1536, 2048);
        world.Host.Step();

        Assert.Equal(MathF.Sqrt(1536f / 750 * (2048f / 1334)), canvas!.ScaleFactor, 4);
        Near(new UiRect(0, 0, 1536, 2048), UiGeometry.ScreenRect(canvas.Node), 0.01f);
    }
}
