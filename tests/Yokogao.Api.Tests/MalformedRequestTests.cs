/*
 * Posts broken or oversized requests to /api/user/confirm on a live server and checks which 4xx
 * code comes back. Each test starts its own ServerFixture, sends its bad input through SendAsync,
 * then logs in on that same server. The closing login is what shows that the refusals did not stop
 * it from serving.
 */
using System.Net;
using System.Text;

namespace Yokogao.Api.Tests;

public sealed class MalformedRequestTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the body, the X-Requested-With value (null
    /// sends no such header) and the expected code. The first two rows carry well-formed JSON, so
    /// only the header can cause the refusal; the others carry the accepted header, so only the
    /// body can.
    /// </summary>
    public static TheoryData<string, string, string?, HttpStatusCode> Cases => new()
    {
        { "no headers", """{"login_id":"null"}""", null, HttpStatusCode.BadRequest },
        { "wrong X-Requested-With", """{"login_id":"null"}""", "browser", HttpStatusCode.BadRequest },
        { "not JSON", "login_id=null", "tavik-app", HttpStatusCode.BadRequest },
        { "truncated JSON", """{"login_id":"nu""", "tavik-app", HttpStatusCode.BadRequest },
        { "an array", """["null"]""", "tavik-app", HttpStatusCode.BadRequest },
        { "a number for a string", """{"login_id":12}""", "tavik-app", HttpStatusCode.BadRequest },
        { "an object for a string", """{"ver":{"a":1}}""", "tavik-app", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Malformed_requests_get_a_4xx_reason_and_the_server_keeps_serving(string what, string body, string? requestedWith, HttpStatusCode code)
    {
        await using var server = await ServerFixture.StartAsync();
        var reply = await server.SendAsync("/api/user/confirm", new StringContent(body, Encoding.UTF8, "application/json"), requestedWith);
        Assert.True(reply.Code == code, $"{what}: {reply.Code} {reply.Body}");
        Assert.False(string.IsNullOrEmpty(reply.Field("error")), what);
        Assert.Equal(ApiStatus.Issued, (await server.LoginAsync("null")).Status);
    }

    [Fact]
    public async Task Wrong_content_types_and_huge_bodies_are_refused()
    {
        await using var server = await ServerFixture.StartAsync();
        var text = await server.SendAsync("/api/user/confirm", new StringContent("""{"login_id":"null"}""", Encoding.UTF8, "text/plain"), "tavik-app");
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, text.Code);

        var huge = new ByteArrayContent(new byte[10 * 1024 * 1024]);
        huge.Headers.ContentType = new("application/json");
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.SendAsync("/api/user/confirm", huge, "tavik-app", expectContinue: true)).Code);

        // The same without a length up front (chunked): refused once the limit is passed.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes("{\"ver\":\"" + new string('9', 200_000) + "\"}")));
        chunked.Headers.ContentType = new("application/json");
        // Setting null explicitly keeps the headers from working out a length from the seekable
        // stream, so HttpClient sends the body chunked. The JSON is 200,010 bytes, so the case
        // holds only while the server's limit is below that.
        chunked.Headers.ContentLength = null;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.SendAsync("/api/user/confirm", chunked, "tavik-app")).Code);

        Assert.Equal(ApiStatus.Issued, (await server.LoginAsync("null")).Status);
    }
}
