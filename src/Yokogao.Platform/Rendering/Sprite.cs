using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>An image for interface graphics, with an optional nine-slice border in pixels.</summary>
public sealed class Sprite
{
    public Sprite(SKImage image, SKRectI border = default)
    {
        Image = image;
        Border = border;
    }

    public SKImage Image { get; }

    /// <summary>Left, top, right, bottom insets that stay unscaled when the sprite is sliced.</summary>
    public SKRectI Border { get; }

    public int Width => Image.Width;

    public int Height => Image.Height;

    public static Sprite? FromFile(string path)
    {
        if (!File.Exists(path))
            return null;
        var image = SKImage.FromEncodedData(path);
        return image is null ? null : new Sprite(image);
    }

    /// <summary>A sprite drawn once by code (pictures made of vector shapes).</summary>
    public static Sprite Draw(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return new Sprite(surface.Snapshot());
    }

    public static Sprite FromTexture(Texture texture) =>
        new(texture.Image ?? throw new InvalidOperationException("The texture has no pixels."));
}
