using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Serilog.Events;

namespace Yokogao.Platform.Logging;

/// <summary>
/// Appends log lines (<c>yyyy-MM-dd HH:mm:ss.fff LEVEL category: message</c>) to a file from a
/// background queue, so the frame thread never waits on the disk; the file is flushed whenever
/// the queue runs dry, and disposing writes out what is left. The file is Serilog's rolling file
/// sink: past <see cref="FileSizeLimit"/> it goes on in a new file (<c>NAME_001.log</c>, …),
/// and only the newest <see cref="FilesKept"/> are kept, so the log never fills the disk. Each line can also be handed, as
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
    /// <summary>The size at which the log goes on in a new file.</summary>
    public const long FileSizeLimit = 8 * 1024 * 1024;

    /// <summary>How many log files are kept, the current one included.</summary>
    public const int FilesKept = 4;

    private readonly Channel<string> _queue = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private bool _disposed;

    public FileLoggerProvider(string path, TimeProvider? clock = null, Action<string>? copyTo = null, long fileSizeLimit = FileSizeLimit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _clock = clock ?? TimeProvider.System;
        _copyTo = copyTo;
        var fullPath = Path.GetFullPath(path);
        Serilog.Core.Logger? file = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
            // The sink itself only reports a file it cannot open to its own diagnostics: try it first.
            using (new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            var configuration = new Serilog.LoggerConfiguration().MinimumLevel.Verbose();
            file = Serilog.FileLoggerConfigurationExtensions.File(configuration.WriteTo, fullPath, outputTemplate: "{Message:l}{NewLine}", encoding: new UTF8Encoding(encoderShouldEmitUTF8Identifier: false),
                    fileSizeLimitBytes: fileSizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: FilesKept,
                    // Others may read (or tail) the log while the app runs; the queue writes in runs, flushed as it runs dry.
                    shared: true)
                .CreateLogger();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be opened (a read-only data directory) must not stop the app:
            // the lines still reach the console and the copy sink.
            FileProblem = e.Message;
        }
        _writer = file is null ? DrainWithoutFile() : Task.Run(() => WriteQueued(file));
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

    private async Task WriteQueued(Serilog.Core.Logger file)
    {
        try
        {
            var reader = _queue.Reader;
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // The sink writes each line through to the file; a full disk goes to its own
                // diagnostics and must not take the app down with its log.
                while (reader.TryRead(out var line))
                    file.Write(LogEventLevel.Information, "{Line:l}", line);
            }
        }
        finally
        {
            file.Dispose();
        }
    }
}
