using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Ui;

/// <summary>What a graphic may need while it draws.</summary>
public sealed class DrawContext
{
    internal DrawContext(FontLibrary fonts) => Fonts = fonts;

    public FontLibrary Fonts { get; }

    /// <summary>Canvas units to device pixels, for crisp strokes.</summary>
    public float PixelScale { get; internal set; } = 1f;
}
