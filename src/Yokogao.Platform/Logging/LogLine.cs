/*
 * Turns one log entry into the text that LineLogger hands to its write callback, keeping no state
 * between calls.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Logging;

/// <summary>The one line format of the platform's own log sinks.</summary>
internal static class LogLine
{
    public static string Format(DateTimeOffset time, LogLevel level, string category, string message, Exception? exception)
    {
        // The invariant culture keeps the calendar and the time separator the same whatever the
        // machine's locale.
        var line = new StringBuilder()
            .Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(' ')
            .Append(LevelName(level))
            .Append(' ')
            .Append(category)
            .Append(": ")
            .Append(message);
        if (exception is not null)
        {
            // The exception's text starts on a new line, so one entry can span several lines.
            line.Append(Environment.NewLine).Append(exception);
        }
        return line.ToString();
    }

    /// <summary>
    /// Levels without a short name here fall back to their upper-cased enum name, so None gives
    /// "NONE".
    /// </summary>
    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRIT",
        _ => level.ToString().ToUpperInvariant(),
    };
}
