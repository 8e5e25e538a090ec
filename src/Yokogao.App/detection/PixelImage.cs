using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Yokogao.App.Detection;

/// <summary>
/// An upright photo as plain RGB bytes, read once from a bitmap, so that the finders can work on it
/// off the frame thread without touching Skia objects.
/// </summary>
internal sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3)
            throw new ArgumentException("The pixel buffer does not match the size.");
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three bytes a pixel, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    /// <summary>The bitmap's pixels; <paramref name="cameraOrder"/> turns a camera frame upright (a quarter turn clockwise).</summary>
    public static PixelImage FromBitmap(SKBitmap bitmap, bool cameraOrder = false)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        SKBitmap source = bitmap;
        SKBitmap? converted = null;
        if (bitmap.ColorType != SKColorType.Rgba8888 && bitmap.ColorType != SKColorType.Bgra8888)
        {
            converted = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            bitmap.CopyTo(converted, SKColorType.Rgba8888);
            source = converted;
        }
        try
        {
            var bgra = source.ColorType == SKColorType.Bgra8888;
            var w = source.Width;
            var h = source.Height;
            var pixels = MemoryMarshal.Cast<byte, uint>(source.GetPixelSpan());
            var stride = source.RowBytes / 4;
            var ow = cameraOrder ? h : w;
            var oh = cameraOrder ? w : h;
            var rgb = new byte[ow * oh * 3];
            for (var y = 0; y < h; y++)
            {
                var row = pixels.Slice(y * stride, w);
                for (var x = 0; x < w; x++)
                {
                    var p = row[x];
                    // Upright (u, v) of a camera frame's (x, y): u = h - 1 - y, v = x.
                    var o = cameraOrder ? (x * ow + (h - 1 - y)) * 3 : (y * ow + x) * 3;
                    byte r = (byte)p, g = (byte)(p >> 8), b = (byte)(p >> 16);
                    if (bgra)
                        (r, b) = (b, r);
                    rgb[o] = r;
                    rgb[o + 1] = g;
                    rgb[o + 2] = b;
                }
            }
            return new PixelImage(ow, oh, rgb);
        }
        finally
        {
            converted?.Dispose();
        }
    }

    /// <summary>Brightness of every pixel (0–255).</summary>
    public float[] Gray()
    {
        var gray = new float[Width * Height];
        var rgb = Rgb;
        for (int i = 0, o = 0; i < gray.Length; i++, o += 3)
            gray[i] = 0.299f * rgb[o] + 0.587f * rgb[o + 1] + 0.114f * rgb[o + 2];
        return gray;
    }

    /// <summary>The colour at a point (pixel centres at half-integers), bilinear, clamped at the edges.</summary>
    public Vector3 Sample(float x, float y)
    {
        x -= 0.5f;
        y -= 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var x1 = Math.Clamp(x0 + 1, 0, Width - 1);
        var y1 = Math.Clamp(y0 + 1, 0, Height - 1);
        x0 = Math.Clamp(x0, 0, Width - 1);
        y0 = Math.Clamp(y0, 0, Height - 1);
        var a = At(x0, y0);
        var b = At(x1, y0);
        var c = At(x0, y1);
        var d = At(x1, y1);
        return (a * (1 - fx) + b * fx) * (1 - fy) + (c * (1 - fx) + d * fx) * fy;
    }

    public Vector3 At(int x, int y)
    {
        var o = (y * Width + x) * 3;
        return new Vector3(Rgb[o], Rgb[o + 1], Rgb[o + 2]);
    }

    /// <summary>A smaller copy, each pixel the mean of a factor × factor block.</summary>
    public (float[] R, float[] G, float[] B, int W, int H) Reduced(int factor)
    {
        var w = Width / factor;
        var h = Height / factor;
        var r = new float[w * h];
        var g = new float[w * h];
        var b = new float[w * h];
        var inv = 1f / (factor * factor);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                float sr = 0, sg = 0, sb = 0;
                for (var dy = 0; dy < factor; dy++)
                {
                    var o = ((y * factor + dy) * Width + x * factor) * 3;
                    for (var dx = 0; dx < factor; dx++, o += 3)
                    {
                        sr += Rgb[o];
                        sg += Rgb[o + 1];
                        sb += Rgb[o + 2];
                    }
                }
                var i = y * w + x;
                r[i] = sr * inv;
                g[i] = sg * inv;
                b[i] = sb * inv;
            }
        }
        return (r, g, b, w, h);
    }
}
