/*
 * Follows an account through its life over the API: issued at a first login, recognised by later
 * requests, suspended and restored by the operator. Each test starts its own server and relies on
 * member numbers counting up from 1. Login is the only request here that creates accounts; check
 * and show answer an unknown id with an error status.
 */
using System.Net;

namespace Yokogao.Api.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task A_first_login_issues_a_long_random_id_that_later_requests_recognise()
    {
        await using var server = await ServerFixture.StartAsync();
        var first = await server.LoginAsync("null");
        Assert.Equal(HttpStatusCode.OK, first.Code);
        Assert.Equal(ApiStatus.Issued, first.Status);
        var id = first.Field("login_id")!;
        Assert.True(id.Length >= 43, id);
        Assert.Equal("1", first.Field("member_id"));

        // The first login after the issue gets the welcome (New 0), later ones do not.
        var again = await server.LoginAsync(id);
        Assert.Equal((ApiStatus.Ok, "1", "0"), (again.Status, again.Field("member_id"), again.Field("New")));
        var third = await server.LoginAsync(id);
        Assert.Equal("1", third.Field("New"));

        var check = await server.CheckAsync(id);
        Assert.Equal((ApiStatus.Ok, "1"), (check.Status, check.Field("member_id")));
        var show = await server.ShowAsync(id);
        Assert.Equal((ApiStatus.Ok, "1"), (show.Status, show.Field("member_id")));
        // Show identifies the member but does not repeat the login id, which the client already
        // holds.
        Assert.Null(show.Field("login_id"));
    }

    [Fact]
    public async Task Unknown_ids_get_a_new_account_at_login_and_an_error_elsewhere()
    {
        await using var server = await ServerFixture.StartAsync();
        var login = await server.LoginAsync("forgotten-id");
        Assert.Equal(ApiStatus.Reissued, login.Status);
        // The server issues an id of its own and does not adopt the one the client sent.
        Assert.NotEqual("forgotten-id", login.Field("login_id"));

        // The check before a capture never issues an account; it sends the app back to the title.
        var check = await server.CheckAsync("null");
        Assert.Equal(ApiStatus.UnknownAccount, check.Status);
        Assert.False(string.IsNullOrEmpty(check.Field("window")));
        Assert.Equal(ApiStatus.UnknownMember, (await server.ShowAsync("forgotten-id")).Status);
        // The one account comes from the login; neither the check nor the show added another.
        Assert.Equal(1, server.Server.Database.CountAccounts());
    }

    [Fact]
    public async Task Concurrent_first_logins_get_distinct_ids_and_consecutive_member_numbers()
    {
        await using var server = await ServerFixture.StartAsync();
        // Task.Run starts the logins on pool threads, so that their requests overlap and compete
        // for the member counter.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Task.Run(() => server.LoginAsync("null"))));
        Assert.All(replies, r => Assert.Equal(ApiStatus.Issued, r.Status));
        Assert.Equal(200, replies.Select(r => r.Field("login_id")).Distinct().Count());
        var members = replies.Select(r => int.Parse(r.Field("member_id")!)).Order().ToArray();
        // Equality with 1 to 200 after sorting rules out both gaps and duplicates, whatever order
        // the replies came in.
        Assert.Equal(Enumerable.Range(1, 200), members);
    }

    [Fact]
    public async Task A_suspended_account_is_refused_everywhere_until_restored()
    {
        await using var server = await ServerFixture.StartAsync();
        var id = (await server.LoginAsync("null")).Field("login_id")!;
        Assert.Equal(0, server.Operator("suspend", "1", "--window", "ご契約をご確認ください。").Code);
        // The custom window text must reach the client through all three requests, not only at
        // login.
        foreach (var reply in new[] { await server.LoginAsync(id), await server.CheckAsync(id), await server.ShowAsync(id) })
            Assert.Equal((ApiStatus.Suspended, "ご契約をご確認ください。"), (reply.Status, reply.Field("window")));

        Assert.Equal(0, server.Operator("restore", "1").Code);
        Assert.Equal(ApiStatus.Ok, (await server.CheckAsync(id)).Status);
        // No member 99 exists, and the operator command reports that with exit code 2.
        Assert.Equal(2, server.Operator("suspend", "99").Code);
    }
}
