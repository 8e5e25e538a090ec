/*
 * Exercises the HTTP service inside a running test world against real servers on loopback. A test
 * starts a server, sends a request from the frame thread and steps the host, whose frames wait for
 * background work and then deliver the result. One server wraps HttpListener for well-formed
 * replies; RawHttpServer writes raw bytes where the answer is a redirect, too large or unreadable.
 * The last test puts a fake in place of the service, so no network is involved.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Yokogao.Platform.Hosting;
using Yokogao.Platform.Net;
using Yokogao.Platform.Tests.Harness;

namespace Yokogao.Platform.Tests.Net;

public sealed class HttpServiceTests
{
    /// <summary>A loopback server that answers each request with a handler's reply after a delay.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();

        /// <summary>
        /// The listener is started before the background loop, so a client may connect as soon as
        /// the constructor returns. The handler runs on a pool thread, after the body has been read
        /// and the delay has passed.
        /// </summary>
        public LoopbackServer(Func<HttpListenerRequest, string, (int Code, string Body)> handler, TimeSpan delay)
        {
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext context;
                    try
                    {
                        context = await _listener.GetContextAsync();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                    {
                        // Closing the listener makes the pending wait throw; that is how Dispose
                        // ends this loop.
                        return;
                    }
                    // Each request is answered in a task of its own, so a long delay doesn't keep
                    // the loop from accepting the next one.
                    _ = Task.Run(async () =>
                    {
                        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                        var body = await reader.ReadToEndAsync();
                        await Task.Delay(delay);
                        var (code, reply) = handler(context.Request, body);
                        context.Response.StatusCode = code;
                        var bytes = Encoding.UTF8.GetBytes(reply);
                        // After a timeout or a cancel the client may be gone, or the listener
                        // closed, before the delay is over. The failed write is then expected and
                        // ignored.
                        try
                        {
                            await context.Response.OutputStream.WriteAsync(bytes);
                            context.Response.Close();
                        }
                        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
                        {
                        }
                    });
                }
            });
        }

        public string Url { get; }

        /// <summary>
        /// Binding to port 0 lets the system choose a port. The socket is closed on return so that
        /// HttpListener, whose prefix here needs a concrete number, can take that port.
        /// </summary>
        private static int FreePort()
        {
            using var socket = new TcpListener(IPAddress.Loopback, 0);
            socket.Start();
            return ((IPEndPoint)socket.LocalEndpoint).Port;
        }

        public void Dispose() => _listener.Close();
    }

    [Fact]
    public void A_post_sends_body_and_headers_and_its_reply_arrives_on_the_next_frame_of_the_virtual_clock()
    {
        using var server = new LoopbackServer((request, body) =>
            (201, $"{request.HttpMethod} {request.Headers["X-Member"]} {request.ContentType} {body}"), TimeSpan.FromMilliseconds(300));
        using var world = new TestWorld(_ => { });
        world.Host.Step();
        // Step runs the frames on the calling thread, so the test's own thread is the frame
        // thread.
        var frameThread = Environment.CurrentManagedThreadId;
        int? completedOn = null;

        var request = world.Runtime.Services.Http.Post(server.Url + "api", "{\"a\":1}", "application/json",
            new Dictionary<string, string> { ["X-Member"] = "42" });
        // The handler is attached before the step that delivers the reply, and it notes the thread
        // to show that completion is raised on the frame thread.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        var before = world.Host.Time;
        world.Host.Step();

        // The host held the frame for the 300 ms reply, so it came in one frame of virtual time.
        Assert.True(request.IsDone);
        Assert.Equal(world.Host.FrameTime, world.Host.Time - before, 6);
        Assert.Equal(201, request.ResponseCode);
        Assert.Equal("POST 42 application/json {\"a\":1}", request.Text);
        Assert.Null(request.Error);
        Assert.Equal(frameThread, completedOn);
    }

    [Fact]
    public void A_get_reports_a_failing_status_and_a_refused_connection_as_errors()
    {
        // The reply's body is the request method, so a text of "GET" shows that the body of a
        // failing status is still kept beside the error.
        using var server = new LoopbackServer((request, _) => (503, request.HttpMethod), TimeSpan.Zero);
        using var world = new TestWorld(_ => { });
        world.Host.Step();

        var failing = world.Runtime.Services.Http.Get(server.Url + "x");
        var refused = world.Runtime.Services.Http.Get("http://127.0.0.1:1/");
        world.Host.Step();

        Assert.Equal((503, "GET", "HTTP 503"), (failing.ResponseCode, failing.Text, failing.Error));
        Assert.True(refused.IsDone);
        // A refused connection never got a status line, so its code stays 0 and only the error
        // tells what happened.
        Assert.Equal(0, refused.ResponseCode);
        Assert.NotNull(refused.Error);
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_clock_only_up_to_the_limit_and_the_request_times_out()
    {
        using var server = new LoopbackServer((_, _) => (200, "late"), TimeSpan.FromSeconds(20));
        using var world = new TestWorld(_ => { });
        // Three times work together: the frame is held for 0.2 s, the request times out after 1 s
        // and the server answers after 20 s. The hold must stay well below the timeout, or the
        // first step would already see the request done.
        world.Host.BackgroundHoldLimit = TimeSpan.FromMilliseconds(200);
        world.Host.Step();

        var request = world.Runtime.Services.Http.Get(server.Url, timeout: TimeSpan.FromSeconds(1));
        var started = DateTime.UtcNow;
        world.Host.Step();
        Assert.False(request.IsDone);
        // The lower bound shows that the step really waited for the request, the upper one that it
        // gave up before the timeout of 1 s.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.15, 0.9);
        // Virtual time goes on without it now; the timeout ends it.
        while (!request.IsDone && (DateTime.UtcNow - started).TotalSeconds < 10)
            world.Host.Step();
        // The ten-second guard on the loop turns a request that never ends into a failed check on
        // its error instead of a hanging test.
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("timed out", request.Error);
    }

    [Fact]
    public void A_cancelled_request_is_done_at_once_and_its_late_answer_is_dropped()
    {
        using var server = new LoopbackServer((_, _) => (200, "late"), TimeSpan.FromMilliseconds(200));
        using var world = new TestWorld(_ => { });
        world.Host.Step();
        var completions = 0;

        var request = world.Runtime.Services.Http.Get(server.Url);
        // Attached before Cancel, because cancelling completes the request at once. The count must
        // still be 1 after three more frames, which shows that a late answer doesn't complete it
        // again.
        request.Completed += _ => completions++;
        request.Cancel();
        Assert.True(request.IsDone);
        world.Host.Step(3);

        Assert.Equal((0, "", "canceled", true, 1), (request.ResponseCode, request.Text, request.Error, request.IsCanceled, completions));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_a_failure_and_the_body_never_reaches_the_address_it_names(int code)
    {
        // Created first because its address goes into the other server's Location header. It would
        // answer 200, so a followed redirect would look like a success and leave an entry in its
        // requests.
        using var elsewhere = new RawHttpServer("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
        using var server = new RawHttpServer($"HTTP/1.1 {code} Moved\r\nLocation: {elsewhere.Url}steal\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        using var world = new TestWorld(_ => { });
        world.Host.Step();

        var request = world.Runtime.Services.Http.Post(server.Url + "api/user/confirm", "{\"login_id\":\"secret-id\"}", "application/json");
        world.Host.Step();

        Assert.True(request.IsDone);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains("redirect", request.Error);
        // The first server got the body exactly once, so the empty queue below means that nothing
        // was passed on, not that nothing was sent.
        Assert.Contains("secret-id", Assert.Single(server.Requests));
        Assert.Empty(elsewhere.Requests);
    }

    /// <summary>
    /// Each case pairs a name, used in the failure messages, with a writer that streams far more
    /// than the limit. The three heads differ in how the client learns where the body ends, so the
    /// limit can't rest on Content-Length alone.
    /// </summary>
    public static TheoryData<string, Func<Stream, CancellationToken, Task>> Oversized => new()
    {
        // 100 MB announced and streamed.
        { "announced", (stream, cancel) => Endless(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 104857600\r\n\r\n", cancel) },
        // No length at all: chunks until the client hangs up.
        { "chunked", (stream, cancel) => Endless(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n", cancel, chunked: true) },
        // Neither a length nor chunks: the body ends when the connection does.
        { "closing", (stream, cancel) => Endless(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n", cancel) },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void An_answer_over_64_KB_is_a_failure_read_no_further_than_the_limit(string what, Func<Stream, CancellationToken, Task> answer)
    {
        // Written by the server's task and read by the test's thread, hence the Interlocked calls.
        // The finally block stores the count even when a write throws because the client hung up.
        var written = 0L;
        using var server = new RawHttpServer(async (stream, cancel) =>
        {
            var counting = new CountingStream(stream);
            try
            {
                await answer(counting, cancel);
            }
            finally
            {
                Interlocked.Exchange(ref written, counting.Written);
            }
        });
        using var world = new TestWorld(_ => { });
        world.Host.Step();
        // The long timeout leaves room for the size limit to end the request first; the check on
        // the error text tells the two apart.
        var request = world.Runtime.Services.Http.Post(server.Url, "{}", "application/json", timeout: TimeSpan.FromSeconds(60));
        while (!request.IsDone)
            world.Host.Step();

        Assert.True(request.Error?.Contains("larger than 64 KB"), $"{what}: {request.Error}");
        Assert.Equal("", request.Text);
        Assert.Null(request.Value);
        // The server got to write a little past the limit (the sockets' buffers), not 100 MB.
        Assert.True(Interlocked.Read(ref written) < 32L * 1024 * 1024, $"{what}: {written} bytes written");
    }

    [Fact]
    public void An_answer_of_exactly_64_KB_is_taken()
    {
        // Two quotes and MaxAnswerBytes - 2 letters make exactly the limit. The text is pure
        // ASCII, so its length in characters is also its length in bytes and can serve as
        // Content-Length.
        var body = "\"" + new string('a', HttpService.MaxAnswerBytes - 2) + "\"";
        using var server = new RawHttpServer($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}");
        using var world = new TestWorld(_ => { });
        world.Host.Step();

        var request = world.Runtime.Services.Http.Post(server.Url, "{}", "application/json");
        world.Host.Step();

        Assert.Null(request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void A_reader_runs_off_the_frame_thread_and_a_text_it_cannot_read_is_a_failure()
    {
        using var server = new RawHttpServer(async (stream, cancel) =>
        {
            var body = "<html>proxy error</html>";
            await stream.WriteAsync(Encoding.UTF8.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"), cancel);
        });
        using var world = new TestWorld(_ => { });
        world.Host.Step();
        var frameThread = Environment.CurrentManagedThreadId;
        int? readOn = null;

        // The reader returns its thread id and the text's length as a tuple, which the request
        // hands back as its value.
        var read = world.Runtime.Services.Http.Send(new HttpCall(HttpMethod.Post, server.Url)
        {
            Body = "{}",
            Read = text => (readOn = Environment.CurrentManagedThreadId, text.Length),
        });
        // The body starts with '<', which is not JSON, so Parse throws. The status stays 200, but
        // the request gets an error and no value.
        var refused = world.Runtime.Services.Http.Send(new HttpCall(HttpMethod.Post, server.Url)
        {
            Body = "{}",
            Read = text => System.Text.Json.JsonDocument.Parse(text),
        });
        world.Host.Step();

        // The value is boxed, so the expected tuple must have the same types, a nullable int and
        // an int, to be equal. 24 is the length of the HTML text: 6 + 11 + 7.
        Assert.Equal((200, (object)(readOn, 24)), (read.ResponseCode, read.Value!));
        Assert.NotEqual(frameThread, readOn);
        Assert.Null(read.Error);
        Assert.Equal(200, refused.ResponseCode);
        Assert.Null(refused.Value);
        Assert.StartsWith("the answer could not be read", refused.Error);
    }

    /// <summary>
    /// Writes the head and then up to 100 * 64 blocks of 16 KB, which is the 104857600 bytes that
    /// one of the heads announces. In practice it is cut short by the exception from a write after
    /// the client hangs up, or by the token.
    /// </summary>
    private static async Task Endless(Stream stream, string head, CancellationToken cancel, bool chunked = false)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
        var block = Encoding.ASCII.GetBytes(new string('7', 16 * 1024));
        // A chunk is its size in hex, a line break, the data and another line break; 16384 bytes
        // give "4000".
        var chunkHead = Encoding.ASCII.GetBytes($"{block.Length:X}\r\n");
        var crlf = "\r\n"u8.ToArray();
        for (var i = 0; i < 100 * 64; i++)
        {
            if (chunked)
                await stream.WriteAsync(chunkHead, cancel);
            await stream.WriteAsync(block, cancel);
            if (chunked)
                await stream.WriteAsync(crlf, cancel);
        }
    }

    /// <summary>
    /// A write-only wrapper that counts the bytes passed on to the inner stream. Reading and
    /// seeking throw, as the answer writers only write.
    /// </summary>
    private sealed class CountingStream(Stream inner) : Stream
    {
        public long Written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        /// <summary>
        /// Goes through the asynchronous override so that synchronous writes are counted too, in
        /// one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            // Counted after the inner write has finished, so a write that throws adds nothing.
            Interlocked.Add(ref Written, buffer.Length);
        }
    }

    [Fact]
    public void Tests_replace_the_service_with_their_own()
    {
        using var world = new TestWorld(_ => { });
        var fake = new ReplyAtOnce();
        // Replaced before the request is made. No step follows, because the fake completes the
        // request inside Send.
        world.Runtime.Services.Http = fake;

        var request = world.Runtime.Services.Http.Post("http://example.invalid/api", "{}", "application/json");

        Assert.Equal(("http://example.invalid/api", "{}", 200), (fake.Last!.Url, fake.Last.Body, request.ResponseCode));
    }

    /// <summary>
    /// Implements only Send; the Post call in the test ends up there too, which is why Last holds
    /// its address and body.
    /// </summary>
    private sealed class ReplyAtOnce : IHttpService
    {
        public HttpCall? Last { get; private set; }

        public HttpRequest Send(HttpCall call)
        {
            Last = call;
            var request = new HttpRequest(call);
            request.Complete(200, "{}", null);
            return request;
        }
    }
}
