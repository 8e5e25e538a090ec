using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Yokogao.Platform.Tests.Net;

/// <summary>
/// A hostile or broken server on loopback: it reads each request (head and a Content-Length
/// body), keeps it, and writes whatever bytes the test's script gives, however wrong.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Writes the answer to the connection's stream; it may write forever, until the client hangs up.</summary>
    public RawHttpServer(Func<Stream, CancellationToken, Task> answer)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var stream = client.GetStream();
                            Requests.Enqueue(await ReadRequestAsync(stream));
                            await answer(stream, _stop.Token);
                        }
                        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                        {
                            // The client hung up, as it should on an answer it refuses.
                        }
                    }
                });
            }
        });
    }

    /// <summary>A server that writes one fixed answer.</summary>
    public RawHttpServer(string answer)
        : this(async (stream, cancel) => await stream.WriteAsync(Encoding.UTF8.GetBytes(answer), cancel))
    {
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Every request as it arrived: head and body.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    private static async Task<string> ReadRequestAsync(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
                break;
            bytes.Add(one[0]);
        }
        var head = Encoding.UTF8.GetString(bytes.ToArray());
        var length = head.Split("\r\n").Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            .Select(l => int.Parse(l["Content-Length:".Length..].Trim())).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body);
        return head + Encoding.UTF8.GetString(body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
