using System.Diagnostics;
using System.Globalization;
using Yokogao.App.Capture;
using Yokogao.App.Records;
using Yokogao.App.Tests.Records;
using Yokogao.Platform.Storage;

namespace Yokogao.App.Tests.Faults;

/// <summary>
/// One app per data directory: a second one, started while the first captures, says that the
/// app is already open with that directory and stops, touching nothing of the first's.
/// </summary>
[Collection(ProcessKillCollection.Name)]
public sealed class InstanceTests
{
    private static (int Code, string Error) RunApp(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Yokogao.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the second app did not stop");
        return (process.ExitCode, error.Result);
    }

    [Fact]
    public void A_second_app_on_the_directory_of_a_capture_in_progress_says_so_and_leaves_the_capture_alone()
    {
        using var flow = new RecordFlow();
        var capture = flow.App.Single<Yokogao.App.Capture.Capture>();
        flow.Tap("StartButton");
        flow.Settle();
        flow.Tap("ShutterButton");
        flow.Settle();
        var photo = capture.Photoname;
        Assert.True(File.Exists(PhotoRecord.BeforePath(photo)));
        var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(Environment.ProcessId, DataDirectoryLock.ReadOwner(Path.Combine(flow.App.DataDir, YokogaoApp.LockFileName)));

        // The record list of a second app once took this photo for an unfinished capture and deleted it.
        var script = Path.Combine(flow.App.DataDir, "..", "list-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(script, """{ "steps": [ {"load": "Photo_View"}, {"wait": 1} ] }""");
        try
        {
            var (code, error) = RunApp("run-script", script, "--data-dir", flow.App.DataDir, "--out", Path.Combine(flow.App.DataDir, "..", "out-" + Guid.NewGuid().ToString("N")));
            Assert.NotEqual(0, code);
            Assert.Contains("横顔はこのデータディレクトリですでに開いています: " + flow.App.DataDir, error);
            Assert.Contains("(プロセス " + pid + ")", error);

            // The window, too, stops before it opens.
            (code, error) = RunApp("--data-dir", flow.App.DataDir, "--exit-after", "1");
            Assert.Equal(1, code);
            Assert.Contains("すでに開いています", error);
        }
        finally
        {
            File.Delete(script);
        }
        Assert.True(File.Exists(PhotoRecord.BeforePath(photo)));
        Assert.Contains(File.ReadAllLines(Path.Combine(flow.App.DataDir, YokogaoApp.LogFileName)), l => l.Contains("すでに開いています", StringComparison.Ordinal));

        // The first app goes on: its capture is saved as usual.
        flow.Tap("UsePhotoButton");
        flow.Settle();
        Assert.Equal("L", capture.thisPage);
    }

    [Fact]
    public void In_one_process_a_second_app_is_refused_and_the_directory_opens_again_once_the_first_is_gone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "yokogao-instances-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A lock file left by a process long gone keeps nothing shut: the lock is the system's.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, YokogaoApp.LockFileName), "999999\n");
            using (new TestApp(dataDir: dir))
            {
                var log = new List<string>();
                var refused = Assert.Throws<DataDirectoryInUseException>(() => YokogaoApp.Create(new AppOptions
                {
                    DataDir = dir,
                    ConsoleLog = false,
                    LogSink = log.Add,
                }));
                Assert.Equal(Environment.ProcessId, refused.OwnerProcessId);
                Assert.Contains(log, l => l.Contains("ERROR", StringComparison.Ordinal) && l.Contains("すでに開いています", StringComparison.Ordinal));
            }
            using (new TestApp(dataDir: dir))
            {
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
