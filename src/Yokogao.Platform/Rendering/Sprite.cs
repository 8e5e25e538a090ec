using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// An image for interface graphics, with an optional nine-slice border in pixels.
/// <para>
/// A sprite drawn by code (<see cref="Draw"/>) keeps its drawing, not only its pixels: they are
/// rendered when first drawn, and a runtime's <see cref="SpriteCache"/> lets them go when no
/// shown image has drawn the sprite for <see cref="SpriteCache.ReleaseAfterSeconds"/>; they are
/// rendered again, the same pixels, the next time something draws it. Its drawing must therefore
/// be able to run again at any later frame, from what it keeps itself. Sprites from files and
/// textures keep their pixels.
/// </para>
/// </summary>
public sealed class Sprite
{
    private readonly Action<SKCanvas>? _draw;
    private SKImage? _image;

    /// <summary>The scale the held pixels are rendered at (1: the sprite's own size).</summary>
    private float _scale = 1;

    public Sprite(SKImage image, SKRectI border = default)
    {
        _image = image;
        Border = border;
        Width = image.Width;
        Height = image.Height;
        IsPinned = true;
    }

    private Sprite(int width, int height, Action<SKCanvas> draw)
    {
        Width = width;
        Height = height;
        _draw = draw;
    }

    /// <summary>
    /// The pixels, rendered now if they are not held. Whoever asks for them may keep them, so the
    /// sprite is pinned from then on: its pixels are never released. Interface images draw
    /// through the runtime's cache instead, which leaves a sprite free to be released.
    /// </summary>
    public SKImage Image
    {
        get
        {
            IsPinned = true;
            return Pixels(1);
        }
    }

    /// <summary>Left, top, right, bottom insets that stay unscaled when the sprite is sliced.</summary>
    public SKRectI Border { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the pixels stay for the sprite's life (a sprite of an image, or one whose image was handed out).</summary>
    public bool IsPinned { get; private set; }

    /// <summary>Keeps the pixels for the sprite's life, for a consumer that holds on to <see cref="Image"/>.</summary>
    public void Pin() => IsPinned = true;

    /// <summary>Whether the pixels are held now.</summary>
    public bool IsRendered => _image is not null;

    /// <summary>The bytes of pixels held now.</summary>
    public long BytesHeld => _image is null ? 0 : (long)_image.Width * _image.Height * 4;

    /// <summary>The scale of the pixels held now to the sprite's size (1 unless rendered smaller).</summary>
    public float HeldScale => _image is null ? 0 : _scale;

    /// <summary>Frame time at which a shown image last drew the sprite (kept by <see cref="SpriteCache"/>).</summary>
    internal double LastShown;

    /// <summary>The cache that holds the pixels now, when rendered for a runtime's drawing.</summary>
    internal SpriteCache? HeldBy;

    /// <summary>Where the sprite sits in its cache's list (swap-removal without a search).</summary>
    internal int CacheIndex = -1;

    /// <summary>The pixels at the sprite's own size, rendered now when they are not held; the sprite is not pinned.</summary>
    internal SKImage Pixels() => Pixels(1);

    /// <summary>
    /// Pixels at least <paramref name="scale"/> of the sprite's size (at most 1), rendered now when
    /// those held are smaller or none are held; the sprite is not pinned. Sprites of images, and
    /// pinned ones, are always at their own size.
    /// </summary>
    internal SKImage Pixels(float scale)
    {
        if (_draw is null || IsPinned)
            scale = 1;
        scale = Math.Clamp(scale, 0.01f, 1);
        if (_image is not null && _scale >= scale)
            return _image;
        _image?.Dispose();
        _scale = scale;
        return _image = Render(Width, Height, _draw!, scale);
    }

    /// <summary>Lets the pixels go (a drawn sprite not pinned); the next draw renders them again.</summary>
    internal void Release()
    {
        if (IsPinned || _draw is null || _image is null)
            return;
        _image.Dispose();
        _image = null;
    }

    public static Sprite? FromFile(string path)
    {
        if (!File.Exists(path))
            return null;
        var image = SKImage.FromEncodedData(path);
        return image is null ? null : new Sprite(image);
    }

    /// <summary>
    /// A sprite drawn by code (pictures made of vector shapes), on a clear picture of the given
    /// size. <paramref name="draw"/> runs when the pixels are first needed and again whenever they
    /// were released: it must keep (or make again) everything it draws with.
    /// </summary>
    public static Sprite Draw(int width, int height, Action<SKCanvas> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        return new Sprite(width, height, draw);
    }

    private static SKImage Render(int width, int height, Action<SKCanvas> draw, float scale)
    {
        var w = scale >= 1 ? width : Math.Max(1, (int)MathF.Ceiling(width * scale));
        var h = scale >= 1 ? height : Math.Max(1, (int)MathF.Ceiling(height * scale));
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        if (scale < 1)
            surface.Canvas.Scale(w / (float)width, h / (float)height);
        draw(surface.Canvas);
        return surface.Snapshot();
    }

    /// <summary>A sprite of a texture's pixels: the texture's image is kept as it is (never released here).</summary>
    public static Sprite FromTexture(Texture texture) =>
        new(texture.Image ?? throw new InvalidOperationException("The texture has no pixels."));
}
