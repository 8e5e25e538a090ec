using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Yokogao.Api.Tests;

/// <summary>The server in a process of its own (as an operator runs it), so that a test can kill it.</summary>
public sealed partial class ChildServer : IDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>Every line the server wrote after it started listening.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    /// <summary>
    /// Starts the server on <paramref name="database"/> with <paramref name="args"/> added to its
    /// command line; with <paramref name="openFiles"/> under that open-file limit (soft and hard).
    /// </summary>
    public static async Task<ChildServer> StartAsync(string database, string[]? args = null, int? openFiles = null)
    {
        var start = new ProcessStartInfo(openFiles is null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (openFiles is { } n)
        {
            start.ArgumentList.Add($"--nofile={n}:{n}");
            start.ArgumentList.Add("dotnet");
        }
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Yokogao.Api.Host.dll"), "--urls", "http://127.0.0.1:0", "--database", database })
            start.ArgumentList.Add(arg);
        foreach (var arg in args ?? [])
            start.ArgumentList.Add(arg);
        start.Environment["DOTNET_NOLOGO"] = "1";
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (Listening().Match(line) is { Success: true } match)
            {
                // Keep reading its output so that it never blocks on a full pipe.
                var child = new ChildServer(process, match.Groups[1].Value);
                _ = Task.Run(async () =>
                {
                    while (await process.StandardOutput.ReadLineAsync() is { } more)
                        child.Output.Enqueue(more);
                });
                return child;
            }
        }
        throw new InvalidOperationException("the server process ended before it listened");
    }

    /// <summary>Kills the process at once: no graceful stop, as a crash or an out-of-memory kill would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}
