/*
 * Exercises ApiDatabase's request read, which returns the service settings and the account for a
 * login id together, both through a running server and directly. Each test makes its own database,
 * so accounts and settings never carry over between them. The tests cover statement reuse on a
 * pooled connection, the connection string defaults, many reads at once, and recovery after the
 * database is dropped and recreated. Checks that depend on PostgreSQL run only when the test
 * database is one.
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
        // Npgsql prepares a statement automatically only after repeated use, so a single check
        // would not be enough for the assertions below.
        for (var i = 0; i < 12; i++)
            Assert.Equal(ApiStatus.Ok, (await server.CheckAsync(id)).Status);

        if (server.Database.IsPostgres)
        {
            // One request at a time used one pooled connection: it came back without a reset and
            // holds the request's two statements prepared.
            await using var connection = (NpgsqlConnection)await server.Server.Database.Source.OpenConnectionAsync();
            // pg_prepared_statements lists only the current session's statements, so this must run
            // on the very connection that served the checks.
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
        // The account is still suspended here, so this also pins the order: maintenance is
        // reported ahead of suspension.
        Assert.Equal(ApiStatus.Maintenance, (await server.CheckAsync(id)).Status);
        server.Operator("maintenance", "clear");
        server.Operator("restore", "1");
        // Ok needs both states undone, the maintenance notice and the suspension.
        Assert.Equal(ApiStatus.Ok, (await server.CheckAsync(id)).Status);
    }

    /// <summary>
    /// The first case gives neither option and expects the defaults, true and 32. The others set
    /// both, in spaced and unspaced spelling, and their values must survive.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Database=d;Username=u", true, 32)]
    [InlineData("Host=127.0.0.1;Database=d;Username=u;No Reset On Close=false;Max Auto Prepare=0", false, 0)]
    [InlineData("Host=127.0.0.1;Database=d;Username=u;NoResetOnClose=false;MaxAutoPrepare=5", false, 5)]
    public async Task PostgreSQL_connections_skip_the_reset_and_prepare_unless_the_connection_string_says_otherwise(
        string setting, bool noReset, int maxAutoPrepare)
    {
        await using var database = new ApiDatabase(setting);
        // Only the resulting connection string is inspected; the test opens no connection, so the
        // host and database need not exist.
        var applied = new NpgsqlConnectionStringBuilder(database.Source.ConnectionString);
        Assert.Equal((noReset, maxAutoPrepare), (applied.NoResetOnClose, applied.MaxAutoPrepare));
    }

    [Fact]
    public async Task Reads_made_at_once_each_get_their_own_account_and_the_settings_then()
    {
        await using var test = await TestDatabase.CreateAsync();
        await using var database = new ApiDatabase(test.Setting);
        database.Initialise();
        var accounts = new List<Account>();
        for (var i = 0; i < 12; i++)
            accounts.Add(await database.CreateAsync());
        database.SetSuspended(accounts[3].MemberId, true, "停止中");
        database.SetSettings((ServiceSettings.ContactEmail, "desk@example.com"));

        // Many at once, so that on PostgreSQL most share round trips: known ids (one suspended),
        // the same id several times, ids nobody has, and none at all.
        var asked = Enumerable.Range(0, 400).Select(i => (i % 5) switch
        {
            0 => null,
            1 => "unknown-" + i,
            _ => accounts[i % accounts.Count].LoginId,
        }).ToArray();
        // WhenAll keeps the input order, so answers[i] belongs to asked[i] whichever read finishes
        // first.
        var answers = await Task.WhenAll(asked.Select(id => Task.Run(async () => await database.ReadRequestAsync(id))));

        for (var i = 0; i < asked.Length; i++)
        {
            var (settings, account) = answers[i];
            Assert.Equal("desk@example.com", settings[ServiceSettings.ContactEmail]);
            // Null and unknown ids match no account, so expected is null and the answer must carry
            // none. For example, i = 3 asks for the suspended accounts[3], while i = 15 asks for
            // null.
            var expected = accounts.SingleOrDefault(a => a.LoginId == asked[i]);
            Assert.Equal((expected?.MemberId, expected?.LoginId), (account?.MemberId, account?.LoginId));
            Assert.Equal(expected == accounts[3], account?.Suspended ?? false);
        }
    }

    [SkippableFact]
    public async Task Reads_waiting_together_all_fail_when_the_database_goes_and_work_again_once_it_is_back()
    {
        await using var test = await TestDatabase.CreateAsync();
        Skip.IfNot(test.IsPostgres, "the reads are shared on PostgreSQL only");
        var setting = test.Setting;
        await using var database = new ApiDatabase(setting);
        database.Initialise();
        var id = (await database.CreateAsync()).LoginId;
        Assert.NotNull((await database.ReadRequestAsync(id)).Account);

        await test.RemoveAsync();
        // ToArray starts all 50 reads before the first is awaited; a lazy sequence would run them
        // one by one.
        var failed = Enumerable.Range(0, 50).Select(_ => database.ReadRequestAsync(id).AsTask()).ToArray();
        foreach (var read in failed)
            await Assert.ThrowsAnyAsync<Exception>(() => read.WaitAsync(TimeSpan.FromSeconds(30)));

        // The database back (empty): the readers carry on.
        var builder = new NpgsqlConnectionStringBuilder(setting);
        var name = builder.Database;
        // A dropped database cannot be connected to, so the CREATE is sent through the postgres
        // database.
        builder.Database = "postgres";
        await using (var admin = new NpgsqlConnection(builder.ConnectionString))
        {
            await admin.OpenAsync();
            // CREATE DATABASE accepts no parameter for the name, hence the interpolation.
            // Unquoted, the name is folded to lower case by PostgreSQL.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }
        // The same ApiDatabase instance is kept on purpose, since its recovery is what is tested.
        database.Initialise();
        // The recreated database has no accounts, so a null account without an exception shows
        // that the read worked.
        Assert.Null((await database.ReadRequestAsync(id).AsTask().WaitAsync(TimeSpan.FromSeconds(30))).Account);
    }
}
