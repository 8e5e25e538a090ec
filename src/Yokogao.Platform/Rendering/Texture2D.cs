using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// A texture whose pixels code can read and write. Pixel rows count from the bottom (y up), as
/// the rest of the platform does; PNG and JPEG encode and decode as files expect.
/// </summary>
public sealed class Texture2D : Texture
{
    private SKBitmap _bitmap;
    private SKImage? _image;

    public Texture2D(int width, int height)
    {
        _bitmap = new SKBitmap(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Unpremul));
        _bitmap.Erase(SKColors.Transparent);
    }

    private Texture2D(SKBitmap bitmap, bool partial = false)
    {
        _bitmap = bitmap;
        IsPartial = partial;
    }

    /// <summary>Decoded from a file that was cut short: the missing part is blank.</summary>
    public bool IsPartial { get; }

    public override int Width => _bitmap.Width;

    public override int Height => _bitmap.Height;

    /// <summary>
    /// The pixels as an image for drawing. It shares the texture's pixels rather than copying
    /// them (a photo is held once, not twice); the next write to the texture first moves the
    /// texture onto a copy of its own, so an image taken earlier keeps showing what it showed.
    /// </summary>
    public override SKImage? Image
    {
        get
        {
            if (IsDisposed)
                return null;
            if (_image is null)
            {
                _bitmap.SetImmutable();
                _image = SKImage.FromBitmap(_bitmap);
            }
            return _image;
        }
    }

    /// <summary>
    /// The pixels as a bitmap to read or draw into (top row first, as Skia stores them), then
    /// <see cref="Apply"/>. Valid until the texture is disposed or its <see cref="Image"/> is taken.
    /// </summary>
    public SKBitmap Bitmap => Writable();

    public SKColor GetPixel(int x, int y) => _bitmap.GetPixel(x, Height - 1 - y);

    public void SetPixel(int x, int y, SKColor color)
    {
        Writable().SetPixel(x, Height - 1 - y, color);
        Apply();
    }

    // Pixels shared with an image taken earlier are copied before they change.
    private unsafe SKBitmap Writable()
    {
        if (!_bitmap.IsImmutable)
            return _bitmap;
        var own = new SKBitmap(_bitmap.Info);
        ReadBytes.CopyTo(new Span<byte>((void*)own.GetPixels(), own.ByteCount));
        // The image keeps the shared pixels alive as long as something draws it.
        _bitmap.Dispose();
        _bitmap = own;
        _image = null;
        return own;
    }

    private unsafe ReadOnlySpan<byte> ReadBytes => new((void*)_bitmap.GetPixels(), _bitmap.ByteCount);

    /// <summary>
    /// The pixel memory itself: 4 bytes a pixel in R, G, B, A order (straight alpha), rows from the
    /// top, <see cref="Width"/> × 4 bytes each. Write to it, then call <see cref="Apply"/>. Valid
    /// until the texture is disposed or replaced.
    /// </summary>
    public unsafe Span<byte> PixelBytes
    {
        get
        {
            var bitmap = Writable();
            return new((void*)bitmap.GetPixels(), bitmap.ByteCount);
        }
    }

    /// <summary>All pixels, bottom row first, left to right.</summary>
    public SKColor[] GetPixels()
    {
        var result = new SKColor[Width * Height];
        GetPixels(result);
        return result;
    }

    /// <summary>Reads all pixels into <paramref name="into"/>, bottom row first, left to right.</summary>
    public void GetPixels(Span<SKColor> into)
    {
        if (into.Length != Width * Height)
            throw new ArgumentException($"Expected room for {Width * Height} pixels, got {into.Length}.", nameof(into));
        var bytes = ReadBytes;
        var w = Width;
        for (var y = 0; y < Height; y++)
        {
            var row = bytes.Slice((Height - 1 - y) * w * 4, w * 4);
            var dest = into.Slice(y * w, w);
            for (var x = 0; x < w; x++)
                dest[x] = new SKColor(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
        }
    }

    /// <summary>Replaces all pixels, bottom row first, left to right.</summary>
    public void SetPixels(ReadOnlySpan<SKColor> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        var bytes = PixelBytes;
        var w = Width;
        for (var y = 0; y < Height; y++)
        {
            var row = bytes.Slice((Height - 1 - y) * w * 4, w * 4);
            var source = pixels.Slice(y * w, w);
            for (var x = 0; x < w; x++)
            {
                var c = source[x];
                row[x * 4] = c.Red;
                row[x * 4 + 1] = c.Green;
                row[x * 4 + 2] = c.Blue;
                row[x * 4 + 3] = c.Alpha;
            }
        }
        Apply();
    }

    /// <summary>
    /// Replaces all pixels from RGBA bytes (straight alpha), rows from the top as images store
    /// them (a camera frame, a decoded picture): one copy, no conversion.
    /// </summary>
    public void SetPixelBytes(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _bitmap.ByteCount)
            throw new ArgumentException($"Expected {_bitmap.ByteCount} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(PixelBytes);
        Apply();
    }

    /// <summary>Copies a rectangle of an image (y up, pixels) into this texture at (destX, destY).</summary>
    public void CopyFrom(SKImage source, int srcX, int srcY, int width, int height, int destX = 0, int destY = 0)
    {
        using var canvas = new SKCanvas(Writable());
        var src = SKRect.Create(srcX, source.Height - srcY - height, width, height);
        var dst = SKRect.Create(destX, Height - destY - height, width, height);
        using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
        canvas.DrawImage(source, src, dst, new SKSamplingOptions(SKFilterMode.Nearest), paint);
        Apply();
    }

    /// <summary>
    /// Reads a rectangle of the last rendering (screen pixels, origin bottom-left) into this texture
    /// at (destX, destY): what a render-once camera just drew, else the current frame.
    /// </summary>
    public void ReadPixels(Core.Runtime runtime, int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        using var image = runtime.LastRendering();
        CopyFrom(image, x, y, width, height, destX, destY);
    }

    /// <summary>Marks the pixels as changed after writing to <see cref="Bitmap"/> or <see cref="PixelBytes"/> directly.</summary>
    // The old snapshot is not disposed here: a sprite made from this texture may still draw it.
    public void Apply()
    {
        _image = null;
        Version++;
    }

    public byte[] EncodeToPng() => Encode(SKEncodedImageFormat.Png, 100);

    /// <summary>JPEG at a quality of 1–100.</summary>
    public byte[] EncodeToJpeg(int quality) => Encode(SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    /// <summary>The most pixels a decoded picture may claim (about 100 megapixels, 400 MB of pixels).</summary>
    public const long MaxPixels = 100_000_000;

    /// <summary>Decodes PNG or JPEG bytes into a new texture; null when the bytes are no image.</summary>
    public static Texture2D? Decode(byte[] bytes) => Decode(bytes, 0, 0);

    /// <summary>
    /// Decodes PNG or JPEG bytes scaled down to fit a box (0 on a side: no limit on that side),
    /// keeping the shape; null when the bytes are no image. JPEG decodes at a reduced size
    /// directly, so a small picture of a large file never holds the full-size pixels.
    /// </summary>
    public static Texture2D? Decode(byte[] bytes, int maxWidth, int maxHeight)
    {
        if (bytes.Length == 0)
            return null;
        using var data = SKData.CreateCopy(bytes);
        // A codec, not SKBitmap.Decode: that throws on bytes it cannot read, and drawing its
        // premultiplied result into this texture's straight-alpha pixels would round them.
        using var codec = data is null ? null : SKCodec.Create(data);
        if (codec is null)
            return null;
        var full = codec.Info;
        // A small file may claim a huge picture; what no camera makes is not decoded.
        if ((long)full.Width * full.Height > MaxPixels)
            return null;
        var scale = FitScale(full.Width, full.Height, maxWidth, maxHeight);
        var target = new SKSizeI(Math.Max(1, (int)Math.Round(full.Width * scale)), Math.Max(1, (int)Math.Round(full.Height * scale)));
        // The decoder's own reduction (JPEG: eighths) to the nearest size at or above the target.
        var decoded = scale < 1 ? codec.GetScaledDimensions(scale) : new SKSizeI(full.Width, full.Height);
        if (decoded.Width < target.Width || decoded.Height < target.Height)
            decoded = new SKSizeI(full.Width, full.Height);
        var info = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            bitmap.Dispose();
            return null;
        }
        if (decoded != target)
        {
            var resized = bitmap.Resize(new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            bitmap.Dispose();
            if (resized is null)
                return null;
            bitmap = resized;
        }
        return new Texture2D(bitmap, result == SKCodecResult.IncompleteInput);
    }

    private static float FitScale(int width, int height, int maxWidth, int maxHeight)
    {
        var scale = 1f;
        if (maxWidth > 0)
            scale = Math.Min(scale, maxWidth / (float)width);
        if (maxHeight > 0)
            scale = Math.Min(scale, maxHeight / (float)height);
        return scale;
    }

    /// <summary>Loads an image file; null when it is missing or no image.</summary>
    public static Texture2D? Load(string path) => Load(path, 0, 0);

    /// <summary>
    /// Loads an image file scaled down to fit a box (see <see cref="Decode(byte[], int, int)"/>);
    /// null unless it is a regular file of at most 64 MB (see <see cref="Storage.RegularFile"/>).
    /// </summary>
    public static Texture2D? Load(string path, int maxWidth, int maxHeight) =>
        Storage.RegularFile.ReadAllBytes(path) is { } bytes ? Decode(bytes, maxWidth, maxHeight) : null;

    /// <summary>
    /// A texture over <paramref name="bitmap"/>'s pixels as they are, which others may share (a
    /// camera frame): taken as immutable, so the first write moves the texture onto a copy of its
    /// own. The texture owns the bitmap object. Null, the bitmap left to the caller, unless its
    /// pixels are what a texture holds: RGBA, opaque or straight alpha.
    /// </summary>
    public static Texture2D? Sharing(SKBitmap bitmap)
    {
        ArgumentNullException.ThrowIfNull(bitmap);
        if (bitmap.ColorType != SKColorType.Rgba8888 || bitmap.AlphaType is not (SKAlphaType.Opaque or SKAlphaType.Unpremul)
            || bitmap.RowBytes != bitmap.Width * 4 || bitmap.GetPixels() == IntPtr.Zero)
            return null;
        bitmap.SetImmutable();
        return new Texture2D(bitmap);
    }

    /// <summary>A texture holding a copy of an image.</summary>
    public static Texture2D FromImage(SKImage image)
    {
        var t = new Texture2D(image.Width, image.Height);
        t.CopyFrom(image, 0, 0, image.Width, image.Height);
        return t;
    }

    // From the pixels themselves: encoding makes no copy of the picture first.
    private byte[] Encode(SKEncodedImageFormat format, int quality)
    {
        using var pixmap = _bitmap.PeekPixels();
        return Encode(pixmap, format, quality);
    }

    private static byte[] Encode(SKPixmap pixmap, SKEncodedImageFormat format, int quality)
    {
        using var data = pixmap.Encode(format, quality) ?? throw new InvalidOperationException($"The picture could not be encoded as {format}.");
        return data.ToArray();
    }

    /// <summary>
    /// The pixels as they are now, to encode on another thread: shared with the texture rather
    /// than copied (the texture moves onto a copy of its own before it is next written) and kept
    /// alive by the snapshot after the texture is disposed. The caller disposes it.
    /// </summary>
    public PixelSnapshot Snapshot()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _bitmap.SetImmutable();
        return new PixelSnapshot(SKImage.FromBitmap(_bitmap) ?? throw new InvalidOperationException("The texture's pixels could not be shared."));
    }

    /// <summary>A texture's pixels at one moment, immutable, encodable from any thread.</summary>
    public sealed class PixelSnapshot : IDisposable
    {
        private readonly SKImage _image;

        internal PixelSnapshot(SKImage image) => _image = image;

        /// <summary>JPEG at a quality of 1–100, byte for byte what the texture itself would have encoded.</summary>
        public byte[] EncodeToJpeg(int quality)
        {
            using var pixmap = _image.PeekPixels() ?? throw new InvalidOperationException("The snapshot has no pixels.");
            return Encode(pixmap, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));
        }

        public void Dispose() => _image.Dispose();
    }

    protected override void Release()
    {
        _image?.Dispose();
        _image = null;
        _bitmap.Dispose();
    }
}
