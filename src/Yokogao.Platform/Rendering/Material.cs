using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>How a mesh is coloured: a main texture, tinted by a colour.</summary>
public sealed class Material
{
    private Texture? _mainTexture;
    private SKColor _color = SKColors.White;

    public Texture? MainTexture
    {
        get => _mainTexture;
        set
        {
            if (ReferenceEquals(_mainTexture, value))
                return;
            _mainTexture = value;
            Changed?.Invoke();
        }
    }

    public SKColor Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Raised when the texture or the colour is set to another (not when the texture's pixels change: see <see cref="Texture.Changed"/>).</summary>
    public event Action? Changed;

    public Material Clone() => new() { MainTexture = MainTexture, Color = Color };
}
