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

    public EmbeddedApiServer(string dataDirectory, ILoggerFactory loggerFactory)
    {
        var log = loggerFactory.CreateLogger("Api");
        _starting = Task.Run(async () =>
        {
            try
            {
                var server = await ApiServer.StartOnLoopbackAsync(Path.Combine(dataDirectory, DatabaseFileName), builder =>
                {
                    // Its warnings and errors go to the app's log; its routine lines stay out.
                    builder.Logging.ClearProviders();
                    builder.Logging.AddFilter((_, level) => level >= LogLevel.Warning);
                    builder.Logging.Services.AddSingleton<ILoggerProvider>(new ForwardingLoggerProvider(loggerFactory));
                    // The app owns the process: Ctrl+C and SIGTERM must end it, not only stop this server.
                    builder.Services.AddSingleton<IHostLifetime, AppOwnedLifetime>();
                });
                log.LogInformation("embedded web API on {Address}", server.BaseUrl);
                return server;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
            {
                log.LogError("the embedded web API did not start: {Message}", e.Message);
                return null;
            }
        });
    }

    /// <summary>Whether the server has started (or failed to): <see cref="BaseUrl"/> no longer waits.</summary>
    public bool Started => _starting.IsCompleted;

    /// <summary>The server's address, once it has started; empty when it could not start.</summary>
    public string BaseUrl => _starting.GetAwaiter().GetResult()?.BaseUrl ?? "";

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

    private sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => factory.CreateLogger("Api." + categoryName);

        public void Dispose()
        {
        }
    }
}
