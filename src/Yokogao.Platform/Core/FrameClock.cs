namespace Yokogao.Platform.Core;

/// <summary>Frame time and wall clock, both given by the host: app code never reads the system clock.</summary>
public sealed class FrameClock
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of frame time since the runtime started.</summary>
    public double Time { get; internal set; }

    /// <summary>Number of the current frame, 1 for the first.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The host's wall clock at the start of this frame (local time).</summary>
    public DateTime WallClock { get; internal set; }
}
