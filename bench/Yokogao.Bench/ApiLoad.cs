/*
 * Compares the login check's speed with that of a bare endpoint, then tests whether concurrent
 * first logins get distinct accounts. RunAsync turns the options into a list of runs, starts the
 * servers each run needs and passes their addresses to RunOne, which obtains an account, warms up,
 * measures through Measure and ends with the burst. One HttpClient and one bare server serve all
 * the runs, so their figures share the same client side. Each run's servers are disposed before
 * the next run starts and before the files and databases are removed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Yokogao.Api;

namespace Yokogao.Bench;

/// <summary>
/// A bounded load run of the web API on loopback: the login check of one known account, beside a
/// bare endpoint on the same HTTP stack as its reference, and a burst of concurrent first logins.
/// <c>api-load [--requests N] [--seconds S] [--clients C] [--instances N] [--database SETTING | --url BASE | --postgres CONNECTION]</c>:
/// the servers run in this process on a fresh SQLite file (or the given database); --url measures a
/// running server; --postgres compares one instance on SQLite with one and two on fresh PostgreSQL
/// databases of that server, in one run.
/// </summary>
internal static class ApiLoad
{
    private const string Json = "application/json";

    /// <summary>
    /// Of the three ways to choose a target, --url wins over --postgres, and --postgres over
    /// --database and --instances. The exit code is 0 when every run's burst gave distinct accounts
    /// and 1 otherwise; throughput and non-200 answers are printed but don't affect it.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var requests = Option(args, "--requests", 50_000);
        var seconds = Option(args, "--seconds", 10);
        var clients = Option(args, "--clients", 16);
        var instances = Option(args, "--instances", 1);
        var url = Text(args, "--url");
        var database = Text(args, "--database");
        var postgres = Text(args, "--postgres");

        var directory = Path.Combine(Path.GetTempPath(), "yokogao-api-load-" + Guid.NewGuid().ToString("N"));
        // An instance count of 0 with a null database marks a server that is already running: the
        // start loop below then does nothing and the given URL is used.
        var runs = new List<(string Name, string? Database, int Instances)>();
        if (url is not null)
            runs.Add(($"{url}", null, 0));
        else if (postgres is not null)
        {
            // One instance on SQLite beside one and two on PostgreSQL, in the same run.
            runs.Add(("SQLite, 1 instance", Path.Combine(directory, "api.db"), 1));
            runs.Add(("PostgreSQL, 1 instance", await CreatePostgresDatabase(postgres), 1));
            // Both instances share this one database. It is separate from the previous run's, so
            // neither run starts with the other's accounts.
            runs.Add(("PostgreSQL, 2 instances", await CreatePostgresDatabase(postgres), 2));
        }
        else
            runs.Add(($"{(database is null ? "SQLite" : "the database")}, {instances} instance(s)", database ?? Path.Combine(directory, "api.db"), instances));

        var ok = true;
        await using var bare = await StartBareAsync();
        // The connection cap applies per address, so the burst of 200 queues: with 16 clients, at
        // most 16 requests are in flight to each instance. Bypassing the proxy keeps a system
        // setting out of the loopback figures.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false });
        try
        {
            foreach (var (name, setting, count) in runs)
            {
                // Filled one server at a time, so the finally block can dispose those already
                // started if a later one fails to start.
                var servers = new List<ApiServer>();
                try
                {
                    for (var i = 0; i < count; i++)
                        servers.Add(await ApiServer.StartOnLoopbackAsync(setting!, b =>
                        {
                            b.Logging.ClearProviders();
                            // One address issues hundreds of accounts here: no rate limit on them.
                            b.Configuration["FirstLogins:PerHour"] = "0";
                        }));
                    var urls = count == 0 ? [url!] : servers.Select(s => s.BaseUrl).ToArray();
                    // The compound &= still awaits RunOne after an earlier run has failed, so
                    // every run gets measured.
                    ok &= await RunOne(http, name, urls, bare.Urls.First(), requests, seconds, clients);
                }
                finally
                {
                    foreach (var server in servers)
                        await server.DisposeAsync();
                }
            }
            return ok ? 0 : 1;
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, which would make deleting the
            // directory fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
            // The filter leaves out the SQLite path and the null of a --url run, so what remains
            // is the databases created above.
            if (postgres is not null)
                await DropPostgresDatabases(postgres, runs.Select(r => r.Database).Where(d => d is not null && ApiDatabase.IsConnectionString(d)).ToArray()!);
        }
    }

    private static async Task<bool> RunOne(HttpClient http, string name, string[] urls, string bare, int requests, int seconds, int clients)
    {
        // The first instance issues the account and all of them are then asked about it, which
        // works because they share a database.
        var issued = await PostAsync(http, urls[0] + "/api/user/confirm", """{"access_code":"","login_id":"null","ver":"1.0.0"}""");
        var loginId = JsonDocument.Parse(issued).RootElement.GetProperty("login_id").GetString()!;
        var check = $$"""{"login_id":"{{loginId}}","ver":"1.0.0"}""";
        var confirm = urls.Select(u => u + "/api/user/confirm").ToArray();

        // Warm up both, then measure each for the same count and time.
        await Measure(http, confirm, check, 2_000, 5, clients);
        await Measure(http, [bare + "/"], check, 2_000, 5, clients);
        var measured = await Measure(http, confirm, check, requests, seconds, clients);
        // Same body, count, time limit and clients as the line before, and run after it rather
        // than alongside, so the two don't compete for the processor.
        var reference = await Measure(http, [bare + "/"], check, requests, seconds, clients);
        Console.WriteLine(name);
        Console.WriteLine($"  /api/user/confirm, known id   {measured}");
        Console.WriteLine($"  reference: bare endpoint      {reference}");

        // 200 first logins at once, spread over the instances: every id and member number distinct.
        var firstLogins = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            PostAsync(http, confirm[i % confirm.Length], """{"access_code":"","login_id":"null","ver":"1.0.0"}""")));
        var roots = firstLogins.Select(b => JsonDocument.Parse(b).RootElement).ToArray();
        // One id handed out twice would leave 199 distinct values and fail the run.
        var ids = roots.Select(r => r.GetProperty("login_id").GetString()).Distinct().Count();
        var members = roots.Select(r => r.GetProperty("member_id").GetInt32()).Distinct().Count();
        Console.WriteLine($"  200 concurrent first logins: {ids} distinct login ids, {members} distinct member numbers");
        return ids == 200 && members == 200;
    }

    private static async Task<string> CreatePostgresDatabase(string admin)
    {
        // An identifier can't be sent as a parameter, so the name goes into the SQL text.
        // Lower-case letters, digits and underscores need no quoting, and its 45 characters fit
        // PostgreSQL's limit of 63.
        var name = "yokogao_load_" + Guid.NewGuid().ToString("N");
        await using var connection = new Npgsql.NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await command.ExecuteNonQueryAsync();
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    private static async Task DropPostgresDatabases(string admin, string[] databases)
    {
        // Closes idle pooled connections first; FORCE then ends any session still open, which
        // would otherwise block the drop.
        Npgsql.NpgsqlConnection.ClearAllPools();
        await using var connection = new Npgsql.NpgsqlConnection(admin);
        await connection.OpenAsync();
        foreach (var database in databases)
        {
            await using var command = new Npgsql.NpgsqlCommand(
                $"DROP DATABASE IF EXISTS {new Npgsql.NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", connection);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>A server that answers every request with a fixed envelope: the ceiling of the HTTP stack alone.</summary>
    private static async Task<WebApplication> StartBareAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real address can be read from Urls once
        // StartAsync has completed.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var body = Encoding.UTF8.GetBytes("""{"status":2000000,"member_id":1}""");
        app.MapPost("/", async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            await reader.ReadToEndAsync();
            context.Response.ContentType = Json;
            await context.Response.Body.WriteAsync(body);
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Each client sends its next request only after the previous answer has arrived. Clients stop
    /// at the count or the deadline, whichever comes first; a request under way at the deadline is
    /// finished and counted.
    /// </summary>
    private static async Task<Result> Measure(HttpClient http, string[] targets, string body, int count, int seconds, int clients)
    {
        var latencies = new List<double>[clients];
        var next = 0;
        var failures = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each client writes to its own list, so no lock is needed. It is created before the
            // loop so that a client that sends nothing still leaves an empty list, not null.
            var mine = latencies[c] = new List<double>();
            // With 16 clients and 2 targets, each target gets 8 clients, which stay with it
            // throughout.
            var target = targets[c % targets.Length];
            while (Interlocked.Increment(ref next) <= count && Stopwatch.GetTimestamp() < deadline)
            {
                var start = Stopwatch.GetTimestamp();
                using var message = new HttpRequestMessage(HttpMethod.Post, target) { Content = new StringContent(body, Encoding.UTF8, Json) };
                message.Headers.Add("X-Requested-With", "tavik-app");
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK)
                    Interlocked.Increment(ref failures);
                // Non-200 answers are timed too, so they count in the rate and the percentiles.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        clock.Stop();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(all.Length, failures, all.Length / clock.Elapsed.TotalSeconds, Percentile(all, 0.5), Percentile(all, 0.99), clients);
    }

    /// <summary>
    /// Nearest rank on ascending input: for 200 samples, p 0.99 gives rank 198, index 197. No
    /// samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    /// <summary>
    /// Returns the body whatever the status, so an error answer shows up when the caller parses it.
    /// </summary>
    private static async Task<string> PostAsync(HttpClient http, string target, string body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, target) { Content = new StringContent(body, Encoding.UTF8, Json) };
        message.Headers.Add("X-Requested-With", "tavik-app");
        using var response = await http.SendAsync(message);
        return await response.Content.ReadAsStringAsync();
    }

    private static string? Text(string[] args, string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();

    /// <summary>
    /// A missing name, a missing value or one that isn't an integer silently gives the fallback.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private sealed record Result(int Requests, int Failures, double PerSecond, double P50, double P99, int Clients)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{PerSecond,8:0} requests/s   p50 {P50:0.00} ms   p99 {P99:0.00} ms   ({Requests} requests, {Clients} clients, {Failures} not 200)");
    }
}
