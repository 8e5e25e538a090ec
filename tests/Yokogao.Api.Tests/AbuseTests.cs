/*
 * Sends malformed, excessive or wrongly addressed requests to a running server and checks the
 * answer together with what is left behind: log lines and stored accounts. Most tests start a
 * ServerFixture with changed configuration, then use its request helpers, or RawHttp where the
 * exact bytes or headers matter. The connection flood runs a ChildServer instead, because an
 * open-file limit applies to a whole process. The tests count on a new server having an empty
 * database: the first account is member 1, and account totals are compared as absolute numbers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Npgsql;

namespace Yokogao.Api.Tests;

public sealed class AbuseTests
{
    /// <summary>
    /// The JSON body is split around the login_id value so that a case can put raw bytes there,
    /// including sequences that a JSON serializer or text encoder would escape, replace or reject.
    /// </summary>
    private static readonly byte[] Head = Encoding.ASCII.GetBytes("{\"access_code\":\"\",\"login_id\":\"");
    private static readonly byte[] Tail = Encoding.ASCII.GetBytes("\",\"ver\":\"1.0.0\"}");

    /// <summary>
    /// The verbatim strings send the backslash escape itself, so the bytes are plain ASCII and only
    /// decoding the JSON string reveals the problem. The byte arrays are malformed already as
    /// UTF-8: E6 A8, for example, begins a three-byte sequence that the closing quote cuts short.
    /// The last case is a whole request, because its fault lies in the chunk framing and not in the
    /// login_id; its size has more than sixteen hex digits, so it exceeds 64 bits.
    /// </summary>
    public static TheoryData<string, byte[]> BadBytes => new()
    {
        { "a lone high surrogate", Login(@"\ud800") },
        { "a lone low surrogate", Login(@"\udc00x") },
        { "a reversed pair", Login(@"\udc00\ud800") },
        { "invalid UTF-8", Login([0xFF, 0xFE, 0x41]) },
        { "a surrogate encoded as UTF-8", Login([0xED, 0xA0, 0x80]) },
        { "a truncated sequence", Login([0xE6, 0xA8]) },
        { "a NUL character", Login(@"ab\u0000cd") },
        {
            "an overflowing chunk size",
            Encoding.ASCII.GetBytes("POST /api/user/confirm HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Requested-With: tavik-app\r\n" +
                "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nFFFFFFFFFFFFFFFFFFFFFF\r\n{}\r\n0\r\n\r\n")
        },
    };

    /// <summary>
    /// Only for ASCII text such as JSON escapes: the encoder would turn any other character into a
    /// question mark, and the case would no longer send what it names.
    /// </summary>
    private static byte[] Login(string escaped) => Login(Encoding.ASCII.GetBytes(escaped));

    private static byte[] Login(byte[] loginId) => RawHttp.Post("/api/user/confirm", [.. Head, .. loginId, .. Tail]);

    /// <summary>
    /// Each case must give a 400 with a JSON error, write one relevant log line, store nothing and
    /// leave the server able to issue an account afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBytes))]
    public async Task Bad_bytes_are_a_400_with_one_log_line_and_no_trace_even_in_development(string what, byte[] request)
    {
        var log = new LogLines();
        await using var server = await ServerFixture.StartAsync(builder =>
        {
            // Development is the environment in which ASP.NET Core shows exception details by
            // default, so a trace or an echoed request header would show up here.
            builder.Environment.EnvironmentName = Environments.Development;
            builder.Logging.AddProvider(log);
        });

        var answer = await RawHttp.SendAsync(server.Server.BaseUrl, request);

        Assert.True(answer.StartsWith("HTTP/1.1 400 ", StringComparison.Ordinal), $"{what}: {answer}");
        // The body starts four characters after the blank line's position, past the two CR LF
        // pairs. It is cut out so that the checks for the error field and for a stack frame's " at
        // " look at the body alone.
        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.Contains("\"error\"", body, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", answer, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", body, StringComparison.Ordinal);
        // The request carried this header, so finding its name in the answer would mean that the
        // request was echoed back.
        Assert.DoesNotContain("X-Requested-With", answer, StringComparison.OrdinalIgnoreCase);
        // Drops the host's own messages, the line about the connection limit and everything at
        // Debug or Trace level. What remains must be the single refusal line, so a new startup
        // message at a higher level would break the test unless it is filtered here too.
        var lines = log.Lines.Where(l => !l.Contains("Microsoft.Hosting", StringComparison.Ordinal) && !l.Contains("at most", StringComparison.Ordinal)
            && !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Trace", StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Contains("refused POST /api/user/confirm: 400", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
        // Counted before the next login, which itself creates an account.
        Assert.Equal(0, server.Server.Database.CountAccounts());
        Assert.Equal(ApiStatus.Issued, (await server.LoginAsync("null")).Status);
    }

    /// <summary>
    /// The request is well formed, so it gets past parsing and fails only when the server needs its
    /// database. That makes it a 500, which is logged as an error, where bad input gives a 400.
    /// </summary>
    [Fact]
    public async Task A_failure_inside_the_server_answers_without_a_trace_or_header_in_development()
    {
        var log = new LogLines();
        await using var server = await ServerFixture.StartAsync(builder =>
        {
            builder.Environment.EnvironmentName = Environments.Development;
            builder.Logging.AddProvider(log);
        });
        await server.Database.RemoveAsync(); // the database goes away under the server

        var answer = await RawHttp.SendAsync(server.Server.BaseUrl, Login("null"u8.ToArray()));

        Assert.StartsWith("HTTP/1.1 500 ", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", answer, StringComparison.Ordinal);
        // This is the value of the X-Requested-With header, so the check finds an echoed header
        // even where its name is left out.
        Assert.DoesNotContain("tavik-app", answer, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", answer, StringComparison.Ordinal);
        // The predicate makes this exactly one line at Error level; lines at other levels are
        // allowed.
        var line = Assert.Single(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains("failed POST /api/user/confirm", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }

    /// <summary>
    /// Checks three things in turn: a connection opened earlier keeps working during the flood, new
    /// ones work after it, and the log stays short throughout.
    /// </summary>
    [Fact]
    public async Task A_flood_of_idle_connections_under_a_low_open_file_limit_is_refused_and_the_server_goes_on_serving()
    {
        await using var database = await TestDatabase.CreateAsync();
        // The limit of 1024 open files is below the 1600 sockets opened later, so the server could
        // not hold them all even if it accepted each one.
        using var child = await ChildServer.StartAsync(database.Setting, openFiles: 1024);
        var uri = new Uri(child.BaseUrl);
        // A client that was there before the flood, on a connection kept alive.
        using var early = new TcpClient();
        await early.ConnectAsync(uri.Host, uri.Port);
        Assert.Contains("200 OK", await AskHealth(early.GetStream()), StringComparison.Ordinal);

        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < 1600; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added to the list before connecting, so that the finally block also disposes
                // sockets whose connection attempt failed.
                flood.Add(socket);
                // With a full backlog a connection attempt can hang instead of failing. Two
                // seconds bound each attempt, and the resulting cancellation is caught like a
                // refusal.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try
                {
                    await socket.ConnectAsync(uri.Host, uri.Port, timeout.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // The backlog is full: the server is turning them away.
                }
            }
            Assert.Contains(child.Output, l => l.Contains("at most 512 connections", StringComparison.Ordinal));
            Assert.False(child.HasExited);
            // Asked while the flood's sockets are still open, on the same connection as before.
            // This works only because the first AskHealth read its answer to the end.
            Assert.Contains("200 OK", await AskHealth(early.GetStream()), StringComparison.Ordinal);
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
        }

        // The flood gone, new connections are served again.
        string? answer = null;
        // The server may need time to notice the closed sockets, so there are up to 50 attempts
        // with 200 ms between failures, about ten seconds of waiting in all. A connection closed
        // without a full answer raises IOException in AskHealth and is retried too, but a timeout
        // there is not caught and fails the test.
        for (var attempt = 0; attempt < 50 && answer is null; attempt++)
        {
            try
            {
                using var late = new TcpClient();
                await late.ConnectAsync(uri.Host, uri.Port);
                answer = await AskHealth(late.GetStream());
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                await Task.Delay(200);
            }
        }
        // If no attempt succeeded, answer is still null and this assertion fails.
        Assert.Contains("200 OK", answer, StringComparison.Ordinal);
        Assert.False(child.HasExited);
        // Not a line for every connection turned away: the log must not fill the disk instead.
        Assert.True(child.Output.Count < 40, string.Join("\n", child.Output.Take(40)));
    }

    /// <summary>
    /// Sends one keep-alive request and reads until Complete accepts the text. The ten seconds
    /// cover all the reads together, not each one, and a read of zero bytes means that the server
    /// closed the connection early.
    /// </summary>
    private static async Task<string> AskHealth(NetworkStream stream)
    {
        await stream.WriteAsync("GET /healthz HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"u8.ToArray());
        var buffer = new byte[1024];
        var answer = new StringBuilder();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The whole answer, which may come in more than one segment (a chunked body's end apart),
        // so that the next question on this connection reads its own answer.
        while (!Complete(answer.ToString()))
        {
            var n = await stream.ReadAsync(buffer, timeout.Token);
            if (n == 0)
                throw new IOException("closed");
            answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return answer.ToString();
    }

    /// <summary>
    /// Decides from the headers where the answer ends. Chunked answers end with the zero-size
    /// chunk. Otherwise Content-Length is compared with the characters after the blank line: with
    /// end at 100 and a length of 7, the text must reach 111 characters. Characters can stand for
    /// bytes because ASCII decoding yields one for each byte. Without either header, the answer
    /// counts as complete once its headers are.
    /// </summary>
    private static bool Complete(string answer)
    {
        var end = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0)
            return false;
        var head = answer[..end];
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
            return answer.EndsWith("0\r\n\r\n", StringComparison.Ordinal);
        var length = System.Text.RegularExpressions.Regex.Match(head, @"Content-Length: *(\d+)", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        return !length.Success || answer.Length - end - 4 >= int.Parse(length.Groups[1].Value);
    }

    [Fact]
    public async Task First_logins_are_rate_limited_per_address_and_a_refused_one_creates_no_account()
    {
        // The hourly rate is set explicitly to the default of FirstLoginLimits, so the test runs
        // with that value whatever the fixture would configure. The burst is only asserted to be
        // 10, which is the number of logins the loop below expects to succeed.
        var shipped = new FirstLoginLimits();
        await using var server = await ServerFixture.StartAsync(builder => builder.Configuration["FirstLogins:PerHour"] = shipped.PerHour.ToString());
        Assert.Equal(10, shipped.Burst);
        var issued = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            // Alternates between "null" and unknown ids, since both lead to a new account and must
            // draw on the same allowance.
            var reply = await server.LoginAsync(i % 2 == 0 ? "null" : "forgotten-" + i);
            Assert.Equal(HttpStatusCode.OK, reply.Code);
            issued.Add(reply.Field("login_id")!);
        }

        // Both kinds of first login are refused now. A plain HttpClient is used so that the
        // Retry-After header can be read as well as the status.
        foreach (var id in new[] { "null", "yet-another-id" })
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, server.Server.BaseUrl + "/api/user/confirm")
            {
                Content = ServerFixture.Json($$"""{"access_code":"","login_id":"{{id}}","ver":"1.0.0"}"""),
            };
            message.Headers.Add("X-Requested-With", "tavik-app");
            using var http = new HttpClient();
            using var response = await http.SendAsync(message);
            Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
            Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
            Assert.Contains("\"error\"", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        Assert.Equal(10, server.Server.Database.CountAccounts());

        // Accounts already issued are served as before.
        Assert.Equal(ApiStatus.Ok, (await server.LoginAsync(issued[3])).Status);
        // Index 3 came from an unknown id and index 4 from "null", so accounts issued in either
        // way are still served.
        Assert.Equal(ApiStatus.Ok, (await server.CheckAsync(issued[4])).Status);
    }

    [Fact]
    public async Task Behind_a_proxy_each_forwarded_client_address_has_its_own_allowance()
    {
        await using var server = await ServerFixture.StartAsync(builder => builder.Configuration["FirstLogins:PerHour"] = "20");
        // Writes the request by hand to set X-Forwarded-For for each call. The Content-Length of
        // 50 is the exact size of the JSON body and must change with it.
        async Task<string> LoginFrom(string client) => await RawHttp.SendAsync(server.Server.BaseUrl,
            Encoding.ASCII.GetBytes("POST /api/user/confirm HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Requested-With: tavik-app\r\nContent-Type: application/json\r\n" +
                $"X-Forwarded-For: {client}\r\nContent-Length: 50\r\nConnection: close\r\n\r\n" + """{"access_code":"","login_id":"null","ver":"1.0.0"}"""));

        for (var i = 0; i < 10; i++)
            Assert.StartsWith("HTTP/1.1 200 ", await LoginFrom("203.0.113.5"), StringComparison.Ordinal);
        // The eleventh login from this address is refused, while the loop that follows starts with
        // a full allowance for another client.
        Assert.StartsWith("HTTP/1.1 429 ", await LoginFrom("203.0.113.5"), StringComparison.Ordinal);
        // An IPv6 client counts by its /64: another address in it shares the allowance.
        for (var i = 0; i < 10; i++)
            Assert.StartsWith("HTTP/1.1 200 ", await LoginFrom($"2001:db8:1:2::{i + 1:x}"), StringComparison.Ordinal);
        // Shares the first 64 bits, 2001:db8:1:2, with the ten addresses above and differs only
        // after them.
        Assert.StartsWith("HTTP/1.1 429 ", await LoginFrom("2001:db8:1:2:ffff::1"), StringComparison.Ordinal);
        Assert.StartsWith("HTTP/1.1 200 ", await LoginFrom("203.0.113.6"), StringComparison.Ordinal);
        // Ten accounts for the first IPv4 address, ten for the IPv6 network and one for the second
        // IPv4 address; the two refused logins added none.
        Assert.Equal(21, server.Server.Database.CountAccounts());
    }

    [Fact]
    public async Task A_suspended_device_gets_no_fresh_account_by_sending_another_id_until_restored()
    {
        await using var server = await ServerFixture.StartAsync();
        var id = (await server.LoginAsync("null")).Field("login_id")!;
        // The operator command takes the member number, which is 1 for the first account, and
        // returns 0 on success.
        Assert.Equal(0, server.Operator("suspend", "1").Code);
        Assert.Equal(ApiStatus.Suspended, (await server.LoginAsync(id)).Status);

        // None of these values is the issued id, and "null" or an unknown id would otherwise bring
        // a new account. Here each gets the suspended status and no login_id.
        foreach (var other in new[] { "null", "", "some-other-id", id + "x" })
        {
            var reply = await server.LoginAsync(other);
            Assert.Equal(ApiStatus.Suspended, reply.Status);
            Assert.Null(reply.Field("login_id"));
        }
        Assert.Equal(1, server.Server.Database.CountAccounts());

        Assert.Equal(0, server.Operator("restore", "1").Code);
        Assert.Equal(ApiStatus.Issued, (await server.LoginAsync("null")).Status);
        Assert.Equal(ApiStatus.Ok, (await server.LoginAsync(id)).Status);
    }

    [Fact]
    public async Task Member_numbers_go_past_32_bits_and_every_request_still_succeeds()
    {
        await using var server = await ServerFixture.StartAsync();
        Assert.Equal("1", (await server.LoginAsync("null")).Field("member_id"));
        // The login before this is needed: SQLite has a sqlite_sequence row for the table only
        // after a first insert, and the update in the helper would otherwise change nothing.
        await SetNextMemberNumber(server.Database, int.MaxValue);

        var last32 = await server.LoginAsync("null");
        var past = await server.LoginAsync("null");
        Assert.Equal(((long)int.MaxValue).ToString(), last32.Field("member_id"));
        // One more than int.MaxValue, so any step that still kept the number in 32 bits would fail
        // or wrap. The requests below take this number through show, login, check and the operator
        // command.
        Assert.Equal("2147483648", past.Field("member_id"));
        var id = past.Field("login_id")!;
        Assert.Equal("2147483648", (await server.ShowAsync(id)).Field("member_id"));
        Assert.Equal("0", (await server.LoginAsync(id)).Field("New"));
        Assert.Equal(3, server.Server.Database.CountAccounts());

        Assert.Equal(0, server.Operator("suspend", "2147483648").Code);
        Assert.Equal(ApiStatus.Suspended, (await server.CheckAsync(id)).Status);
    }

    /// <summary>Sets the database's member counter so that the next account gets <paramref name="next"/>.</summary>
    private static async Task SetNextMemberNumber(TestDatabase database, long next)
    {
        // Both databases store the last number used and hand out the next one, hence next - 1: to
        // issue 2147483647, the counter is set to 2147483646.
        if (database.IsPostgres)
        {
            await using var connection = new NpgsqlConnection(database.Setting);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('accounts', 'member_id'), @last)", connection);
            command.Parameters.AddWithValue("last", next - 1);
            await command.ExecuteNonQueryAsync();
        }
        else
        {
            await using var connection = new SqliteConnection($"Data Source={database.Setting}");
            await connection.OpenAsync();
            await using var command = new SqliteCommand("UPDATE sqlite_sequence SET seq = @last WHERE name = 'accounts'", connection);
            command.Parameters.AddWithValue("@last", next - 1);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Asks for an account with a Host header of this name (none when empty) on a server allowing those names.</summary>
    private static async Task<(string Answer, int Accounts)> ConfirmWithHost(string? allowed, string host)
    {
        // A null value leaves the server without configured names, which is how the theories below
        // test its default behaviour.
        await using var server = await ServerFixture.StartAsync(builder => builder.Configuration["AllowedHosts"] = allowed);
        var port = new Uri(server.Server.BaseUrl).Port;
        var hostHeader = host.Length == 0 ? "" : $"{host}:{port}";

        var answer = await RawHttp.SendAsync(server.Server.BaseUrl, RawHttp.Post("/api/user/confirm", """{"access_code":"","login_id":"null","ver":"1.0.0"}"""u8.ToArray(), hostHeader));
        return (answer, server.Server.Database.CountAccounts());
    }

    /// <summary>
    /// The connection goes to the server's own address in every case; only the Host header differs.
    /// With nothing configured the loopback names are accepted, and the wildcard entry covers
    /// eu.yokogao.example.
    /// </summary>
    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData(null, "localhost")]
    [InlineData(null, "[::1]")]
    [InlineData("api.clinic.example", "api.clinic.example")]
    [InlineData("api.clinic.example;*.yokogao.example", "eu.yokogao.example")]
    public async Task The_configured_host_names_are_answered(string? allowed, string host)
    {
        var (answer, accounts) = await ConfirmWithHost(allowed, host);

        Assert.StartsWith("HTTP/1.1 200 ", answer, StringComparison.Ordinal);
        Assert.Equal(1, accounts);
    }

    /// <summary>
    /// The second case begins with an accepted address, so comparing only the start of the name
    /// would let it through. The last shows that configured names replace the loopback defaults and
    /// do not add to them.
    /// </summary>
    [Theory]
    [InlineData(null, "evil.example")]
    [InlineData(null, "127.0.0.1.evil.example")]
    [InlineData(null, "")]
    [InlineData("api.clinic.example", "127.0.0.1")]
    public async Task Other_host_names_are_refused_and_make_no_account(string? allowed, string host)
    {
        var (answer, accounts) = await ConfirmWithHost(allowed, host);

        Assert.StartsWith("HTTP/1.1 400 ", answer, StringComparison.Ordinal);
        Assert.Equal(0, accounts);
    }
}
