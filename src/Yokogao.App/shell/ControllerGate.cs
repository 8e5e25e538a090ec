namespace Yokogao.App.Shell;

/// <summary>The input gate every scene controller runs each frame.</summary>
internal static class ControllerGate
{
    /// <summary>Unless leaving, clears <paramref name="stop"/> once the fade has no pending change.</summary>
    public static void Run(ref bool stop, bool end, Fade? fade)
    {
        if (end)
            return;
        if (stop && !(fade?.GetState() ?? false))
            stop = false;
    }
}
