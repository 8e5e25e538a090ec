/*
 * Keeps an off-screen surface and hands out its pixels as a cached snapshot; after drawing on the
 * surface, call Invalidate, or Image keeps returning the earlier picture.
 */
using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>A texture that a camera renders into.</summary>
public sealed class RenderTexture : Texture
{
    private SKImage? _image;

    public RenderTexture(int width, int height)
    {
        // Sides below 1 become 1, so 0×5 gives a 1×5 surface.
        Surface = SKSurface.Create(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Cannot create a {width}×{height} render texture.");
        Surface.Canvas.Clear(SKColors.Transparent);
        WidthValue = Math.Max(1, width);
        HeightValue = Math.Max(1, height);
    }

    private int WidthValue { get; }
    private int HeightValue { get; }

    public override int Width => WidthValue;

    public override int Height => HeightValue;

    internal SKSurface Surface { get; }

    public override SKImage? Image => IsDisposed ? null : _image ??= Surface.Snapshot();

    internal void Invalidate()
    {
        Version++;
        _image?.Dispose();
        // The next read of Image snapshots anew; MeshRenderer.ShaderFor sees a different object
        // and rebuilds its shader.
        _image = null;
    }

    protected override void Release()
    {
        _image?.Dispose();
        Surface.Dispose();
    }
}
