using SkiaSharp;

namespace Yokogao.Platform.Device;

/// <summary>
/// Where a live camera texture gets its pictures: a webcam, a photo, a picture drawn by the app.
/// Every source delivers frames in the phone camera's convention (landscape sensor order: the
/// upright picture turned a quarter turn counter-clockwise), so the app treats them alike.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>What serves, for the log ("webcam /dev/video0", "photo a.jpg", "sample").</summary>
    string Description { get; }

    /// <summary>The source delivers its picture upside down (vertically mirrored).</summary>
    bool VerticallyMirrored { get; }

    /// <summary>
    /// Starts delivering. <paramref name="onFrame"/> may be called on any thread; it takes
    /// ownership of the bitmap it is given.
    /// </summary>
    void Start(int requestedFps, Action<SKBitmap> onFrame);

    /// <summary>Stops delivering; no frame arrives after this returns.</summary>
    void Stop();
}
