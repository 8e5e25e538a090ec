using System.Diagnostics;
using SkiaSharp;
using Yokogao.Platform.Core;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Input;

namespace Yokogao.App;

/// <summary>
/// The runtime as the window drives it, plus two things for the person running it: the time from
/// process start to the first frame goes to the log, and an optional time limit (smoke tests).
/// </summary>
internal sealed class WindowDriver(Runtime runtime, double? exitAfterSeconds) : IFrameDriver
{
    private bool _firstFrameLogged;

    public bool ExitRequested => runtime.ExitRequested || (exitAfterSeconds is { } limit && runtime.Clock.Time >= limit);

    public void RunFrame(HostInput input, float deltaSeconds, DateTime wallClock) => runtime.RunFrame(input, deltaSeconds, wallClock);

    public void Render(SKCanvas canvas, int width, int height)
    {
        ((IFrameDriver)runtime).Render(canvas, width, height);
        if (_firstFrameLogged)
            return;
        _firstFrameLogged = true;
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        runtime.LogInfo("Window", $"first frame {ms:0} ms after process start ({width}x{height})");
    }

    public bool NeedsDraw(int width, int height) => runtime.NeedsDraw(width, height);

    public DeviceOrientation? TakeOrientationRequest() => ((IFrameDriver)runtime).TakeOrientationRequest();

    public TurnedWindowView WindowView => ((IFrameDriver)runtime).WindowView;
}
