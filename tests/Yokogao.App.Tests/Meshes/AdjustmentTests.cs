/*
 * Exercises the adjustment page's step counters, its log of steps and its millimetre and degree
 * displays on a running rig. Each test builds its own RigFixture, drives the mover by held
 * fingers, tapped buttons or direct calls, and then compares counters, mesh vertices, log text and
 * displays. One step counts as a tenth of a millimetre or of a degree, depending on the mode the
 * maker is in. A run of equal steps reaches the log when another action follows or when Act_Enter
 * closes it, so tests close the run before they compare the log.
 */
using System.Numerics;
using Yokogao.App.Meshes;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests.Meshes;

public sealed class AdjustmentTests
{
    /// <summary>What a millimetre or degree display shows, read from its glyph images.</summary>
    private static string Shown(Platform.Ui.Image[] images, Platform.Rendering.Sprite[] sprites, string[] names) =>
        string.Concat(images.Select(i => i.Sprite is { } s && i.Node.Layout!.SizeDelta.X > 0 ? names[Array.IndexOf(sprites, s)] : ""));

    /// <summary>
    /// The position of each name must match the sprite's position in the display's own array,
    /// because Shown looks names up by index. A sprite missing from that array gives index -1 and
    /// the lookup throws.
    /// </summary>
    private static readonly string[] MmNames = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", ".", "+", "-", ""];
    /// <summary>
    /// The degree sign sits at index 11 here, which moves plus and minus to 12 and 13, so the two
    /// kinds of display cannot share one table.
    /// </summary>
    private static readonly string[] DegNames = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9", ".", "°", "+", "-", ""];

    internal static string Mm(Sprits_Slot_numbers d) => Shown(d.Images, d.sprites, MmNames);

    internal static string Deg(Sprits_Slot_numbers_rot d) => Shown(d.Images, d.sprites, DegNames);

    /// <summary>
    /// Presses finger 0 on the control, keeps it down for the given seconds and releases it. The
    /// two closing frames let the release's click take effect before the caller reads a counter.
    /// </summary>
    private static void Hold(RigFixture f, string control, double seconds)
    {
        var at = f.ScreenPoint(control);
        f.App.Host.FingerDown(0, at.X, at.Y);
        f.App.Host.Run(seconds);
        f.App.Host.FingerUp(0);
        f.App.Host.Step(2);
    }

    [Fact]
    public void Holding_right_1_repeats_every_frame_after_a_second_and_stops_at_ten_millimetres()
    {
        using var f = new RigFixture();
        f.Mover.SetBase_mm(540);
        var start = f.V(22).X;
        // 0.9 s stays below the one-second delay, so no repeat starts.
        Hold(f, "Right_1", 0.9);
        // The press itself makes no step; the release's click makes one.
        Assert.Equal(1, f.Mover.move_value_TLL);
        // After the delay about 2.5 s remain for the 99 missing steps; the counter then stays at
        // 100, which is 10.0 mm.
        Hold(f, "Right_1", 3.5);
        Assert.Equal(100, f.Mover.move_value_TLL);
        Assert.Equal(100, f.Mover.drug_Move_TLL!.offset);
        Assert.Equal(start + 100 * f.Mover.Base_mm, f.V(22).X, 3);
        Assert.Equal("10.0+", Mm(f.Mover.SSN_TLL!));
        Assert.Equal("10.0+", Mm(f.Mover.SSN_TLL_C!));
        Assert.Equal("10.0+", Mm(f.Mover.SSN_TLL_P!));
        // GetMove gives the raw count with one decimal, so 100 steps read 100.0 here and 10.0 on
        // the display.
        Assert.Equal("100.0", f.Mover.GetMove(1));
        f.Mover.Move_Right_1();
        Assert.Equal(100, f.Mover.move_value_TLL);
        // The entry is the action digit 3, the count 100 and a closing @. Steps refused at the
        // limit are not counted.
        f.Mover.Act_Enter();
        Assert.Equal("3100@", f.Mover.recollection);
    }

    [Fact]
    public void Steps_log_runs_of_one_action_and_closing_the_log_is_idempotent()
    {
        using var f = new RigFixture();
        f.Mover.Act_Enter();
        Assert.Equal("", f.Mover.Getrecollection());
        f.App.TapObject("Left_1");
        f.App.TapObject("Right_1");
        f.App.Host.Step(2);
        // The change from left to right has already closed 41@. The first call closes 31@, and the
        // second finds no open run and adds nothing.
        f.Mover.Act_Enter();
        f.Mover.Act_Enter();
        Assert.Equal("41@31@", f.Mover.Getrecollection());
        Assert.Equal(0, f.Mover.move_value_TLL);

        // The reset also empties the log, so the text expected below starts afresh with 33@.
        f.Mover.Reset_pos(0);
        for (var i = 0; i < 3; i++)
            f.Mover.Move_Right_1();
        // In rotation mode the same methods turn instead of shift and log other digits:
        // Move_Left_1 writes 8 instead of 4, Move_Right_2 writes 5 instead of 1.
        f.App.TapObject("changeRotateButton");
        f.App.Host.Step();
        for (var i = 0; i < 12; i++)
            f.Mover.Move_Left_1();
        f.Mover.Move_Right_2();
        f.Mover.Act_Enter();
        Assert.Equal("33@812@51@", f.Mover.recollection);
        Assert.Equal(("0.0", "3.0", "-1.0", "12.0"), (f.Mover.GetMove(0), f.Mover.GetMove(1), f.Mover.GetMove(2), f.Mover.GetMove(3)));
        Assert.Equal("0", f.Mover.GetMove(4));
        Assert.Equal("1.2°+", Deg(f.Mover.SSN_SB!));
        Assert.Equal("0.1°-", Deg(f.Mover.SSN_SN!));
    }

    /// <summary>
    /// The third log holds all ten digits. Upper shift is 2 - 5 = -3, lower shift 3 - 4 = -1, upper
    /// turn -5 + 6 = 1 and lower turn -7 + 8 = 1; the entries 93@ and 02@ change none of the four
    /// counters.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, 0, 0, "0.0+", "0.0°-")]
    [InlineData("33@812@", 0, 3, 0, 12, "0.3+", "1.2°+")]
    [InlineData("12@25@33@44@55@66@77@88@93@02@", -3, -1, 1, 1, "0.1-", "0.1°+")]
    public void Replaying_a_log_restores_the_counters_and_the_displays(string log, int tul, int tll, int top, int under, string tllShown, string sbShown)
    {
        using var f = new RigFixture();
        // The argument "P" of reproduction selects the setting "P_Act", which must be filled
        // before the call.
        f.App.Runtime.Services.Settings.SetString("P_Act", log);
        f.Mover.SetBase_mm(540);
        var lip = f.V(22).X;
        f.Mover.reproduction("P");
        Assert.Equal((tul, tll, top, under), (f.Mover.move_value_TUL, f.Mover.move_value_TLL, f.Mover.rot_top, f.Mover.rot_under));
        Assert.Equal(tllShown, Mm(f.Mover.SSN_TLL!));
        Assert.Equal(sbShown, Deg(f.Mover.SSN_SB!));
        Assert.Equal(log, f.Mover.recollection);
        // The expected place accounts for a shift only, so it is compared just in the cases
        // without a lower rotation.
        if (under == 0)
            Assert.Equal(lip + tll * f.Mover.Base_mm, f.V(22).X, 4);
        // The lower-lip marker ends on its vertex, and new steps append to the replayed log.
        var marker = f.Mover.drug_Move_TLL!.Node.LocalPosition;
        Assert.Equal(f.V(22).X, marker.X, 4);
        Assert.Equal(tll, f.Mover.drug_Move_TLL.offset);
        f.Mover.Move_Right_2();
        f.Mover.Act_Enter();
        Assert.Equal(log + "11@", f.Mover.recollection);
    }

    [Fact]
    public void A_damaged_record_ends_the_replay_with_the_earlier_records_applied()
    {
        using var f = new RigFixture();
        // 33@ is applied, x2@ cannot be read, and 11@ is never reached, so the upper counter stays
        // 0.
        f.App.Runtime.Services.Settings.SetString("P_Act", "33@x2@11@");
        f.Mover.reproduction("P");
        Assert.Equal(3, f.Mover.move_value_TLL);
        Assert.Equal(0, f.Mover.move_value_TUL);
        // The displays are not refreshed by a replay that stopped.
        Assert.Equal("0.0+", Mm(f.Mover.SSN_TLL!));
    }

    [Fact]
    public void Rotation_counters_stop_at_plus_and_minus_300()
    {
        using var f = new RigFixture();
        f.Maker.Mode_Change_Rotate();
        for (var i = 0; i < 320; i++)
            f.Mover.Move_Left_1();
        Assert.Equal(300, f.Mover.rot_under);
        Assert.Equal("30.0°+", Deg(f.Mover.SSN_SB!));
        // From 300 it takes 600 steps to reach -300, and the last 50 are refused. The log below
        // therefore says 7600@, not 7650@.
        for (var i = 0; i < 650; i++)
            f.Mover.Move_Right_1();
        Assert.Equal(-300, f.Mover.rot_under);
        for (var i = 0; i < 305; i++)
            f.Mover.Move_Right_2();
        Assert.Equal(-300, f.Mover.rot_top);
        Assert.Equal("30.0°-", Deg(f.Mover.SSN_SN!));
        f.Mover.Act_Enter();
        Assert.Equal("8300@7600@5300@", f.Mover.recollection);
    }

    /// <summary>
    /// The expected width is the smaller of w and h * 9 / 16: at 1536 x 2048 that is 1152, at 1200
    /// x 1920 it is 1080.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080)]
    [InlineData(1200, 1920, 1080)]
    [InlineData(720, 1280, 720)]
    [InlineData(1536, 2048, 1152)]
    public void The_visible_width_is_the_screen_width_or_the_9_16_part_of_a_wider_screen(int w, int h, float expected)
    {
        using var f = new RigFixture(width: w, height: h);
        Assert.Equal(expected, f.Mover.Base_Window);
        Assert.Contains(f.App.Log, l => l.Contains("//横：" + expected + "px = 6.48"));
    }

    [Fact]
    public void The_guide_calibrates_a_tenth_of_a_millimetre()
    {
        using var f = new RigFixture();
        // The argument is half the pixels that 3 cm cover. 540 gives 1080 px; 150, used further
        // down, gives 300 px, hence 1080 / 300 * 3 = 10.8 cm, and 5.6 / 6.48 of that is 9.3 cm.
        f.Mover.SetBase_mm(540);
        // 3 cm across the visible 6.48 units: the photo's 5.6 units are 2.6 cm.
        Assert.Equal("写真幅 2.6 cm", f.Mover.photo_wide!.Content);
        // The guide's 1080 px stand for 3 cm, so 6.48 units span 3 cm: 0.1 mm is 6.48 / 300.
        Assert.Equal(0.0216f, f.Mover.GetBase_mm(), 6);
        f.Mover.SetBase_mm_Direct(0.0144f);
        Assert.Equal(0.0144f, f.Mover.Base_mm);

        // The sample ruler's 3 cm at 1080 wide: 10.8 cm across the view, 9.3 cm across the photo.
        f.Mover.SetBase_mm(150);
        Assert.Equal("写真幅 9.3 cm", f.Mover.photo_wide!.Content);
    }

    [Fact]
    public void Pressing_a_second_control_restarts_the_delay_for_both()
    {
        using var f = new RigFixture();
        var right1 = f.ScreenPoint("Right_1");
        var left2 = f.ScreenPoint("Left_2");
        f.App.Host.FingerDown(0, right1.X, right1.Y);
        f.App.Host.Run(0.8);
        // The second control is pressed on the mover itself, so it needs Up_L2 later; lifting the
        // finger releases only the first.
        f.Mover.Down_L2();
        // The first control has now been held for 1.6 s without a step, which shows that both
        // share one delay. The next 0.3 s bring the second press to 1.1 s, and both begin to step
        // together.
        f.App.Host.Run(0.8);
        Assert.Equal((0, 0), (f.Mover.move_value_TLL, f.Mover.move_value_TUL));
        f.App.Host.Run(0.3);
        Assert.True(f.Mover.move_value_TLL > 0);
        Assert.Equal(-f.Mover.move_value_TLL, f.Mover.move_value_TUL);
        f.Mover.Up_L2();
        f.App.Host.FingerUp(0);
        f.App.Host.Step(2);
        Assert.False(f.Mover.R_DOWN_1 || f.Mover.L_DOWN_2);
        _ = left2;
    }

    [Fact]
    public void A_reset_zeroes_counters_log_and_all_twelve_displays()
    {
        using var f = new RigFixture();
        // One step in each direction pair and mode makes all four counters nonzero before the
        // reset.
        f.Mover.Move_Right_1();
        f.Mover.Move_Left_2();
        f.Maker.Mode_Change_Rotate();
        f.Mover.Move_Left_1();
        f.Mover.Move_Left_2();
        f.Maker.Position_Reset();
        // The last run is still open at the reset and is dropped, not logged; ActionType -1 goes
        // with no open run.
        Assert.Equal((0, 0, 0, 0, "", -1), (f.Mover.move_value_TUL, f.Mover.move_value_TLL, f.Mover.rot_top, f.Mover.rot_under, f.Mover.recollection, f.Mover.ActionType));
        var mm = new[] { f.Mover.SSN_TUL, f.Mover.SSN_TLL, f.Mover.SSN_TUL_C, f.Mover.SSN_TLL_C, f.Mover.SSN_TUL_P, f.Mover.SSN_TLL_P };
        var deg = new[] { f.Mover.SSN_SN, f.Mover.SSN_SB, f.Mover.SSN_SN_C, f.Mover.SSN_SB_C, f.Mover.SSN_SN_P, f.Mover.SSN_SB_P };
        // Zero carries a plus on the millimetre displays but a minus on the degree displays.
        Assert.All(mm, d => Assert.Equal("0.0+", Mm(d!)));
        Assert.All(deg, d => Assert.Equal("0.0°-", Deg(d!)));
        Assert.Equal(0, f.Mover.drug_Move_TLL!.offset);
        Assert.Contains(f.App.Log, l => l.Contains("りせっと"));
    }
}
