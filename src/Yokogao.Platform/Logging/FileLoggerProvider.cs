using System.Text;
using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Logging;

/// <summary>
/// Appends log lines (<c>yyyy-MM-dd HH:mm:ss.fff LEVEL category: message</c>) to a file,
/// flushed line by line so the log is complete up to a crash. Each line can also be handed,
/// as written and in the same order, to a copy sink (a scripted run's own log).
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly Action<string>? _copyTo;
    private StreamWriter? _writer;

    public FileLoggerProvider(string path, TimeProvider? clock = null, Action<string>? copyTo = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _clock = clock ?? TimeProvider.System;
        _copyTo = copyTo;
        var fullPath = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        // Others may read (or tail) the log while the app runs.
        var stream = new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, _clock, WriteLine);

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not take the app down with its log.
            }
            _copyTo?.Invoke(line);
        }
    }
}
