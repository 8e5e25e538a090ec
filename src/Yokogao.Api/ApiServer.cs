using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.FileProviders;

namespace Yokogao.Api;

/// <summary>
/// The web API as a host: standalone from its command line, or inside the app on loopback.
/// Configuration: yokogao-api.json beside the program, then YOKOGAO_API_ environment variables,
/// then the command line (<c>--urls</c>, <c>--database</c>).
/// <para>
/// Under abuse it keeps serving: connections are bounded and timed (<see cref="ServerLimits"/>,
/// section "Limits"), requests whose Host is not one of <c>AllowedHosts</c> (loopback unless
/// configured) are refused, new accounts are rate-limited per address (<see cref="FirstLoginLimits"/>,
/// section "FirstLogins"), and whatever fails inside a request is answered without any detail
/// (<see cref="RequestFaults"/>).
/// </para>
/// </summary>
public sealed class ApiServer : IAsyncDisposable
{
    public const string ConfigFileName = "yokogao-api.json";
    public const string DefaultDatabase = "yokogao-api.db";

    /// <summary>The Host names served unless <c>AllowedHosts</c> (a list separated by ";") says otherwise.</summary>
    public const string LoopbackHosts = "localhost;127.0.0.1;[::1]";

    private readonly WebApplication _app;

    private ApiServer(WebApplication app, ApiDatabase database)
    {
        _app = app;
        Database = database;
    }

    public ApiDatabase Database { get; }

    public ILogger Logger => _app.Logger;

    /// <summary>The address the server listens on (scheme, host, port), once started.</summary>
    public string BaseUrl => _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    /// <summary>Builds the server from a command line; <paramref name="configure"/> may adjust it (the embedded server's logging).</summary>
    public static ApiServer Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var host = HostBuilder.Prepare(args, configure);
        return host.Complete(() => Opened(host.DatabaseSetting));
    }

    /// <summary>Starts a server on a free loopback port with its database at <paramref name="databasePath"/>.</summary>
    public static Task<ApiServer> StartOnLoopbackAsync(string databasePath, Action<WebApplicationBuilder>? configure = null) =>
        PrepareLoopback(configure).StartAsync(databasePath);

    /// <summary>
    /// Begins putting a loopback server together, as far as it goes before its database is known
    /// (the host's builder, its configuration and Kestrel's settings), on a thread of its own; the
    /// server starts with <see cref="LoopbackStart.StartAsync"/> once the database is known.
    /// </summary>
    public static LoopbackStart PrepareLoopback(Action<WebApplicationBuilder>? configure = null) =>
        new(Task.Run(() => HostBuilder.Prepare(["--urls", "http://127.0.0.1:0"], configure)));

    /// <summary>A loopback server being put together; started on a database, or let go unstarted.</summary>
    public sealed class LoopbackStart : IDisposable
    {
        private readonly Task<HostBuilder> _preparing;
        private int _taken;

        internal LoopbackStart(Task<HostBuilder> preparing) => _preparing = preparing;

        /// <summary>Starts the server on its database (opened while the rest is finished); once only.</summary>
        public async Task<ApiServer> StartAsync(string databasePath)
        {
            if (Interlocked.Exchange(ref _taken, 1) != 0)
                throw new InvalidOperationException("this server has already been started or let go");
            // The database opens (and its schema is checked) on a thread of its own while the host
            // is finished: each is a good part of the start.
            var opening = Task.Run(() => Opened(databasePath));
            ApiServer server;
            try
            {
                var host = await _preparing.ConfigureAwait(false);
                // As the command line's --database would: over every other source.
                host.Builder.Configuration.AddInMemoryCollection([new("Database", databasePath)]);
                // The host is built while the database still opens; the requests are mapped on it once it has.
                server = host.Complete(() => opening.GetAwaiter().GetResult());
            }
            catch
            {
                // A host that could not be built does not keep the database it did not take.
                if (await opening.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null, TaskScheduler.Default).ConfigureAwait(false) is { } unused)
                    await unused.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            await server._app.StartAsync().ConfigureAwait(false);
            return server;
        }

        /// <summary>Lets go of a server that will not be started (its configuration's file watches).</summary>
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _taken, 1) != 0)
                return;
            _preparing.ContinueWith(t => (t.Result.Builder.Configuration as IDisposable)?.Dispose(),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }

    /// <summary>The host as far as it is put together before the database: its builder and what the rest needs.</summary>
    internal sealed class HostBuilder
    {
        private readonly long? _openFiles;
        private readonly ServerLimits _limits;
        private readonly FirstLoginLimits _firstLoginLimits;

        private HostBuilder(WebApplicationBuilder builder, long? openFiles, ServerLimits limits, FirstLoginLimits firstLoginLimits) =>
            (Builder, _openFiles, _limits, _firstLoginLimits) = (builder, openFiles, limits, firstLoginLimits);

        public WebApplicationBuilder Builder { get; }

        public string DatabaseSetting => Builder.Configuration["Database"] is { Length: > 0 } path ? path : DefaultDatabase;

        public static HostBuilder Prepare(string[] args, Action<WebApplicationBuilder>? configure)
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
            AddOwnConfiguration(builder.Configuration);
            var openFiles = ServerLimits.OpenFileLimit();
            var limits = new ServerLimits();
            builder.WebHost.ConfigureKestrel((context, kestrel) =>
            {
                kestrel.AddServerHeader = false;
                // Bodies are refused at the endpoints' own, smaller limit; this caps what Kestrel buffers at all.
                kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
                context.Configuration.GetSection("Limits").Bind(limits);
                limits.Apply(kestrel.Limits, openFiles);
            });
            // A flood of connections would write one warning for each connection turned away: the
            // log would fill the disk faster than the flood fills the open files.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
            // The host's own lines per request (start, finish) are not wanted, and while that logger is
            // on at all the host gives every request a trace activity and a logging scope it then drops.
            // Failures are logged by the server itself (RequestFaults).
            builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
            configure?.Invoke(builder);

            builder.Services.AddHostFiltering(options =>
            {
                var hosts = builder.Configuration["AllowedHosts"] is { Length: > 0 } configured ? configured : LoopbackHosts;
                options.AllowedHosts = hosts.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                options.AllowEmptyHosts = false;
                options.IncludeFailureMessage = false;
            });
            // Behind a reverse proxy the client's address is the proxy's own: X-Forwarded-For is taken
            // from loopback and from the addresses in TrustedProxies (";"-separated), from nobody else.
            builder.Services.Configure<ForwardedHeadersOptions>(options =>
            {
                options.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                options.ForwardLimit = 1;
                foreach (var proxy in (builder.Configuration["TrustedProxies"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    options.KnownProxies.Add(IPAddress.Parse(proxy));
            });
            builder.Services.TryAddSingleton(TimeProvider.System);
            var firstLoginLimits = builder.Configuration.GetSection("FirstLogins").Get<FirstLoginLimits>() ?? new FirstLoginLimits();

            // Requests in flight may finish when the server is told to stop; new ones are refused.
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(15));
            return new HostBuilder(builder, openFiles, limits, firstLoginLimits);
        }

        /// <summary>Builds the host, then maps the requests on its database (asked for once the host is built).</summary>
        public ApiServer Complete(Func<ApiDatabase> database)
        {
            var messages = Builder.Configuration.GetSection("Messages").Get<ApiMessages>() ?? new ApiMessages();
            var app = Builder.Build();
            ApiDatabase opened;
            try
            {
                opened = database();
            }
            catch
            {
                app.DisposeAsync().AsTask().GetAwaiter().GetResult();
                throw;
            }
            return Map(app, opened, messages);
        }

        private ApiServer Map(WebApplication app, ApiDatabase database, ApiMessages messages)
        {
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Yokogao.Api.Requests");
            app.UseRequestFaults(log);
            app.UseHostFiltering();
            app.UseForwardedHeaders();
            var firstLogins = new FirstLogins(_firstLoginLimits);
            app.Lifetime.ApplicationStopped.Register(firstLogins.Dispose);
            new ApiEndpoints(database, messages, firstLogins, log, app.Services.GetRequiredService<TimeProvider>()).Map(app);
            MapHealth(app, database);
            var (limits, openFiles) = (_limits, _openFiles);
            app.Lifetime.ApplicationStarted.Register(() => app.Logger.LogInformation(
                "at most {Connections} connections at once (open-file limit {OpenFiles})",
                limits.EffectiveMaxConnections(openFiles), openFiles?.ToString() ?? "none"));
            return new ApiServer(app, database);
        }
    }

    private static ApiDatabase Opened(string setting)
    {
        var database = ApiDatabase.Open(setting);
        database.Initialise();
        return database;
    }

    public Task StartAsync() => _app.StartAsync();

    public Task RunAsync() => _app.RunAsync();

    /// <summary>Stops gracefully: requests in flight finish, new connections are refused.</summary>
    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Database.DisposeAsync();
    }

    /// <summary>For a load balancer: 200 while the database answers, 503 when it does not or the server is stopping.</summary>
    private static void MapHealth(WebApplication app, ApiDatabase database)
    {
        var lifetime = app.Lifetime;
        app.MapGet("/healthz", async context =>
        {
            var healthy = !lifetime.ApplicationStopping.IsCancellationRequested && await database.PingAsync(context.RequestAborted);
            context.Response.StatusCode = healthy ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(healthy ? "ok" : "unavailable");
        });
    }

    /// <summary>
    /// Puts the server's own file under every other source and its environment prefix just
    /// under the command line, so the command line wins, then the environment, then the file.
    /// </summary>
    internal static void AddOwnConfiguration(IConfigurationBuilder configuration)
    {
        configuration.Sources.Insert(0, new JsonConfigurationSource
        {
            Path = ConfigFileName,
            Optional = true,
            FileProvider = new PhysicalFileProvider(AppContext.BaseDirectory),
        });
        var commandLine = configuration.Sources.ToList().FindIndex(s => s is CommandLineConfigurationSource);
        var environment = new Microsoft.Extensions.Configuration.EnvironmentVariables.EnvironmentVariablesConfigurationSource { Prefix = "YOKOGAO_API_" };
        if (commandLine < 0)
            configuration.Sources.Add(environment);
        else
            configuration.Sources.Insert(commandLine, environment);
    }
}
