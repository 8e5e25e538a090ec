/*
 * Tests the guide line of page "L" by feeding fingers, wheel and pointer to a GeometryStage and
 * reading the guide back. Sizes are checked in two measures: GetWide gives half the length, 150
 * for a guide 300 pixels long, while the layout holds the full width. A gesture is a series of
 * Finger calls, each followed by a Step so that the guide sees one position per frame, and a Lift
 * that ends it. Screen points have their origin at the bottom left, and the guide starts centred
 * on (540, 630).
 */
using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Scenes;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Geometry;

public sealed class GuideLineTests
{
    /// <summary>Page "L"'s contents on a plain page in a canvas, on a 1080 × 1920 screen.</summary>
    private static GeometryStage Stage(bool pointer = false) => new(scene =>
    {
        var canvas = Kit.Canvas(scene);
        Kit.Background(canvas, Theme.Background);
        var page = Kit.Fill(Kit.Box(canvas, "Page_L"));
        LandmarkPages.BuildPageL(page);
    }, pointer);

    private static View_Swipe_Guide Guide(GeometryStage s) => s.Single<View_Swipe_Guide>();

    /// <summary>
    /// Taken from the rectangle on screen, so it shows where the guide is seen whatever layout
    /// values lead there.
    /// </summary>
    private static Vector2 Centre(GeometryStage s) => UiGeometry.ScreenRect(Guide(s).Node).Center;

    /// <summary>Two fingers around a point, their distance going through the given values, one frame each, then lifted.</summary>
    private static void Pinch(GeometryStage s, params float[] distances)
    {
        // The fingers stay level and symmetric about this point, so their midpoint never moves and
        // only the distance changes.
        var centre = new Vector2(540, 700);
        foreach (var d in distances)
        {
            s.Finger(0, centre - new Vector2(d / 2, 0));
            s.Finger(1, centre + new Vector2(d / 2, 0));
            s.Step();
        }
        // Lift runs one frame itself; the extra Step gives the guide a frame without fingers
        // before the next gesture lands.
        s.Lift();
        s.Step();
    }

    [Fact]
    public void The_guide_is_measured_in_screen_pixels()
    {
        using var s = Stage();
        Assert.Equal(150, Guide(s).GetWide());
        Assert.Equal(300, UiGeometry.ScreenRect(Guide(s).Node).Width, 2);
        // 960 is the middle of the 1920 pixel height, and the guide rests 330 below it.
        Assert.Equal(new Vector2(540, 960 - 330), Centre(s));
    }

    [Fact]
    public void A_pinch_only_rebases_on_its_first_move_then_grows_by_a_25th_of_the_distance()
    {
        using var s = Stage();
        Pinch(s, 200, 400); // landing, then the first move: only a re-base
        Assert.Equal(150, Guide(s).GetWide());
        Pinch(s, 200, 400, 650, 900); // re-base at 400, then +250 and +250
        // The first 200 pixels of change are swallowed by the re-base; the other 500, divided by
        // 25, add 20 to both sides: 300 becomes 320 and 56 becomes 76.
        Assert.Equal(320, Guide(s).Node.Layout!.Width, 3);
        Assert.Equal(56 + 20, Guide(s).Node.Layout!.Height, 3);
    }

    [Theory]
    [InlineData(-20000f, 1f)]
    [InlineData(40000f, 1000f)]
    public void The_width_alone_is_clamped_and_both_sides_take_the_limit(float change, float limit)
    {
        using var s = Stage();
        // Starts this wide because 25 pixels of pinch give one of width, and the distance must
        // stay positive after shrinking by 20000. The changes come to −800 and +1600 on a width of
        // 300, past the limits 1 and 1000. The height takes the same limit though it started at
        // 56.
        var start = 30000f;
        Pinch(s, start, start + 1, start + 1 + change);
        Assert.Equal(new Vector2(limit, limit), Guide(s).Node.Layout!.Size);
    }

    [Fact]
    public void Fingers_at_one_point_do_not_resize()
    {
        using var s = Stage();
        // A distance of zero throughout gives no change to scale by, so the size must stay at its
        // start value.
        Pinch(s, 0, 0, 0);
        Assert.Equal(150, Guide(s).GetWide());
    }

    [Fact]
    public void One_finger_drags_the_guide_one_to_one_but_not_after_a_pinch_until_all_fingers_lift()
    {
        using var s = Stage();
        s.Finger(new Vector2(800, 1500));
        s.Step();
        s.Finger(new Vector2(760, 1530));
        s.Step();
        s.Lift();
        s.Step();
        // The finger went 40 left and 30 up, so the centre goes from (540, 630) to (500, 660).
        Assert.Equal(new Vector2(500, 660), Centre(s));

        // A pinch, then one finger stays and moves: the guide stays put.
        s.Finger(0, new Vector2(300, 300));
        s.Finger(1, new Vector2(500, 300));
        s.Step(2);
        // Only the second finger leaves. The remaining one then moves 100 pixels both ways, which
        // would drag the guide if the pinch did not block it until no finger is down.
        s.Host.FingerUp(1);
        s.Step();
        s.Finger(0, new Vector2(200, 200));
        s.Step();
        Assert.Equal(new Vector2(500, 660), Centre(s));
        s.Lift();
        s.Step();
        s.Finger(new Vector2(800, 1500));
        s.Step();
        s.Finger(new Vector2(810, 1500));
        s.Step();
        // After a full lift the drag works again: 10 to the right of 500.
        Assert.Equal(new Vector2(510, 660), Centre(s));
    }

    [Fact]
    public void ResetButton_restores_place_and_size()
    {
        using var s = Stage();
        Pinch(s, 200, 300, 800);
        s.Finger(new Vector2(800, 1500));
        s.Step();
        s.Finger(new Vector2(700, 1400));
        s.Step();
        s.Lift();
        // By now the pinch has widened the guide to 320 and the drag has moved it by (−100, −100),
        // so both have something to restore.
        Guide(s).ResetButton();
        Assert.Equal(150, Guide(s).GetWide());
        Assert.Equal(new Vector2(540, 630), Centre(s));
        Pinch(s, 200, 300, 400); // sizes from the restored width
        // From 300, the pinch adds (400 − 300) / 25 = 4. Had the old width lived on, the result
        // would be 324.
        Assert.Equal(304, Guide(s).Node.Layout!.Width, 3);
    }

    [Fact]
    public void The_pointer_path_drags_without_pinching()
    {
        using var s = Stage(pointer: true);
        s.Finger(new Vector2(100, 1500));
        s.Step();
        s.Finger(new Vector2(130, 1480));
        s.Step();
        s.Lift();
        // The drag of (30, −20) is applied in full, without a first move being lost to a re-base.
        Assert.Equal(new Vector2(570, 610), Centre(s));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_desktop_a_wheel_notch_moves_each_end_two_pixels(bool pointer)
    {
        using var s = Stage(pointer);
        s.Host.Wheel(540, 1000, 1);
        Assert.Equal(152, Guide(s).GetWide());
        s.Host.Wheel(540, 1000, -3);
        // Three notches back take 6 from 152.
        Assert.Equal(146, Guide(s).GetWide());
        Assert.Equal(new Vector2(540, 630), Centre(s)); // and it stays centred
    }

    [Theory]
    [InlineData("EndGrip_R", 37f, false)]
    [InlineData("EndGrip_L", -37f, false)]
    [InlineData("EndGrip_R", 37f, true)]
    public void Dragging_an_end_moves_that_end_one_to_one_and_keeps_the_other(string grip, float dx, bool pointer)
    {
        using var s = Stage(pointer);
        var node = s.Runtime.FindAll(grip).Single();
        var rect = UiGeometry.ScreenRect(Guide(s).Node);
        var (left, right) = (rect.X, rect.XMax);
        var press = UiGeometry.ScreenRect(node).Center;
        s.Finger(press);
        s.Step();
        // Four moves of 9.25 pixels each, rising 3 pixels a time, so that a vertical drift would
        // show in the centre check.
        for (var i = 1; i <= 4; i++)
        {
            s.Finger(press + new Vector2(dx * i / 4, 3 * i));
            s.Step();
        }
        s.Lift();
        rect = UiGeometry.ScreenRect(Guide(s).Node);
        Assert.Equal(grip == "EndGrip_R" ? right + dx : right, rect.XMax, 3);
        Assert.Equal(grip == "EndGrip_L" ? left + dx : left, rect.X, 3);
        Assert.Equal(630, rect.Center.Y, 3); // an end drag does not move the guide up or down
        // One end moved by 37, so the length is 337 and its half 168.5.
        Assert.Equal(150 + 37 / 2f, Guide(s).GetWide(), 3);
    }

    [Fact]
    public void A_ctrl_drag_pinch_moves_the_ends_with_the_pointer()
    {
        using var s = Stage();
        // The emulated Ctrl pinch spreads two fingers about the press: each moves as the pointer does.
        var runtime = s.Runtime;
        // Frames are run on the runtime directly because this input needs Ctrl held; the same
        // object is changed between frames, as a mouse would.
        var host = new Yokogao.Platform.Core.HostInput { ScreenWidth = 1080, ScreenHeight = 1920, MouseX = 540, MouseY = 1000, LeftButton = true, Ctrl = true };
        runtime.RunFrame(host, 1 / 60f, DateTime.Now);
        foreach (var x in new[] { 545f, 550f, 560f })
        {
            host.MouseX = x;
            runtime.RunFrame(host, 1 / 60f, DateTime.Now);
        }
        host.LeftButton = false;
        runtime.RunFrame(host, 1 / 60f, DateTime.Now);
        // The first move (to 545) re-bases; the 15 px after it move each end 15 px: the width grows by 30.
        Assert.Equal(150 + 15, Guide(s).GetWide(), 3);
    }
}
