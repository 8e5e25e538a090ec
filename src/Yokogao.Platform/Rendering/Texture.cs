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

    private long _version;

    /// <summary>Counts changes of the pixels; each change tells <see cref="Changed"/>.</summary>
    public long Version
    {
        get => _version;
        protected set
        {
            _version = value;
            Changed?.Invoke();
        }
    }

    /// <summary>
    /// Raised when the pixels change (on the thread that changed them: the frame's, for a texture
    /// that is shown), so what shows this texture is drawn again.
    /// </summary>
    public event Action? Changed;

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
