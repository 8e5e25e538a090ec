using System.Diagnostics;

namespace Yokogao.App.Tests.Scripting;

/// <summary>The real command line, as a separate process: what a CI job or a person gets back.</summary>
public sealed class CommandLineTests
{
    public static TheoryData<string?, int, string> Runs => new()
    {
        { """{"steps": [{"wait": 0.1}, {"screenshot": "shots/first.png"}]}""", 0, "" },
        { """{"steps": [{"wait": 0.1}, {"press": "NoSuchButton"}]}""", 2, "step 2 (press): there is no object \"NoSuchButton\"" },
        { """{"steps": [{"tap": [1]}]}""", 2, "step 1 (tap)" },
        { null, 2, "cannot read the script" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public async Task Run_script_exits_0_on_success_and_2_with_a_message_otherwise(string? json, int status, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "yokogao-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var script = Path.Combine(root, "script.json");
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
            var stdoutRead = process.StandardOutput.ReadToEndAsync();
            var stderr = await process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await process.WaitForExitAsync(timeout.Token);
            var stdout = await stdoutRead;

            Assert.True(status == process.ExitCode, $"exit {process.ExitCode}\n{stderr}");
            if (status == 0)
            {
                Assert.Equal("", stderr);
                Assert.True(new FileInfo(Path.Combine(outDir, "shots", "first.png")).Length > 0);
                Assert.Contains("scene-loaded Title single", stdout, StringComparison.Ordinal);
            }
            else
            {
                Assert.Contains(message, stderr, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
