namespace Yokogao.Platform.Core;

/// <summary>What a routine may yield besides <c>null</c> (wait one frame).</summary>
public abstract class RoutineWait
{
    internal abstract bool KeepWaiting(FrameClock clock);

    /// <summary>Waits until <paramref name="seconds"/> of frame time have passed.</summary>
    public static RoutineWait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Waits until <paramref name="condition"/> is true, checked once per frame.</summary>
    public static RoutineWait Until(Func<bool> condition) => new ConditionWait(condition);

    private sealed class SecondsWait(float seconds) : RoutineWait
    {
        private double? _until;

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
