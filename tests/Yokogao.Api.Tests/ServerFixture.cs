using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;

namespace Yokogao.Api.Tests;

/// <summary>A real server on a free loopback port with a fresh database; disposing stops it and removes the database.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    private static readonly HttpClient Client = new();

    private readonly List<ApiServer> _others = new();

    private ServerFixture(ApiServer server, TestDatabase database)
    {
        Server = server;
        Database = database;
    }

    public ApiServer Server { get; }

    public TestDatabase Database { get; }

    /// <summary>
    /// A server whose new accounts are not rate-limited (tests issue hundreds from one address),
    /// unless <paramref name="configure"/> sets the limits it tests.
    /// </summary>
    public static async Task<ServerFixture> StartAsync(Action<WebApplicationBuilder>? configure = null)
    {
        var database = await TestDatabase.CreateAsync();
        return new ServerFixture(await StartServer(database.Setting, configure), database);
    }

    /// <summary>Another instance of the server on the same database.</summary>
    public async Task<ApiServer> StartAnotherAsync()
    {
        var server = await StartServer(Database.Setting);
        _others.Add(server);
        return server;
    }

    private static Task<ApiServer> StartServer(string database, Action<WebApplicationBuilder>? configure = null) =>
        ApiServer.StartOnLoopbackAsync(database, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Configuration["FirstLogins:PerHour"] = "0";
            configure?.Invoke(builder);
        });

    /// <summary>Posts as the app does: JSON with both headers.</summary>
    public Task<Reply> PostAsync(string path, string json) =>
        SendAsync(path, new StringContent(json, Encoding.UTF8, "application/json"), requestedWith: "tavik-app");

    public Task<Reply> SendAsync(string path, HttpContent content, string? requestedWith, bool expectContinue = false) =>
        SendAsync(Server, path, content, requestedWith, expectContinue);

    public static async Task<Reply> SendAsync(ApiServer server, string path, HttpContent content, string? requestedWith = "tavik-app", bool expectContinue = false)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + path) { Content = content };
        // A client that asks first is told 413 before it sends a huge body, as a careful client would be.
        message.Headers.ExpectContinue = expectContinue;
        if (requestedWith is not null)
            message.Headers.Add("X-Requested-With", requestedWith);
        using var response = await Client.SendAsync(message);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Reply> LoginAsync(string loginId, string ver = "1.0.0") => LoginAsync(Server, loginId, ver);

    public static Task<Reply> LoginAsync(ApiServer server, string loginId, string ver = "1.0.0") =>
        SendAsync(server, "/api/user/confirm", Json($$"""{"access_code":"","login_id":"{{loginId}}","ver":"{{ver}}"}"""));

    public static HttpContent Json(string json) => new StringContent(json, Encoding.UTF8, "application/json");

    public Task<Reply> CheckAsync(string loginId, string ver = "1.0.0") =>
        PostAsync("/api/user/confirm", $$"""{"login_id":"{{loginId}}","ver":"{{ver}}"}""");

    public Task<Reply> ShowAsync(string loginId, string ver = "1.0.0") =>
        PostAsync("/api/user/show", $$"""{"access_code":"","login_id":"{{loginId}}","ver":"{{ver}}"}""");

    /// <summary>Runs an operator command against this server's database, as the operator would.</summary>
    public (int Code, string Output) Operator(params string[] args)
    {
        var output = new StringWriter();
        var code = OperatorCommands.Run([.. args, "--database", Database.Setting], output, output);
        return (code, output.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var other in _others)
            await other.DisposeAsync();
        await Server.DisposeAsync();
        await Database.DisposeAsync();
    }
}

/// <summary>An HTTP reply: its code and body, with the envelope's fields read on demand.</summary>
public sealed record Reply(HttpStatusCode Code, string Body)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public int Status => Json.GetProperty("status").GetInt32();

    public string? Field(string name) => Json.TryGetProperty(name, out var v) ? v.ToString() : null;
}
