using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Yokogao.App.Tests.Server;

/// <summary>
/// A web API on loopback that answers each path with what the test set (any code, any body, or
/// nothing until released), and records every request as it arrived.
/// </summary>
public sealed class ScriptedApi : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, (int Code, string Body)> _answers = new();
    private readonly ConcurrentDictionary<string, Func<HttpResponse, Task>> _writers = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _hang;

    private ScriptedApi(WebApplication app) => _app = app;

    public sealed record Received(string Path, string? ContentType, string? RequestedWith, string Body);

    public ConcurrentQueue<Received> Requests { get; } = new();

    public string BaseUrl => _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    public static async Task<ScriptedApi> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var api = new ScriptedApi(app);
        app.Run(api.Handle);
        await app.StartAsync();
        return api;
    }

    /// <summary>Answers <paramref name="path"/> with an envelope, HTTP 200 unless <paramref name="code"/> says otherwise.</summary>
    public ScriptedApi Answer(string path, string body, int code = 200)
    {
        _answers[path] = (code, body);
        return this;
    }

    /// <summary>Answers <paramref name="path"/> with whatever <paramref name="write"/> writes (a redirect, a flood).</summary>
    public ScriptedApi Answer(string path, Func<HttpResponse, Task> write)
    {
        _writers[path] = write;
        return this;
    }

    /// <summary>From now on no request is answered until <see cref="Release"/>.</summary>
    public void Hang() => _hang = true;

    public void Release() => _release.TrySetResult();

    private async Task Handle(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        var body = await reader.ReadToEndAsync();
        Requests.Enqueue(new Received(context.Request.Path, context.Request.ContentType, context.Request.Headers["X-Requested-With"], body));
        if (_hang)
            await _release.Task;
        if (_writers.TryGetValue(context.Request.Path, out var write))
        {
            await write(context.Response);
            return;
        }
        var (code, answer) = _answers.TryGetValue(context.Request.Path, out var a) ? a : (404, "");
        context.Response.StatusCode = code;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer);
    }

    public async ValueTask DisposeAsync()
    {
        Release();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
