using System.IO.Compression;
using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>An image for interface graphics, with an optional nine-slice border in pixels.</summary>
public sealed class Sprite
{
    /// <summary>A picture drawn by code and not drawn since for this long is packed away.</summary>
    public static readonly TimeSpan PackAfter = TimeSpan.FromSeconds(2);

    private static readonly object RegistryGate = new();
    private static readonly List<WeakReference<Sprite>> Packable = [];
    private static long _nextSweep;

    private readonly object _gate = new();
    private readonly SKImageInfo _info;
    private SKImage? _image;
    private byte[]? _packed;
    private long _lastUsed;
    private bool _packing;

    public Sprite(SKImage image, SKRectI border = default)
    {
        _image = image;
        _info = image.Info;
        Border = border;
        _lastUsed = Environment.TickCount64;
    }

    /// <summary>
    /// The picture. A sprite drawn by code that has not been drawn for a while keeps its pixels
    /// compressed (the pages and tutorials not shown hold no decoded pictures); the first draw
    /// after that unpacks them, exactly as they were.
    /// </summary>
    public SKImage Image
    {
        get
        {
            lock (_gate)
            {
                _lastUsed = Environment.TickCount64;
                return _image ??= Unpack();
            }
        }
    }

    /// <summary>Left, top, right, bottom insets that stay unscaled when the sprite is sliced.</summary>
    public SKRectI Border { get; }

    public int Width => _info.Width;

    public int Height => _info.Height;

    /// <summary>Whether the pixels are packed away now.</summary>
    internal bool IsPacked
    {
        get
        {
            lock (_gate)
                return _image is null;
        }
    }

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
        var sprite = new Sprite(surface.Snapshot());
        // Only a picture the sprite made itself: no one else holds its image.
        lock (RegistryGate)
            Packable.Add(new WeakReference<Sprite>(sprite));
        return sprite;
    }

    public static Sprite FromTexture(Texture texture) =>
        new(texture.Image ?? throw new InvalidOperationException("The texture has no pixels."));

    /// <summary>
    /// Once a second at most (a frame loop calls it every frame): packs, on a worker, the pictures
    /// drawn by code that have not been drawn for <see cref="PackAfter"/>.
    /// </summary>
    public static void PackUnused()
    {
        var now = Environment.TickCount64;
        if (now < Interlocked.Read(ref _nextSweep))
            return;
        Interlocked.Exchange(ref _nextSweep, now + 1000);
        List<Sprite>? due = null;
        lock (RegistryGate)
        {
            Packable.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var w in Packable)
            {
                if (w.TryGetTarget(out var s) && s.Claim(now))
                    (due ??= []).Add(s);
            }
        }
        if (due is not null)
            _ = Task.Run(() => due.ForEach(s => s.Pack(now)));
    }

    // Marks the sprite as being packed when it is unpacked and unused long enough.
    private bool Claim(long now)
    {
        lock (_gate)
        {
            if (_image is null || _packing || now - _lastUsed < PackAfter.TotalMilliseconds)
                return false;
            _packing = true;
            return true;
        }
    }

    /// <summary>Packs the pixels unless the sprite was drawn since <paramref name="since"/> (ticks).</summary>
    internal void Pack(long since)
    {
        SKImage? image;
        lock (_gate)
            image = _image;
        var packed = image is null ? null : Compress(image);
        lock (_gate)
        {
            _packing = false;
            if (packed is null || _image != image || _lastUsed > since)
                return;
            _packed = packed;
            _image = null;
        }
        // Drawn pictures hold the image themselves; nothing draws this one any more.
        image!.Dispose();
    }

    private byte[]? Compress(SKImage image)
    {
        using var pixmap = image.PeekPixels();
        if (pixmap is null || pixmap.Width != _info.Width || pixmap.Height != _info.Height || pixmap.ColorType != _info.ColorType || pixmap.AlphaType != _info.AlphaType)
            return null;
        var bytes = pixmap.GetPixelSpan();
        using var output = new MemoryStream(Math.Max(256, bytes.Length / 16));
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < _info.Height; y++)
                deflate.Write(bytes.Slice(y * pixmap.RowBytes, _info.RowBytes));
        }
        return output.ToArray();
    }

    private SKImage Unpack()
    {
        var bitmap = new SKBitmap(_info);
        var pixels = bitmap.GetPixelSpan();
        using (var inflate = new DeflateStream(new MemoryStream(_packed!), CompressionMode.Decompress))
            inflate.ReadExactly(pixels);
        _packed = null;
        bitmap.SetImmutable();
        var image = SKImage.FromBitmap(bitmap);
        bitmap.Dispose();
        return image;
    }
}
