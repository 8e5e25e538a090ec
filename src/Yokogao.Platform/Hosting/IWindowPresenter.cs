using Yokogao.Platform.Core;
namespace Yokogao.Platform.Hosting;

/// <summary>Puts a frame drawn with SkiaSharp into the window (one Raylib BeginDrawing/EndDrawing).</summary>
internal interface IWindowPresenter : IDisposable
{
    /// <summary>"gpu" or "raster", for the log.</summary>
    string Name { get; }

    /// <summary>
    /// Draws the driver's frame and presents it. False, with nothing presented, when this path
    /// cannot draw at this size; the host then falls back to another path.
    /// </summary>
    bool TryPresent(IFrameDriver driver, int width, int height);
}
