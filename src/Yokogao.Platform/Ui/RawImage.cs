using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Ui;

/// <summary>A texture drawn over the rectangle, through a texture-coordinate window.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (0–1, y up).</summary>
    public UiRect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Each texel drawn as a square of its own colour (a magnifier's view), not blended with its neighbours.</summary>
    public bool Pixelated { get; set; }

    protected internal override void AddDrawState(ref HashCode hash)
    {
        base.AddDrawState(ref hash);
        hash.Add(Texture);
        hash.Add(Texture?.Version ?? 0);
        hash.Add(UvRect);
        hash.Add(Pixelated);
    }

    protected internal override SKRect? DrawnBounds(float width, float height, DrawContext context) =>
        Color.Alpha == 0 || (Texture is not null && Texture.Image is null) ? SKRect.Empty : SKRect.Create(0, 0, width, height);

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        var rect = SKRect.Create(0, 0, width, height);
        var image = Texture?.Image;
        if (image is null)
        {
            if (Texture is null && Color.Alpha > 0)
            {
                canvas.DrawRect(rect, context.Fill(Color));
            }
            return;
        }
        var uv = UvRect;
        var src = SKRect.Create(uv.X * image.Width, (1 - uv.Y - uv.Height) * image.Height, uv.Width * image.Width, uv.Height * image.Height);
        canvas.DrawImage(image, src, rect, new SKSamplingOptions(Pixelated ? SKFilterMode.Nearest : SKFilterMode.Linear, SKMipmapMode.None), context.Picture(Color));
    }
}
