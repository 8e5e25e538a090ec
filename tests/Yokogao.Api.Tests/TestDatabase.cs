using Microsoft.Data.Sqlite;
using Npgsql;

namespace Yokogao.Api.Tests;

/// <summary>
/// A fresh, empty database for one test: a SQLite file in a temporary directory, or, when
/// YOKOGAO_TEST_POSTGRES holds a connection string to a PostgreSQL server, a new database there.
/// The same tests run against either (CI runs them once each).
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "YOKOGAO_TEST_POSTGRES";

    private readonly string? _adminConnection;
    private readonly string? _databaseName;
    private readonly string _directory;

    private TestDatabase(string setting, string directory, string? adminConnection, string? databaseName)
    {
        Setting = setting;
        _directory = directory;
        _adminConnection = adminConnection;
        _databaseName = databaseName;
    }

    /// <summary>What the server's --database takes.</summary>
    public string Setting { get; }

    public bool IsPostgres => _databaseName is not null;

    /// <summary>A directory of the test's own, for files beside the database.</summary>
    public string Directory => _directory;

    public static async Task<TestDatabase> CreateAsync()
    {
        var directory = Path.Combine(Path.GetTempPath(), "yokogao-api-test-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(directory);
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrEmpty(admin))
            return new TestDatabase(Path.Combine(directory, "api.db"), directory, null, null);

        var name = "yokogao_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var setting = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        return new TestDatabase(setting, directory, admin, name);
    }

    /// <summary>Takes the database away, as a failed database server would.</summary>
    public async Task RemoveAsync()
    {
        if (IsPostgres)
        {
            await using var connection = new NpgsqlConnection(_adminConnection);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_databaseName} WITH (FORCE)", connection);
            await command.ExecuteNonQueryAsync();
        }
        else
        {
            SqliteConnection.ClearAllPools();
            System.IO.Directory.Delete(_directory, recursive: true);
        }
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        SqliteConnection.ClearAllPools();
        try
        {
            if (IsPostgres)
                await RemoveAsync();
            if (System.IO.Directory.Exists(_directory))
                System.IO.Directory.Delete(_directory, recursive: true);
        }
        catch (Exception e) when (e is IOException or NpgsqlException)
        {
        }
    }
}
