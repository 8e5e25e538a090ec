/*
 * Runs several server instances against one database and checks what they share, how they start
 * together, and what outlives a kill, a lost database or an orderly stop. Most tests take the
 * first instance from ServerFixture and add another in the same process or as a child that can be
 * killed. Logins then run in parallel, and the ids in the replies are compared with each other or
 * with the database. The stop test depends on HeldContent, which keeps one request half sent while
 * the server shuts down.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;

namespace Yokogao.Api.Tests;

public sealed class ScaleTests
{
    private const string FirstLogin = """{"access_code":"","login_id":"null","ver":"1.0.0"}""";

    [Fact]
    public async Task Two_instances_on_one_database_share_accounts_and_notices()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var a = fixture.Server;
        var b = await fixture.StartAnotherAsync();

        // Even numbers go to a and odd ones to b, 100 logins each. Task.Run lets them overlap, so
        // ids handed out by both at once would show up as fewer than 200 distinct values.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => Task.Run(() => ServerFixture.LoginAsync(i % 2 == 0 ? a : b, "null"))));
        Assert.All(replies, r => Assert.Equal(ApiStatus.Issued, r.Status));
        Assert.Equal(200, replies.Select(r => r.Field("login_id")).Distinct().Count());
        Assert.Equal(200, replies.Select(r => r.Field("member_id")).Distinct().Count());

        // An id issued by one is known to the other.
        var fromA = replies[0];
        // Reply 0 came from a, because 0 is even, so asking b proves that the account is read from
        // the shared database and not from one instance's memory.
        var atB = await ServerFixture.SendAsync(b, "/api/user/show", ServerFixture.Json($$"""{"access_code":"","login_id":"{{fromA.Field("login_id")}}","ver":"1.0.0"}"""));
        Assert.Equal((ApiStatus.Ok, fromA.Field("member_id")), (atB.Status, atB.Field("member_id")));

        // A notice set once is answered by both from their next request on.
        Assert.Equal(0, fixture.Operator("maintenance", "set", "--window", "メンテナンス中です。").Code);
        Assert.Equal(ApiStatus.Maintenance, (await ServerFixture.LoginAsync(a, "null")).Status);
        Assert.Equal(ApiStatus.Maintenance, (await ServerFixture.LoginAsync(b, "null")).Status);
        fixture.Operator("maintenance", "clear");
        Assert.Equal(ApiStatus.Issued, (await ServerFixture.LoginAsync(b, "null")).Status);
    }

    [Fact]
    public async Task Instances_that_start_together_on_a_fresh_database_set_up_one_schema()
    {
        await using var database = await TestDatabase.CreateAsync();
        // Task.Run puts each start on the thread pool, so the four overlap on the empty database
        // even if part of a start runs synchronously.
        var servers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            ApiServer.StartOnLoopbackAsync(database.Setting, b => b.Logging.ClearProviders()))));
        try
        {
            var replies = await Task.WhenAll(servers.Select(s => ServerFixture.LoginAsync(s, "null")));
            // The numbers 1 to 4, each once, show that the four instances draw member ids from one
            // sequence. They are sorted first because the logins run in parallel and may finish in
            // any order.
            Assert.Equal([1, 2, 3, 4], replies.Select(r => int.Parse(r.Field("member_id")!)).Order());
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task Every_id_a_killed_instance_handed_out_is_kept_and_the_other_goes_on_serving()
    {
        await using var fixture = await ServerFixture.StartAsync();
        // The setting lifts the limit on first logins for the child, as ServerFixture does for its
        // own servers; the clients below send many from one address.
        using var child = await ChildServer.StartAsync(fixture.Database.Setting, ["--FirstLogins:PerHour", "0"]);
        var survivor = fixture.Server;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var issued = new ConcurrentBag<string>();
        // Only steers clients away from the dead address. A client that reads it too late sends
        // one more request there and ends up in the catch below.
        var killed = false;

        // Makes up to 400 attempts, alternating between the two servers; even-numbered clients
        // begin with the child and odd ones with the survivor. After the kill the child's turns
        // are skipped, so about half of the remaining rounds still log in.
        async Task Client(int n)
        {
            for (var i = 0; i < 400; i++)
            {
                var target = (i + n) % 2 == 0 ? child.BaseUrl : survivor.BaseUrl;
                if (killed && target == child.BaseUrl)
                    continue;
                try
                {
                    using var message = new HttpRequestMessage(HttpMethod.Post, target + "/api/user/confirm") { Content = ServerFixture.Json(FirstLogin) };
                    message.Headers.Add("X-Requested-With", "tavik-app");
                    using var response = await http.SendAsync(message);
                    var reply = new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
                    // An id is recorded only once its whole reply has been read. An account whose
                    // reply was lost in the kill is therefore not counted, as nobody was told its
                    // id.
                    if (reply.Code == HttpStatusCode.OK && reply.Status == ApiStatus.Issued)
                        issued.Add(reply.Field("login_id")!);
                }
                catch (HttpRequestException)
                {
                    // The killed instance: its requests in flight fail, and that is all they may do.
                }
            }
        }

        var clients = Enumerable.Range(0, 8).Select(n => Task.Run(() => Client(n))).ToArray();
        // Waits until logins are well under way, 150 out of at most 3,200, so that the kill lands
        // in the middle of traffic.
        while (issued.Count < 150)
            await Task.Delay(5);
        // The kill comes before the flag is set, so clients may still be using the child when it
        // dies.
        child.Kill();
        killed = true;
        await Task.WhenAll(clients);

        var afterKill = await ServerFixture.LoginAsync(survivor, "null");
        Assert.Equal(ApiStatus.Issued, afterKill.Status);
        Assert.True(issued.Count > 150, $"{issued.Count}");
        // The lookup goes through the survivor, so ids issued by the child count only if they had
        // reached the shared database before the reply was sent.
        Assert.All(issued, id => Assert.True(survivor.Database.Contains(id), "an issued id is missing"));
    }

    [Fact]
    public async Task The_health_check_follows_the_database()
    {
        await using var fixture = await ServerFixture.StartAsync();
        using var http = new HttpClient();
        var healthy = await http.GetAsync(fixture.Server.BaseUrl + "/healthz");
        Assert.Equal((HttpStatusCode.OK, "ok"), (healthy.StatusCode, await healthy.Content.ReadAsStringAsync()));

        // The database disappears under a running server, so the second check has to notice the
        // loss at request time; a result remembered from startup would still say ok.
        await fixture.Database.RemoveAsync();
        var down = await http.GetAsync(fixture.Server.BaseUrl + "/healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.StatusCode);
    }

    [Fact]
    public async Task A_stopping_server_finishes_the_request_in_flight_and_refuses_new_ones()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var server = fixture.Server;
        var body = new HeldContent(FirstLogin);
        using var http = new HttpClient();
        using var message = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + "/api/user/confirm") { Content = body };
        message.Headers.Add("X-Requested-With", "tavik-app");
        // Not awaited: the send cannot finish until body.Release() is called further down.
        var inFlight = http.SendAsync(message);
        await body.HalfSent.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Give the server time to take up the request: a connection whose request it has not begun
        // to read is not yet in flight, and a stop may close it.
        await Task.Delay(300);

        // Not awaited either. The stop waits for the held request, and that request waits for the
        // release below, so awaiting here would block both.
        var stopping = server.StopAsync();
        var refused = false;
        for (var i = 0; i < 100 && !refused; i++)
        {
            // A new handler for each try forces a new TCP connection; one kept in a pool could go
            // on being answered after the server stopped accepting. There are up to 100 tries, 20
            // ms apart.
            using var fresh = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero });
            try
            {
                await fresh.GetAsync(server.BaseUrl + "/healthz");
                await Task.Delay(20);
            }
            catch (HttpRequestException)
            {
                refused = true;
            }
        }
        Assert.True(refused, "a new connection was still accepted while stopping");

        // Released only after a new connection was refused, so the held request completes while
        // the server is already closed to others.
        body.Release();
        using var response = await inFlight.WaitAsync(TimeSpan.FromSeconds(10));
        var reply = new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
        Assert.Equal((HttpStatusCode.OK, ApiStatus.Issued), (reply.Code, reply.Status));
        await stopping;
    }

    /// <summary>A body that sends its first half, then waits to be released before the rest.</summary>
    private sealed class HeldContent : HttpContent
    {
        private readonly byte[] _bytes;
        private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public HeldContent(string json)
        {
            _bytes = System.Text.Encoding.UTF8.GetBytes(json);
            Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        /// <summary>
        /// Set from within the sending of the body. Asynchronous continuations keep the waiting
        /// test from running inside that call and holding up the send.
        /// </summary>
        public TaskCompletionSource HalfSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Release() => _release.TrySetResult();

        /// <summary>
        /// For FirstLogin, 50 bytes long, this sends 25 bytes, waits, then sends the other 25.
        /// Without the flush the first half could stay in the client's buffer, and HalfSent would
        /// announce bytes the server had not been sent.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            var half = _bytes.Length / 2;
            await stream.WriteAsync(_bytes.AsMemory(0, half));
            await stream.FlushAsync();
            HalfSent.TrySetResult();
            await _release.Task;
            await stream.WriteAsync(_bytes.AsMemory(half));
        }

        /// <summary>
        /// A known length goes out as Content-Length, so after the first half the server knows that
        /// the body is incomplete and keeps waiting for the rest.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }
}
