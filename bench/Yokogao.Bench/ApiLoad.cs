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
/// <c>api-load [--requests N] [--seconds S] [--clients C] [--url BASE]</c>: without --url the server
/// runs in this process on a fresh SQLite file.
/// </summary>
internal static class ApiLoad
{
    private const string Json = "application/json";

    public static async Task<int> RunAsync(string[] args)
    {
        var requests = Option(args, "--requests", 50_000);
        var seconds = Option(args, "--seconds", 10);
        var clients = Option(args, "--clients", 16);
        var url = args.SkipWhile(a => a != "--url").Skip(1).FirstOrDefault();

        var directory = Path.Combine(Path.GetTempPath(), "yokogao-api-load-" + Guid.NewGuid().ToString("N"));
        ApiServer? server = null;
        WebApplication? bare = null;
        try
        {
            if (url is null)
            {
                server = await ApiServer.StartOnLoopbackAsync(Path.Combine(directory, "api.db"), b => b.Logging.ClearProviders());
                url = server.BaseUrl;
            }
            bare = await StartBareAsync();

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false });
            var issued = await PostAsync(http, url + "/api/user/confirm", """{"access_code":"","login_id":"null","ver":"1.0.0"}""");
            var loginId = JsonDocument.Parse(issued).RootElement.GetProperty("login_id").GetString()!;
            var check = $$"""{"login_id":"{{loginId}}","ver":"1.0.0"}""";

            // Warm up both, then measure each for the same count and time.
            await Measure(http, url + "/api/user/confirm", check, 2_000, 5, clients);
            await Measure(http, bare.Urls.First() + "/", check, 2_000, 5, clients);
            var confirm = await Measure(http, url + "/api/user/confirm", check, requests, seconds, clients);
            var reference = await Measure(http, bare.Urls.First() + "/", check, requests, seconds, clients);
            Console.WriteLine($"/api/user/confirm, known id   {confirm}");
            Console.WriteLine($"reference: bare endpoint      {reference}");

            // 200 first logins at once: every id and member number distinct.
            var firstLogins = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ =>
                PostAsync(http, url + "/api/user/confirm", """{"access_code":"","login_id":"null","ver":"1.0.0"}""")));
            var roots = firstLogins.Select(b => JsonDocument.Parse(b).RootElement).ToArray();
            var ids = roots.Select(r => r.GetProperty("login_id").GetString()).Distinct().Count();
            var members = roots.Select(r => r.GetProperty("member_id").GetInt32()).Distinct().Count();
            Console.WriteLine($"200 concurrent first logins: {ids} distinct login ids, {members} distinct member numbers");
            return ids == 200 && members == 200 ? 0 : 1;
        }
        finally
        {
            if (bare is not null)
                await bare.DisposeAsync();
            if (server is not null)
                await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>A server that answers every request with a fixed envelope: the ceiling of the HTTP stack alone.</summary>
    private static async Task<WebApplication> StartBareAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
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

    private static async Task<Result> Measure(HttpClient http, string target, string body, int count, int seconds, int clients)
    {
        var latencies = new List<double>[clients];
        var next = 0;
        var failures = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>();
            while (Interlocked.Increment(ref next) <= count && Stopwatch.GetTimestamp() < deadline)
            {
                var start = Stopwatch.GetTimestamp();
                using var message = new HttpRequestMessage(HttpMethod.Post, target) { Content = new StringContent(body, Encoding.UTF8, Json) };
                message.Headers.Add("X-Requested-With", "tavik-app");
                using var response = await http.SendAsync(message);
                await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK)
                    Interlocked.Increment(ref failures);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
        })));
        clock.Stop();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new Result(all.Length, failures, all.Length / clock.Elapsed.TotalSeconds, Percentile(all, 0.5), Percentile(all, 0.99), clients);
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static async Task<string> PostAsync(HttpClient http, string target, string body)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, target) { Content = new StringContent(body, Encoding.UTF8, Json) };
        message.Headers.Add("X-Requested-With", "tavik-app");
        using var response = await http.SendAsync(message);
        return await response.Content.ReadAsStringAsync();
    }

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
