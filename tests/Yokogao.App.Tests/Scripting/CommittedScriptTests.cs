using Yokogao.App.Capture;
using Yokogao.App.Library;
using Yokogao.App.Records;
using Yokogao.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Yokogao.App.Tests.Scripting;

/// <summary>
/// The scripts the README points people to play through, so a change of timing or of a control's
/// name cannot leave one stopping halfway. Scripts with their own tests are played there.
/// </summary>
public sealed class CommittedScriptTests
{
    [Theory]
    [InlineData("account.json")]
    [InlineData("adjust-page.json")]
    [InlineData("report.json")]
    public void A_script_plays_to_its_end(string name)
    {
        using var run = ScriptRun.FromFile(Script(name));
        Assert.True(run.ExitCode == 0, run.Errors);
    }

    [Fact]
    public void The_viewer_script_plays_over_sample_records()
    {
        using var run = ScriptRun.FromFile(Script("viewer.json"), dataDir =>
        {
            using var settings = new SettingsStore(dataDir, NullLogger.Instance);
            using var pictures = SampleRecords.Make();
            SampleRecords.Write(new PhotoRecordStore(dataDir, settings), pictures, new DateTime(2026, 12, 1, 9, 30, 0), "山田 花子", "やまだ はなこ", "1001");
        });
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(Path.Combine(run.OutDir, "viewer-before.png")));
    }

    [Fact]
    public void A_record_saved_by_one_script_opens_in_the_next()
    {
        using var run = ScriptRun.FromFile(Script("save-and-re-edit.json"));
        Assert.True(run.ExitCode == 0, run.Errors);
        run.PlayNext(Script("viewer-pages.json"));
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(Path.Combine(run.OutDir, "real-after.png")));
        // The viewer script names what it presses, so it plays on a smaller screen too.
        File.Delete(Path.Combine(run.OutDir, "real-after.png"));
        run.PlayNext(Script("viewer-pages.json"), 540, 960);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(File.Exists(Path.Combine(run.OutDir, "real-after.png")));
    }

    private static string Script(string name) => Path.Combine(ScriptRun.RepositoryRoot(), "scripts", name);
}
