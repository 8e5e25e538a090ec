using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Ui;

/// <summary>What a graphic may need while it draws.</summary>
public sealed class DrawContext
{
    internal DrawContext(FontLibrary fonts) => Fonts = fonts;

    public FontLibrary Fonts { get; }
}
