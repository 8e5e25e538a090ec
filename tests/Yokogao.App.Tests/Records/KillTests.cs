using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Yokogao.App.Capture;
using Xunit.Abstractions;
using Yokogao.App.Records;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Tests.Records;

/// <summary>
/// The real app, as its own process, killed at random moments while it saves a record: what is
/// left on disk is always a complete record or an unfinished capture, never a cut-off picture,
/// and the settings store opens every time.
/// </summary>
[Collection(ProcessKillCollection.Name)]
public sealed class KillTests(ITestOutputHelper output)
{
    // Two lanes of kills run side by side, each in its own data directory, which every kill of the lane reuses.
    private const int Lanes = 2;
    private static readonly int KillsPerLane = int.TryParse(Environment.GetEnvironmentVariable("YOKOGAO_KILL_RUNS"), out var n) ? n : 3;

    [Fact]
    public async Task Killing_the_app_while_it_saves_never_leaves_a_truncated_record()
    {
        var root = Path.Combine(Path.GetTempPath(), "yokogao-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var script = Path.Combine(root, "save.json");
            await File.WriteAllTextAsync(script, SaveScript);
            var seed = Environment.TickCount;
            // A failing run can be played again with this seed.
            output.WriteLine($"kill test seed: {seed}");
            var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => Lane(root, script, lane, new Random(seed + lane)))).ToArray();
            await Task.WhenAll(lanes);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private async Task Lane(string root, string script, int lane, Random random)
    {
        var data = Path.Combine(root, "data" + lane);
        for (var i = 0; i < KillsPerLane; i++)
        {
            // From the moment the save control is pressed: before the save, while it writes, after it.
            var delay = random.Next(0, 300);
            await RunAndKill(script, data, Path.Combine(root, $"out{lane}-{i}"), "setting SaveNow", delay);
            var complete = Check(data, mustBeComplete: false);
            output.WriteLine($"lane {lane}: killed {delay} ms after the save was pressed: {(complete ? "complete record" : "unfinished capture")}");
        }
        // Killed once the menu is up: the record must be whole by then.
        await RunAndKill(script, data, Path.Combine(root, $"out{lane}-last"), "scene-loaded Menu", 0);
        Check(data, mustBeComplete: true);
    }

    private static async Task RunAndKill(string script, string data, string outDir, string trigger, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Yokogao.dll"), "run-script", script, "--data-dir", data, "--out", outDir })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var reached = new TaskCompletionSource();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith(trigger, StringComparison.Ordinal) == true)
                reached.TrySetResult();
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(reached.Task, exited, Task.Delay(TimeSpan.FromSeconds(90)));
        if (first != reached.Task)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the run never printed \"{trigger}\"");
        }
        await Task.Delay(delayMs);
        process.Kill(entireProcessTree: true);
        await exited;
    }

    /// <summary>What a kill left: whole pictures, complete records with their keys, or unfinished captures.</summary>
    private static bool Check(string data, bool mustBeComplete)
    {
        using var settings = new SettingsStore(data, NullLogger.Instance);
        Assert.Empty(Directory.GetFiles(data, "settings.db.corrupt-*"));
        var store = new PhotoRecordStore(data, settings);
        var names = store.List();
        Assert.NotEmpty(names);
        foreach (var name in names)
        {
            AssertWhole(PhotoRecord.BeforePath(name));
            if (!store.IsComplete(name))
                continue;
            AssertWhole(PhotoRecord.AfterPath(name));
            AssertWhole(PhotoRecord.LinePath(name));
            Assert.Equal("山田 太郎", store.Label(name)[0]);
            Assert.NotNull(store.Edit(name));
            Assert.True(settings.HasKey(PhotoRecord.ActionsKey(name)));
        }
        var newest = store.IsComplete(names[0]);
        if (mustBeComplete)
            Assert.True(newest, "the record was not complete once the menu was up");
        // What the record list does when it opens: unfinished captures and half-written files go,
        // while a save the kill cut short keeps its photo (it lists, for a re-edit to finish).
        var interrupted = names.Where(store.IsInterruptedSave).ToList();
        store.RemoveUnfinished();
        Assert.All(store.List(), n => Assert.True(store.IsComplete(n) || store.IsInterruptedSave(n)));
        Assert.All(interrupted, n => Assert.True(File.Exists(PhotoRecord.BeforePath(n))));
        Assert.Empty(Directory.GetFiles(data, ".*.tmp"));
        return newest;
    }

    /// <summary>A picture file that ends as its format ends: JPEG with its end marker, PNG with its IEND chunk.</summary>
    private static void AssertWhole(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (path.EndsWith(".jpg", StringComparison.Ordinal))
        {
            Assert.True(bytes.Length > 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[^2] == 0xFF && bytes[^1] == 0xD9, path + " is cut off");
        }
        else
        {
            Assert.True(bytes.Length > 12 && bytes[0] == 0x89 && bytes.AsSpan(bytes.Length - 8, 4).SequenceEqual("IEND"u8), path + " is cut off");
        }
    }

    private const string SaveScript = """
        { "steps": [
          {"set": ["Tutorial0", "1"]}, {"set": ["Tutorial1", "1"]}, {"set": ["TutorialL", "1"]},
          {"set": ["Tutorial4", "1"]}, {"set": ["Tutorial5", "1"]},
          {"load": "Capture"}, {"wait": 1.2},
          {"press": "StartButton"}, {"wait": 1.2},
          {"press": "ShutterButton"}, {"wait": 1.2},
          {"press": "UsePhotoButton"}, {"wait": 1.2},
          {"press": "GuideDoneButton"}, {"wait": 1.2},
          {"press": "ToMeshButton"}, {"wait": 1.2},
          {"call": "Point_Mover_3D.Move_Right_1"}, {"call": "Point_Mover_3D.Move_Right_2"},
          {"press": "ToSaveButton"}, {"wait": 1.2},
          {"type": "Name", "text": "山田 太郎"},
          {"set": ["SaveNow", "1"]}, {"get": "SaveNow"},
          {"press": "SaveButton"}, {"wait": 3}
        ] }
        """;
}
