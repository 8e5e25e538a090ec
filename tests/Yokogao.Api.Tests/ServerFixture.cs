using System.Net;
using System.Text;
using System.Text.Json;

namespace Yokogao.Api.Tests;

/// <summary>A real server on a free loopback port with a fresh database; disposing stops it and removes the database.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    private static readonly HttpClient Client = new();

    private ServerFixture(ApiServer server, string directory)
    {
        Server = server;
        Directory = directory;
    }

    public ApiServer Server { get; }

    public string Directory { get; }

    public string DatabasePath => Path.Combine(Directory, "api.db");

    public static async Task<ServerFixture> StartAsync()
    {
        var directory = Path.Combine(Path.GetTempPath(), "yokogao-api-test-" + Guid.NewGuid().ToString("N"));
        var server = await ApiServer.StartOnLoopbackAsync(Path.Combine(directory, "api.db"),
            builder => builder.Logging.ClearProviders());
        return new ServerFixture(server, directory);
    }

    /// <summary>Posts as the app does: JSON with both headers.</summary>
    public Task<Reply> PostAsync(string path, string json) =>
        SendAsync(path, new StringContent(json, Encoding.UTF8, "application/json"), requestedWith: "tavik-app");

    public async Task<Reply> SendAsync(string path, HttpContent content, string? requestedWith, bool expectContinue = false)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + path) { Content = content };
        // A client that asks first is told 413 before it sends a huge body, as a careful client would be.
        message.Headers.ExpectContinue = expectContinue;
        if (requestedWith is not null)
            message.Headers.Add("X-Requested-With", requestedWith);
        using var response = await Client.SendAsync(message);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Reply> LoginAsync(string loginId, string ver = "1.0.0") =>
        PostAsync("/api/user/confirm", $$"""{"access_code":"","login_id":"{{loginId}}","ver":"{{ver}}"}""");

    public Task<Reply> CheckAsync(string loginId, string ver = "1.0.0") =>
        PostAsync("/api/user/confirm", $$"""{"login_id":"{{loginId}}","ver":"{{ver}}"}""");

    public Task<Reply> ShowAsync(string loginId, string ver = "1.0.0") =>
        PostAsync("/api/user/show", $$"""{"access_code":"","login_id":"{{loginId}}","ver":"{{ver}}"}""");

    /// <summary>Runs an operator command against this server's database, as the operator would.</summary>
    public (int Code, string Output) Operator(params string[] args)
    {
        var output = new StringWriter();
        var code = OperatorCommands.Run([.. args, "--database", DatabasePath], output, output);
        return (code, output.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An HTTP reply: its code and body, with the envelope's fields read on demand.</summary>
public sealed record Reply(HttpStatusCode Code, string Body)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    public int Status => Json.GetProperty("status").GetInt32();

    public string? Field(string name) => Json.TryGetProperty(name, out var v) ? v.ToString() : null;
}
