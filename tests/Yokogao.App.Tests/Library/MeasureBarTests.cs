using System.Numerics;
using Yokogao.App.Geometry;
using Yokogao.App.Library;
using Yokogao.Platform.Ui;

namespace Yokogao.App.Tests.Library;

/// <summary>The measurement bar in the before-and-after view: reset, hold-to-repeat steps, limits, dragging within its band.</summary>
public sealed class MeasureBarTests
{
    private static (ViewerStage Stage, UIOneLine Bar) Open()
    {
        var stage = new ViewerStage(1).Open();
        stage.Tile(0).PickOpen(false);
        stage.App.Host.Step();
        return (stage, stage.App.Runtime.ComponentsOf<UIOneLine>().Single(l => l.ACTIVE));
    }

    /// <summary>A window point (top-left origin) at a screen height (bottom-left origin) and the screen's middle.</summary>
    private static Vector2 AtScreenY(ViewerStage stage, float y) => new(540, stage.App.Host.Height - y);

    [Fact]
    public void Reset_gives_a_bar_of_200_centred_with_its_markers_at_the_ends()
    {
        var (stage, bar) = Open();
        using var _ = stage;
        bar.move_pos_RR();
        bar.move_pos_LL();
        bar.Base_pos = new Vector2(30, -12);

        stage.App.TapObject("ResetButton");

        Assert.Equal(200, bar.GetWide());
        Assert.Equal(Vector2.Zero, bar.Base_pos);
        Assert.Equal(Vector2.Zero, bar.offset_pos);
        Assert.Equal((-103f, -97f), (bar.oneLine_L!._position1.X, bar.oneLine_L._position2.X));
        Assert.Equal((97f, 103f), (bar.oneLine_R!._position1.X, bar.oneLine_R._position2.X));
    }

    [Fact]
    public void Holding_a_step_control_steps_after_a_second_then_every_twentieth_and_stops_on_release()
    {
        var (stage, bar) = Open();
        using var _ = stage;
        var button = stage.App.Runtime.FindAll("Button_RR").Single().Require<Button>();

        button.Press();
        stage.App.Host.Run(1.0);
        Assert.Equal(100f, bar._position2.X);
        stage.App.Host.Step(); // the hold now exceeds 1 s
        Assert.Equal(101f, bar._position2.X);
        stage.App.Host.Run(0.5);
        Assert.InRange(bar._position2.X, 110f, 111f);
        button.Unpress();
        var released = bar._position2.X;
        stage.App.Host.Run(0.5);
        Assert.Equal(released, bar._position2.X);
        Assert.Equal(released + 3, bar.oneLine_R!._position2.X);
    }

    [Fact]
    public void The_ends_cannot_cross_the_bars_origin()
    {
        var (stage, bar) = Open();
        using var _ = stage;
        bar._position1.X = -1.5f;
        bar.move_pos_LR();
        Assert.Equal(-0.5f, bar._position1.X);
        bar.move_pos_LR();
        Assert.Equal(-0.5f, bar._position1.X);

        bar._position2.X = 1f;
        bar.move_pos_RL();
        Assert.Equal(1f, bar._position2.X);
    }

    [Fact]
    public void A_press_on_the_bands_edge_starts_no_drag_and_a_small_drag_leaves_the_bar_in_place()
    {
        var (stage, bar) = Open();
        using var _ = stage;
        var top = bar.rt1!.WorldPosition.Y;
        var bottom = bar.rt2!.WorldPosition.Y;

        // Exactly on rt1's height: not inside the band.
        stage.App.Host.FingerDown(0, 540, stage.App.Host.Height - top);
        stage.App.Host.Step();
        Assert.False(bar.STANBY);
        stage.App.Host.LiftAllFingers();
        stage.App.Host.Step(3);

        // Four pixels each way is a tap for a recogniser lowered to 5: the bar stays.
        var inside = AtScreenY(stage, (top + bottom) / 2);
        stage.App.Host.Drag(inside, inside + new Vector2(4, 4), 0.2);
        Assert.Equal(Vector2.Zero, bar.Base_pos);
        Assert.False(bar.STANBY);
        stage.App.Host.Step(3);

        // A real drag moves the bar with the finger, and the pages stay still.
        var scale = bar.Node.WorldMatrix.M11;
        stage.App.Host.Drag(inside, inside + new Vector2(144, 72), 0.3);
        // Within a hundredth of a unit (rounding to two places would flip on a value near x.xx5).
        Assert.Equal(144 / scale, bar.Base_pos.X, 0.01f);
        Assert.Equal(-72 / scale, bar.Base_pos.Y, 0.01f);
        Assert.Equal(0, stage.App.Single<View_Swipe_PickImage>().Node.LocalPosition.X);
        Assert.False(bar.oneLine_L!.STANBY);
        Assert.Equal(bar._position1.X + bar.Base_pos.X, (bar.oneLine_L._position1.X + bar.oneLine_L._position2.X) / 2, 3);

        // Outside the band a drag slides the pages, not the bar.
        var below = AtScreenY(stage, bottom - 200);
        var at = bar.Base_pos;
        stage.App.Host.Drag(below, below + new Vector2(-600, 0), 0.3);
        Assert.Equal(at, bar.Base_pos);
        Assert.NotEqual(0, stage.App.Single<View_Swipe_PickImage>().Node.LocalPosition.X);
    }
}
