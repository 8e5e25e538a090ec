using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Yokogao.Api;

namespace Yokogao.App.Server;

/// <summary>
/// The web API run inside the app on 127.0.0.1 on a free port, its database in the data directory,
/// for when no API address is configured. It starts in the background; the first request waits for it.
/// </summary>
internal sealed class EmbeddedApiServer : IDisposable
{
    public const string DatabaseFileName = "api.db";

    private readonly Task<ApiServer?> _starting;

    /// <summary>
    /// Begins putting the server together before the app knows its data directory or has its log
    /// (the host's builder is the longest part of its start), on a thread of its own.
    /// </summary>
    public static Preparation Prepare()
    {
        var log = new TaskCompletionSource<ILoggerFactory>(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = ApiServer.PrepareLoopback(builder =>
        {
            // Its warnings and errors go to the app's log; its routine lines stay out.
            builder.Logging.ClearProviders();
            builder.Logging.AddFilter((_, level) => level >= LogLevel.Warning);
            builder.Logging.Services.AddSingleton<ILoggerProvider>(new ForwardingLoggerProvider(log.Task));
            // The app owns the process: Ctrl+C and SIGTERM must end it, not only stop this server.
            builder.Services.AddSingleton<IHostLifetime, AppOwnedLifetime>();
        });
        return new Preparation(start, log);
    }

    /// <summary>Starts the server prepared, its database in <paramref name="dataDirectory"/>; its lines go to the app's log once <see cref="Preparation.SetLog"/> has it.</summary>
    public EmbeddedApiServer(Preparation preparation, string dataDirectory)
    {
        var loggerFactory = preparation.Log;
        _starting = Task.Run(async () =>
        {
            try
            {
                var server = await preparation.Start.StartAsync(Path.Combine(dataDirectory, DatabaseFileName)).ConfigureAwait(false);
                (await LogAsync(loggerFactory).ConfigureAwait(false))?.LogInformation("embedded web API on {Address}", server.BaseUrl);
                return server;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
            {
                (await LogAsync(loggerFactory).ConfigureAwait(false))?.LogError("the embedded web API did not start: {Message}", e.Message);
                return null;
            }
        });
    }

    /// <summary>The server being put together: started by an <see cref="EmbeddedApiServer"/>, or let go.</summary>
    public sealed class Preparation(ApiServer.LoopbackStart start, TaskCompletionSource<ILoggerFactory> log) : IDisposable
    {
        internal ApiServer.LoopbackStart Start => start;

        internal Task<ILoggerFactory> Log => log.Task;

        /// <summary>The app's log is open: the server's lines go there (those written before it waited for it).</summary>
        public void SetLog(ILoggerFactory loggerFactory) => log.TrySetResult(loggerFactory);

        /// <summary>The app did not come up: the server's lines go nowhere.</summary>
        public void FailLog(Exception e) => log.TrySetException(e);

        /// <summary>Lets go of a server that will not be started.</summary>
        public void Dispose()
        {
            start.Dispose();
            log.TrySetCanceled();
        }
    }

    /// <summary>Whether the server has started (or failed to): <see cref="BaseUrl"/> no longer waits.</summary>
    public bool Started => _starting.IsCompleted;

    /// <summary>The server's address, once it has started; empty when it could not start.</summary>
    public string BaseUrl => _starting.GetAwaiter().GetResult()?.BaseUrl ?? "";

    /// <summary>The server's address once it has started, as <see cref="BaseUrl"/>, without a thread waiting for it.</summary>
    public async Task<string> BaseUrlAsync() => (await _starting.ConfigureAwait(false))?.BaseUrl ?? "";

    public void Dispose()
    {
        if (_starting.GetAwaiter().GetResult() is { } server)
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private sealed class AppOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The app's log for the server's own lines; null when the app's log could not be opened.</summary>
    private static async Task<ILogger?> LogAsync(Task<ILoggerFactory> loggerFactory)
    {
        try
        {
            return (await loggerFactory.ConfigureAwait(false)).CreateLogger("Api");
        }
        catch (Exception) when (loggerFactory.IsFaulted || loggerFactory.IsCanceled)
        {
            return null;
        }
    }

    /// <summary>The server's loggers, writing to the app's log; a line written before that is open waits for it.</summary>
    private sealed class ForwardingLoggerProvider(Task<ILoggerFactory> factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ForwardingLogger(factory, "Api." + categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class ForwardingLogger(Task<ILoggerFactory> factory, string category) : ILogger
    {
        private ILogger? _target;

        private ILogger? Target
        {
            get
            {
                if (_target is not null)
                    return _target;
                try
                {
                    return _target = factory.GetAwaiter().GetResult().CreateLogger(category);
                }
                catch (Exception) when (factory.IsFaulted || factory.IsCanceled)
                {
                    return null;
                }
            }
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => Target?.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => Target?.IsEnabled(logLevel) ?? false;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Target?.Log(logLevel, eventId, state, exception, formatter);
    }
}
