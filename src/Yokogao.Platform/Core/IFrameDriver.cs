using SkiaSharp;

namespace Yokogao.Platform.Core;

/// <summary>The loop a host drives: one call per frame, then a render onto the host's surface.</summary>
public interface IFrameDriver
{
    void RunFrame(HostInput input, float deltaSeconds, DateTime wallClock);

    /// <summary>Draws the frame just run onto a canvas of the screen's size.</summary>
    void Render(SKCanvas canvas, int width, int height);

    /// <summary>
    /// Draws the frame just run onto a canvas that keeps its pixels between frames;
    /// <paramref name="target"/> names it (the same object: still the pixels this call drew last),
    /// so that a driver may draw only what changed.
    /// </summary>
    void Render(SKCanvas canvas, int width, int height, object target) => Render(canvas, width, height);

    bool ExitRequested { get; }

    /// <summary>Whether the frame just run looks different from the one drawn last (a host may skip drawing it).</summary>
    bool NeedsDraw(int width, int height) => true;

    /// <summary>
    /// An orientation the app asked the screen to take (for example portrait again), once;
    /// a desktop host turns its window to match.
    /// </summary>
    DeviceOrientation? TakeOrientationRequest() => null;

    /// <summary>How the app's screen is shown while the window is turned to landscape.</summary>
    TurnedWindowView WindowView => TurnedWindowView.ScreenTurns;

    /// <summary>
    /// Blocks until results announced by background work (requests in flight) have been posted,
    /// each for at most <paramref name="limit"/> of real time. A host on a virtual clock calls
    /// this before each frame, so a reply is not "seconds" late in virtual time.
    /// </summary>
    void WaitForBackgroundResults(TimeSpan limit)
    {
    }
}
