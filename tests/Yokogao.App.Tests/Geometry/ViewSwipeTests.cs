/*
 * Drives a View_Swipe with a scripted finger and checks the direction, vector and range it
 * reports. Stage builds a fresh scene per test, in touch or pointer mode, and Drag puts the finger
 * down, moves it and leaves it held, so that each test decides when to lift it. The component
 * reacts to the finger only when a frame runs, so the order of Finger, Step and Lift calls is part
 * of what is tested.
 */
using System.Numerics;
using Yokogao.App.Geometry;

namespace Yokogao.App.Tests.Geometry;

public sealed class ViewSwipeTests
{
    private static readonly Vector2 Start = new(400, 800);

    private static GeometryStage Stage(bool pointer = false) =>
        new(scene => scene.CreateNode("Swipe").Add(new View_Swipe()), pointer);

    /// <summary>Finger down at the start, one moved frame at start + delta; the finger stays down.</summary>
    private static View_Swipe Drag(GeometryStage stage, Vector2 delta)
    {
        // The first frame sees the finger resting at Start, which gives the later move a position
        // to be measured from.
        stage.Finger(Start);
        stage.Step();
        stage.Finger(Start + delta);
        stage.Step();
        return stage.Single<View_Swipe>();
    }

    /// <summary>
    /// An axis has to exceed 50 to count, so (50, 50) is still a TAP while (51, 0) is RIGHT.
    /// Horizontal wins only when strictly larger: (51, 50) gives RIGHT, but (60, 60) gives UP.
    /// Positive y is up.
    /// </summary>
    [Theory]
    [InlineData(50, 50, SwipeDirection.TAP)]
    [InlineData(-50, -50, SwipeDirection.TAP)]
    [InlineData(51, 0, SwipeDirection.RIGHT)]
    [InlineData(-51, 10, SwipeDirection.LEFT)]
    [InlineData(0, 51, SwipeDirection.UP)]
    [InlineData(10, -51, SwipeDirection.DOWN)]
    [InlineData(51, 50, SwipeDirection.RIGHT)]
    [InlineData(60, 60, SwipeDirection.UP)]
    [InlineData(-60, 60, SwipeDirection.UP)]
    [InlineData(60, -60, SwipeDirection.DOWN)]
    [InlineData(-60, -60, SwipeDirection.DOWN)]
    public void A_drag_is_classified_by_its_larger_axis_with_ties_vertical(float dx, float dy, SwipeDirection expected)
    {
        using var stage = Stage();
        var swipe = Drag(stage, new Vector2(dx, dy));
        Assert.Equal(expected, swipe.GetNowSwipe());
        Assert.Equal(new Vector2(dx, dy), swipe.GetSwipeRangeVec());
        Assert.Equal(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)), swipe.GetSwipeRange());
    }

    [Fact]
    public void Lowered_thresholds_make_a_six_pixel_drag_a_direction()
    {
        using var stage = Stage();
        // Set before the drag, because the moved frame is the one that classifies. With 5, a move
        // of 6 passes; at the default limit it would be a TAP.
        stage.Single<View_Swipe>().Setmin(5);
        Assert.Equal(SwipeDirection.LEFT, Drag(stage, new Vector2(-6, 0)).GetNowSwipe());
    }

    [Fact]
    public void The_result_lasts_through_the_release_and_one_idle_frame_and_clears_on_the_second()
    {
        using var stage = Stage();
        var swipe = Drag(stage, new Vector2(120, 0));
        stage.Lift(); // the release frame: the finger still counts
        Assert.Equal(SwipeDirection.RIGHT, swipe.GetNowSwipe());
        stage.Step(); // first idle frame
        Assert.Equal(SwipeDirection.RIGHT, swipe.GetNowSwipe());
        Assert.Equal(new Vector2(120, 0), swipe.GetSwipeRangeVec());
        stage.Step(); // second idle frame
        Assert.Equal(SwipeDirection.NONE, swipe.GetNowSwipe());
        Assert.Equal(Vector2.Zero, swipe.GetSwipeRangeVec());
        Assert.Equal(0, swipe.GetSwipeRange());
    }

    [Fact]
    public void A_gesture_after_exactly_one_idle_frame_inherits_the_counter_and_clears_on_its_first_idle_frame()
    {
        using var stage = Stage();
        var swipe = Drag(stage, new Vector2(120, 0));
        stage.Lift();
        stage.Step(); // one idle frame: the counter stands at 1
        // The two held frames of this drag do not reset the idle counter, so the 1 left over and
        // one idle frame after the lift make the 2 that clears the result.
        Drag(stage, new Vector2(0, -120));
        Assert.Equal(SwipeDirection.DOWN, swipe.GetNowSwipe());
        stage.Lift();
        Assert.Equal(SwipeDirection.DOWN, swipe.GetNowSwipe());
        stage.Step(); // the first idle frame already clears it
        Assert.Equal(SwipeDirection.NONE, swipe.GetNowSwipe());
    }

    [Fact]
    public void On_touch_a_tap_without_movement_leaves_the_result_unchanged()
    {
        using var stage = Stage();
        stage.Finger(Start);
        // Ten held frames without movement: on touch only a moved frame classifies, so not even
        // TAP is reported.
        stage.Step(10); // stationary
        stage.Lift();
        Assert.Equal(SwipeDirection.NONE, stage.Single<View_Swipe>().GetNowSwipe());
    }

    [Fact]
    public void The_pointer_path_classifies_every_held_frame_even_without_movement()
    {
        using var stage = Stage(pointer: true);
        var swipe = stage.Single<View_Swipe>();
        stage.Finger(Start);
        stage.Step();
        // The finger has not moved yet, so a TAP here shows that holding alone is classified in
        // pointer mode.
        Assert.Equal(SwipeDirection.TAP, swipe.GetNowSwipe());
        stage.Finger(Start + new Vector2(0, 80));
        stage.Step();
        Assert.Equal(SwipeDirection.UP, swipe.GetNowSwipe());
        stage.Lift(); // the release frame is an event frame
        stage.Step();
        Assert.Equal(SwipeDirection.UP, swipe.GetNowSwipe());
        stage.Step();
        Assert.Equal(SwipeDirection.NONE, swipe.GetNowSwipe());
    }
}
