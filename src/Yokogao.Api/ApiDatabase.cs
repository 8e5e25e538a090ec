using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using System.Runtime.CompilerServices;
using Npgsql;

namespace Yokogao.Api;

/// <summary>
/// The accounts and the operator's settings, in SQLite (a file) or PostgreSQL (a connection
/// string), with the same schema and the same parameterised SQL. Nothing is kept in the process:
/// every call asks the database, member numbers come from the database's own counter, and
/// uniqueness of login ids and member numbers is the database's, by constraint, so any number of
/// servers may share one database.
/// A request's reads (the settings and its account) take at most one round trip: on PostgreSQL one
/// batch of two statements, prepared on each pooled connection at their first uses, shared by the
/// requests waiting at the same moment (<see cref="SharedReads"/>); on SQLite two statements
/// prepared once on connections this object keeps open for them.
/// </summary>
public sealed partial class ApiDatabase : IAsyncDisposable
{
    private const int TokenBytes = 32;

    // Held while the schema is created or upgraded, so that servers starting together take turns.
    private const long SchemaLock = 0x596F6B6F67616FL;

    internal const string SettingsSql = "SELECT key, value FROM settings";

    internal const string AccountColumns = "SELECT member_id, login_id, suspended, suspend_message, welcomed FROM accounts WHERE login_id = ";

    // Idle SQLite connections kept open with their statements prepared; more than this are closed.
    private const int MaxIdleReaders = 64;

    private readonly DbDataSource _source;
    private readonly bool _postgres;
    private readonly ConcurrentQueue<SqliteRequestReader> _idleReaders = new();
    private int _idleReaderCount;
    private readonly SharedReads? _sharedReads;
    private volatile bool _disposed;

    /// <summary>A PostgreSQL connection string (<c>Host=…;Database=…;Username=…</c>) selects PostgreSQL; anything else is a SQLite file path.</summary>
    public ApiDatabase(string setting)
    {
        (_source, _postgres, Description) = Connect(setting);
        if (_postgres)
            _sharedReads = Postgres.Reads(_source);
    }

    /// <summary>Where the data lives, for the log (never with a password).</summary>
    public string Description { get; }

    public bool IsPostgres => _postgres;

    /// <summary>The pool the server's connections come from, with the settings it applied.</summary>
    internal DbDataSource Source => _source;

    public static ApiDatabase Open(string setting) => new(setting);

    private static (DbDataSource, bool, string) Connect(string setting)
    {
        if (IsConnectionString(setting))
        {
            var (source, description) = Postgres.Open(setting);
            return (source, true, description);
        }
        var full = Path.GetFullPath(setting);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            // Writers wait for each other this long instead of failing with "database is locked".
            DefaultTimeout = 30,
        }.ToString();
        return (SqliteFactory.Instance.CreateDataSource(connectionString), false, full);
    }

    public static bool IsConnectionString(string setting) => ConnectionStringHost().IsMatch(setting);

    [GeneratedRegex(@"(^|;)\s*(Host|Server)\s*=", RegexOptions.IgnoreCase)]
    private static partial Regex ConnectionStringHost();

    /// <summary>Creates the schema, or brings it up to date; safe when several servers start at once.</summary>
    public void Initialise()
    {
        using var connection = _source.OpenConnection();
        if (!_postgres)
            Execute(connection, null, "PRAGMA journal_mode=WAL;");
        using var transaction = connection.BeginTransaction();
        if (_postgres)
            Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", SchemaLock));
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using (var read = Command(connection, "SELECT MAX(version) FROM schema_version"))
        {
            read.Transaction = transaction;
            var current = read.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v) : 0;
            var steps = _postgres ? PostgresSchema : SqliteSchema;
            for (var version = current + 1; version <= steps.Length; version++)
            {
                Execute(connection, transaction, steps[version - 1]);
                Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@version)", ("@version", version));
            }
        }
        transaction.Commit();
    }

    // One entry per schema version; a later version is a new entry, never an edit of an old one.
    // The two databases differ only in how the member number counts. SQLite's INTEGER key has
    // always been 64 bits; PostgreSQL's column and its counter are widened to 64 bits in version 2.
    private static readonly string[] SqliteSchema = [Version1("INTEGER PRIMARY KEY AUTOINCREMENT"), Version2];

    private static readonly string[] PostgresSchema =
    [
        Version1("INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY"),
        """
        ALTER TABLE accounts ALTER COLUMN member_id TYPE BIGINT;
        DO $$ BEGIN
            EXECUTE format('ALTER SEQUENCE %s AS BIGINT MAXVALUE 9223372036854775807', pg_get_serial_sequence('accounts', 'member_id'));
        END $$;
        """ + Version2,
    ];

    // The addresses suspended accounts were seen from, refused new accounts until a time (UTC, ISO 8601).
    private const string Version2 = """
        CREATE TABLE IF NOT EXISTS suspended_addresses (
            address TEXT NOT NULL,
            member_id BIGINT NOT NULL,
            refused_until TEXT NOT NULL,
            PRIMARY KEY (address, member_id)
        );
        """;

    private static string Version1(string memberId) => $"""
        CREATE TABLE IF NOT EXISTS accounts (
            member_id {memberId},
            login_id TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            welcomed INTEGER NOT NULL DEFAULT 0,
            suspended INTEGER NOT NULL DEFAULT 0,
            suspend_message TEXT
        );
        CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """;

    /// <summary>Whether the database answers (the health check).</summary>
    public async Task<bool> PingAsync(CancellationToken cancel = default)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancel);
            await using var command = Command(connection, "SELECT 1");
            command.CommandTimeout = 3;
            return Convert.ToInt32(await command.ExecuteScalarAsync(cancel)) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException or System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    public async Task<ServiceSettings> ReadSettingsAsync(CancellationToken cancel = default)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection, SettingsSql);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await ReadSettingsAsync(reader, cancel);
    }

    public async Task<Account?> FindAsync(string loginId, CancellationToken cancel = default)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection, AccountColumns + "@login_id", ("@login_id", loginId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadAccount(reader) : null;
    }

    /// <summary>
    /// What a request reads before it answers: the operator's settings, and the account of
    /// <paramref name="loginId"/> when one is given (null when there is none), in one round trip
    /// (on PostgreSQL shared with the other requests waiting then).
    /// </summary>
    public ValueTask<(ServiceSettings Settings, Account? Account)> ReadRequestAsync(string? loginId, CancellationToken cancel = default) =>
        _sharedReads is not null ? new(_sharedReads.ReadAsync(loginId, cancel)) : ValueTask.FromResult(ReadRequestSqlite(loginId));

    private (ServiceSettings, Account?) ReadRequestSqlite(string? loginId)
    {
        var readers = RentReader();
        try
        {
            ServiceSettings settings;
            using (var reader = readers.Settings.ExecuteReader())
                settings = ReadSettings(reader);
            Account? account = null;
            if (loginId is not null)
            {
                readers.LoginId.Value = loginId;
                using var reader = readers.Account.ExecuteReader();
                // SQLite's integers read as they are, without boxing; the login id is the one asked for (compared exactly).
                if (reader.Read())
                    account = new Account(reader.GetInt64(0), loginId, reader.GetInt64(2) != 0, reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetInt64(4) != 0);
            }
            ReturnReader(readers);
            return (settings, account);
        }
        catch
        {
            // A connection that failed is not trusted again.
            readers.Dispose();
            throw;
        }
    }

    private SqliteRequestReader RentReader()
    {
        if (_idleReaders.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleReaderCount);
            return idle;
        }
        return new SqliteRequestReader(_source.ConnectionString);
    }

    private void ReturnReader(SqliteRequestReader readers)
    {
        if (!_disposed && Interlocked.Increment(ref _idleReaderCount) <= MaxIdleReaders)
        {
            _idleReaders.Enqueue(readers);
            // Disposed meanwhile: take back what may have been put in after the disposal emptied the queue.
            if (_disposed)
                CloseIdleReaders();
            return;
        }
        Interlocked.Decrement(ref _idleReaderCount);
        readers.Dispose();
    }

    private void CloseIdleReaders()
    {
        while (_idleReaders.TryDequeue(out var idle))
        {
            Interlocked.Decrement(ref _idleReaderCount);
            idle.Dispose();
        }
    }

    /// <summary>A SQLite connection held open with the request's two statements prepared on it.</summary>
    private sealed class SqliteRequestReader : IDisposable
    {
        private readonly SqliteConnection _connection;

        public SqliteRequestReader(string connectionString)
        {
            _connection = new SqliteConnection(connectionString);
            Settings = _connection.CreateCommand();
            Settings.CommandText = SettingsSql;
            Account = _connection.CreateCommand();
            Account.CommandText = AccountColumns + "@login_id";
            LoginId = Account.Parameters.Add("@login_id", SqliteType.Text);
            LoginId.Value = "";
            try
            {
                _connection.Open();
                Settings.Prepare();
                Account.Prepare();
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public SqliteCommand Settings { get; }

        public SqliteCommand Account { get; }

        public SqliteParameter LoginId { get; }

        public void Dispose()
        {
            Settings.Dispose();
            Account.Dispose();
            _connection.Dispose();
        }
    }

    internal static async Task<ServiceSettings> ReadSettingsAsync(DbDataReader reader, CancellationToken cancel)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (await reader.ReadAsync(cancel))
            values[reader.GetString(0)] = reader.GetString(1);
        return new ServiceSettings(values);
    }

    private static ServiceSettings ReadSettings(DbDataReader reader)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
            values[reader.GetString(0)] = reader.GetString(1);
        return new ServiceSettings(values);
    }

    // One row of AccountColumns.
    internal static Account ReadAccount(DbDataReader reader) =>
        new(Convert.ToInt64(reader.GetValue(0)), reader.GetString(1), Convert.ToInt64(reader.GetValue(2)) != 0,
            reader.IsDBNull(3) ? null : reader.GetString(3), Convert.ToInt64(reader.GetValue(4)) != 0);

    /// <summary>
    /// Issues a new account: a random login id of 256 bits and the database's next member number.
    /// The row is kept only once its number has been read back; any failure leaves no row.
    /// </summary>
    public async Task<Account> CreateAsync(CancellationToken cancel = default)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        while (true)
        {
            var loginId = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            await using var command = Command(connection,
                "INSERT INTO accounts (login_id, created_at) VALUES (@login_id, @created_at) RETURNING member_id",
                ("@login_id", loginId), ("@created_at", DateTime.UtcNow.ToString("O")));
            command.Transaction = transaction;
            try
            {
                var memberId = Convert.ToInt64(await command.ExecuteScalarAsync(cancel));
                await transaction.CommitAsync(cancel);
                return new Account(memberId, loginId, false, null, false);
            }
            catch (DbException e) when (IsUniqueViolation(e))
            {
                // A login id collision (practically impossible at 256 bits): draw again.
                await transaction.RollbackAsync(CancellationToken.None);
            }
        }
    }

    /// <summary>Marks the account welcomed; true for the one call that did it.</summary>
    public async Task<bool> MarkWelcomedAsync(long memberId, CancellationToken cancel = default)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection,
            "UPDATE accounts SET welcomed = 1 WHERE member_id = @member_id AND welcomed = 0", ("@member_id", memberId));
        return await command.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>Suspends or restores an account by its member number; false when there is none. Restoring lifts its addresses' refusal too.</summary>
    public bool SetSuspended(long memberId, bool suspended, string? message)
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using var command = Command(connection,
            "UPDATE accounts SET suspended = @suspended, suspend_message = @message WHERE member_id = @member_id",
            ("@suspended", suspended ? 1 : 0), ("@message", suspended ? message : null), ("@member_id", memberId));
        command.Transaction = transaction;
        var found = command.ExecuteNonQuery() == 1;
        if (!suspended)
            Execute(connection, transaction, "DELETE FROM suspended_addresses WHERE member_id = @member_id", ("@member_id", memberId));
        transaction.Commit();
        return found;
    }

    /// <summary>Remembers that a suspended account was seen from <paramref name="address"/>, until <paramref name="until"/>.</summary>
    public async Task RememberSuspendedAddressAsync(string address, long memberId, DateTime until, CancellationToken cancel = default)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection,
            "INSERT INTO suspended_addresses (address, member_id, refused_until) VALUES (@address, @member_id, @until) " +
            "ON CONFLICT (address, member_id) DO UPDATE SET refused_until = excluded.refused_until",
            ("@address", address), ("@member_id", memberId), ("@until", until.ToUniversalTime().ToString("O")));
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Whether a suspended account was seen from <paramref name="address"/> recently enough to refuse it new accounts.</summary>
    public async Task<bool> IsSuspendedAddressAsync(string address, DateTime now, CancellationToken cancel = default)
    {
        await using var connection = await _source.OpenConnectionAsync(cancel);
        await using var command = Command(connection,
            "SELECT 1 FROM suspended_addresses WHERE address = @address AND refused_until > @now LIMIT 1",
            ("@address", address), ("@now", now.ToUniversalTime().ToString("O")));
        return await command.ExecuteScalarAsync(cancel) is not null and not DBNull;
    }

    /// <summary>Sets operator values in one transaction; a null value removes its key.</summary>
    public void SetSettings(params (string Key, string? Value)[] values)
    {
        using var connection = _source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        foreach (var (key, value) in values)
        {
            if (value is null)
                Execute(connection, transaction, "DELETE FROM settings WHERE key = @key", ("@key", key));
            else
                Execute(connection, transaction,
                    "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
                    ("@key", key), ("@value", value));
        }
        transaction.Commit();
    }

    public ServiceSettings ReadSettings() => ReadSettingsAsync().GetAwaiter().GetResult();

    public int CountAccounts()
    {
        using var connection = _source.OpenConnection();
        using var command = Command(connection, "SELECT COUNT(*) FROM accounts");
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>Whether an account with this login id exists.</summary>
    public bool Contains(string loginId) => FindAsync(loginId).GetAwaiter().GetResult() is not null;

    public async ValueTask DisposeAsync()
    {
        _disposed = true;
        CloseIdleReaders();
        if (_sharedReads is not null)
            await _sharedReads.DisposeAsync();
        await _source.DisposeAsync();
    }

    private bool IsUniqueViolation(DbException e) => _postgres
        ? Postgres.IsUniqueViolation(e)
        : e is SqliteException { SqliteErrorCode: 19 };

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static void Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// What only PostgreSQL needs, apart, so that a server on SQLite (the desktop app's own)
    /// never loads the PostgreSQL driver: code that names its types loads it when first run.
    /// </summary>
    private static class Postgres
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static (DbDataSource Source, string Description) Open(string setting)
        {
            var builder = new NpgsqlConnectionStringBuilder(setting);
            // Nothing here leaves state on a session (no SET, no temporary tables, advisory locks
            // only within a transaction), so a connection back in the pool needs no DISCARD ALL;
            // and the few statements there are get prepared on each connection after five uses.
            // Either stays as the connection string has it when it says.
            var given = new DbConnectionStringBuilder { ConnectionString = setting };
            if (!given.ContainsKey("No Reset On Close") && !given.ContainsKey("NoResetOnClose"))
                builder.NoResetOnClose = true;
            if (!given.ContainsKey("Max Auto Prepare") && !given.ContainsKey("MaxAutoPrepare"))
                builder.MaxAutoPrepare = 32;
            return (NpgsqlDataSource.Create(builder), $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}");
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static SharedReads Reads(DbDataSource source) => new((NpgsqlDataSource)source);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };
    }
}
