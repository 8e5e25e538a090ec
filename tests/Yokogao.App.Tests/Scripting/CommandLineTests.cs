/*
 * Starts Yokogao.dll under dotnet as a child process and checks the exit code, standard output and
 * standard error it leaves. RunScript gives each run its own scratch folder for the script, data
 * and output, and deletes it before returning. Whatever a test needs from the output folder must
 * therefore be read inside the inspectOut callback.
 */
using System.Diagnostics;

namespace Yokogao.App.Tests.Scripting;

/// <summary>The real command line, as a separate process: what a CI job or a person gets back.</summary>
public sealed class CommandLineTests
{
    /// <summary>Runs the program's run-script command on a script (none: a path with no file) in a scratch directory.</summary>
    private static async Task<(int ExitCode, string Stdout, string Stderr)> RunScript(string? json, Action<string>? inspectOut = null)
    {
        var root = Path.Combine(Path.GetTempPath(), "yokogao-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var script = Path.Combine(root, "script.json");
            // With null the path is still passed but names no file, which produces the "cannot
            // read the script" case.
            if (json is not null)
                File.WriteAllText(script, json);
            var outDir = Path.Combine(root, "out");

            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Yokogao.dll"), "run-script", script, "--screen", "540x960", "--data-dir", Path.Combine(root, "data"), "--out", outDir })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Both pipes are drained at the same time: a child blocked on a full output pipe would
            // never close standard error, and the wait below would hang.
            var stdoutRead = process.StandardOutput.ReadToEndAsync();
            var stderr = await process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            var stdout = await stdoutRead;
            // Runs after the process has exited, so its files are complete, and before the finally
            // block deletes them.
            inspectOut?.Invoke(outDir);
            return (process.ExitCode, stdout, stderr);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task Run_script_exits_0_on_success()
    {
        // Stays 0 when the picture is missing, so the one check for a positive length catches both
        // a missing and an empty file.
        long shot = 0;
        var (code, stdout, stderr) = await RunScript("""{"steps": [{"wait": 0.1}, {"screenshot": "shots/first.png"}]}""",
            outDir => shot = File.Exists(Path.Combine(outDir, "shots", "first.png")) ? new FileInfo(Path.Combine(outDir, "shots", "first.png")).Length : 0);

        Assert.True(code == 0, $"exit {code}\n{stderr}");
        Assert.Equal("", stderr);
        Assert.True(shot > 0);
        Assert.Contains("scene-loaded Title single", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps are counted from 1: the press that follows a wait is reported as step 2.
    /// </summary>
    [Theory]
    [InlineData("""{"steps": [{"wait": 0.1}, {"press": "NoSuchButton"}]}""", "step 2 (press): there is no object \"NoSuchButton\"")]
    [InlineData("""{"steps": [{"tap": [1]}]}""", "step 1 (tap)")]
    [InlineData(null, "cannot read the script")]
    public async Task Run_script_exits_2_with_a_message_when_the_script_cannot_be_played(string? json, string message)
    {
        var (code, _, stderr) = await RunScript(json);

        Assert.True(code == 2, $"exit {code}\n{stderr}");
        Assert.Contains(message, stderr, StringComparison.Ordinal);
    }
}
