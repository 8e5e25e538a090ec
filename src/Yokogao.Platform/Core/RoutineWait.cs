namespace Yokogao.Platform.Core;

/// <summary>What a routine may yield besides <c>null</c> (wait one frame).</summary>
public abstract class RoutineWait
{
    internal abstract bool KeepWaiting(FrameClock clock);

    /// <summary>Called each time a routine yields this wait; one wait may be yielded again and again.</summary>
    internal virtual void Begin(FrameClock clock) { }

    /// <summary>Waits until <paramref name="seconds"/> of frame time have passed.</summary>
    public static RoutineWait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Waits until <paramref name="condition"/> is true, checked once per frame.</summary>
    public static RoutineWait Until(Func<bool> condition) => new ConditionWait(condition);

    private sealed class SecondsWait(float seconds) : RoutineWait
    {
        private double? _until;

        // The wait counts from each yield, not from the first: a routine may keep one wait and yield it in a loop.
        internal override void Begin(FrameClock clock) => _until = clock.Time + seconds;

        internal override bool KeepWaiting(FrameClock clock)
        {
            _until ??= clock.Time + seconds;
            return clock.Time < _until.Value;
        }
    }

    private sealed class ConditionWait(Func<bool> condition) : RoutineWait
    {
        internal override bool KeepWaiting(FrameClock clock) => !condition();
    }
}
