using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;

namespace Yokogao.Api.Tests;

/// <summary>Requests as raw bytes on a socket of their own, for what no well-behaved client sends.</summary>
internal static class RawHttp
{
    /// <summary>Sends <paramref name="request"/> and reads the answer until the server closes the connection.</summary>
    public static async Task<string> SendAsync(string baseUrl, byte[] request)
    {
        var uri = new Uri(baseUrl);
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(request);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var answer = new MemoryStream();
        try
        {
            await stream.CopyToAsync(answer, timeout.Token);
        }
        catch (IOException)
        {
            // Reset after the answer: what was read is the answer.
        }
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    /// <summary>A POST of <paramref name="body"/> as the app sends it, with the connection closed after the answer.</summary>
    public static byte[] Post(string path, byte[] body, string host = "127.0.0.1") =>
        [.. Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: {host}\r\nX-Requested-With: tavik-app\r\nContent-Type: application/json\r\n" +
            $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];
}

/// <summary>The server's log lines, as the operator's console would show them (one entry per call).</summary>
internal sealed class LogLines : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogLines owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}" + (exception is null ? "" : "\n" + exception));
    }
}
