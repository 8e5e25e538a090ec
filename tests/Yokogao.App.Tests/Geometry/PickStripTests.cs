/*
 * Checks the page strip of the before-and-after view on its own, in a small scene built by hand
 * instead of the whole app. Stage wires two page images and five controls to the component, Drag
 * and Pinch play finger movements one frame at a time, and the small readers fetch its private
 * state or a node. A test can therefore compare the target the strip eases towards, the committed
 * offset and the zoom after a known number of frames. Strip positions run from 0 on the before
 * page to -770 on the after page.
 */
using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Scenes;
using Yokogao.App.Ui;
using Yokogao.Platform.Core;

namespace Yokogao.App.Tests.Geometry;

public sealed class PickStripTests
{
    /// <summary>
    /// The order is a contract with Stage, which assigns the controls by index; the names also
    /// serve the lookups that check whether zooming hides them.
    /// </summary>
    private static readonly string[] Controls = ["E_Line_Befor", "E_Line_After", "To_After", "To_Befor", "Close"];

    /// <summary>A strip with its two page images and the five controls, on a 1080-pixel-wide screen (border 378 px).</summary>
    private static GeometryStage Stage(bool pointer = false) => new(scene =>
    {
        var canvas = Kit.Canvas(scene);
        var strip = Kit.Box(canvas, "Strip");
        var before = Kit.Box(strip, "Befor");
        var after = Kit.Box(strip, "After");
        var pick = strip.Add(new View_Swipe_PickImage { Image_root_Befor = before, Image_root_After = after });
        var controls = Controls.Select(name => Kit.Box(canvas, name)).ToArray();
        pick.E_Line_Button_Befor = controls[0];
        pick.E_Line_Button_After = controls[1];
        pick.To_After_Button = controls[2];
        pick.To_Befor_Button = controls[3];
        pick.Close_Button = controls[4];
        // The last of these two calls decides the starting page, so the tests count from the
        // before page at 0.
        pick.SetAfterStart();
        pick.SetBeforStart();
    }, pointer);

    private static void Drag(GeometryStage stage, float dx, bool lift = true)
    {
        var from = new Vector2(700, 900);
        stage.Finger(from);
        stage.Step();
        // Ten equal moves with a frame after each, so a dx of -379 arrives in steps of 37.9 pixels
        // and the finger lifts at the full distance.
        for (var i = 1; i <= 10; i++)
        {
            stage.Finger(from + new Vector2(dx * i / 10, 0));
            stage.Step();
        }
        if (lift)
        {
            stage.Lift();
            stage.Step();
        }
    }

    /// <summary>
    /// The three fields are looked up by a string, so renaming one in the component fails here at
    /// run time, not at compile time.
    /// </summary>
    private static float Target(GeometryStage s) => Private.Get<float>(s.Single<View_Swipe_PickImage>(), "targetMove_H");
    private static float Offset(GeometryStage s) => Private.Get<float>(s.Single<View_Swipe_PickImage>(), "offset_H");
    private static float Zoom(GeometryStage s) => Private.Get<float>(s.Single<View_Swipe_PickImage>(), "Zoom");
    private static Node Node(GeometryStage s, string name) => s.Runtime.FindAll(name, includeHidden: true).Single();

    /// <summary>
    /// The border is 0.35 × 1080 = 378. A drag of 379 to the left snaps and commits -770, while 377
    /// leaves the strip at -377 with 0 still committed. A drag to the right from the before page is
    /// held at 0.
    /// </summary>
    [Theory]
    [InlineData(-379, -770, -770)]
    [InlineData(-377, -377, 0)]
    [InlineData(200, 0, 0)]
    public void A_touch_drag_past_35_percent_snaps_and_a_shorter_one_stays_at_the_finger(float dx, float target, float offset)
    {
        using var stage = Stage();
        Drag(stage, dx);
        Assert.Equal(target, Target(stage));
        Assert.Equal(offset, Offset(stage));
        // 120 frames shrink the remaining distance to 0.9^120 of itself, about three millionths,
        // far inside the half-unit tolerance.
        stage.Step(120);
        Assert.Equal(target, Node(stage, "Strip").LocalPosition.X, 0.5f);
    }

    [Fact]
    public void The_strip_eases_by_a_tenth_of_the_remaining_distance_per_frame()
    {
        using var stage = Stage();
        stage.Single<View_Swipe_PickImage>().Set_MAX_Left();
        stage.Step();
        // A tenth of 770 is 77; the next frame takes a tenth of the remaining 693, which is 69.3.
        Assert.Equal(-77f, Node(stage, "Strip").LocalPosition.X, 3);
        stage.Step();
        Assert.Equal(-77f - 69.3f, Node(stage, "Strip").LocalPosition.X, 3);
        stage.Single<View_Swipe_PickImage>().SetAfterStart();
        Assert.Equal(-770f, Node(stage, "Strip").LocalPosition.X);
    }

    [Fact]
    public void A_touch_release_commits_nothing_but_a_pointer_release_commits_the_position()
    {
        using var touch = Stage();
        Drag(touch, -300);
        Drag(touch, -100);
        Assert.Equal(-100, Target(touch)); // started again from the committed 0

        using var pointer = Stage(pointer: true);
        Drag(pointer, -300);
        Assert.Equal(-300, Offset(pointer));
        Drag(pointer, -100);
        // The committed -300 and another -100 make -400. That is more than 378 from rest, yet
        // nothing snaps, because the border is held against the travel of this one drag.
        Assert.Equal(-400, Target(pointer));
        Drag(pointer, 500); // past the border: back to the before page
        Assert.Equal(0, Offset(pointer));
    }

    /// <summary>
    /// Keeps two fingers level and changes their distance evenly. The pass at i = 0 only sets them
    /// down, so frames counts the moves that follow.
    /// </summary>
    private static void Pinch(GeometryStage stage, float from, float to, int frames = 30)
    {
        var centre = new Vector2(540, 900);
        for (var i = 0; i <= frames; i++)
        {
            var d = from + (to - from) * i / frames;
            stage.Finger(0, centre - new Vector2(d / 2, 0));
            stage.Finger(1, centre + new Vector2(d / 2, 0));
            stage.Step();
        }
        stage.Lift();
        stage.Step();
    }

    [Fact]
    public void Full_zoom_draws_the_page_at_scale_two_hides_the_controls_and_zoom_zero_restores_them()
    {
        using var stage = Stage();
        // Of 30 moves of 40 pixels the first only re-bases, which leaves 1160; at 1000 pixels for
        // the full zoom that is cut to 1.
        Pinch(stage, 200, 1400);
        Assert.Equal(1f, Zoom(stage));
        Assert.Equal(new Vector3(2, 2, 1), Node(stage, "Befor").LocalScale);
        Assert.All(Controls, c => Assert.False(Node(stage, c).ActiveSelf));

        Pinch(stage, 1400, 100);
        Assert.Equal(0f, Zoom(stage));
        Assert.Equal(new Vector3(1, 1, 1), Node(stage, "Befor").LocalScale);
        Assert.Equal(new Vector2(0, 45), Node(stage, "Befor").Layout!.AnchoredPosition);
        Assert.All(Controls, c => Assert.True(Node(stage, c).ActiveSelf));
    }

    [Fact]
    public void The_first_moved_frame_of_a_pinch_only_rebases()
    {
        using var stage = Stage();
        Pinch(stage, 200, 500, frames: 1); // began, then one move: the re-base
        Assert.Equal(0f, Zoom(stage));
        Pinch(stage, 200, 500, frames: 2); // began, re-base at 350, then 500
        Assert.Equal(0.15f, Zoom(stage), 4);
    }

    [Fact]
    public void Two_fingers_between_pages_change_nothing()
    {
        using var stage = Stage();
        Drag(stage, -200);
        // The drag left the strip heading for -200, on neither page, so a pinch that would
        // otherwise reach full zoom must do nothing.
        Pinch(stage, 200, 1400);
        Assert.Equal(0f, Zoom(stage));
        Assert.Equal(new Vector3(1, 1, 1), Node(stage, "Befor").LocalScale);
    }

    [Fact]
    public void The_pan_is_clamped_before_the_zoom_factor_and_on_the_after_page_is_offset_from_its_rest()
    {
        using var stage = Stage();
        stage.Single<View_Swipe_PickImage>().SetAfterStart();
        Pinch(stage, 200, 700);
        var zoom = Zoom(stage);
        Assert.InRange(zoom, 0.3f, 0.7f);
        Drag(stage, 2000); // a pan, not a page drag
        Assert.Equal(-770, Target(stage));
        // The 2000-pixel pan is cut to 375, then multiplied by the zoom, then added to the page's
        // own 375: at a zoom of 0.483 that gives about 556.
        Assert.Equal(new Vector2(zoom * 375 + 375, -462), Node(stage, "After").Layout!.AnchoredPosition);
        Assert.Equal(1 + zoom, Node(stage, "After").LocalScale.X, 5);
    }

    [Fact]
    public void After_a_pinch_one_finger_does_not_slide_the_strip_until_every_finger_lifted()
    {
        using var stage = Stage();
        var centre = new Vector2(540, 900);
        stage.Finger(0, centre - new Vector2(100, 0));
        stage.Finger(1, centre + new Vector2(100, 0));
        stage.Step(2);
        stage.Host.FingerUp(1);
        // The remaining finger travels 500 pixels, well past the 378 border, so the target would
        // leave 0 if the strip listened to it.
        for (var i = 1; i <= 10; i++)
        {
            stage.Finger(0, centre - new Vector2(100 + 50 * i, 0));
            stage.Step();
        }
        Assert.Equal(0, Target(stage));
        stage.Lift();
        stage.Step();
        Drag(stage, -200);
        Assert.Equal(-200, Target(stage));
    }
}
