using Yokogao.App.Tests.Scripting;

namespace Yokogao.App.Tests.Capture;

public sealed class CaptureScriptTests
{
    [Fact]
    public void The_committed_walk_goes_from_the_menu_to_the_landmarks_and_back_along_every_back_step()
    {
        var script = Path.Combine(ScriptRun.RepositoryRoot(), "tests", "Yokogao.App.Tests", "Capture", "capture-walk.json");
        using var run = ScriptRun.FromFile(script);
        Assert.True(run.ExitCode == 0, run.Errors);

        string Value(string line) => line[(line.IndexOf(" = ", StringComparison.Ordinal) + 3)..];
        var lines = run.ScriptLines.Where(l => l.StartsWith("inspect Capture.", StringComparison.Ordinal)).ToArray();
        var pages = lines.Where(l => l.StartsWith("inspect Capture.thisPage", StringComparison.Ordinal)).Select(Value).ToArray();
        // 0, 1 (a second step during the fade changed nothing), 1, 2, L, 4, then back 4→L, L→1,
        // 2→1, on to 3 and 4, back 4→L (after 3→4), 3→1, 1→0.
        Assert.Equal(new[] { "0", "1", "1", "2", "L", "4", "L", "1", "1", "3", "4", "L", "1", "0" }, pages);

        for (var i = 0; i < lines.Length; i++)
        {
            if (!lines[i].StartsWith("inspect Capture.thisPage", StringComparison.Ordinal) || !lines[i + 1].StartsWith("inspect Capture.Guide_text", StringComparison.Ordinal))
                continue;
            Assert.Equal(CapturePageTests.Guides[Value(lines[i])], (Value(lines[i + 1]), Value(lines[i + 2])));
        }

        // Three photos were taken: the one left behind by going back from L stays, the ones
        // discarded from 2 and from 3 are gone.
        var names = lines.Where(l => l.StartsWith("inspect Capture.Photoname", StringComparison.Ordinal)).Select(Value).ToArray();
        Assert.Equal(3, names.Length);
        Assert.Equal(new[] { names[0] + "_A.jpg" }, Directory.GetFiles(run.DataDir, "*_A.jpg"));

        Assert.EndsWith("scene-loaded Menu single", run.ScriptLines.Last(l => l.StartsWith("scene-", StringComparison.Ordinal)));
        foreach (var shot in new[] { "02-page0.png", "04-page1.png", "05-page2.png", "07-pageL.png", "09-page4.png", "14-page3.png", "18-back-0-to-menu.png" })
            Assert.True(File.Exists(Path.Combine(run.OutDir, shot)), shot);
    }
}
