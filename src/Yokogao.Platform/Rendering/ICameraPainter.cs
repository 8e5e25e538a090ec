using System.Numerics;
using SkiaSharp;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Rendering;

/// <summary>
/// The frame's painter as a camera sees it. It draws the interface too, so it stands above the
/// interface toolkit; a runtime has one attached (<see cref="Runtime.Part{T}"/>).
/// </summary>
internal interface ICameraPainter
{
    /// <summary>Draws what the camera sees into its viewport of a target of this size.</summary>
    void RenderCamera(Camera camera, SKCanvas canvas, int width, int height);

    /// <summary>Draws what the camera sees of a world rectangle over a whole target (see <see cref="Camera.RecordRegion"/>).</summary>
    void RenderRegion(Camera camera, SKCanvas canvas, int width, int height, Vector2 centre, Vector2 size);

    /// <summary>
    /// The frame buffer that render-once cameras without a target texture draw into, the size of
    /// the screen; what a read of "the last rendering" reads. Kept between renders, as a frame
    /// buffer is: each camera clears only as its clear setting says.
    /// </summary>
    SKSurface OffscreenFrame { get; }

    /// <summary>The frame in which a camera last rendered once into the frame buffer.</summary>
    long OffscreenRenderedInFrame { get; set; }
}
