using System.Runtime.InteropServices;
using System.Text;
using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>The typefaces the interface draws with, loaded once from the app's bundled font files.</summary>
public sealed partial class FontLibrary
{
    private readonly Task<(SKTypeface Regular, SKTypeface Bold)> _faces;

    public FontLibrary(SKTypeface regular, SKTypeface bold) => _faces = Task.FromResult((regular, bold));

    private FontLibrary(Task<(SKTypeface, SKTypeface)> faces) => _faces = faces;

    /// <summary>The regular face; waits for it while it is still being read.</summary>
    public SKTypeface Regular => _faces.GetAwaiter().GetResult().Regular;

    public SKTypeface Bold => _faces.GetAwaiter().GetResult().Bold;

    public SKTypeface Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads the regular and bold faces from two files; a missing file falls back to the system's face.</summary>
    public static FontLibrary Load(string regularPath, string boldPath)
    {
        var (regular, bold) = Read(regularPath, boldPath);
        return new FontLibrary(regular, bold);
    }

    /// <summary>
    /// As <see cref="Load"/>, on a pool thread: the first face read also loads the drawing
    /// library's native code, which the start-up need not wait for. A face asked for before then waits.
    /// </summary>
    public static FontLibrary LoadInBackground(string regularPath, string boldPath) =>
        new(Task.Run(() => Read(regularPath, boldPath)));

    private static (SKTypeface, SKTypeface) Read(string regularPath, string boldPath)
    {
        var faces = FromFiles(regularPath, boldPath);
        var regular = faces[0] ?? SKTypeface.Default;
        return (regular, faces[1] ?? regular);
    }

    /// <summary>
    /// Faces that read their files as they need them; null for a file missing or holding no font.
    /// Skia's own way of opening a file maps it whole, and each glyph drawn then brings a large
    /// piece of the file into the process's memory: scattered over a font of the size of a
    /// Japanese one, a few dozen glyphs come to megabytes. Through a file stream FreeType copies
    /// only the tables it keeps and each glyph it loads. The stream is native (read at an
    /// offset, so copies of it read from any thread) and the face owns it: it lives as long
    /// as the face and is closed with it.
    /// </summary>
    internal static SKTypeface?[] FromFiles(params string[] paths)
    {
        var streams = paths.Select(path => File.Exists(path) ? SKFileStream.OpenStream(path) : null).ToArray();
        KeepFromChildProcesses(paths);
        // Each stream is taken by its face; on failure the drawing library deletes it.
        return streams.Select(stream => stream is null ? null : SKTypeface.FromStream(stream)).ToArray();
    }

    /// <summary>
    /// The stream opens its file without close-on-exec, so a program the app starts (the web
    /// view's window, the system's opener) would hold the font open: marked here on the
    /// descriptors open on the files (marking one already marked changes nothing).
    /// </summary>
    private static void KeepFromChildProcesses(string[] paths)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var files = paths.Select(path => Encoding.UTF8.GetBytes(Path.GetFullPath(path))).ToArray();
        Span<byte> target = stackalloc byte[files.Max(file => file.Length) + 1];
        try
        {
            // Every descriptor below the table's size is asked (listing /proc/self/fd would have
            // each entry's link followed, some ten times slower). What the runtime opened is
            // marked already, and only the others' links are read, one byte past the longest
            // path so that a longer target does not match.
            var size = DescriptorTableSize();
            for (var fd = 3; fd < size; fd++)
            {
                if (Fcntl(fd, GetDescriptorFlags, 0) != 0)
                    continue;
                var length = ReadLink($"/proc/self/fd/{fd}", ref MemoryMarshal.GetReference(target), target.Length);
                foreach (var file in files)
                {
                    if (length == file.Length && target[..file.Length].SequenceEqual(file))
                        _ = Fcntl(fd, SetDescriptorFlags, CloseOnExec);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing worse than children that keep the font files open.
        }
    }

    private static int DescriptorTableSize()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("FDSize:", StringComparison.Ordinal) && int.TryParse(line.AsSpan(7), out var size))
                return size;
        }
        return 1024;
    }

    private const int GetDescriptorFlags = 1; // F_GETFD
    private const int SetDescriptorFlags = 2; // F_SETFD
    private const int CloseOnExec = 1; // FD_CLOEXEC, the only descriptor flag

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command, int argument);

    [LibraryImport("libc", EntryPoint = "readlink", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint ReadLink(string path, ref byte buffer, nint size);
}
