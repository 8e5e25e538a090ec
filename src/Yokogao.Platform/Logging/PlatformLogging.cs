using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Yokogao.Platform.Logging;

/// <summary>Builds the platform log: a file in the data directory, the console, and optionally one more sink.</summary>
public static class PlatformLogging
{
    /// <param name="extraSink">Receives every line exactly as written to the file, in the same order.</param>
    public static ILoggerFactory Create(string logFilePath, bool console, Action<string>? extraSink = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logFilePath);
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(LogLevel.Information);
            // Registered as a factory, not an instance, so disposing the logger factory closes the file.
            builder.Services.AddSingleton<ILoggerProvider>(_ => new FileLoggerProvider(logFilePath, copyTo: extraSink));
            if (console)
            {
                builder.AddSimpleConsole(options =>
                {
                    options.SingleLine = true;
                    options.TimestampFormat = "HH:mm:ss.fff ";
                });
            }
        });
    }
}
