using Yokogao.App.Tests.Scripting;

namespace Yokogao.App.Tests.Clinical;

public sealed class KeyboardTests
{
    [Fact]
    public void The_capture_procedure_runs_on_keys_and_the_lower_lip_steps_back_with_ctrl_z()
    {
        using var run = ScriptRun.FromFile(Path.Combine(ScriptRun.RepositoryRoot(), "scripts", "keyboard-adjust.json"));
        Assert.True(run.ExitCode == 0, run.Errors);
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
        Assert.StartsWith("inspect ReadoutsPanel.LowerLipAfter = ", lines[^1]);
        Assert.True(File.Exists(Path.Combine(run.OutDir, "keyboard-help.png")));
    }
}
