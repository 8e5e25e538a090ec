using System.Runtime.InteropServices;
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
        var regular = FromFile(regularPath);
        var bold = FromFile(boldPath);
        regular ??= SKTypeface.Default;
        return (regular, bold ?? regular);
    }

    /// <summary>
    /// A face that reads its file as it needs it; null when the file is missing or holds no font.
    /// Skia's own way of opening a file maps it whole, and each glyph drawn then brings a large
    /// piece of the file into the process's memory: scattered over a font of the size of a
    /// Japanese one, a few dozen glyphs come to megabytes. Through a file stream FreeType copies
    /// only the tables it keeps and each glyph it loads. The stream is native (read at an
    /// offset, so copies of it read from any thread) and the face owns it: it lives as long
    /// as the face and is closed with it.
    /// </summary>
    internal static SKTypeface? FromFile(string path)
    {
        if (!File.Exists(path) || SKFileStream.OpenStream(path) is not { } stream)
            return null;
        KeepFromChildProcesses(path);
        // Taken by the face; on failure the drawing library deletes it.
        return SKTypeface.FromStream(stream);
    }

    /// <summary>
    /// The stream opens its file without close-on-exec, so a program the app starts (the web
    /// view's window, the system's opener) would hold the font open: marked here on the
    /// descriptors open on the file (marking one already marked changes nothing).
    /// </summary>
    private static void KeepFromChildProcesses(string path)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var full = Path.GetFullPath(path);
        try
        {
            foreach (var entry in new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos())
            {
                if (int.TryParse(entry.Name, out var fd) && Target(entry) == full)
                    _ = Fcntl(fd, SetDescriptorFlags, CloseOnExec);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Nothing worse than children that keep the font file open.
        }
    }

    // Another thread's descriptor may be closed while the list is read.
    private static string? Target(FileSystemInfo entry)
    {
        try
        {
            return entry.LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private const int SetDescriptorFlags = 2; // F_SETFD
    private const int CloseOnExec = 1; // FD_CLOEXEC, the only descriptor flag

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command, int argument);
}
