using SkiaSharp;

namespace Yokogao.Platform.Device;

/// <summary>Turns upright pictures into the phone camera's frame convention.</summary>
public static class CameraFrames
{
    /// <summary>
    /// Crops the middle of an upright picture to <paramref name="uprightAspect"/> (width / height)
    /// and turns it a quarter turn counter-clockwise, so that shown turned clockwise it is upright
    /// again. A new bitmap; the input is left alone.
    /// </summary>
    public static SKBitmap FromUpright(SKBitmap upright, float uprightAspect, int maxLongSide = 0)
    {
        ArgumentNullException.ThrowIfNull(upright);
        var crop = CoverCrop(upright.Width, upright.Height, uprightAspect);
        var scale = maxLongSide > 0 ? Math.Min(1f, maxLongSide / (float)Math.Max(crop.Width, crop.Height)) : 1f;
        var w = Math.Max(1, (int)MathF.Round(crop.Width * scale));
        var h = Math.Max(1, (int)MathF.Round(crop.Height * scale));

        // The frame is h wide and w tall: the upright picture's left column becomes its bottom row.
        // Opaque pixels: no alpha conversions on the way (a camera frame has no transparency).
        var frame = new SKBitmap(new SKImageInfo(h, w, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using var canvas = new SKCanvas(frame);
        canvas.Translate(0, w);
        canvas.RotateDegrees(-90);
        // Drawn from the caller's pixels as they are: an image of a mutable bitmap would copy them whole.
        using var pixels = upright.PeekPixels();
        using var image = SKImage.FromPixels(pixels);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        // A quarter turn at the same size moves whole pixels: no filtering needed.
        var sampling = scale < 1f ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None) : new SKSamplingOptions(SKFilterMode.Nearest);
        canvas.DrawImage(image, SKRect.Create(crop.Left, crop.Top, crop.Width, crop.Height), SKRect.Create(0, 0, w, h), sampling, paint);
        return frame;
    }

    /// <summary>The largest centred rectangle of the given aspect inside a picture.</summary>
    public static SKRectI CoverCrop(int width, int height, float aspect)
    {
        if (aspect <= 0 || width <= 0 || height <= 0)
            return SKRectI.Create(0, 0, Math.Max(0, width), Math.Max(0, height));
        if (width / (float)height > aspect)
        {
            var w = Math.Max(1, (int)MathF.Round(height * aspect));
            return SKRectI.Create((width - w) / 2, 0, w, height);
        }
        var h = Math.Max(1, (int)MathF.Round(width / aspect));
        return SKRectI.Create(0, (height - h) / 2, width, h);
    }
}
