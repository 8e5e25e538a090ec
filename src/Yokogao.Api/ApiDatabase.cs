using System.Buffers.Text;
using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Yokogao.Api;

/// <summary>
/// The accounts and the operator's settings. Every call opens a pooled connection and runs
/// parameterised SQL; uniqueness of login ids and member numbers is the database's, by constraint,
/// so concurrent first logins never share either.
/// </summary>
public sealed class ApiDatabase
{
    private const int TokenBytes = 32;

    private readonly string _connectionString;

    public ApiDatabase(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Writers wait for each other this long instead of failing with "database is locked".
            DefaultTimeout = 30,
        }.ToString();
        Description = full;
    }

    /// <summary>Where the data lives, for the start-up line of the log.</summary>
    public string Description { get; }

    /// <summary>Creates the tables when they are missing.</summary>
    public void Initialise()
    {
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS accounts (
                member_id INTEGER PRIMARY KEY AUTOINCREMENT,
                login_id TEXT NOT NULL UNIQUE,
                created_at TEXT NOT NULL,
                welcomed INTEGER NOT NULL DEFAULT 0,
                suspended INTEGER NOT NULL DEFAULT 0,
                suspend_message TEXT
            );
            CREATE TABLE IF NOT EXISTS settings (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            """);
    }

    public async Task<ServiceSettings> ReadSettingsAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, "SELECT key, value FROM settings");
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancel))
            values[reader.GetString(0)] = reader.GetString(1);
        return new ServiceSettings(values);
    }

    public async Task<Account?> FindAsync(string loginId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection,
            "SELECT member_id, login_id, suspended, suspend_message, welcomed FROM accounts WHERE login_id = @login_id",
            ("@login_id", loginId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadAccount(reader) : null;
    }

    /// <summary>Issues a new account: a random login id of 256 bits and the next member number.</summary>
    public async Task<Account> CreateAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        while (true)
        {
            var loginId = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));
            await using var command = Command(connection,
                "INSERT INTO accounts (login_id, created_at) VALUES (@login_id, @created_at) RETURNING member_id",
                ("@login_id", loginId), ("@created_at", DateTime.UtcNow.ToString("O")));
            try
            {
                var memberId = Convert.ToInt32(await command.ExecuteScalarAsync(cancel));
                return new Account(memberId, loginId, false, null, false);
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                // A login id collision (practically impossible at 256 bits): draw again.
            }
        }
    }

    /// <summary>Marks the account welcomed; true for the one call that did it.</summary>
    public async Task<bool> MarkWelcomedAsync(int memberId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection,
            "UPDATE accounts SET welcomed = 1 WHERE member_id = @member_id AND welcomed = 0", ("@member_id", memberId));
        return await command.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>Suspends or restores an account by its member number; false when there is none.</summary>
    public bool SetSuspended(int memberId, bool suspended, string? message)
    {
        using var connection = Open();
        using var command = Command(connection,
            "UPDATE accounts SET suspended = @suspended, suspend_message = @message WHERE member_id = @member_id",
            ("@suspended", suspended ? 1 : 0), ("@message", suspended ? message : null), ("@member_id", memberId));
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>Sets operator values; a null value removes its key.</summary>
    public void SetSettings(params (string Key, string? Value)[] values)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var (key, value) in values)
        {
            using var command = value is null
                ? Command(connection, "DELETE FROM settings WHERE key = @key", ("@key", key))
                : Command(connection,
                    "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                    ("@key", key), ("@value", value));
            command.Transaction = transaction;
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public ServiceSettings ReadSettings() => ReadSettingsAsync().GetAwaiter().GetResult();

    public int CountAccounts()
    {
        using var connection = Open();
        using var command = Command(connection, "SELECT COUNT(*) FROM accounts");
        return Convert.ToInt32(command.ExecuteScalar());
    }

    private static Account ReadAccount(DbDataReader reader) => new(
        reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2) != 0,
        reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4) != 0);

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }
}
