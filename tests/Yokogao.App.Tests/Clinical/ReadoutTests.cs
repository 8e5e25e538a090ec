/*
 * Checks the clinical readings (lip distances from the E-line and the nasolabial angle) along two
 * paths that must agree. ProfileReadouts.FromRecord works them out from landmarks, a log of steps
 * and a scale, while ReadoutsPanel shows them for the live mesh that RigFixture sets up.
 * ReadoutProfile supplies landmarks whose readings are known by construction. The last test drives
 * the live mesh and then replays its log to compare the two.
 */
using System.Numerics;
using Yokogao.App.Clinical;
using Yokogao.App.Tests.Meshes;

namespace Yokogao.App.Tests.Clinical;

public sealed class ReadoutTests
{
    [Fact]
    public void A_profile_built_to_known_distances_reads_them_from_the_record()
    {
        // An empty log means no steps, so the before and after readings must be equal, as asserted
        // below.
        var (before, after) = ProfileReadouts.FromRecord(ReadoutProfile.Landmarks(), "", ReadoutProfile.BaseMm);
        Assert.Equal(ReadoutProfile.UpperMm, before.UpperLipMm, 0.05f);
        Assert.Equal(ReadoutProfile.LowerMm, before.LowerLipMm, 0.05f);
        Assert.Equal(ReadoutProfile.AngleDegrees, before.NasolabialDegrees, 0.1f);
        Assert.Equal(before, after);

        // Ten steps of the lower lip forwards, two of the upper lip back: 1.0 mm and 0.2 mm on a vertical line.
        (_, after) = ProfileReadouts.FromRecord(ReadoutProfile.Landmarks(), "310@22@", ReadoutProfile.BaseMm);
        // In the log a run is a control digit, a count and @, so 310@ is control 3 ten times and
        // 22@ is control 2 twice. Ten steps of 0.0144 are 0.144 mesh units, or 1 mm: the lower lip
        // goes from -2 to -1 and the upper from -4 to -4.2.
        Assert.Equal(ReadoutProfile.LowerMm + 1.0f, after.LowerLipMm, 0.05f);
        Assert.Equal(ReadoutProfile.UpperMm - 0.2f, after.UpperLipMm, 0.05f);
    }

    /// <summary>
    /// The minus is U+2212, not a hyphen. -0.04 rounds to zero and must lose its sign, and a
    /// reading that cannot be had shows as a dash.
    /// </summary>
    [Theory]
    [InlineData(-4.04f, "\u22124.0")]
    [InlineData(0.26f, "+0.3")]
    [InlineData(-0.04f, "0.0")]
    [InlineData(float.NaN, "—")]
    public void Millimetres_read_with_a_sign_and_one_decimal(float mm, string shown) =>
        Assert.Equal(shown, ProfileReadouts.FormatMm(mm));

    [Fact]
    public void A_record_whose_nose_tip_and_chin_coincide_has_no_e_line_and_no_scale_means_no_distance()
    {
        var flat = ReadoutProfile.Landmarks();
        // Landmark 0 is the nose tip and 7 the chin. With both at one point the line has no
        // direction, but the angle does not use the chin and must survive.
        flat[7] = flat[0];
        var (before, _) = ProfileReadouts.FromRecord(flat, "", ReadoutProfile.BaseMm);
        Assert.True(float.IsNaN(before.UpperLipMm) && float.IsNaN(before.LowerLipMm));
        Assert.False(float.IsNaN(before.NasolabialDegrees));
        Assert.True(float.IsNaN(ProfileReadouts.FromRecord(ReadoutProfile.Landmarks(), "", 0).Before.LowerLipMm));
    }

    [Fact]
    public void The_adjustment_page_card_follows_every_step_and_ten_right_steps_of_the_lower_lip_add_one_millimetre()
    {
        // The scale is set before the page is entered, so the readings checked first already use
        // it.
        using var f = new RigFixture(ReadoutProfile.Landmarks(), beforeEntering: r => r.Mover.SetBase_mm_Direct(ReadoutProfile.BaseMm));
        var panel = f.App.Single<ReadoutsPanel>();
        Assert.Equal(ReadoutProfile.LowerMm, panel.Shown.Before.LowerLipMm, 0.05f);
        Assert.Equal(ReadoutProfile.UpperMm, panel.Shown.After.UpperLipMm, 0.05f);
        Assert.Equal(ReadoutProfile.AngleDegrees, panel.Shown.After.NasolabialDegrees, 0.1f);

        for (var i = 0; i < 10; i++)
        {
            f.App.TapObject("Right_1");
            f.App.Host.Step();
        }
        Assert.Equal(ReadoutProfile.LowerMm + 1.0f, panel.Shown.After.LowerLipMm, 0.05f);
        Assert.Equal(ReadoutProfile.LowerMm, panel.Shown.Before.LowerLipMm, 0.05f);
        Assert.Equal("\u22121.0", panel.LowerAfter!.Content);
        Assert.Equal("\u22122.0", panel.LowerBefore!.Content);
        Assert.Equal("\u22124.0", panel.UpperAfter!.Content);
        Assert.Equal("100.0°", panel.AngleAfter!.Content);
    }

    [Fact]
    public void The_record_replay_gives_what_the_live_mesh_shows_after_steps_in_both_modes()
    {
        using var f = new RigFixture(beforeEntering: r => r.Mover.SetBase_mm_Direct(0.02f));
        var m = f.Mover;
        for (var i = 0; i < 7; i++)
            m.Move_Right_1();
        for (var i = 0; i < 4; i++)
            m.Move_Left_2();
        // The same buttons turn the lips in this mode, so the log must keep turns apart from
        // shifts for the replay to match.
        f.Maker.Mode_Change_Rotate();
        for (var i = 0; i < 30; i++)
            m.Move_Left_1();
        for (var i = 0; i < 12; i++)
            m.Move_Right_2();
        f.Maker.Mode_Change_Horizon();
        m.Move_Right_2();
        f.App.Host.Step();
        // Closes the run still open, so that the last step is in recollection before it is
        // replayed.
        m.Act_Enter();

        var live = f.App.Single<ReadoutsPanel>().Shown;
        var stored = ProfileReadouts.FromRecord(f.Landmarks, m.recollection, m.Base_mm);
        Assert.Equal(live.Before, stored.Before);
        Assert.Equal(live.After.UpperLipMm, stored.After.UpperLipMm, 1e-3f);
        Assert.Equal(live.After.LowerLipMm, stored.After.LowerLipMm, 1e-3f);
        Assert.Equal(live.After.NasolabialDegrees, stored.After.NasolabialDegrees, 1e-3f);
        // Guards against an empty success: the steps must have moved the lower lip by more than
        // 0.5 mm, or the comparisons above would prove little.
        Assert.NotEqual(live.Before.LowerLipMm, live.After.LowerLipMm, 0.5f);
    }
}
