using System.Runtime.InteropServices;

namespace Yokogao.Platform.Storage;

/// <summary>
/// Reading a file that may be anything: only a regular file (after following links) is read,
/// and only up to a size. A directory, a device such as /dev/zero, a FIFO that would block the
/// reader until a writer comes, or a file past the limit gives null instead.
/// </summary>
public static partial class RegularFile
{
    /// <summary>Well above any photo the app writes or reads.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    /// <summary>The file's bytes, or null when it is missing, no regular file or larger than <paramref name="maxBytes"/>.</summary>
    public static byte[]? ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        if (Size(path) is not { } size || size > maxBytes)
            return null;
        try
        {
            // Checked again on the open file: it may have been replaced since, and may grow.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            var length = stream.Length;
            if (length > maxBytes)
                return null;
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return stream.ReadByte() < 0 ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The size of a regular file (links followed); null when the path is missing or anything else.</summary>
    public static long? Size(string path)
    {
        if (OperatingSystem.IsLinux())
            return LinuxSize(path);
        // Elsewhere the file system holds no devices or FIFOs among the app's files: a directory is what to refuse.
        var info = new FileInfo(path);
        return info.Exists ? info.Length : null;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularType = 0x8000;

    // statx has one layout on every architecture (unlike stat): the mode at byte 28, the size at 40.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct Statx
    {
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatxCall(int dirfd, string path, int flags, uint mask, out Statx result);

    private static long? LinuxSize(string path)
    {
        try
        {
            if (StatxCall(AtFdCwd, path, 0, StatxType | StatxSize, out var st) != 0)
                return null;
            return (st.Mode & TypeMask) == RegularType ? (long)st.Size : null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without statx: the managed view cannot tell a device or a FIFO from a
            // file, but those report no size, and an empty file is no picture either.
            var info = new FileInfo(path);
            return info.Exists && info.Length > 0 ? info.Length : null;
        }
    }
}
