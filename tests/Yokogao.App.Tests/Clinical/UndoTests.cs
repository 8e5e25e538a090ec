/*
 * Checks undo and redo of the adjustment from the screen down to the saved record. ToAdjustPage
 * taps through the capture pages to page 5, the tests tap the adjust controls, and Look takes a
 * snapshot that AssertSame compares with a later one. Amounts, lip vertices and readings are
 * compared together, so an undo that resets the numbers but not the mesh fails. Two tests also
 * read the log of steps, which has to match the amounts because a re-edit replays it.
 */
using System.Numerics;
using Yokogao.App.Capture;
using Yokogao.App.Clinical;
using Yokogao.App.Meshes;
using Yokogao.App.Records;
using Yokogao.App.Tests.Records;
using Yokogao.Platform.Hosting;
using CaptureController = Yokogao.App.Capture.Capture;

namespace Yokogao.App.Tests.Clinical;

public sealed class UndoTests
{
    /// <summary>What a person sees of the adjustment: the lip vertices, the four amounts, the readings.</summary>
    private sealed record Shown(Vector3[] Lips, (int, int, int, int) Amounts, ProfileReading After);

    /// <summary>
    /// Runs one frame before reading, so the mesh and the readings panel have had a turn to take in
    /// the last tap. The lip vertices, 19 to 26 of the list, are copied into a new array, so a
    /// snapshot keeps its values while later taps change the mesh.
    /// </summary>
    private static Shown Look(RecordFlow flow)
    {
        var maker = flow.App.Single<Mesh_Maker>();
        var m = flow.Mover;
        flow.App.Host.Step();
        return new Shown([.. maker.vertexList.Skip(19).Take(8)], (m.move_value_TUL, m.move_value_TLL, m.rot_top, m.rot_under),
            flow.App.Single<ReadoutsPanel>().Shown.After);
    }

    /// <summary>
    /// Amounts are whole steps and must match exactly. Lips are compared in X and Y, exactly by
    /// default. The readings get at least 1e-6 of slack, even when the tolerance is 0.
    /// </summary>
    private static void AssertSame(Shown expected, Shown actual, float tolerance = 0)
    {
        Assert.Equal(expected.Amounts, actual.Amounts);
        for (var i = 0; i < expected.Lips.Length; i++)
        {
            Assert.Equal(expected.Lips[i].X, actual.Lips[i].X, tolerance);
            Assert.Equal(expected.Lips[i].Y, actual.Lips[i].Y, tolerance);
        }
        Assert.Equal(expected.After.LowerLipMm, actual.After.LowerLipMm, Math.Max(tolerance, 1e-6f));
        Assert.Equal(expected.After.UpperLipMm, actual.After.UpperLipMm, Math.Max(tolerance, 1e-6f));
    }

    /// <summary>
    /// Settles after each tap because the next button belongs to the page that the tap leads to.
    /// The check for page 5 makes a broken capture flow fail here and not later as a puzzling undo
    /// result.
    /// </summary>
    private static CaptureController ToAdjustPage(RecordFlow flow)
    {
        var capture = flow.App.Single<CaptureController>();
        foreach (var control in new[] { "StartButton", "ShutterButton", "UsePhotoButton", "GuideDoneButton", "ToMeshButton" })
        {
            flow.Tap(control);
            flow.Settle();
        }
        Assert.Equal("5", capture.thisPage);
        return capture;
    }

    [Fact]
    public void Undone_steps_are_saved_and_re_edited_as_if_never_taken_and_redo_brings_them_back()
    {
        using var flow = new RecordFlow();
        var capture = ToAdjustPage(flow);
        flow.Tap("Right_1", 3);
        flow.Tap("Left_2", 2);
        flow.Tap("changeRotateButton");
        flow.Tap("Left_1", 2);
        // The amounts are now TUL -2, TLL 3, rot_top 0 and rot_under 2. The last two left turns
        // are still an open run, which the next taps lengthen.
        var kept = Look(flow);

        // More of the same run, another control and a turn, then all of it taken back.
        flow.Tap("Left_1", 2);
        flow.Tap("Right_2", 3);
        flow.Tap("changeHorizonButton");
        flow.Tap("Right_1");
        var extra = Look(flow);
        // Six undos match two left turns, three Right_2 taps and one Right_1 tap. The
        // changeHorizonButton tap between them takes no undo of its own. Two of the six come out
        // of the middle of the run of four turns, leaving two.
        flow.Tap("Undo", 6);
        AssertSame(kept, Look(flow));

        flow.Tap("Redo", 6);
        AssertSame(extra, Look(flow));
        // With the steps all redone, one more redo has to change nothing.
        flow.Tap("Redo");
        AssertSame(extra, Look(flow));
        flow.Tap("Undo", 6);
        AssertSame(kept, Look(flow));

        flow.Tap("ToSaveButton");
        flow.Settle();
        flow.Tap("SaveButton");
        flow.WaitForSaved("Menu", capture.Photoname);
        var photoName = capture.Photoname;
        // The log of the steps kept, the open run of four left turns closed as it would have been.
        Assert.Equal("33@22@82@", flow.App.Runtime.Services.Settings.GetString(PhotoRecord.ActionsKey(photoName)));
        // Same order as the amounts in Look: TUL, TLL, rot_top, rot_under. The last digit before
        // each @ in the log agrees with the sizes here: 3, 2 and 2.
        Assert.Equal([-2, 3, 0, 2], flow.Store.Edit(photoName)!.Moves);

        // The target has to be set before the scene loads, since it names the record that Re_Edit
        // opens.
        flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditTargetKey, photoName);
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.ArriveAt("Re_Edit");
        // The landmarks went through the record's text; the steps replay on them exactly.
        AssertSame(kept, Look(flow), 1e-4f);
    }

    [Fact]
    public void In_the_re_edit_scene_ctrl_z_takes_back_the_new_steps_and_leaves_the_replayed_ones()
    {
        using var flow = new RecordFlow(startScene: "Menu");
        // The pictures are needed only until WriteRecord has stored them, so they are disposed
        // before the scene loads.
        using (var photo = RecordStoreTests.Picture(1600, 1200, new SkiaSharp.SKColor(0xC0, 0x90, 0x70)))
        using (var after = RecordStoreTests.Picture(1080, 1330, SkiaSharp.SKColors.Gray))
        {
            var name = flow.Store.WriteRecord(new DateTime(2024, 5, 1, 13, 45, 22), photo, after, null, "佐藤 花子", "さとう はなこ", "7",
                new EditValue(Re_Edit.FallbackLandmarks, [0, 3, 0, 0], 0.02f), "33@");
            flow.App.Runtime.Services.Settings.SetString(PhotoRecord.EditTargetKey, name);
        }
        flow.App.Runtime.LoadScene("Re_Edit");
        flow.App.ArriveAt("Re_Edit");
        var m = flow.Mover;
        var replayed = Look(flow);
        flow.Tap("Right_1", 2);
        // One undo more than the two new steps. TLL goes from 5 to 4 to 3, and the third press
        // must not eat into the three steps replayed from the record.
        for (var i = 0; i < 3; i++)
        {
            flow.App.Host.PressKey(Platform.Core.HostKey.Z, ctrl: true);
            flow.App.Host.Step();
        }
        AssertSame(replayed, Look(flow));
        Assert.Equal("33@", m.recollection);
        flow.App.Host.PressKey(Platform.Core.HostKey.Y, ctrl: true);
        flow.App.Host.Step();
        // One redo brings back one of the two undone steps: 3 + 1 = 4.
        Assert.Equal(4, m.move_value_TLL);
    }

    [Fact]
    public void A_step_after_an_undo_drops_the_redo_and_the_log_continues_as_if_the_undone_step_never_was()
    {
        using var flow = new RecordFlow();
        ToAdjustPage(flow);
        var m = flow.Mover;
        flow.Tap("Right_1", 3);
        flow.Tap("Undo");
        flow.Tap("Right_1");
        flow.Tap("Redo");
        // Three steps, one undone and one taken again make 3. A redo that had survived the new
        // step would give 4.
        Assert.Equal(3, m.move_value_TLL);
        // Closes the open run so that it appears in the log. It comes out as one run of three,
        // with no trace of the undone step.
        m.Act_Enter();
        Assert.Equal("33@", m.recollection);

        // Nothing to undo after the mesh is built afresh (back to the landmarks and in again).
        flow.Tap("Undo", 2);
        // Undo also reaches into a run already closed: 3 - 2 = 1.
        Assert.Equal(1, m.move_value_TLL);
        flow.App.Single<CaptureController>().SetP5toP4();
        flow.Settle();
        flow.Tap("ToMeshButton");
        flow.Settle();
        flow.Tap("Undo");
        // The rebuilt mesh starts at 0 with an empty log. An undo kept from the earlier mesh would
        // move TLL away from 0 or put text in the log.
        Assert.Equal((0, ""), (m.move_value_TLL, m.recollection));
    }
}
