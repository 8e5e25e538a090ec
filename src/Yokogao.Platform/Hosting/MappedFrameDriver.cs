/*
 * Passes frames and exit requests straight to the inner driver, but draws its screen through the
 * mapping fetched anew at each render.
 */
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Hosting;

/// <summary>A driver as a window presents it: its screen drawn where the mapping puts it.</summary>
internal sealed class MappedFrameDriver(IFrameDriver inner, Func<ScreenMapping> mapping) : IFrameDriver, IDisposable
{
    private SKSurface? _screen;

    public bool ExitRequested => inner.ExitRequested;

    public void RunFrame(HostInput input, float deltaSeconds, DateTime wallClock) => inner.RunFrame(input, deltaSeconds, wallClock);

    public void Render(SKCanvas canvas, int width, int height)
    {
        var m = mapping();
        // A mapping made for another size, say 800x600 when drawing 1024x768, is replaced for this
        // draw only.
        if (m.WindowWidth != width || m.WindowHeight != height)
            m = ScreenMapping.For(width, height, inner.WindowView);
        m.Render(inner, canvas, ref _screen);
    }

    /// <summary>
    /// Releases only the surface kept between draws; the inner driver stays undisposed.
    /// </summary>
    public void Dispose() => _screen?.Dispose();
}
