using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Logging;

/// <summary>A logger of one category that formats each entry as a line and hands it on.</summary>
internal sealed class LineLogger(string category, TimeProvider clock, Action<string> write) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel))
        {
            return;
        }
        write(LogLine.Format(clock.GetLocalNow(), logLevel, category, formatter(state, exception), exception));
    }
}
