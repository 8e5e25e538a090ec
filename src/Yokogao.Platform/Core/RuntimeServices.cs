using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Core;

/// <summary>
/// What the frame loop itself needs of the platform's services: the log, the dispatcher that
/// carries work from other threads into a frame, the clipboard. The platform's services (in the
/// hosting layer, which stands on every other) derive from this and supply the stages a frame
/// runs above the core, so the core imports none of the layers built on it.
/// </summary>
public abstract class RuntimeServices
{
    private protected RuntimeServices()
    {
    }

    public required ILoggerFactory LoggerFactory { get; init; }

    /// <summary>Carries work from other threads to the start of the next frame (see <see cref="FrameDispatcher"/>).</summary>
    public FrameDispatcher Dispatcher { get; init; } = new();

    /// <summary>The clipboard text fields copy to and paste from (the window's, else one in memory).</summary>
    public Clipboard Clipboard { get; set; } = new();

    /// <summary>The stages of a frame above the core, for one runtime (called once, by its constructor).</summary>
    internal abstract IFrameStages CreateStages(Runtime runtime);
}
