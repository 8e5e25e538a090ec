using SkiaSharp;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Ui;

/// <summary>
/// A sprite, or a plain colour, filling the rectangle; without a sprite it is a rounded
/// rectangle with an optional outline and vertical gradient.
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageFill _fill = ImageFill.Simple;
    private bool _preserveAspect;
    private float _cornerRadius;
    private float _outlineWidth;
    private SKColor _outlineColor = SKColors.Transparent;
    private SKColor? _gradientBottom;

    public Sprite? Sprite { get => _sprite; set => SetDrawn(ref _sprite, value); }

    public ImageFill Fill { get => _fill; set => SetDrawn(ref _fill, value); }

    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }

    /// <summary>Corner radius in canvas units (colour rectangles only).</summary>
    public float CornerRadius { get => _cornerRadius; set => SetDrawn(ref _cornerRadius, value); }

    public float OutlineWidth { get => _outlineWidth; set => SetDrawn(ref _outlineWidth, value); }

    public SKColor OutlineColor { get => _outlineColor; set => SetDrawn(ref _outlineColor, value); }

    /// <summary>When set, the colour runs from <see cref="Graphic.Color"/> at the top to this at the bottom.</summary>
    public SKColor? GradientBottom { get => _gradientBottom; set => SetDrawn(ref _gradientBottom, value); }

    protected internal override void Draw(SKCanvas canvas, float width, float height, DrawContext context)
    {
        var rect = SKRect.Create(0, 0, width, height);
        if (Sprite is { } sprite)
        {
            var paint = context.Picture(Color);
            var sliced = Fill == ImageFill.Sliced && sprite.Border != default;
            // A sliced sprite's border is in its own pixels: drawn from its own size.
            var shown = sliced ? 1 : ShownScale(canvas, width / sprite.Width, height / sprite.Height);
            var pixels = context.Sprites is { } sprites ? sprites.Pixels(sprite, shown) : sprite.Image;
            if (sliced)
            {
                canvas.DrawImageNinePatch(pixels, sprite.Border, rect, SKFilterMode.Linear, paint);
                return;
            }
            if (PreserveAspect)
            {
                var scale = Math.Min(width / sprite.Width, height / sprite.Height);
                var w = sprite.Width * scale;
                var h = sprite.Height * scale;
                rect = SKRect.Create((width - w) / 2, (height - h) / 2, w, h);
            }
            var sampling = Sampling(canvas, width / pixels.Width, height / pixels.Height);
            canvas.DrawImage(pixels, rect, sampling, paint);
            return;
        }

        var fill = context.Fill(Color);
        if (GradientBottom is { } bottom)
            fill.Shader = Gradient(Color, bottom, height);
        if (fill.Color.Alpha > 0 || fill.Shader is not null)
        {
            if (CornerRadius > 0)
                canvas.DrawRoundRect(rect, CornerRadius, CornerRadius, fill);
            else
                canvas.DrawRect(rect, fill);
        }
        if (OutlineWidth > 0 && OutlineColor.Alpha > 0)
        {
            var stroke = context.Stroke(OutlineColor, OutlineWidth);
            var inset = OutlineWidth / 2;
            var r = SKRect.Inflate(rect, -inset, -inset);
            if (CornerRadius > 0)
                canvas.DrawRoundRect(r, Math.Max(0, CornerRadius - inset), Math.Max(0, CornerRadius - inset), stroke);
            else
                canvas.DrawRect(r, stroke);
        }
    }

    // Sprites, nine-patches and outlines all stay inside the rectangle.
    protected internal override SKRect? DrawnBounds(float width, float height, DrawContext context) =>
        Color.Alpha > 0 || (GradientBottom is { Alpha: > 0 } && Sprite is null) || (OutlineWidth > 0 && OutlineColor.Alpha > 0 && Sprite is null)
            ? SKRect.Create(0, 0, width, height)
            : SKRect.Empty;

    /// <summary>Screen pixels to a picture's pixels, across and down, for a picture drawn at (scaleX, scaleY) of its size.</summary>
    private static (float X, float Y) ScreenScale(SKCanvas canvas, float scaleX, float scaleY)
    {
        var m = canvas.TotalMatrix;
        return (MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY) * Math.Abs(scaleX),
            MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY) * Math.Abs(scaleY));
    }

    /// <summary>What a sprite's pixels must hold: its scale on the screen, the larger way.</summary>
    private static float ShownScale(SKCanvas canvas, float scaleX, float scaleY)
    {
        var (x, y) = ScreenScale(canvas, scaleX, scaleY);
        return MathF.Max(x, y);
    }

    /// <summary>
    /// Mipmaps only for a picture shown at less than half its size: Skia builds the chain again at
    /// every draw, which costs milliseconds, and linear filtering alone is sharp down to half.
    /// </summary>
    private static SKSamplingOptions Sampling(SKCanvas canvas, float scaleX, float scaleY)
    {
        var (x, y) = ScreenScale(canvas, scaleX, scaleY);
        var mipmaps = Math.Min(x, y) < 0.5f ? SKMipmapMode.Linear : SKMipmapMode.None;
        return new SKSamplingOptions(SKFilterMode.Linear, mipmaps);
    }

    /// <summary>The sweep's marking: every drawn sprite an active image holds is shown now.</summary>
    internal static void NoteShownSprites(IReadOnlyList<Core.Component> components, SpriteCache cache)
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Image { Sprite: { } sprite } image && image.IsActiveAndEnabled)
                cache.NoteShown(sprite);
        }
    }

    private SKShader? _gradient;
    private (SKColor Top, SKColor Bottom, float Height) _gradientFor;

    /// <summary>The vertical gradient, made again only when its colours or height change.</summary>
    private SKShader Gradient(SKColor top, SKColor bottom, float height)
    {
        if (_gradient is null || _gradientFor != (top, bottom, height))
        {
            _gradient?.Dispose();
            _gradient = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height), [top, bottom], SKShaderTileMode.Clamp);
            _gradientFor = (top, bottom, height);
        }
        return _gradient;
    }

    protected internal override void OnDestroyed()
    {
        _gradient?.Dispose();
        _gradient = null;
    }

    protected internal override void OnCopied() => _gradient = null;
}
