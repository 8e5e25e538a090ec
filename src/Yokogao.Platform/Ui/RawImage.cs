using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Ui;

/// <summary>A texture drawn over the rectangle, through a texture-coordinate window.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private UiRect _uvRect = new(0, 0, 1, 1);
    private Action? _textureChanged;

    /// <summary>The texture shown; a change of its pixels marks this graphic for drawing.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
                return;
            Unwatch();
            _texture = value;
            Watch();
            MarkChanged();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0–1, y up).</summary>
    public UiRect UvRect { get => _uvRect; set => SetDrawn(ref _uvRect, value); }

    private bool _pixelated;

    /// <summary>Each texel drawn as a square of its own colour (a magnifier's view), not blended with its neighbours.</summary>
    public bool Pixelated { get => _pixelated; set => SetDrawn(ref _pixelated, value); }

    private void Watch()
    {
        if (_texture is not null)
            _texture.Changed += _textureChanged ??= MarkChanged;
    }

    private void Unwatch()
    {
        if (_texture is not null && _textureChanged is not null)
            _texture.Changed -= _textureChanged;
    }

    protected internal override void OnCopied()
    {
        _textureChanged = null;
        Watch();
    }

    protected internal override void OnDestroyed() => Unwatch();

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
