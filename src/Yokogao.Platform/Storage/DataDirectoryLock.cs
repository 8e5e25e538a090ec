using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Yokogao.Platform.Storage;

/// <summary>
/// One writer per data directory: a lock file in it (its name is the app's), held open with an exclusive lock
/// for as long as the app runs and holding the owner's process id. The lock is the operating
/// system's (released when the process ends, however it ends), so a file left by a crash never
/// keeps the directory shut; the id is there to say who has it.
/// </summary>
public sealed partial class DataDirectoryLock : IDisposable
{
    private FileStream? _stream;

    private DataDirectoryLock(string path, FileStream stream)
    {
        FilePath = path;
        _stream = stream;
    }

    public string FilePath { get; }

    /// <summary>Takes the lock of a data directory, or throws <see cref="DataDirectoryInUseException"/> when another holds it.</summary>
    /// <param name="fileName">The lock file's name in the directory (every run of one app must use the same).</param>
    /// <param name="appName">The app's name as its user knows it, for the message of the exception.</param>
    public static DataDirectoryLock Acquire(string dataDirectory, string fileName, string appName)
    {
        var path = Path.Combine(dataDirectory, fileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Unix), which a second
            // opening fails to get, in this process or another. Windows keeps reading allowed for
            // the id; there any second opening for writing fails already.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(path))
        {
            throw new DataDirectoryInUseException(dataDirectory, ReadOwner(path), appName, e);
        }
        try
        {
            var id = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(id);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return new DataDirectoryLock(path, stream);
    }

    /// <summary>The process id written in a lock file; null when it holds none.</summary>
    public static int? ReadOwner(string path)
    {
        var buffer = new byte[32];
        var n = OperatingSystem.IsWindows() ? ReadShared(path, buffer) : ReadUnlocked(path, buffer);
        return n > 0 && int.TryParse(Encoding.ASCII.GetString(buffer, 0, n).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            ? pid
            : null;
    }

    private static int ReadShared(string path, byte[] buffer)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return stream.Read(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // Every opening through FileStream asks for a lock of its own, which the owner's exclusive
    // one refuses; the system's plain open asks for none.
    private static unsafe int ReadUnlocked(string path, byte[] buffer)
    {
        try
        {
            var fd = Open(path, 0);
            if (fd < 0)
                return 0;
            try
            {
                fixed (byte* p = buffer)
                    return (int)Math.Max(0, Read(fd, p, buffer.Length));
            }
            finally
            {
                Close(fd);
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read")]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public void Dispose()
    {
        // The file stays: deleting it could race a second instance that has just opened it.
        _stream?.Dispose();
        _stream = null;
    }
}
