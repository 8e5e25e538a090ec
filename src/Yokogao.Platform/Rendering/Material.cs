using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>How a mesh is coloured: a main texture, tinted by a colour.</summary>
public sealed class Material
{
    public Texture? MainTexture { get; set; }

    public SKColor Color { get; set; } = SKColors.White;

    public Material Clone() => new() { MainTexture = MainTexture, Color = Color };
}
