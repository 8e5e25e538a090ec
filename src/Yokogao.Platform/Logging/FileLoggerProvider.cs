using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Logging;

/// <summary>
/// Appends log lines (<c>yyyy-MM-dd HH:mm:ss.fff LEVEL category: message</c>) to a file from a
/// background queue, so the frame thread never waits on the disk; the file is flushed whenever
/// the queue runs dry, and disposing writes out what is left. Each line can also be handed, as
/// written and in the same order, to a copy sink (a scripted run's own log), at once and on the
/// caller's thread, so a run's log is in frame order.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    // Disposing waits this long for the queue to be written out.
    private static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly Action<string>? _copyTo;
    private readonly Channel<string> _queue = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private bool _disposed;

    public FileLoggerProvider(string path, TimeProvider? clock = null, Action<string>? copyTo = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _clock = clock ?? TimeProvider.System;
        _copyTo = copyTo;
        var fullPath = Path.GetFullPath(path);
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            // Others may read (or tail) the log while the app runs.
            var stream = new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be opened (a read-only data directory) must not stop the app:
            // the lines still reach the console and the copy sink.
            FileProblem = e.Message;
        }
        _writer = writer is null ? DrainWithoutFile() : Task.Run(() => WriteQueued(writer));
    }

    /// <summary>Why the log file could not be opened; null when it is written.</summary>
    public string? FileProblem { get; }

    private async Task DrainWithoutFile()
    {
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
            while (_queue.Reader.TryRead(out _))
            {
            }
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, _clock, WriteLine);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _queue.Writer.TryComplete();
        }
        _writer.Wait(DrainLimit);
    }

    private void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _queue.Writer.TryWrite(line);
            _copyTo?.Invoke(line);
        }
    }

    private async Task WriteQueued(StreamWriter writer)
    {
        try
        {
            var reader = _queue.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                try
                {
                    while (reader.TryRead(out var line))
                        await writer.WriteLineAsync(line).ConfigureAwait(false);
                    // The queue ran dry: what is written so far is on disk, as complete as a crash allows.
                    await writer.FlushAsync().ConfigureAwait(false);
                }
                catch (IOException)
                {
                    // A full disk must not take the app down with its log.
                }
            }
        }
        finally
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}
