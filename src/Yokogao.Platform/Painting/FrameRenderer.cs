/*
 * Passes drawing requests to the scene renderer and owns one offscreen surface the size of the
 * screen. Window frames and snapshots are drawn whole, while a retained target may get only its
 * changed pixels. Code that draws into the offscreen surface must also record the frame number,
 * because that number decides whether the last rendering is read from there or drawn afresh.
 */
using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Rendering;

namespace Yokogao.Platform.Painting;

/// <summary>
/// A runtime's drawing: frames onto the host's surface, snapshots, the frame buffer that
/// render-once cameras draw into and "the last rendering" read from it.
/// </summary>
internal sealed class FrameRenderer(Runtime runtime, SceneRenderer scene) : ICameraPainter
{
    private SKSurface? _offscreen;
    private (int W, int H) _offscreenSize;

    public void Render(SKCanvas canvas, int width, int height)
    {
        scene.Render(canvas, width, height);
        // A surface that keeps its pixels has not seen the changes drawn here.
        scene.ForgetRetained();
    }

    public void RenderRetained(SKCanvas canvas, int width, int height, object target, bool wholeFrame) =>
        scene.RenderRetained(canvas, width, height, target, wholeFrame);

    public SKImage Snapshot()
    {
        // A screen size of 0 becomes 1, as Skia creates no surface without pixels.
        var info = new SKImageInfo(Math.Max(1, runtime.Input.ScreenWidth), Math.Max(1, runtime.Input.ScreenHeight), SKImageInfo.PlatformColorType, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        scene.Render(surface.Canvas, info.Width, info.Height);
        return surface.Snapshot();
    }

    /// <summary>
    /// Offscreen pixels count only in the frame they were recorded for: recorded in 12, they serve
    /// frame 12, but frame 13 takes a new snapshot.
    /// </summary>
    public SKImage LastRendering() => OffscreenRenderedInFrame == runtime.Clock.FrameCount ? OffscreenFrame.Snapshot() : runtime.Snapshot();

    public void RenderCamera(Camera camera, SKCanvas canvas, int width, int height) => scene.RenderCamera(camera, canvas, width, height);

    public void RenderRegion(Camera camera, SKCanvas canvas, int width, int height, Vector2 centre, Vector2 size) =>
        scene.RenderRegion(camera, canvas, width, height, centre, size);

    public SKSurface OffscreenFrame
    {
        get
        {
            var w = Math.Max(1, runtime.Input.ScreenWidth);
            var h = Math.Max(1, runtime.Input.ScreenHeight);
            // A resize, say 800×600 to 1024×600, disposes the old surface and its pixels, so
            // callers should not keep the reference.
            if (_offscreen is null || _offscreenSize != (w, h))
            {
                _offscreen?.Dispose();
                _offscreen = SKSurface.Create(new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
                _offscreen.Canvas.Clear(SKColors.Transparent);
                _offscreenSize = (w, h);
            }
            return _offscreen;
        }
    }

    public long OffscreenRenderedInFrame { get; set; } = -1;
}
