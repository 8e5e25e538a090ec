using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>The typefaces the interface draws with, loaded once from the app's bundled font files.</summary>
public sealed class FontLibrary
{
    public FontLibrary(SKTypeface regular, SKTypeface bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public SKTypeface Regular { get; }

    public SKTypeface Bold { get; }

    public SKTypeface Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Loads the regular and bold faces from two files; a missing file falls back to the system's face.</summary>
    public static FontLibrary Load(string regularPath, string boldPath)
    {
        var regular = File.Exists(regularPath) ? SKTypeface.FromFile(regularPath) : null;
        var bold = File.Exists(boldPath) ? SKTypeface.FromFile(boldPath) : null;
        regular ??= SKTypeface.Default;
        return new FontLibrary(regular, bold ?? regular);
    }
}
