using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;

namespace Yokogao.App;

/// <summary>
/// The runtime as the window drives it, with an optional time limit for the person running it
/// (smoke tests). The window itself logs the time from process start to its first frame.
/// </summary>
internal sealed class WindowDriver(Runtime runtime, double? exitAfterSeconds) : IFrameDriver
{
    private bool _drawn;

    /// <summary>The time limit ends the run once a frame has been drawn, however short it is.</summary>
    public bool ExitRequested => runtime.ExitRequested || (exitAfterSeconds is { } limit && _drawn && runtime.Clock.Time >= limit);

    public void RunFrame(HostInput input, float deltaSeconds, DateTime wallClock) => runtime.RunFrame(input, deltaSeconds, wallClock);

    public void Render(SKCanvas canvas, int width, int height)
    {
        ((IFrameDriver)runtime).Render(canvas, width, height);
        _drawn = true;
    }

    public bool NeedsDraw(int width, int height) => runtime.NeedsDraw(width, height);

    public DeviceOrientation? TakeOrientationRequest() => ((IFrameDriver)runtime).TakeOrientationRequest();

    public TurnedWindowView WindowView => ((IFrameDriver)runtime).WindowView;
}
