namespace Yokogao.Platform.Hosting;

/// <summary>One mouse button event: the button's number (1 left, 4/5 the wheel) and whether it went down.</summary>
internal readonly record struct RawButtonEvent(int Button, bool Down);

/// <summary>
/// Every mouse button press and release the display reports, in order, beside the window library's
/// per-frame button state (which loses a press and release that come between two frames).
/// </summary>
internal interface IRawButtonSource : IDisposable
{
    /// <summary>Takes the button events that arrived since the last call, in order.</summary>
    void Drain(List<RawButtonEvent> into);
}

internal static class RawButtonSource
{
    /// <summary>The display's raw button events where there are (an X display with XI 2.1); null elsewhere.</summary>
    public static IRawButtonSource? Open(Action<string> log) => OperatingSystem.IsLinux() ? X11RawButtons.TryOpen(log) : null;
}
