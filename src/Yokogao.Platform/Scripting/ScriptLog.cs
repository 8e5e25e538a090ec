using System.Text;

namespace Yokogao.Platform.Scripting;

/// <summary>
/// A run's log.txt: the platform's lines and the script's own, in the order they happen. The
/// platform may log from other threads (network replies), so writes are serialised; each line is
/// flushed so the log is whole up to a crash.
/// </summary>
public sealed class ScriptLog : IDisposable
{
    public const string FileName = "log.txt";

    private readonly object _gate = new();
    private StreamWriter? _writer;

    public ScriptLog(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _writer = new StreamWriter(full, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    public void Write(string line)
    {
        lock (_gate)
            _writer?.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
