using SkiaSharp;

namespace Yokogao.Platform.Core;

/// <summary>
/// What a frame does in the layers above the core, called by <see cref="Runtime"/> at its place
/// in the frame: the host's input turned into this frame's, the interface fitted to the screen
/// and its events delivered, the frame drawn. Supplied by <see cref="RuntimeServices.CreateStages"/>.
/// </summary>
internal interface IFrameStages
{
    /// <summary>Fills <see cref="Runtime.Input"/> from what the host read (touch emulation, the web view's keys).</summary>
    void TakeInput(HostInput input, float deltaSeconds, DeviceOrientation orientation);

    /// <summary>Root canvases fit the screen, nested ones their place, pixel units apply.</summary>
    void Layout();

    /// <summary>Delivers this frame's pointer and key events to the interface; a listener's exception comes out.</summary>
    void DeliverEvents();

    /// <summary>After updates and delayed calls: what the layers above keep from frame to frame is tidied (the drawn sprites' pixels).</summary>
    void EndFrame();

    /// <summary>The control whose listener is being called, while events are delivered.</summary>
    Component? DeliveringTo { get; }

    /// <summary>Draws the whole frame onto a surface that does not keep its pixels.</summary>
    void Render(SKCanvas canvas, int width, int height);

    /// <summary>Draws onto a surface that keeps its pixels (see <see cref="IFrameDriver.Render(SKCanvas, int, int, object)"/>).</summary>
    void RenderRetained(SKCanvas canvas, int width, int height, object target, bool wholeFrame);

    /// <summary>The current frame drawn onto a new raster image of the screen's size.</summary>
    SKImage Snapshot();

    /// <summary>See <see cref="Runtime.LastRendering"/>.</summary>
    SKImage LastRendering();
}
