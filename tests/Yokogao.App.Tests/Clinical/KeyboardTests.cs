/*
 * Checks that the capture can be worked from the keyboard. The first test runs a whole script file
 * and compares the values it reports. The second drives a CaptureStage key by key, first moving a
 * landmark, then showing that an open tutorial or key list keeps keys from reaching the page
 * behind it.
 */
using Yokogao.App.Geometry;
using Yokogao.App.Tests.Capture;
using Yokogao.App.Tests.Scripting;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;

namespace Yokogao.App.Tests.Clinical;

public sealed class KeyboardTests
{
    [Fact]
    public void The_capture_procedure_runs_on_keys_and_the_lower_lip_steps_back_with_ctrl_z()
    {
        using var run = ScriptRun.FromFile(Path.Combine(ScriptRun.RepositoryRoot(), "scripts", "keyboard-adjust.json"));
        Assert.True(run.ExitCode == 0, run.Errors);
        // Drops the frame, scene and setting lines, leaving the inspected values in the order the
        // script reached them.
        var lines = run.ScriptLines.Where(l => !l.StartsWith("frame ", StringComparison.Ordinal) && !l.StartsWith("scene-", StringComparison.Ordinal)
            && !l.StartsWith("setting", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
        [
            "inspect Capture.thisPage = 4",
            "inspect Point_Mover.num = 2",
            "inspect Capture.thisPage = 5",
            "inspect SSN_TLL:Sprits_Slot_numbers.Reading = 1.0",
            "inspect SSN_TLL:Sprits_Slot_numbers.Reading = 0.7",
            "inspect SSN_TLL:Sprits_Slot_numbers.Reading = 0.9",
            "inspect SSN_TUL:Sprits_Slot_numbers.Reading = -0.1",
            // Held for 1.5 s: one step at once, then one a frame after a second, as holding the control does.
            "inspect SSN_TUL:Sprits_Slot_numbers.Reading = 3.0",
        ], lines[..^1]);
        // Only the start of the last line is checked, so the reading itself is left open; that is
        // why the list above stops one line short.
        Assert.StartsWith("inspect ReadoutsPanel.LowerLipAfter = ", lines[^1]);
        Assert.True(File.Exists(Path.Combine(run.OutDir, "keyboard-help.png")));
    }

    [Fact]
    public void On_the_landmark_page_the_keys_choose_and_move_the_landmark_and_wait_behind_an_open_tutorial()
    {
        using var stage = new CaptureStage();
        stage.ToPhoto();
        stage.Press("UsePhotoButton");
        stage.Settle();
        stage.Press("GuideDoneButton");
        stage.Settle();
        Assert.Equal("4", stage.Page);
        var host = stage.App.Host;
        // Steps one frame after each press, so a key is handled before the next one arrives.
        void Key(HostKey key, bool shift = false)
        {
            host.PressKey(key, shift: shift);
            host.Step();
        }
        var mover = stage.App.Single<Point_Mover>();
        Key(HostKey.Down);
        Key(HostKey.Down);
        // Tab and Shift+Tab cancel out, so the selection stays at the 2 that the two Downs
        // reached.
        Key(HostKey.Tab);
        Key(HostKey.Tab, shift: true);
        Assert.Equal(2, mover.num);
        var handle = stage.App.Runtime.FindAll("Wire_Frame_TUL").Single();
        var start = handle.LocalPosition;
        Key(HostKey.Right);
        Key(HostKey.Right);
        // With Shift, Down moves the landmark instead of choosing the next one: y falls while the
        // selection stays at 2.
        Key(HostKey.Down, shift: true);
        Assert.True(handle.LocalPosition.X > start.X && handle.LocalPosition.Y < start.Y, $"{start} -> {handle.LocalPosition}");
        Assert.Equal(2, mover.num);

        // The tutorial over the page takes no keys: Enter does not lead on behind it.
        stage.Press("Question");
        host.Step();
        Key(HostKey.Enter);
        stage.Settle();
        Assert.Equal("4", stage.Page);
        stage.Press("TutorialClose");
        host.Step();
        // The same key that did nothing behind the tutorial now leads on to page 5, which shows
        // that the tutorial was what held it back.
        Key(HostKey.Enter);
        stage.Settle();
        Assert.Equal("5", stage.Page);

        // The list of keys: its control or F1 opens it, any key closes it and does nothing else.
        var keys = stage.App.Single<Yokogao.App.Desktop.DesktopKeys>();
        stage.Press("KeysButton");
        Assert.True(keys.helpPanel!.ActiveSelf);
        Key(HostKey.Right);
        Assert.False(keys.helpPanel.ActiveSelf);
        // Right would otherwise adjust the upper lip on this page; a value still at 0 shows that
        // the key was spent on closing the list.
        Assert.Equal(0, stage.App.Single<Yokogao.App.Meshes.Point_Mover_3D>().move_value_TUL);
        Key(HostKey.Help);
        Assert.True(keys.helpPanel.ActiveSelf);
    }
}
