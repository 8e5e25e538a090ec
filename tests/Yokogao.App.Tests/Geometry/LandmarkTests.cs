/*
 * Tests the landmark page: eight draggable handles, the point selection that colours them, the
 * arrow buttons, and the strip of template buttons. Stage builds the page in a GeometryStage and
 * hands out its parts, so a test can call the components directly or send taps, drags and timed
 * holds through the host. Two coordinate systems meet here: LocalPosition is in panel units, while
 * ScreenRect and the arrow step are in screen pixels, related by PanelScale. Host taps and drags
 * count y from the top, hence the 1920 − y conversions. Two smaller stages cover a strip with four
 * buttons and a timed placement.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.App.Capture;
using Yokogao.App.Geometry;
using Yokogao.App.Scenes;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Geometry;

public sealed class LandmarkTests
{
    /// <summary>Page 4's contents on a shown page of its own, on a 1080 × 1920 screen.</summary>
    private static GeometryStage Stage(out LandmarkPage4 parts, bool pointer = false)
    {
        // A lambda cannot assign an out parameter, so the parts go through this local. It is set
        // by the time the constructor returns, because the stage runs its first frame there.
        LandmarkPage4? built = null;
        var stage = new GeometryStage(scene =>
        {
            var canvas = Kit.Canvas(scene);
            var page = Kit.Fill(Kit.Box(canvas, "Page_4"));
            built = LandmarkPages.BuildPage4(page, page.Add(new UIPage()));
        }, pointer);
        parts = built!;
        return stage;
    }

    /// <summary>
    /// In panel units, relative to the handle's parent; not comparable with the pixels of
    /// ScreenRect without PanelScale.
    /// </summary>
    private static Vector3 Local(LandmarkPage4 p, int i) => p.Wire_Frames[i].LocalPosition;

    private static Vector2 PanelScale => ProfileLayout.PanelScale(1080, 1920);

    [Fact]
    public void The_handles_stand_on_template_0_where_the_layout_puts_the_mesh_pins()
    {
        using var s = Stage(out var p);
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(new Vector3(FrameTemplates.Rows[0][i], 0), Local(p, i));
            // The expected place comes from the layout's own conversion and the shown one from the
            // UI tree, so the test fails if the two disagree.
            var expected = ProfileLayout.PanelToScreen(FrameTemplates.Rows[0][i], 1080, 1920);
            var shown = UiGeometry.ScreenRect(p.Wire_Frames[i]).Center;
            Assert.True(Vector2.Distance(expected, shown) < 0.01f, $"{i}: {shown} vs {expected}");
        }
    }

    [Fact]
    public void Selection_wraps_both_ways_and_the_marks_and_labels_follow()
    {
        using var s = Stage(out var p);
        var mover = p.Point_Mover;
        var labels = s.Runtime.ComponentsOf<Set_Sprite>().ToArray();
        // Eight point labels, or the checks on them below would pass on none.
        Assert.NotEmpty(labels);
        // Going back from 0 must wrap to 7. The mark just left turns to the other sprite, so only
        // one is shown as selected.
        mover.Prev();
        Assert.Equal(7, mover.num);
        Assert.All(labels, l => Assert.Equal(7, l.num));
        Assert.Same(mover.img_g, mover.images[7].Sprite);
        Assert.Same(mover.img_r, mover.images[0].Sprite);
        mover.Next();
        Assert.Equal(0, mover.num);
        Assert.All(labels, l => Assert.Equal(0, l.num));
        Assert.Same(mover.WSI!.images[0], mover.WSI.image!.Sprite);
        // Moves three on from 0, to a point in the middle of the range, away from the wrap.
        for (var i = 0; i < 3; i++)
            mover.Next();
        Assert.Equal(3, mover.num);
        Assert.Same(labels[0].sprites[3], labels[0].Image!.Sprite);
        // The label takes the size of its sprite, so names of different lengths are not stretched.
        Assert.Equal(new Vector2(labels[0].sprites[3].Width, labels[0].sprites[3].Height), labels[0].Rt!.Layout!.Size);
        // A reset from 3 must also put mark 3 back to the unselected sprite, not just change the
        // number.
        mover.point_Reset();
        Assert.Equal(0, mover.num);
        Assert.All(labels, l => Assert.Equal(0, l.num));
        Assert.Same(mover.img_g, mover.images[0].Sprite);
        Assert.Same(mover.img_r, mover.images[3].Sprite);
    }

    [Fact]
    public void Selecting_flashes_the_ring_which_shrinks_back_in_a_sixth_of_a_second()
    {
        using var s = Stage(out var p);
        p.Point_Mover.Next();
        var drug = p.Wire_Frames[1].Require<Drug_2D>();
        // Read without a frame in between: the ring jumps to 250 in the call itself and shrinks
        // from the next frame on.
        Assert.Equal(250, drug.Rt!.Layout!.Width);
        s.Step(5);
        // Shrinking from 250 to 50 in ten frames takes 20 a frame, so about 150 is left after
        // five.
        Assert.InRange(drug.size, 140, 160);
        s.Step(5);
        Assert.Equal(50, drug.size);
        Assert.Equal(new Vector2(50, 50), drug.Rt.Layout.Size);
    }

    [Fact]
    public void A_step_is_five_screen_pixels_and_the_bounds_are_panel_units()
    {
        using var s = Stage(out var p);
        var mover = p.Point_Mover;
        var before = UiGeometry.ScreenRect(p.Wire_Frames[0]).Center;
        mover.To_Right();
        mover.To_Up();
        // Each call moves one axis by 5 pixels on screen, whatever the panel's scale.
        Assert.True(Vector2.Distance(before + new Vector2(5, 5), UiGeometry.ScreenRect(p.Wire_Frames[0]).Center) < 0.01f);
        Assert.Equal(FrameTemplates.Rows[0][0].X + 5 / PanelScale.X, Local(p, 0).X, 3);

        var drug = p.Wire_Frames[0].Require<Drug_2D>();
        // Placed 2 units inside the upper right corner, so one step overshoots and must stop at
        // the bound. The range is not symmetric: y runs from −530 to 670, x from −540 to 540.
        p.Wire_Frames[0].LocalPosition = new Vector3(538, 668, 0);
        drug.MOVE_X(5);
        drug.MOVE_Y(5);
        Assert.True(Vector3.Distance(new Vector3(540, 670, 0), Local(p, 0)) < 0.001f);
        p.Wire_Frames[0].LocalPosition = new Vector3(-538, -528, 0);
        drug.MOVE_X(-5);
        drug.MOVE_Y(-5);
        Assert.True(Vector3.Distance(new Vector3(-540, -530, 0), Local(p, 0)) < 0.001f);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_second_every_tenth_and_a_tap_is_one_step()
    {
        using var s = Stage(out var p);
        var mover = p.Point_Mover;
        // The arrow step of 5 pixels turned into panel units, to compare with LocalPosition.
        var step = 5 / PanelScale.X;
        var x0 = Local(p, 0).X;

        // A hold of 1.25 s: steps at about 1.0, 1.1 and 1.2 s, and the release adds none.
        var right = s.Runtime.FindAll("RightButton").Single().Require<Button>();
        right.Press();
        s.Host.Run(1.25);
        right.Unpress();
        // Two seconds of frames after the release would show a repeat that was still running.
        s.Step(120);
        Assert.Equal(x0 + 3 * step, Local(p, 0).X, 2);

        // A tap of the arrow on screen: one step.
        var rect = UiGeometry.ScreenRect(right.Node);
        s.Host.Tap(rect.Center.X, 1920 - rect.Center.Y);
        // One more step than after the hold: a press too short to repeat counts as a single step
        // on release.
        Assert.Equal(x0 + 4 * step, Local(p, 0).X, 2);
    }

    [Fact]
    public void A_second_arrow_restarts_the_delay_for_both_and_releasing_one_keeps_the_other_running()
    {
        using var s = Stage(out var p);
        var mover = p.Point_Mover;
        var start = Local(p, 0);
        // Calls the press handlers directly, so two arrows can be held at once.
        mover.Down_L();
        s.Host.Run(0.8);
        mover.Down_U(); // the timer starts again
        s.Host.Run(0.8);
        // The left arrow has been down for 1.6 s by now and would have moved after 1.0 s if it
        // kept a timer of its own.
        Assert.Equal(start, Local(p, 0));
        s.Host.Run(0.25); // 1.05 s after the second press: one diagonal step
        var one = Local(p, 0);
        Assert.True(one.X < start.X && one.Y > start.Y);
        // With the up arrow released, the next repeat a tenth later must go left only, without a
        // new delay of a second.
        mover.Up_U();
        s.Host.Run(0.1);
        var two = Local(p, 0);
        Assert.True(two.X < one.X);
        Assert.Equal(one.Y, two.Y, 3);
        mover.Up_L();
        // A full second would bring about ten repeats if an arrow still counted as held.
        s.Host.Run(1);
        Assert.Equal(two, Local(p, 0));
    }

    [Fact]
    public void Templates_move_the_handles_SetFrame_colours_the_buttons_and_SetFrameType_does_not()
    {
        using var s = Stage(out var p);
        var buttons = s.Runtime.ComponentsOf<UIPage>().Single().Buttons;
        // Applying a template this way moves the handles but leaves the button colours as they
        // were, so button 0 stays white although row 3 is in use.
        p.Frame_Point_Data.SetFrameType(3);
        Assert.Equal(new Vector3(FrameTemplates.Rows[3][7], 0), Local(p, 7));
        Assert.Equal(SKColors.White, buttons[0].Color);
        Assert.Equal(new Vector3(FrameTemplates.Rows[3][2], 0), p.Frame_Point_Data.GetPoints(2));

        // A tap on the fifth template's button.
        var rect = UiGeometry.ScreenRect(buttons[1].Node);
        s.Host.Tap(rect.Center.X, 1920 - rect.Center.Y);
        // Here the tap does both: row 1 is applied, its button turns white and the earlier one
        // grey.
        Assert.Equal(new Vector3(FrameTemplates.Rows[1][0], 0), Local(p, 0));
        Assert.Equal(SKColors.White, buttons[1].Color);
        Assert.Equal(new SKColor(0x80, 0x80, 0x80), buttons[0].Color);

        // Reset, then copy: template 0 again.
        p.Frame_Point_Data.ResetTemplates();
        Assert.Equal(new Vector3(FrameTemplates.Rows[1][0], 0), Local(p, 0)); // moves nothing by itself
        // The copy from the current template to the handles is a step of its own; the reset only
        // changes which template is current.
        p.Use_Frame_Data.Set_Data();
        Assert.Equal(new Vector3(FrameTemplates.Rows[0][0], 0), Local(p, 0));
    }

    [Fact]
    public void Drag_Point_Reset_returns_the_selected_handle_to_the_latest_recorded_place()
    {
        using var s = Stage(out var p);
        var mover = p.Point_Mover;
        // Records template 0 first, so the test can tell whether the later recording replaces it.
        mover.SetResetPositions();
        p.Frame_Point_Data.SetFrameType(4);
        mover.SetResetPositions(); // a second entry to the page
        // Selects handle 1; the reset concerns the selected handle, so its target is point 1 of
        // row 4.
        mover.Next();
        mover.To_Left();
        mover.To_Down();
        mover.Drag_Point_Reset();
        Assert.True(Vector3.Distance(new Vector3(FrameTemplates.Rows[4][1], 0), Local(p, 1)) < 0.001f);
    }

    [Fact]
    public void Tapping_a_mark_selects_it()
    {
        using var s = Stage(out var p);
        var at = UiGeometry.ScreenRect(p.Wire_Frames[5]).Center;
        s.Host.Tap(at.X, 1920 - at.Y);
        Assert.Equal(5, p.Point_Mover.num);
        // Assert.All passes on an empty collection, so the labels must be known to exist first.
        Assert.NotEmpty(s.Runtime.ComponentsOf<Set_Sprite>());
        Assert.All(s.Runtime.ComponentsOf<Set_Sprite>(), l => Assert.Equal(5, l.num));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_template_strip_scrolls_two_buttons_at_most_and_eases_by_a_tenth(bool pointer)
    {
        using var s = Stage(out var p, pointer);
        var changer = s.Single<Wire_Frame_Changer>();
        Assert.Equal(320, changer.limit); // one button's width and one step beyond the fifth
        var strip = changer.Button_Base!;
        var arrowLeft = changer.ArrowLeft!;
        // With the strip at rest there is nothing hidden on the left, so that arrow is off; it
        // appears once the strip has moved left.
        Assert.False(arrowLeft.ActiveSelf);

        // A swipe that starts elsewhere (on the photo) leaves the strip alone.
        s.Finger(new Vector2(500, 1200));
        s.Step();
        s.Finger(new Vector2(200, 1200));
        s.Step();
        Assert.Equal(0, changer.targetMove_H);
        s.Lift();
        s.Step(3);

        // A long swipe to the left on the strip: clamped at −limit, committed one frame after the lift.
        var window = UiGeometry.ScreenRect(strip.Parent!);
        // Starts 20 pixels inside the right edge, so the press lands on the strip and the ten
        // moves of 60 have room to go left.
        var from = new Vector2(window.XMax - 20, window.Center.Y);
        s.Finger(from);
        s.Step();
        for (var i = 1; i <= 10; i++)
        {
            s.Finger(from - new Vector2(60 * i, 0));
            s.Step();
        }
        // 600 pixels of swipe exceed the limit, so the target stops at −320.
        Assert.Equal(-320, changer.targetMove_H);
        Assert.True(arrowLeft.ActiveSelf);
        s.Lift();
        s.Step(3);
        // The whole swipe is added to the resting offset one frame after the lift; the next swipe clamps it again.
        Assert.Equal(-920, changer.offset_H);
        // The offset of −920 is −320 less the 600 of the swipe, but the target the strip moves to
        // stays within the limit.
        Assert.Equal(-320, changer.targetMove_H);
        var now = changer.nowMove_H;
        s.Step();
        // Each frame covers a tenth of the distance left, so the strip slows as it nears its
        // target.
        Assert.Equal(now + (-320 - now) * 0.1f, changer.nowMove_H, 3);
        var height = UiGeometry.ScreenRect(strip).Center.Y;
        // After 200 frames the remaining distance has shrunk by 0.9 to the power of 200, which is
        // practically nothing.
        s.Step(200);
        Assert.Equal(-320, strip.LocalPosition.X, 1);
        Assert.Equal(height, UiGeometry.ScreenRect(strip).Center.Y, 3); // it slides sideways only
        Assert.Equal(UiGeometry.ScreenRect(strip.Parent!).Center.Y, height, 3);

        // A short swipe back to the right moves it from its resting offset.
        s.Finger(from);
        s.Step();
        s.Finger(from + new Vector2(100, 0));
        s.Step(2);
        // Counted from the clamped −320, plus 100. Counted from −920 it would still be at the
        // limit and the strip would not follow the finger.
        Assert.Equal(-220, changer.targetMove_H);
        s.Lift();
        s.Step(3);
        Assert.Equal(-220, changer.offset_H);
    }

    [Fact]
    public void Dragging_a_mark_selects_it_and_moves_it_one_to_one_within_the_bounds()
    {
        using var s = Stage(out var p);
        var start = UiGeometry.ScreenRect(p.Wire_Frames[4]).Center;
        var host = new Vector2(start.X, 1920 - start.Y);
        // The host counts y downwards, so +40 here lowers the mark and shows as −40 in screen
        // coordinates.
        s.Host.Drag(host, host + new Vector2(-60, 40), 0.3);
        s.Step();
        Assert.Equal(4, p.Point_Mover.num);
        var now = UiGeometry.ScreenRect(p.Wire_Frames[4]).Center;
        Assert.True(Vector2.Distance(start + new Vector2(-60, -40), now) < 0.01f, $"{now}");
        // The drag crosses no strip, so the templates must not scroll along with it.
        Assert.Equal(0, s.Single<Wire_Frame_Changer>().targetMove_H);
        var drug = p.Wire_Frames[4].Require<Drug_2D>();
        Assert.Equal(new Vector2(start.X, start.Y), drug.startPosition, new Vector2Comparer());

        // Far down the screen: held at the bottom bound; the reset still returns it.
        p.Point_Mover.SetResetPositions();
        // Ends 5 pixels above the bottom of the screen, below the lowest place a handle may take.
        s.Host.Drag(new Vector2(now.X, 1920 - now.Y), new Vector2(now.X, 1915), 0.3);
        s.Step();
        Assert.Equal(Drug_2D.LIMIT_BOTTOM, Local(p, 4).Y, 3);
        p.Point_Mover.Drag_Point_Reset();
        // The recording was made after the first drag, so the reset goes to that place and not to
        // the template.
        Assert.True(Vector2.Distance(now, UiGeometry.ScreenRect(p.Wire_Frames[4]).Center) < 0.01f);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Two vectors within the tolerance count as equal but could hash differently, so a
        /// constant is the only hash that keeps equal values alike.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void With_fewer_than_five_templates_the_strip_does_not_scroll()
    {
        using var s = new GeometryStage(scene =>
        {
            var canvas = Kit.Canvas(scene);
            var swipe = Kit.Box(canvas, "Swipe").Add(new View_Swipe());
            var strip = Kit.Box(canvas, "Strip");
            for (var i = 0; i < 4; i++)
                Kit.Place(Kit.Box(strip, "B" + i), new Vector2(0.5f, 0.5f), new Vector2(-240 + 160 * i, 0), new Vector2(160, 150));
            // The four buttons of 160 stand side by side from −320 to 320; with patern_num at 4
            // the limit comes out as 0, so the 200 pixel swipe below has nowhere to go.
            strip.Add(new Wire_Frame_Changer { view_Swipe = swipe, Button_Base = strip, patern_num = 4 });
        });
        var changer = s.Single<Wire_Frame_Changer>();
        s.Finger(new Vector2(800, 500));
        s.Step();
        s.Finger(new Vector2(600, 500));
        s.Step();
        Assert.Equal(0, changer.limit);
        Assert.Equal(0, changer.targetMove_H);
        s.Lift();
        s.Step(100);
        Assert.Equal(0, changer.Button_Base!.LocalPosition.X, 3);
    }

    [Fact]
    public void The_forced_placement_puts_its_elements_after_five_seconds()
    {
        using var s = new GeometryStage(scene =>
        {
            var canvas = Kit.Canvas(scene);
            // The boxes are left at their default place, zero, so a move by the component is plain
            // to see.
            var rts = Enumerable.Range(0, 8).Select(i => Kit.Box(canvas, "R" + i)).ToArray();
            canvas.Add(new bugbug { Rts = rts });
        });
        var first = s.Runtime.FindAll("R0").Single();
        // Stops just short of five seconds; the next 0.2 s crosses it. The first and the last
        // element are checked, to cover both ends of the array.
        s.Host.Run(4.9);
        Assert.Equal(Vector3.Zero, first.LocalPosition);
        s.Host.Run(0.2);
        Assert.Equal(new Vector3(295.5f, -56.7f, 0), first.LocalPosition);
        Assert.Equal(new Vector3(173.9f, -236.1f, 0), s.Runtime.FindAll("R7").Single().LocalPosition);
    }
}
