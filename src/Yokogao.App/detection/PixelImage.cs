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

    /// <summary>
    /// A photo file as <see cref="FromBitmap"/> of the decoded file gives it, read row by row
    /// straight into the plain pixels instead of holding the whole decoded picture beside them
    /// (a camera photo's 5.8 MB); null when the file is no picture. Files a codec cannot give row
    /// by row (interlaced, cut short) are decoded whole, as before.
    /// </summary>
    public static PixelImage? FromFile(string path, bool cameraOrder = false)
    {
        using (var codec = SKCodec.Create(path))
        {
            if (codec is null)
                return null;
            if (FromRows(codec, cameraOrder) is { } image)
                return image;
        }
        using var bitmap = SKBitmap.Decode(path);
        return bitmap is null ? null : FromBitmap(bitmap, cameraOrder);
    }

    /// <summary>The row by row reading alone: null where <see cref="FromFile"/> decodes the file whole.</summary>
    internal static PixelImage? FromRows(string path, bool cameraOrder)
    {
        using var codec = SKCodec.Create(path);
        return codec is null ? null : FromRows(codec, cameraOrder);
    }

    private static PixelImage? FromRows(SKCodec codec, bool cameraOrder)
    {
        var w = codec.Info.Width;
        var h = codec.Info.Height;
        // As SKBitmap.Decode asks: premultiplied, no colour space (no conversion); the channel
        // order is the codec's business and the same values come out either way.
        var alpha = codec.Info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, alpha);
        if (w <= 0 || h <= 0 || codec.StartScanlineDecode(info) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
            return null;
        var ow = cameraOrder ? h : w;
        var oh = cameraOrder ? w : h;
        var rgb = new byte[ow * oh * 3];
        var row = new byte[w * 4];
        var handle = GCHandle.Alloc(row, GCHandleType.Pinned);
        try
        {
            for (var y = 0; y < h; y++)
            {
                if (codec.GetScanlines(handle.AddrOfPinnedObject(), 1, row.Length) != 1)
                    return null;
                RowInto(row, rgb, y, w, h, ow, cameraOrder);
            }
        }
        finally
        {
            handle.Free();
        }
        return new PixelImage(ow, oh, rgb);
    }

    private static void RowInto(byte[] row, byte[] rgb, int y, int w, int h, int ow, bool cameraOrder)
    {
        for (var x = 0; x < w; x++)
        {
            // Upright (u, v) of a camera frame's (x, y): u = h - 1 - y, v = x.
            var o = cameraOrder ? (x * ow + (h - 1 - y)) * 3 : (y * ow + x) * 3;
            rgb[o] = row[x * 4];
            rgb[o + 1] = row[x * 4 + 1];
            rgb[o + 2] = row[x * 4 + 2];
        }
    }

    /// <summary>The brightness (0–255) of each pixel of row <paramref name="y"/>, into <paramref name="into"/>.</summary>
    public void GrayRow(int y, Span<float> into)
    {
        var rgb = Rgb;
        for (int x = 0, o = y * Width * 3; x < Width; x++, o += 3)
            into[x] = 0.299f * rgb[o] + 0.587f * rgb[o + 1] + 0.114f * rgb[o + 2];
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
