using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>The typefaces the interface draws with, loaded once from the app's bundled font files.</summary>
public sealed class FontLibrary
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
        var regular = File.Exists(regularPath) ? SKTypeface.FromFile(regularPath) : null;
        var bold = File.Exists(boldPath) ? SKTypeface.FromFile(boldPath) : null;
        regular ??= SKTypeface.Default;
        return (regular, bold ?? regular);
    }
}
