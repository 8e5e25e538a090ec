using SkiaSharp;

namespace Yokogao.Platform.Rendering;

/// <summary>An image that graphics and materials can draw.</summary>
public abstract class Texture : IDisposable
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>The current pixels as an image for drawing.</summary>
    public abstract SKImage? Image { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Counts changes of the pixels, so a frame that shows this texture knows it must be drawn again.</summary>
    public long Version { get; protected set; }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        Release();
        GC.SuppressFinalize(this);
    }

    protected abstract void Release();
}
