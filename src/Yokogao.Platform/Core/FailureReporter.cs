namespace Yokogao.Platform.Core;

/// <summary>
/// Logs the failures of what the frame loop runs and tells <see cref="Failed"/>. The first time a
/// failure (the same source, exception and place) happens it is logged with its stack trace; when
/// it recurs (a behaviour failing every frame) it is counted, and the count is logged as one line
/// every <see cref="RepeatedLogSeconds"/> of frame time.
/// </summary>
internal sealed class FailureReporter(FrameClock clock, Action<string> logError)
{
    /// <summary>A recurring failure is logged in full once, then as one line with a count at most this often.</summary>
    public const double RepeatedLogSeconds = 5;

    private readonly Dictionary<string, (int Count, double LoggedAt)> _repeats = new();

    public event Action<RuntimeFailure>? Failed;

    public void Report(string source, Exception e)
    {
        var key = $"{source}|{e.GetType().FullName}|{e.Message}|{e.StackTrace}";
        if (!_repeats.TryGetValue(key, out var seen))
        {
            _repeats[key] = (0, clock.Time);
            logError($"{source} threw: {e}");
        }
        else if (clock.Time - seen.LoggedAt >= RepeatedLogSeconds)
        {
            _repeats[key] = (0, clock.Time);
            logError($"{source} threw again {seen.Count + 1} times in {clock.Time - seen.LoggedAt:0.#} s: {e.GetType().Name}: {e.Message}");
        }
        else
        {
            _repeats[key] = (seen.Count + 1, seen.LoggedAt);
        }
        Failed?.Invoke(new RuntimeFailure(source, e, clock.FrameCount));
    }
}
