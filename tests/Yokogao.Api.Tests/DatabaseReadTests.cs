/*
 * Checks that database reads gain from prepared statements without serving stale answers. One test
 * repeats a request, looks into the PostgreSQL session for its statements and then changes data
 * through the operator; on other databases it skips that look. The other checks which connection
 * settings ApiDatabase applies by itself and which it leaves to the connection string.
 */
using Npgsql;

namespace Yokogao.Api.Tests;

public sealed class DatabaseReadTests
{
    [Fact]
    public async Task Repeated_checks_keep_their_statements_prepared_and_still_see_the_operator_at_once()
    {
        await using var server = await ServerFixture.StartAsync();
        var id = (await server.LoginAsync("null")).Field("login_id")!;
        // Npgsql prepares a statement automatically only after several uses, five by default, so a
        // single check would leave nothing to find.
        for (var i = 0; i < 12; i++)
            Assert.Equal(ApiStatus.Ok, (await server.CheckAsync(id)).Status);

        if (server.Database.IsPostgres)
        {
            // One request at a time used one pooled connection: it came back without a reset and
            // holds the request's two statements prepared.
            await using var connection = (NpgsqlConnection)await server.Server.Database.Source.OpenConnectionAsync();
            // This view lists only the statements of the current session, so the query must run on
            // the pooled connection that served the checks.
            await using var command = new NpgsqlCommand("SELECT statement FROM pg_prepared_statements", connection);
            var prepared = new List<string>();
            await using (var reader = await command.ExecuteReaderAsync())
                while (await reader.ReadAsync())
                    prepared.Add(reader.GetString(0));
            Assert.Contains("SELECT key, value FROM settings", prepared);
            Assert.Contains(prepared, s => s.StartsWith("SELECT member_id", StringComparison.Ordinal) && s.Contains("$1", StringComparison.Ordinal));
        }

        // What the operator changes is answered from the next request on, prepared or not.
        Assert.Equal(0, server.Operator("suspend", "1", "--window", "ご契約をご確認ください。").Code);
        Assert.Equal(ApiStatus.Suspended, (await server.CheckAsync(id)).Status);
        Assert.Equal(0, server.Operator("maintenance", "set", "--window", "メンテナンス中です。").Code);
        Assert.Equal(ApiStatus.Maintenance, (await server.CheckAsync(id)).Status);
        server.Operator("maintenance", "clear");
        server.Operator("restore", "1");
        Assert.Equal(ApiStatus.Ok, (await server.CheckAsync(id)).Status);
    }

    /// <summary>
    /// The first case sets neither option and gets the defaults, no reset and 32 statements. The
    /// other two set both, once with spaces in the keywords and once without, and their values must
    /// be kept, including 0, which turns preparation off.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Database=d;Username=u", true, 32)]
    [InlineData("Host=127.0.0.1;Database=d;Username=u;No Reset On Close=false;Max Auto Prepare=0", false, 0)]
    [InlineData("Host=127.0.0.1;Database=d;Username=u;NoResetOnClose=false;MaxAutoPrepare=5", false, 5)]
    public async Task PostgreSQL_connections_skip_the_reset_and_prepare_unless_the_connection_string_says_otherwise(
        string setting, bool noReset, int maxAutoPrepare)
    {
        await using var database = new ApiDatabase(setting);
        var applied = new NpgsqlConnectionStringBuilder(database.Source.ConnectionString);
        Assert.Equal((noReset, maxAutoPrepare), (applied.NoResetOnClose, applied.MaxAutoPrepare));
    }
}
